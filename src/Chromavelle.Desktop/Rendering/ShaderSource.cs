/*
 * Scans GLSL text with two regular expressions, first blanking comments and then collecting each
 * uniform's type and name into the caller's list. The list is only added to, so a vertex and a
 * fragment source can be read into it in turn.
 */
using System.Text.RegularExpressions;

namespace Chromavelle.Desktop.Rendering;

/// <summary>Reads the uniforms a GLSL source declares, so material properties can be matched to them by name.</summary>
internal static partial class ShaderSource
{
    // raylib sets these itself on every draw.
    private static readonly HashSet<string> s_builtIn = new(StringComparer.Ordinal)
    {
        "mvp", "texture0", "colDiffuse", "matModel", "matView", "matProjection", "matNormal",
    };

    public static void ReadUniforms(string source, List<UniformDeclaration> uniforms)
    {
        // Comments go first so that a commented-out uniform is not matched; the space keeps the
        // words on either side apart.
        source = Comments().Replace(source, " ");
        foreach (Match m in Declaration().Matches(source))
        {
            string type = m.Groups["type"].Value;
            // One declaration can name several uniforms: "uniform vec4 _A, _B;" adds _A and _B,
            // both vec4.
            foreach (var part in m.Groups["names"].Value.Split(','))
            {
                var name = part.Trim();
                int bracket = name.IndexOf('[');
                int assign = name.IndexOf('=');
                if (bracket >= 0 || assign >= 0)
                {
                    // Arrays and initialised uniforms are left to the shader.
                    continue;
                }

                // A name already in the list keeps its first type, so a uniform declared in both
                // stages is listed once.
                if (name.Length > 0 && !s_builtIn.Contains(name) && !Contains(uniforms, name))
                {
                    uniforms.Add(new UniformDeclaration(type, name));
                }
            }
        }
    }

    private static bool Contains(List<UniformDeclaration> uniforms, string name)
    {
        foreach (var u in uniforms)
        {
            if (u.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, which block comments need.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(?<type>\w+)\s+(?<names>[^;]+);")]
    private static partial Regex Declaration();
}
