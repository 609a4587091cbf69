using Chromavelle.Engine.Runtime;
using Raylib_cs;
using EngineTexture = Chromavelle.Engine.Graphics.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;
using Material = Chromavelle.Engine.Graphics.Material;

namespace Chromavelle.Desktop.Rendering;

/// <summary>
/// Material shaders by name, loaded on first use from "&lt;name&gt;.vs" and "&lt;name&gt;.fs" in the shader folder
/// (a missing .vs means raylib's default vertex shader). Material properties reach uniforms of the same name:
/// textures go to extra samplers, colours to vec4 (or vec3), floats and ints as they are, and an int uniform
/// that no int property names is a keyword: 1 when the keyword is enabled, else 0. "_MainTex" defaults to the
/// drawn quad's texture. Uniforms a material does not set
/// are zeroed, so one material's values never leak into the next draw with the same shader.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    public const string MainTextureName = "_MainTex";

    private readonly string _directory;
    private readonly ILog _log;
    private readonly Dictionary<string, MaterialShader?> _shaders = new(StringComparer.Ordinal);
    private readonly List<UniformDeclaration> _declarations = [];
    private readonly Utf8Buffer _utf8 = new();

    public ShaderLibrary(string directory, ILog log)
    {
        _directory = directory;
        _log = log;

        // The first read of a source compiles the regular expressions' code, about 15 ms; a worker pays for it now
        // instead of the frame that loads the first shader.
        _ = Task.Run(static () => ShaderSource.ReadUniforms("uniform vec4 _Color; // warm-up", []));
    }

    /// <summary>The shader for <paramref name="name"/>, or null (draw with the default shader) when it cannot be used.</summary>
    public MaterialShader? Get(string name)
    {
        if (!_shaders.TryGetValue(name, out var shader))
        {
            shader = Load(name);
            _shaders[name] = shader;
        }

        return shader;
    }

    /// <summary>Whether <paramref name="name"/> was loaded (or found unusable) already.</summary>
    public bool IsLoaded(string name) => _shaders.ContainsKey(name);

    /// <summary>The names of the shaders in the folder, for loading them ahead of their first use.</summary>
    public IReadOnlyList<string> Available() =>
        Directory.Exists(_directory)
            ? [.. Directory.EnumerateFiles(_directory, "*.fs").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal)]
            : [];

    public unsafe void Apply(MaterialShader shader, Material material, EngineTexture? mainTexture, TextureCache textures)
    {
        float* v = stackalloc float[4];
        foreach (var u in shader.Uniforms)
        {
            switch (u.Kind)
            {
                case UniformKind.Sampler:
                    // An image's own texture is its material's main texture unless the material names another.
                    var texture = material.GetTexture(u.Name) ?? (u.Name == MainTextureName ? mainTexture : null);
                    GpuTexture gpu = texture is { IsDestroyed: false } ? textures.Get(texture) : DefaultTexture();
                    Raylib.SetShaderValueTexture(shader.Shader, u.Location, gpu);
                    break;
                case UniformKind.Vec4:
                case UniformKind.Vec3:
                    var c = material.Colors.TryGetValue(u.Name, out var color) ? color : default;
                    v[0] = c.R;
                    v[1] = c.G;
                    v[2] = c.B;
                    v[3] = c.A;
                    Raylib.SetShaderValue(shader.Shader, u.Location, v, u.Kind == UniformKind.Vec4 ? ShaderUniformDataType.Vec4 : ShaderUniformDataType.Vec3);
                    break;
                case UniformKind.Float:
                    v[0] = material.Floats.TryGetValue(u.Name, out float f) ? f : material.GetInt(u.Name);
                    Raylib.SetShaderValue(shader.Shader, u.Location, v, ShaderUniformDataType.Float);
                    break;
                case UniformKind.Int:
                    int i = material.Ints.TryGetValue(u.Name, out int n) ? n : material.IsKeywordEnabled(u.Name) ? 1 : 0;
                    Raylib.SetShaderValue(shader.Shader, u.Location, &i, ShaderUniformDataType.Int);
                    break;
            }
        }
    }

    public void Dispose()
    {
        foreach (var shader in _shaders.Values)
        {
            if (shader is not null)
            {
                Raylib.UnloadShader(shader.Shader);
            }
        }

        _shaders.Clear();
    }

    private static GpuTexture DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name.Length > 64)
        {
            return false;
        }

        foreach (char ch in name)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_' && ch != '-')
            {
                return false;
            }
        }

        return true;
    }

    private unsafe MaterialShader? Load(string name)
    {
        // The name becomes a file name, so it is kept to plain characters.
        if (!IsSafeName(name))
        {
            _log.Warn($"Material shader name '{name}' is not a plain name; drawing with the default shader.");
            return null;
        }

        string vsPath = Path.Combine(_directory, name + ".vs");
        string fsPath = Path.Combine(_directory, name + ".fs");
        if (!File.Exists(fsPath))
        {
            _log.Warn($"No shader '{name}' ({fsPath} is missing); materials using it draw with the default shader.");
            return null;
        }

        bool hasVertex = File.Exists(vsPath);
        Shader shader;
        if (hasVertex)
        {
            shader = Raylib.LoadShader(vsPath, fsPath);
        }
        else
        {
            shader = Raylib.LoadShader(null, _utf8.Encode(fsPath));
        }

        // raylib quietly hands back its default program when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _log.Error($"Shader '{name}' failed to compile or link (see the raylib warnings above); materials using it draw with the default shader.");
            return null;
        }

        _declarations.Clear();
        if (hasVertex)
        {
            ShaderSource.ReadUniforms(File.ReadAllText(vsPath), _declarations);
        }

        ShaderSource.ReadUniforms(File.ReadAllText(fsPath), _declarations);
        var uniforms = new List<MaterialShader.Uniform>();
        foreach (var d in _declarations)
        {
            UniformKind? kind = d.Type switch
            {
                "sampler2D" => UniformKind.Sampler,
                "vec4" => UniformKind.Vec4,
                "vec3" => UniformKind.Vec3,
                "float" => UniformKind.Float,
                "int" or "bool" => UniformKind.Int,
                _ => null,
            };
            if (kind is null)
            {
                continue;
            }

            int location = Raylib.GetShaderLocation(shader, _utf8.Encode(d.Name));
            if (location >= 0)
            {
                uniforms.Add(new MaterialShader.Uniform(d.Name, kind.Value, location));
            }
        }

        _log.Info($"Loaded shader '{name}' with {uniforms.Count} material uniform(s).");
        return new MaterialShader(name, shader, [.. uniforms]);
    }
}
