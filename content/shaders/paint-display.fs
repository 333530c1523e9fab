#version 330
// Shows an area's paint texture on its mesh. With _CenterSize (centre x, y, size z, w) a world
// point P samples (P - centre) / size + 0.5, the mapping the brush paints with; without it the
// mesh's own texture coordinates are used. "paint-display-mask" is this same program: the render
// pass also draws such an area into the stroke mask.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragWorld;

uniform sampler2D _MainTex;
uniform vec4 _CenterSize;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec2 uv = (_CenterSize.z > 0.0 && _CenterSize.w > 0.0)
        ? (fragWorld - _CenterSize.xy) / _CenterSize.zw + 0.5
        : fragTexCoord;
    finalColor = texture(_MainTex, uv) * _Color * fragColor;
}
