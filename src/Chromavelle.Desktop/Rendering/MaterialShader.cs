using Raylib_cs;

namespace Chromavelle.Desktop.Rendering;

/// <summary>A linked GLSL program with the uniforms its material properties feed.</summary>
internal sealed class MaterialShader(string name, Shader shader, MaterialShader.Uniform[] uniforms)
{
    private readonly Uniform[] _uniforms = uniforms;

    public string Name { get; } = name;

    public Shader Shader { get; } = shader;

    public ReadOnlySpan<Uniform> Uniforms => _uniforms;

    internal readonly record struct Uniform(string Name, UniformKind Kind, int Location);
}
