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
    public const float DefaultPadding = DotPlacement.DefaultPadding;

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

    /// <summary>Centres of up to <paramref name="count"/> dots along the polyline (see <see cref="DotPlacement.PlaceCentres"/>).</summary>
    public static int PlaceCentres(Vector2[] points, int count, float spacing, Span<Vector2> centres)
        => DotPlacement.PlaceCentres(points, count, spacing, centres);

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
