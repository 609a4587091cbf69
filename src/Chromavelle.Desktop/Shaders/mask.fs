#version 330

// Keeps _MainTex where _MaskTex marks a painted pixel (alpha from 0.2, the tap validation's bound) and leaves
// the rest transparent. CPU twin: Chromavelle.Game.Canvas.CompositeShaderReference.Mask.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;

// Accepted for the material contract; the alpha test is the only mode.
uniform int QUILLAMO_TEST_MASK;

out vec4 finalColor;

void main()
{
    vec4 mask = texture(_MaskTex, fragTexCoord);
    finalColor = mask.a >= 0.2 ? texture(_MainTex, fragTexCoord) : vec4(0.0);
}
