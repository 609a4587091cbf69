namespace Chromavelle.Desktop.Rendering;

/// <summary>A uniform a shader source declares: its GLSL type and name.</summary>
internal readonly record struct UniformDeclaration(string Type, string Name);
