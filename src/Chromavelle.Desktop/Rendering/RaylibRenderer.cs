using System.Numerics;
using Chromavelle.Engine.Rendering;
using Chromavelle.Engine.Runtime;
using Raylib_cs;
using EngineColor = Chromavelle.Engine.Graphics.Color;

namespace Chromavelle.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list with raylib. The list is in screen pixels with y up and the origin at the
/// bottom-left; raylib's y runs down from the top, so every y is flipped here and nowhere else.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly List<Vector4> _clips = [];
    private readonly List<TextLine> _lines = [];
    private readonly Utf8Buffer _utf8 = new();
    private float _height;
    private int _warmUpFrame;
    private IReadOnlyList<string>? _warmUpShaders;
    private DrawWarmUp? _drawWarmUp;

    public RaylibRenderer(string shaderDirectory, string fontDirectory, ILog log)
        : this(shaderDirectory, FontSet.StartLoading(fontDirectory), log)
    {
    }

    /// <param name="fonts">Fonts started with <see cref="FontSet.StartLoading"/>, before the window opened.</param>
    public RaylibRenderer(string shaderDirectory, Task<FontSet.Rasterised[]> fonts, ILog log)
    {
        Log = log;
        Textures = new TextureCache();
        Shaders = new ShaderLibrary(shaderDirectory, log);
        Fonts = FontSet.Finish(fonts, log);
        Measurer = new RaylibTextMeasurer(Fonts);
    }

    /// <summary>Shaders and fonts as the build lays them out next to the executable.</summary>
    public static string DefaultShaderDirectory => Path.Combine(AppContext.BaseDirectory, "Shaders");

    public static string DefaultFontDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public ILog Log { get; }

    public TextureCache Textures { get; }

    public ShaderLibrary Shaders { get; }

    public FontSet Fonts { get; }

    public RaylibTextMeasurer Measurer { get; }

    /// <summary>Draws <paramref name="list"/> into the current target, which is <paramref name="screenHeight"/> pixels tall.</summary>
    public void Render(DrawList list, int screenHeight)
    {
        _height = screenHeight;
        _clips.Clear();

        // Mirrored quads (negative scale) wind the other way and must not be culled.
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawKind.Quad:
                    DrawQuad(command);
                    break;
                case DrawKind.Text:
                    DrawText(command);
                    break;
                case DrawKind.Arc:
                    DrawArc(command);
                    break;
                case DrawKind.PushClip:
                    PushClip(command.Clip);
                    break;
                case DrawKind.PopClip:
                    PopClip();
                    break;
            }
        }

        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Frees GPU copies of textures that are gone; call once a frame.</summary>
    public void EndFrame() => Textures.Sweep();

    /// <summary>
    /// Call once a frame, before the swap. From the second frame on, one step a frame: each material
    /// shader's compile, then its first draw (<see cref="DrawWarmUp"/>), are paid while the home screen waits for its
    /// catalogue, instead of in the frame that first needs them. Done when it returns false.
    /// </summary>
    public bool WarmUpStep()
    {
        int step = _warmUpFrame++ - 1;
        _warmUpShaders ??= Shaders.Available();
        if (step < 0)
        {
            return true;
        }

        if (step < _warmUpShaders.Count)
        {
            Shaders.Get(_warmUpShaders[step]);
            return true;
        }

        _drawWarmUp ??= new DrawWarmUp(_warmUpShaders.Select(Shaders.Get).OfType<MaterialShader>().ToList());
        if (_drawWarmUp.Step())
        {
            return true;
        }

        _warmUpFrame--;
        return false;
    }

    public void Dispose()
    {
        _drawWarmUp?.Dispose();
        Textures.Dispose();
        Shaders.Dispose();
        Fonts.Dispose();
    }

    internal static Color ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void DrawQuad(in DrawCommand c)
    {
        uint textureId;
        if (c.Texture is { } texture)
        {
            if (texture.IsDestroyed)
            {
                return;
            }

            textureId = Textures.Get(texture).Id;
        }
        else
        {
            textureId = Rlgl.GetTextureIdDefault();
        }

        var shader = c.Material is { } material ? Shaders.Get(material.ShaderName) : null;
        if (shader is not null)
        {
            Raylib.BeginShaderMode(shader.Shader);
            Shaders.Apply(shader, c.Material!, c.Texture, Textures);
        }

        var color = ToRaylib(c.Texture is { GpuChannels: Chromavelle.Engine.Graphics.GpuChannels.Alpha } alpha ? c.Color * (EngineColor)alpha.SolidColor : c.Color);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);

        // Engine v is the texture row counted from the bottom, which is also GL's t, so UVs pass straight through.
        Rlgl.TexCoord2f(c.Uv0.X, c.Uv1.Y);
        Rlgl.Vertex2f(c.P3.X, _height - c.P3.Y);
        Rlgl.TexCoord2f(c.Uv0.X, c.Uv0.Y);
        Rlgl.Vertex2f(c.P0.X, _height - c.P0.Y);
        Rlgl.TexCoord2f(c.Uv1.X, c.Uv0.Y);
        Rlgl.Vertex2f(c.P1.X, _height - c.P1.Y);
        Rlgl.TexCoord2f(c.Uv1.X, c.Uv1.Y);
        Rlgl.Vertex2f(c.P2.X, _height - c.P2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);

        if (shader is not null)
        {
            Raylib.EndShaderMode();
        }
    }

    private unsafe void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.A <= 0)
        {
            return;
        }

        var box = c.Clip;
        TextLayout.BreakLines(c.Text, c.FontSize, box.Z, c.Wrap, Fonts, _lines);
        float lineHeight = c.FontSize;
        float total = lineHeight * _lines.Count;
        int horizontal = (int)c.Align & 0x0F;
        int vertical = ((int)c.Align >> 4) & 0x0F;
        float top = vertical switch
        {
            0 => box.Y + box.W,
            1 => box.Y + ((box.W + total) / 2f),
            _ => box.Y + total,
        };

        var tint = ToRaylib(c.Color);
        var text = c.Text.AsSpan();
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0)
            {
                continue;
            }

            float x = horizontal switch
            {
                0 => box.X,
                1 => box.X + ((box.Z - line.Width) / 2f),
                _ => box.X + box.Z - line.Width,
            };
            float lineTop = top - (i * lineHeight);

            // Whole pixels keep glyph edges crisp.
            var position = new Vector2(MathF.Round(x), MathF.Round(_height - lineTop));
            Raylib.DrawTextEx(Fonts.Regular, _utf8.Encode(text.Slice(line.Start, line.Length)), position, c.FontSize, 0, tint);
        }
    }

    private void DrawArc(in DrawCommand c)
    {
        if (c.OuterRadius <= 0 || c.Sweep == 0 || c.Color.A <= 0)
        {
            return;
        }

        // Counter-clockwise with y up is clockwise in raylib's y-down angles, so angles change sign.
        float a = -c.StartAngle;
        float b = -(c.StartAngle + c.Sweep);
        if (a > b)
        {
            (a, b) = (b, a);
        }

        b = Math.Min(b, a + 360f);
        var center = new Vector2(c.Center.X, _height - c.Center.Y);
        int segments = Math.Clamp((int)MathF.Ceiling((b - a) / 360f * Math.Max(32f, c.OuterRadius)), 4, 512);
        var color = ToRaylib(c.Color);
        if (c.InnerRadius <= 0)
        {
            Raylib.DrawCircleSector(center, c.OuterRadius, a, b, segments, color);
        }
        else
        {
            Raylib.DrawRing(center, c.InnerRadius, c.OuterRadius, a, b, segments, color);
        }
    }

    private void PushClip(Vector4 rect)
    {
        if (_clips.Count > 0)
        {
            rect = Intersect(rect, _clips[^1]);
        }

        _clips.Add(rect);
        ApplyScissor(rect);
    }

    private void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0)
        {
            Raylib.EndScissorMode();
        }
        else
        {
            ApplyScissor(_clips[^1]);
        }
    }

    private void ApplyScissor(Vector4 rect)
    {
        int x0 = (int)MathF.Round(rect.X);
        int y0 = (int)MathF.Round(rect.Y);
        int x1 = Math.Max(x0, (int)MathF.Round(rect.X + rect.Z));
        int y1 = Math.Max(y0, (int)MathF.Round(rect.Y + rect.W));
        Raylib.BeginScissorMode(x0, (int)_height - y1, x1 - x0, y1 - y0);
    }

    internal static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        float x0 = Math.Max(a.X, b.X);
        float y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Z, b.X + b.Z);
        float y1 = Math.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
