#version 330
// Unlit texture, tiled by _MainTex_ST, tinted, faded by _Alpha: the default look of sprites and
// plain meshes, and the hint pattern ("hint-pattern" is this program).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _Alpha;

out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
    finalColor = vec4(c.rgb, c.a * _Alpha);
}
