using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Drawing;

/// <summary>
/// Authoring helper: wraps a polyline in a closed ribbon with mitred joins whose u coordinate
/// carries the distance along the line, scaled so it runs to a whole number around the ring.
/// </summary>
public sealed class LineGenerator : Component
{
    /// <summary>
    /// Longest mitre as a multiple of the width (the usual vector-art limit). Below about a 151°
    /// turn the mitre is exact; sharper turns are cut short instead of spiking off to infinity.
    /// </summary>
    public const float MitreLimit = 4f;

    public Vector2[] points = [];

    public void Generate()
    {
        var mesh = new Mesh { Name = "Line" };
        var holder = GetComponent<MeshRenderer>();
        if (holder is null)
        {
            holder = GameObject.AddComponent<MeshRenderer>();
            Log.Warning($"LineGenerator on \"{Name}\" had no mesh renderer; one was added.");
        }
        holder.Mesh = mesh;
        float totalLength = 0f;
        CreateLineMeshFromPoints(mesh, points, 2f, ref totalLength);
    }

    public static Mesh CreateLineMeshFromPoints(Mesh mesh, Vector2[] points, float width, ref float totalLength)
    {
        mesh.Clear();
        int n = points.Length;
        if (n < 2)
        {
            Log.Warning($"A line ribbon needs at least 2 points, got {n}; the mesh is left empty.");
            totalLength = 0f;
            return mesh;
        }
        var vertices = new Vector3[2 * n + 2];
        var uv = new Vector2[2 * n + 2];
        var triangles = new int[6 * n];
        var dist = new float[n];

        for (int i = 1; i < n; i++) dist[i] = dist[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        float raw = dist[n - 1] + Vector2.Distance(points[n - 1], points[0]);
        int rounded = (int)Math.Round((double)raw, MidpointRounding.ToEven);
        // A ring of no length has no scale; every u is then 0.
        float m = raw > 0f ? rounded / raw : 0f;
        totalLength = raw * m;

        for (int j = 0; j < n; j++)
        {
            var p = points[j];
            // A repeated point takes its directions from the nearest distinct neighbours, so both
            // copies of a doubled corner get the corner's mitre.
            var inDir = MathUtil.UnitOrZero(p - DistinctNeighbour(points, j, -1));
            var outDir = MathUtil.UnitOrZero(DistinctNeighbour(points, j, 1) - p);
            var t = MathUtil.UnitOrZero(inDir + outDir);
            // Turning straight back: square the ribbon off across the incoming line.
            if (t == Vector2.Zero) t = inDir;
            var normal = new Vector2(-t.Y, t.X);
            float cos = Vector2.Dot(inDir, t);
            float offset = width / MathF.Max(cos, 1f / MitreLimit);

            vertices[2 * j] = new Vector3(p - normal * offset, 0f);
            vertices[2 * j + 1] = new Vector3(p + normal * offset, 0f);
            float u = m * dist[j];
            uv[2 * j] = new Vector2(u, 0f);
            uv[2 * j + 1] = new Vector2(u, 1f);
            int k = 6 * j;
            triangles[k] = 2 * j;
            triangles[k + 1] = 2 * j + 1;
            triangles[k + 2] = 2 * j + 2;
            triangles[k + 3] = 2 * j + 2;
            triangles[k + 4] = 2 * j + 1;
            triangles[k + 5] = 2 * j + 3;
        }
        vertices[2 * n] = vertices[0];
        vertices[2 * n + 1] = vertices[1];
        uv[2 * n] = new Vector2(totalLength, 0f);
        uv[2 * n + 1] = new Vector2(totalLength, 1f);

        mesh.SetVertices(vertices);
        mesh.SetUVs(uv);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    /// <summary>The first point, walking round the ring from <paramref name="j"/>, that is not on top of it.</summary>
    private static Vector2 DistinctNeighbour(Vector2[] points, int j, int step)
    {
        int n = points.Length;
        var p = points[j];
        for (int k = 1; k < n; k++)
        {
            var q = points[((j + step * k) % n + n) % n];
            if (Vector2.Distance(p, q) > 0.00001f) return q;
        }
        return p;
    }
}
