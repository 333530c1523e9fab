using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Drawing;

/// <summary>
/// Lays a row of evenly spaced square dots along a polyline: the guide that shows the player
/// where the pencil is about to run.
/// </summary>
public sealed class DotLineGenerator : Component
{
    public float radius = 2f;

    /// <summary>The shared spacing of every outline's dots, world units.</summary>
    public const float DefaultPadding = 8f;

    /// <summary>Target spacing; the owning line piece reads it to choose the dot count unless its outline gives its own.</summary>
    public float padding = DefaultPadding;

    public void Generate(Vector2[] points, int count, float padding)
    {
        var mesh = new Mesh { Name = "Dots" };
        var holder = GetComponent<MeshRenderer>();
        if (holder is null)
        {
            holder = GameObject.AddComponent<MeshRenderer>();
            Log.Warning($"DotLineGenerator on \"{Name}\" had no mesh renderer; one was added.");
        }
        holder.Mesh = mesh;
        Fill(mesh, points, count, padding, radius);
    }

    /// <summary>Fills <paramref name="mesh"/> with <paramref name="count"/> dot quads; quads no dot reached stay degenerate at the origin.</summary>
    public static void Fill(Mesh mesh, Vector2[] points, int count, float spacing, float radius)
    {
        count = Math.Max(0, count);
        var vertices = new Vector3[4 * count];
        var uv = new Vector2[4 * count];
        var triangles = new int[6 * count];
        var centres = new Vector2[count];
        int emitted = PlaceCentres(points, count, spacing, centres);
        for (int j = 0; j < emitted; j++) EmitDot(vertices, uv, triangles, j, centres[j], radius);
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetUVs(uv);
        mesh.SetTriangles(triangles);
    }

    /// <summary>
    /// Centres of up to <paramref name="count"/> dots <paramref name="spacing"/> apart along the
    /// polyline, the first one spacing in from the start; returns how many were placed.
    /// </summary>
    public static int PlaceCentres(Vector2[] points, int count, float spacing, Span<Vector2> centres)
    {
        count = Math.Min(count, centres.Length);
        if (points.Length == 0 || count <= 0) return 0;
        if (!(spacing > 0f) || float.IsPositiveInfinity(spacing) || points.Length < 2)
        {
            // No usable spacing (a piece whose points all coincide gets 0): the walk would never
            // move, so the row is a single dot on the last point.
            centres[0] = points[^1];
            return 1;
        }
        return Walk(points, count, spacing, centres);
    }

    private static int Walk(Vector2[] points, int count, float s, Span<Vector2> centres)
    {
        int n = points.Length;
        var start = points[0];
        var dir = MathUtil.UnitOrZero(points[1] - points[0]);
        float h = 0f;
        float rem = Vector2.Distance(points[0], points[1]);
        int k = 1;
        int emitted = 0;
        // Dots past the count would not be emitted anyway, so the walk stops with the last one.
        // That also bounds it when h + s no longer changes h in float arithmetic.
        while (emitted < count)
        {
            Vector2 centre;
            bool final = false;
            if (rem >= s)
            {
                h += s;
                rem -= s;
                centre = start + dir * h;
            }
            else
            {
                float need = s - rem;
                bool placed = false;
                centre = points[n - 1];
                while (k < n - 1)
                {
                    k++;
                    start = points[k - 1];
                    float len = Vector2.Distance(start, points[k]);
                    if (need <= len)
                    {
                        dir = MathUtil.UnitOrZero(points[k] - start);
                        h = need;
                        rem = len - need;
                        centre = start + dir * h;
                        placed = true;
                        break;
                    }
                    need -= len;
                }
                final = !placed;
            }
            centres[emitted++] = centre;
            if (final) break;
        }
        return emitted;
    }

    private static void EmitDot(Vector3[] vertices, Vector2[] uv, int[] triangles, int j, Vector2 c, float r)
    {
        int v = 4 * j;
        vertices[v] = new Vector3(c.X - r, c.Y - r, 0f);
        vertices[v + 1] = new Vector3(c.X - r, c.Y + r, 0f);
        vertices[v + 2] = new Vector3(c.X + r, c.Y - r, 0f);
        vertices[v + 3] = new Vector3(c.X + r, c.Y + r, 0f);
        uv[v] = new Vector2(0f, 0f);
        uv[v + 1] = new Vector2(0f, 1f);
        uv[v + 2] = new Vector2(1f, 0f);
        uv[v + 3] = new Vector2(1f, 1f);
        int t = 6 * j;
        triangles[t] = v;
        triangles[t + 1] = v + 1;
        triangles[t + 2] = v + 2;
        triangles[t + 3] = v + 2;
        triangles[t + 4] = v + 1;
        triangles[t + 5] = v + 3;
    }
}
