#version 330
// Like common.vs, plus where this vertex falls in the stroke mask. With a world rectangle
// (_MaskRect = x, y, width, height) the mask covers that rectangle; without one it covers the
// view, so the clip position is the mask coordinate. gl_FragCoord is avoided on purpose: it does
// not follow render-target flips on every driver.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform vec4 _MaskRect;

out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 fragMaskCoord;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    vec4 clip = mvp * vec4(vertexPosition, 1.0);
    if (_MaskRect.z > 0.0 && _MaskRect.w > 0.0)
        fragMaskCoord = (vertexPosition.xy - _MaskRect.xy) / _MaskRect.zw;
    else
        fragMaskCoord = clip.xy / clip.w * 0.5 + 0.5;
    gl_Position = clip;
}
