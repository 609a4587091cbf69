/*
 * Pins down which uniforms ShaderSource.ReadUniforms reports from GLSL text. The method appends to
 * a list the caller owns, so one list can pass through several sources, and the tests compare that
 * whole list, order included.
 */
using Chromavelle.Desktop.Rendering;

namespace Chromavelle.Desktop.Tests.Rendering;

public sealed class ShaderSourceTests
{
    [Fact]
    public void ReadUniforms_RealisticSource_FindsMaterialUniformsOnly()
    {
        // Left out are mvp, texture0, colDiffuse, the array, the uniform with an initialiser and
        // both commented declarations. The highp line must yield two float entries without the
        // qualifier, and the repeated _MainColor a single one.
        const string source = """
            #version 330
            uniform mat4 mvp;                 // raylib's
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            uniform sampler2D _MainTex;
            uniform highp float _MinR, _MaxR;
            uniform int QUILLAMO_TEST_MASK;
            uniform vec2 _Offsets[4];
            uniform float _Preset = 0.5;
            // uniform float _Commented;
            /* uniform vec4 _Blocked;
               spans lines */
            uniform vec4 _MainColor;
            uniform vec4 _MainColor;
            void main() {}
            """;
        var uniforms = new List<UniformDeclaration>();
        ShaderSource.ReadUniforms(source, uniforms);

        Assert.Equal(
            [
                new("sampler2D", "_MainTex"),
                new("float", "_MinR"),
                new("float", "_MaxR"),
                new("int", "QUILLAMO_TEST_MASK"),
                new("vec4", "_MainColor"),
            ],
            uniforms);
    }

    [Fact]
    public void ReadUniforms_VertexThenFragment_KeepsEachNameOnce()
    {
        var uniforms = new List<UniformDeclaration>();
        ShaderSource.ReadUniforms("uniform float _Time; uniform mat4 mvp;", uniforms);
        // _Time is already in the list from the first source, so this call may add just _Tint.
        ShaderSource.ReadUniforms("uniform float _Time; uniform vec4 _Tint;", uniforms);

        Assert.Equal([new("float", "_Time"), new("vec4", "_Tint")], uniforms);
    }
}
