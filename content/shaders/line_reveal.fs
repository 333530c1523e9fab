#version 330
// A line shown from its start up to _DrawUVDistance of its length (u runs 0..1 along the line).
// A line strip covers each pixel by how much of it lies inside the line (see line_reveal.vs).
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragAcross;
in float fragHalfWidth;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _DrawUVDistance;

out vec4 finalColor;

void main()
{
    if (_DrawUVDistance <= 0.0 || fragTexCoord.x > _DrawUVDistance) discard;
    float cover = fragHalfWidth > 0.0 ? clamp(fragHalfWidth - abs(fragAcross) + 0.5, 0.0, 1.0) : 1.0;
    if (cover <= 0.0) discard;
    vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(c.rgb, c.a * cover);
}
