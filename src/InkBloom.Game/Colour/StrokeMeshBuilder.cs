/*
 * Build fills pooled arrays with the corners, texture coordinates and indices of each stroke, then
 * hands them to the mesh in one batch. WriteStroke fixes the corner order that StripUv and
 * QuadStripIndices rely on, so the three must change together. No state is kept between calls.
 */
using System.Buffers;
using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Colour;

/// <summary>
/// Turns strokes into a strip of three quads each (cap, body, cap). The caps take the outer halves
/// of the brush texture, the body stretches its middle column, so a stroke reads as one rounded dab
/// whatever its length.
/// </summary>
public static class StrokeMeshBuilder
{
    public const int VerticesPerStroke = 8;
    public const int IndicesPerStroke = 18;

    /// <summary>
    /// Even corners lie on the minus-normal side, odd ones on the plus side; neighbouring quads
    /// share the pairs 2-3 and 4-5.
    /// </summary>
    private static readonly int[] QuadStripIndices = [0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5, 4, 5, 6, 6, 5, 7];

    private static readonly Vector2[] StripUv =
    [
        new(0f, 0f), new(0f, 1f),
        new(0.499f, 0f), new(0.499f, 1f),
        new(0.501f, 0f), new(0.501f, 1f),
        new(1f, 0f), new(1f, 1f),
    ];

    /// <summary>Rebuilds <paramref name="mesh"/> from <paramref name="strokes"/>, using pooled scratch buffers.</summary>
    public static void Build(Mesh mesh, ReadOnlySpan<DrawSegment> strokes)
    {
        mesh.Clear();
        int m = strokes.Length;
        // The mesh is already cleared, so an empty list erases the old strokes.
        if (m == 0) return;

        int vertexCount = VerticesPerStroke * m;
        int indexCount = IndicesPerStroke * m;
        var vertices = ArrayPool<Vector3>.Shared.Rent(vertexCount);
        var uv = ArrayPool<Vector2>.Shared.Rent(vertexCount);
        var indices = ArrayPool<int>.Shared.Rent(indexCount);
        try
        {
            // Rent may return longer arrays, so slices keep leftover elements out of the mesh.
            var v = vertices.AsSpan(0, vertexCount);
            var tc = uv.AsSpan(0, vertexCount);
            var ix = indices.AsSpan(0, indexCount);
            v.Clear();
            tc.Clear();
            ix.Clear();
            for (int k = 0; k < m; k++)
            {
                WriteStroke(strokes[k], v.Slice(VerticesPerStroke * k, VerticesPerStroke));
                StripUv.CopyTo(tc.Slice(VerticesPerStroke * k, VerticesPerStroke));
                int vb = VerticesPerStroke * k;
                var dst = ix.Slice(IndicesPerStroke * k, IndicesPerStroke);
                // Indices count from the stroke's own first vertex: for k = 1, vb is 8 and 0, 1, 2
                // become 8, 9, 10.
                for (int j = 0; j < IndicesPerStroke; j++) dst[j] = vb + QuadStripIndices[j];
            }
            mesh.SetVertices(v);
            mesh.SetUVs(tc);
            mesh.SetTriangles(ix);
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(vertices);
            ArrayPool<Vector2>.Shared.Return(uv);
            ArrayPool<int>.Shared.Return(indices);
        }
    }

    private static void WriteStroke(in DrawSegment s, Span<Vector3> v)
    {
        float w = s.HalfWidth;
        // With unit vectors, p1 (0,0), p2 (10,0), direction (1,0), normal (0,1) and half width 2,
        // the strip spans x -2 to 12 and y -2 to 2.
        var d = s.direction * w;
        var n = s.normal * w;
        v[0] = new Vector3(s.p1 - d - n, 0f);
        v[1] = new Vector3(s.p1 - d + n, 0f);
        v[2] = new Vector3(s.p1 - n, 0f);
        v[3] = new Vector3(s.p1 + n, 0f);
        v[4] = new Vector3(s.p2 - n, 0f);
        v[5] = new Vector3(s.p2 + n, 0f);
        v[6] = new Vector3(s.p2 + d - n, 0f);
        v[7] = new Vector3(s.p2 + d + n, 0f);
    }
}
