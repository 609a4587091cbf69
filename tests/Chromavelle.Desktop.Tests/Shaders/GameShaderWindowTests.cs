/*
 * Each test builds small point-filtered textures and a material, draws one quad through the shared
 * window fixture and reads the capture back. A texture pixel becomes a Cell-sized square on
 * screen, so dividing a screen coordinate by Cell gives the texel behind it. Hint and combine
 * results are compared with the CPU reference classes, mask results with fixed colours. Captures
 * are saved before the assertions, so a failing test leaves its image behind.
 */
using System.Runtime.CompilerServices;
using Chromavelle.Desktop.Rendering;
using Chromavelle.Desktop.Tests.Rendering;
using Chromavelle.Desktop.Tests.Support;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Game.Canvas;

namespace Chromavelle.Desktop.Tests.Shaders;

/// <summary>
/// The game's hint and compositing shaders drawn in a real window, checked pixel by pixel against their CPU
/// references (row 0 of a capture is the bottom, as gl_FragCoord counts).
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class GameShaderWindowTests
{
    /// <summary>
    /// A channel byte n reaches the shader as n / 255, which lies between n / 256 and (n + 1) / 256
    /// for 0 &lt; n &lt; 255. Bounds in these steps therefore separate neighbouring codes: 12 / 255
    /// = 0.0471 falls between 12 * Step = 0.0469 and 13 * Step = 0.0508, while 13 / 255 = 0.0510
    /// falls outside.
    /// </summary>
    private const float Step = 1f / 256f;
    private const int Cell = 20;
    /// <summary>
    /// The colour expected wherever a quad leaves the window untouched; Blend uses it as the
    /// destination.
    /// </summary>
    private static readonly Color32 s_bg = new(20, 20, 20, 255);

    // One row of hint-fill codes: two of the selected colour (red 12, green 30..33), three that are not, and the
    // transparent background.
    private static readonly Color32[] s_codes =
    [
        new(12, 30, 0, 255), new(12, 33, 77, 255), new(12, 34, 0, 255), new(13, 31, 0, 255), new(40, 31, 0, 255), default,
    ];

    private readonly RaylibWindowFixture _window;

    public GameShaderWindowTests(RaylibWindowFixture window)
    {
        _window = window;

        // The fixture's renderer reads shaders from its own folder; the game's shaders join them there.
        foreach (var file in Directory.GetFiles(RaylibRenderer.DefaultShaderDirectory))
        {
            // xUnit builds a new instance for each test case while the fixture's folder stays, so
            // the files are already there from the second case on and must be overwritten.
            File.Copy(file, Path.Combine(window.ShaderDirectory, Path.GetFileName(file)), overwrite: true);
        }
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hint_CodeTexture_MatchesCpuReferenceEveryPixel(bool filterOn)
    {
        var codes = new Texture2D(s_codes.Length, 1) { Filter = FilterMode.Point };
        codes.SetPixels32(s_codes);
        codes.Apply();
        // One set of parameters feeds both the CPU reference and the material below, so the two
        // sides cannot drift apart. The upper bounds are one step past the last selected code: 13
        // for red 12, 34 for green 33.
        var p = new HintShaderParams(12 * Step, 13 * Step, 30 * Step, 34 * Step, filterOn, new Color(0.9f, 0.3f, 0.6f, 1f), Color.Black);
        var material = new Material(HintShaderReference.ShaderName);
        material.SetFloat(HintShaderReference.MinR, p.MinR);
        material.SetFloat(HintShaderReference.MaxR, p.MaxR);
        material.SetFloat(HintShaderReference.MinG, p.MinG);
        material.SetFloat(HintShaderReference.MaxG, p.MaxG);
        material.SetInt(HintShaderReference.FilterOn, filterOn ? 1 : 0);
        material.SetColor(HintShaderReference.MainColor, p.MainColor);
        material.SetColor(HintShaderReference.MaskColor, Color.Black);
        material.EnableKeyword("QUILLAMO_TEST_MASK");

        var image = _window.Draw(new DrawList().Quad(0, 0, s_codes.Length * Cell, Cell, Color.White, codes, material));
        Save(image, filterOn ? "patterned" : "plain");

        int highlighted = 0;
        for (int x = 0; x < s_codes.Length * Cell; x++)
        {
            // Keep off the cell borders, where a sample may fall either side.
            if (x % Cell is 0 or Cell - 1)
            {
                // With 20-pixel cells this skips columns 0, 19, 20, 39 and so on.
                continue;
            }

            for (int y = 2; y < Cell - 2; y++)
            {
                // The quad starts at (0, 0), so x and y are also its window coordinates. Column
                // 45, for example, belongs to code 45 / 20 = 2.
                var shaded = HintShaderReference.Shade(s_codes[x / Cell], p, x, y);
                var expected = Blend(shaded, s_bg);
                var actual = image.GetPixel32(x, y);
                Assert.True(PixelImage.Near(actual, expected, 3), $"pixel ({x}, {y}) is {actual}, expected {expected}");
                highlighted += shaded.A > 0 ? 1 : 0;
            }
        }

        // Counts pixels the reference itself shades. Without this check, a reference that
        // highlighted nothing would match an empty drawing and pass.
        Assert.True(highlighted > 0);
    }

    [WindowFact]
    public void Mask_PaintedPixels_KeepArtworkAndLeaveTheRestClear()
    {
        var artwork = DrawListBuilder.Solid(2, 1, new Color32(200, 40, 10, 255));
        var mask = new Texture2D(2, 1) { Filter = FilterMode.Point };
        // Just the left pixel is painted; the right one keeps what a new texture holds, and the
        // last assertion expects that to count as unpainted.
        mask.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        mask.Apply();
        var material = new Material(CompositeShaderReference.MaskShaderName);
        material.SetTexture(CompositeShaderReference.MainTex, artwork);
        material.SetTexture(CompositeShaderReference.MaskTex, mask);

        var image = _window.Draw(new DrawList().Quad(0, 0, 2 * Cell, Cell, Color.White, artwork, material));
        Save(image, "mask");

        Assert.True(PixelImage.Near(image.GetPixel32(Cell / 2, Cell / 2), new Color32(200, 40, 10, 255), 3));
        // The centre of the right cell, at x = 30, must show the window's background and not the
        // artwork.
        Assert.True(PixelImage.Near(image.GetPixel32(Cell + (Cell / 2), Cell / 2), s_bg, 3));
    }

    [WindowFact]
    public void Combine_LineArtOverPaint_MatchesCpuReference()
    {
        var paint = new Texture2D(3, 1) { Filter = FilterMode.Point };
        paint.SetPixels32([new(200, 0, 0, 255), default, new(0, 0, 200, 255)]);
        paint.Apply();
        var lineArt = new Texture2D(3, 1) { Filter = FilterMode.Point };
        // Together with the paint this gives three cases: paint alone, neither layer so that the
        // default background shows, and half-transparent black over blue.
        lineArt.SetPixels32([default, default, new(0, 0, 0, 128)]);
        lineArt.Apply();
        var material = new Material(CompositeShaderReference.CombineShaderName);
        material.SetTexture(CompositeShaderReference.Tex1, paint);
        material.SetTexture(CompositeShaderReference.Tex2, lineArt);
        material.SetColor(CompositeShaderReference.DefaultBg, Color.White);

        var image = _window.Draw(new DrawList().Quad(0, 0, 3 * Cell, Cell, Color.White, null, material));
        Save(image, "combine");

        for (int i = 0; i < 3; i++)
        {
            // The white passed here has to equal the DefaultBg set on the material, or the middle
            // cell would differ.
            Color32 expected = CompositeShaderReference.Combine(paint.GetPixel(i, 0), lineArt.GetPixel(i, 0), Color.White, lerpBg: false);
            var actual = image.GetPixel32((i * Cell) + (Cell / 2), Cell / 2);
            Assert.True(PixelImage.Near(actual, expected, 3), $"cell {i} is {actual}, expected {expected}");
        }
    }

    // The window blends straight alpha over what is there.
    private static Color32 Blend(Color src, Color32 dst)
    {
        Color d = dst;
        // Alpha 0 returns the destination and alpha 1 the source colour. The result is opaque, and
        // PixelImage.Near ignores alpha anyway.
        return new Color((src.R * src.A) + (d.R * (1 - src.A)), (src.G * src.A) + (d.G * (1 - src.A)), (src.B * src.A) + (d.B * (1 - src.A)), 1f);
    }

    /// <summary>
    /// The compiler fills in the calling test's name, which selects the output folder. Both cases
    /// of the hint theory share that name, so they must pass different image names.
    /// </summary>
    private static void Save(Texture2D image, string name, [CallerMemberName] string test = "")
    {
        var dir = TestOutput.For(nameof(GameShaderWindowTests), test);
        TestOutput.Save(image, dir, name + ".png");
    }
}
