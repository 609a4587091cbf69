#version 330

// _Tex2 over _Tex1 over _DefaultBg (straight alpha). With _LerpBg the background is left out and uncovered
// pixels stay transparent. CPU twin: Chromavelle.Game.Canvas.CompositeShaderReference.Combine.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _Tex1;
uniform sampler2D _Tex2;
uniform vec4 _DefaultBg;
uniform int _LerpBg;

out vec4 finalColor;

vec4 over(vec4 src, vec4 dst)
{
    float a = src.a + dst.a * (1.0 - src.a);
    if (a <= 0.0)
    {
        return vec4(0.0);
    }

    float k = dst.a * (1.0 - src.a);
    return vec4((src.rgb * src.a + dst.rgb * k) / a, a);
}

void main()
{
    vec4 bg = _LerpBg == 1 ? vec4(0.0) : _DefaultBg;
    vec4 under = over(texture(_Tex1, fragTexCoord), bg);
    finalColor = over(texture(_Tex2, fragTexCoord), under);
}
