#version 330
// A paint stamp: the colour comes from _Color and the vertices, the shape from the brush's alpha.
// Drawn with alpha blending whose alpha factors are (1, 1 - src alpha), which is premultiplied
// blending of this colour: stamps into an opaque paint texture keep it opaque.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 c = _Color * fragColor;
    float a = c.a * texture(_MainTex, fragTexCoord).a;
    if (a <= 0.0) discard;
    finalColor = vec4(c.rgb, a);
}
