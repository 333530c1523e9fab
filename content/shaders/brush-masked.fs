#version 330
// The brush look, kept inside the area being coloured: _MaskTex is white where strokes may show.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragMaskCoord;

uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    float m = texture(_MaskTex, fragMaskCoord).r;
    if (m <= 0.0) discard;
    vec4 c = _Color * fragColor;
    float a = c.a * texture(_MainTex, fragTexCoord).a * m;
    if (a <= 0.0) discard;
    finalColor = vec4(c.rgb, a);
}
