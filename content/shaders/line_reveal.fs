#version 330
// A line shown from its start up to _DrawUVDistance of its length (u runs 0..1 along the line).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _DrawUVDistance;

out vec4 finalColor;

void main()
{
    if (_DrawUVDistance <= 0.0 || fragTexCoord.x > _DrawUVDistance) discard;
    finalColor = texture(_MainTex, fragTexCoord) * _Color * fragColor;
}
