#version 330
// Like common.vs, for line strips that smooth their own edges. A strip's normal is the unit way
// out of the line at that vertex (zero in the middle of a round join) and _LineWidth its width in
// world units: the vertex is pushed one pixel further out, and the fragment learns how far across
// the line it lies, in pixels, so the edge fades over its last pixel without multisampling.
// Anything else drawn with this shader has no width and is drawn as it is.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform vec2 _TargetSize;
uniform float _LineWidth;

out vec2 fragTexCoord;
out vec4 fragColor;
out float fragAcross;
out float fragHalfWidth;

const float Grow = 1.0;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    vec3 p = vertexPosition;
    // Pixels per world unit: how far one unit along x moves on the target.
    float ppu = 0.5 * length(vec2(mvp[0][0] * _TargetSize.x, mvp[0][1] * _TargetSize.y));
    float halfWidth = 0.5 * _LineWidth * ppu;
    fragAcross = 0.0;
    fragHalfWidth = 0.0;
    if (halfWidth > 0.0)
    {
        p.xy += vertexNormal.xy * (Grow / ppu);
        // v runs 0..1 from one edge to the other: across is 0 on the middle line.
        fragAcross = (vertexTexCoord.y * 2.0 - 1.0) * (halfWidth + Grow);
        fragHalfWidth = halfWidth;
    }
    gl_Position = mvp * vec4(p, 1.0);
}
