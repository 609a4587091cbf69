using Raylib_cs;

namespace Chromavelle.Desktop.Rendering;

/// <summary>
/// One draw a step with each material shader, off screen and fully transparent. A software GL translates a program
/// to machine code on its first draw, several milliseconds each, which would otherwise land in the frame a picture
/// first appears. Later draws with other sampling cost it well under a millisecond.
/// </summary>
internal sealed class DrawWarmUp : IDisposable
{
    private readonly IReadOnlyList<MaterialShader> _shaders;
    private Texture2D _texture;
    private int _next;

    public DrawWarmUp(IEnumerable<MaterialShader> shaders)
    {
        _shaders = [.. shaders];
    }

    /// <summary>Draws with the next shader; false once every one has drawn.</summary>
    public unsafe bool Step()
    {
        if (_next >= _shaders.Count)
        {
            return false;
        }

        if (_texture.Id == 0)
        {
            // Point-sampled and clamped, as the pictures' code textures are.
            var pixels = stackalloc byte[2 * 2 * 4];
            new Span<byte>(pixels, 2 * 2 * 4).Clear();
            _texture = new Texture2D { Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture.Id = Rlgl.LoadTexture(pixels, 2, 2, PixelFormat.UncompressedR8G8B8A8, 1);
            Raylib.SetTextureFilter(_texture, TextureFilter.Point);
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        }

        var shader = _shaders[_next++];
        Raylib.BeginShaderMode(shader.Shader);
        foreach (var u in shader.Uniforms)
        {
            if (u.Kind == UniformKind.Sampler)
            {
                Raylib.SetShaderValueTexture(shader.Shader, u.Location, _texture);
            }
        }

        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 0);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(-4, -4);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(-4, -2);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(-2, -2);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(-2, -4);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();

        // Sent now, so the translation happens in this step and not with the next frame's draws.
        Rlgl.DrawRenderBatchActive();
        return _next < _shaders.Count;
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            Rlgl.UnloadTexture(_texture.Id);
            _texture = default;
        }
    }
}
