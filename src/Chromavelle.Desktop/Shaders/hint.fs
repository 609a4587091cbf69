#version 330

// Hint layer: texels of the selected colour's code range show the highlight colour, everything else is
// transparent. The painted layer is drawn above this one and the line art above both, so painted regions hide
// their highlight. The CPU twin of this rule is Chromavelle.Game.Canvas.HintShaderReference; keep them equal.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform float _MinR;
uniform float _MaxR;
uniform float _MinG;
uniform float _MaxG;
uniform int _FilterOn;
uniform vec4 _MainColor;
uniform vec4 _MaskColor;

// Accepted for the material contract; the range test is the only mode.
uniform int QUILLAMO_TEST_MASK;

out vec4 finalColor;

const float STRIPE_PERIOD = 12.0;
const float STRIPE_GAP_ALPHA = 0.35;

void main()
{
    vec4 texel = texture(_MainTex, fragTexCoord);
    bool inRange = texel.r >= _MinR && texel.r <= _MaxR && texel.g >= _MinG && texel.g <= _MaxG;
    if (!inRange)
    {
        finalColor = vec4(0.0);
        return;
    }

    vec4 c = vec4(min(_MainColor.rgb + _MaskColor.rgb, vec3(1.0)), _MainColor.a);
    if (_FilterOn == 1)
    {
        // Diagonal stripes in screen pixels, so they keep their width at every zoom.
        vec2 p = floor(gl_FragCoord.xy);
        float d = mod(p.x + p.y, STRIPE_PERIOD);
        if (d >= STRIPE_PERIOD * 0.5)
        {
            c.a *= STRIPE_GAP_ALPHA;
        }
    }

    finalColor = c * fragColor;
}
