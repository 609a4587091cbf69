/*
 * Tests GifFrameComposer, which scales a square painting and its line art down to a smaller square
 * frame. One test compares many partial updates with a single full composition, another bounds the
 * colours a frame can hold, and the last checks composing through a mask. Line art and paintings
 * come from generators with fixed seeds, so a failure repeats on each run.
 */
using Chromavelle.Engine.Graphics;
using Chromavelle.Game.Coloring.Export;

namespace Chromavelle.Game.Tests.Coloring;

public sealed class GifFrameComposerTests
{
    /// <summary>
    /// The ink and paints are shared by the generators and the assertions: the colour bound below
    /// counts s_paints, plus white for unpainted pixels.
    /// </summary>
    private static readonly Color32 s_ink = new(46, 42, 54, 255);
    private static readonly Color32[] s_paints = [new(200, 30, 40, 255), new(20, 160, 90, 255), new(250, 220, 10, 255)];

    /// <summary>
    /// The sizes cover a ratio that isn't whole (100 to 37), the size used for export (2048 to 480)
    /// and one source pixel per frame pixel (64 to 64).
    /// </summary>
    [Theory]
    [InlineData(100, 37)]
    [InlineData(2048, 480)]
    [InlineData(64, 64)]
    public void Compose_OverAChangedArea_EqualsComposingTheWholeFrame(int source, int size)
    {
        var random = new Random(source + size);
        var lineArt = RandomLineArt(source, random);
        var before = RandomPainting(source, random);
        var composer = new GifFrameComposer(lineArt, size);
        // The whole frame has to be composed once first, as the later calls only refresh the parts
        // under their areas.
        composer.Compose(before);

        // Changes of every size at odd places, edges included, each recomposed only over its own area, in a paint
        // the painting did not have, so a frame pixel left out shows.
        var after = (Color32[])before.Clone();
        var changes = new List<RectInt> { new(0, 0, 1, 1), new(source - 3, source / 2, 3, 5), new(source / 3, source - 1, source / 4, 1) };
        for (int k = 0; k < 60; k++)
        {
            int x = random.Next(source), y = random.Next(source);
            // Width and height are cut at the border: with a source of 100 and x = 97, at most 3
            // columns remain.
            changes.Add(new RectInt(x, y, Math.Min(1 + random.Next(12), source - x), Math.Min(1 + random.Next(12), source - y)));
        }

        var paint = new Color32(90, 60, 200, 255);
        // The areas pile up in one painting, and each is composed right after it is filled. A
        // frame pixel that straddles an area's edge must be refreshed too, or it differs from the
        // full composition.
        foreach (var area in changes)
        {
            for (int y = area.Y; y < area.YMax; y++)
            {
                after.AsSpan((y * source) + area.X, area.Width).Fill(paint);
            }

            composer.Compose(after, area);
        }

        var whole = new GifFrameComposer(lineArt, size);
        whole.Compose(after);
        Assert.True(composer.Frame.SequenceEqual(whole.Frame));
    }

    [Fact]
    public void Compose_ShowsOnlyThePaintsAndWhiteUnderAFewInkLevels_HoweverFineTheLineArt()
    {
        var random = new Random(5);
        var lineArt = RandomLineArt(300, random);

        // A solid band of ink too: fully covered frame pixels are the ink itself.
        lineArt.WriteAll()[..(300 * 12)].Fill(s_ink);
        // Each frame pixel covers about 4.2 source pixels a side, so the 12 inked rows contain at
        // least two full frame rows.
        var composer = new GifFrameComposer(lineArt, 71);
        composer.Compose(RandomPainting(300, random));

        var colours = composer.Frame.ToArray().Distinct().ToList();
        // Four base colours, three paints and white, can each appear at InkLevels strengths of
        // ink. The one extra is pure ink, which looks the same over each base.
        Assert.InRange(colours.Count, s_paints.Length + 1, ((s_paints.Length + 1) * GifFrameComposer.InkLevels) + 1);
        Assert.Contains(Color32.White, colours);
        Assert.Contains(s_ink, colours);
        Assert.All(colours, c => Assert.Equal(255, c.A));
    }

    [Fact]
    public void ComposeMasked_ShowsTheArtworkOnlyWhereTheMaskIsPainted()
    {
        const int source = 40;
        var lineArt = new Texture2D(source, source);
        var artwork = new Color32[source * source];
        artwork.AsSpan().Fill(s_paints[0]);
        var mask = new Color32[source * source];
        // Marks rows 0 to 19 of 40. Four source rows make one frame row, so the border falls
        // exactly between frame rows 4 and 5, and index 50 splits the 10 by 10 frame there.
        mask.AsSpan(0, source * source / 2).Fill(Color32.Black);
        var composer = new GifFrameComposer(lineArt, 10);

        composer.ComposeMasked(artwork, mask, new RectInt(0, 0, source, source));

        // Bottom rows painted, top rows white; no line art, so no blend.
        Assert.All(composer.Frame[..50].ToArray(), c => Assert.Equal(s_paints[0], c));
        Assert.All(composer.Frame[50..].ToArray(), c => Assert.Equal(Color32.White, c));
    }

    /// <summary>Ink of every coverage, most of it clear, as anti-aliased line art is.</summary>
    private static Texture2D RandomLineArt(int size, Random random)
    {
        var texture = new Texture2D(size, size);
        var pixels = texture.WriteAll();
        for (int i = 0; i < pixels.Length; i++)
        {
            // About two pixels in three are clear; the others take an alpha from 0 to 255 with the
            // ink's own red, green and blue.
            pixels[i] = s_ink with { A = random.Next(3) == 0 ? (byte)random.Next(256) : (byte)0 };
        }

        return texture;
    }

    /// <summary>The paints in blocks, some left unpainted.</summary>
    private static Color32[] RandomPainting(int size, Random random)
    {
        var pixels = new Color32[size * size];
        for (int i = 0; i < pixels.Length; i += 5)
        {
            int pick = random.Next(s_paints.Length + 1);
            // The last run is cut short when the pixel count isn't a multiple of 5: 64 × 64 = 4096
            // leaves a run of one. One pick in four stays clear.
            pixels.AsSpan(i, Math.Min(5, pixels.Length - i)).Fill(pick == s_paints.Length ? Color32.Clear : s_paints[pick]);
        }

        return pixels;
    }
}
