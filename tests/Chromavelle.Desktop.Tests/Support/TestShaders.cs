/*
 * Writes three GLSL shader sets into a folder, so renderer tests can read from pixel colours which
 * uniforms and keywords arrived. RaylibWindowFixture calls WriteTo before it constructs the
 * renderer on that folder. The constants are file names without extension, shared by the writer
 * and the tests.
 */
namespace Chromavelle.Desktop.Tests.Support;

/// <summary>Small GLSL 330 shaders that make material-to-uniform mapping visible in pixels.</summary>
public static class TestShaders
{
    public const string KeywordTint = "keyword_tint";
    public const string SecondSampler = "second_sampler";
    public const string Broken = "broken";

    /// <summary>
    /// GLSL wants #version first, so this goes in front of each fragment body. The empty last line
    /// ends the string with a newline, which starts the appended body on its own line.
    /// </summary>
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;

        """;

    public static void WriteTo(string directory)
    {
        // No .vs file: raylib's default vertex stage is used.
        File.WriteAllText(Path.Combine(directory, KeywordTint + ".fs"), Header + """
            uniform sampler2D _MainTex;
            uniform vec4 _Tint;      // a colour property
            uniform int TINT_ON;     // a keyword
            void main()
            {
                finalColor = TINT_ON == 1 ? _Tint : texture(_MainTex, fragTexCoord);
            }
            """);

        File.WriteAllText(Path.Combine(directory, SecondSampler + ".vs"), """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec4 vertexColor;
            uniform mat4 mvp;
            out vec2 fragTexCoord;
            out vec4 fragColor;
            void main()
            {
                fragTexCoord = vertexTexCoord;
                fragColor = vertexColor;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """);
        // Samples only _Second, so a texture bound just to _MainTex cannot show up. With _Channel
        // at 2 only blue survives, which makes an integer uniform visible.
        File.WriteAllText(Path.Combine(directory, SecondSampler + ".fs"), Header + """
            uniform sampler2D _Second;
            uniform float _Gain;
            uniform int _Channel;
            void main()
            {
                vec4 c = texture(_Second, fragTexCoord) * _Gain;
                finalColor = _Channel == 2 ? vec4(0.0, 0.0, c.b, 1.0) : vec4(c.rgb, 1.0);
            }
            """);

        // The undeclared name makes compilation fail on purpose.
        File.WriteAllText(Path.Combine(directory, Broken + ".fs"), Header + """
            void main()
            {
                finalColor = vec4(1.0) + undefinedThing;
            }
            """);
    }
}
