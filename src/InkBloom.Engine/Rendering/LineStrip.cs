using System.Numerics;
using System.Runtime.InteropServices;

namespace InkBloom.Engine;

/// <summary>
/// Builds the triangles of a line strip: one quad per segment and a round fan on the outside of
/// every bend, so thick lines have no notches. Texture u runs from 0 at the first point to 1 at
/// the last by length (a fan takes the u of its corner); v runs from 0 on the right edge to 1 on
/// the left, 0.5 along the middle. Each normal is the unit way out of the line at that vertex (zero
/// at the centre of a fan), so a shader can widen the strip a little and smooth its edges itself.
/// </summary>
public static class LineStrip
{
    /// <summary>Largest angle one fan triangle of a round join covers.</summary>
    private const float JoinStep = MathF.PI / 8f;

    // One run's reused buffers, so rebuilding a strip allocates nothing once warm.
    private sealed class Scratch
    {
        public readonly List<Vector3> points = new(64);
        public readonly List<Vector3> vertices = new(256);
        public readonly List<Vector2> uvs = new(256);
        public readonly List<Color> colors = new(256);
        public readonly List<Vector3> normals = new(256);
        public readonly List<int> indices = new(512);
    }

    /// <summary>Rebuilds <paramref name="mesh"/>; fewer than two distinct points give an empty mesh.</summary>
    public static void Build(Mesh mesh, ReadOnlySpan<Vector3> source, float width, Color color, bool loop)
    {
        var scratch = EngineContext.Current.Get<Scratch>();
        var pts = scratch.points;
        var vs = scratch.vertices;
        var uv = scratch.uvs;
        var cs = scratch.colors;
        var ns = scratch.normals;
        var ix = scratch.indices;
        pts.Clear();
        vs.Clear();
        uv.Clear();
        cs.Clear();
        ns.Clear();
        ix.Clear();

        foreach (var p in source)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            if (pts.Count == 0 || Vector2.DistanceSquared(Xy(pts[^1]), Xy(p)) > 1e-12f) pts.Add(p);
        }
        if (loop && pts.Count > 2 && Vector2.DistanceSquared(Xy(pts[0]), Xy(pts[^1])) > 1e-12f) pts.Add(pts[0]);
        else if (loop && pts.Count > 2) pts[^1] = pts[0];
        mesh.Clear();
        if (pts.Count < 2 || !(width > 0f) || !float.IsFinite(width)) return;

        float total = 0f;
        for (int i = 1; i < pts.Count; i++) total += Vector2.Distance(Xy(pts[i - 1]), Xy(pts[i]));
        float half = width * 0.5f;
        float along = 0f;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            float length = Vector2.Distance(Xy(a), Xy(b));
            float u0 = total > 0f ? along / total : 0f;
            along += length;
            float u1 = total > 0f ? along / total : 0f;
            if (i + 1 == pts.Count - 1) u1 = 1f;
            var unit = Normal(a, b);
            var n = unit * half;
            int v0 = vs.Count;
            var right = new Vector3(-unit, 0f);
            var left = new Vector3(unit, 0f);
            // Each end has its middle point too, so a join's fan meets the segment along whole
            // edges: a fan corner halfway along an edge leaves pixel cracks without multisampling.
            Add(vs, uv, cs, ns, a - N3(n), new Vector2(u0, 0f), color, right);
            Add(vs, uv, cs, ns, a, new Vector2(u0, 0.5f), color, Vector3.Zero);
            Add(vs, uv, cs, ns, a + N3(n), new Vector2(u0, 1f), color, left);
            Add(vs, uv, cs, ns, b - N3(n), new Vector2(u1, 0f), color, right);
            Add(vs, uv, cs, ns, b, new Vector2(u1, 0.5f), color, Vector3.Zero);
            Add(vs, uv, cs, ns, b + N3(n), new Vector2(u1, 1f), color, left);
            Tri(ix, v0, v0 + 3, v0 + 1);
            Tri(ix, v0 + 1, v0 + 3, v0 + 4);
            Tri(ix, v0 + 1, v0 + 4, v0 + 2);
            Tri(ix, v0 + 2, v0 + 4, v0 + 5);

            bool hasNext = i + 2 < pts.Count;
            bool closes = loop && i + 2 == pts.Count && pts.Count > 3;
            if (hasNext) Join(scratch, pts[i], pts[i + 1], pts[i + 2], u1, half, color);
            else if (closes) Join(scratch, pts[i], pts[i + 1], pts[1], 1f, half, color);
        }

        mesh.SetVertices(CollectionsMarshal.AsSpan(vs));
        mesh.SetUVs(CollectionsMarshal.AsSpan(uv));
        mesh.SetColors(CollectionsMarshal.AsSpan(cs));
        mesh.SetNormals(CollectionsMarshal.AsSpan(ns));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(ix));
    }

    /// <summary>The fan that fills the outside of the bend at <paramref name="b"/>.</summary>
    private static void Join(Scratch scratch, Vector3 a, Vector3 b, Vector3 c, float u, float half, Color color)
    {
        var vs = scratch.vertices;
        var uv = scratch.uvs;
        var cs = scratch.colors;
        var ns = scratch.normals;
        var ix = scratch.indices;
        var n0 = Normal(a, b);
        var n1 = Normal(b, c);
        var d0 = Xy(b) - Xy(a);
        var d1 = Xy(c) - Xy(b);
        float cross = d0.X * d1.Y - d0.Y * d1.X;
        if (MathF.Abs(cross) < 1e-12f && Vector2.Dot(d0, d1) > 0f) return;
        // A left turn opens the right side (−normal), a right turn the left side.
        float side = cross > 0f ? -1f : 1f;
        var from = n0 * side;
        var to = n1 * side;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(from, to), -1f, 1f));
        if (cross == 0f) angle = MathF.PI;
        int steps = Math.Max(1, (int)MathF.Ceiling(angle / JoinStep));
        float start = MathF.Atan2(from.Y, from.X);
        float sweep = cross > 0f ? angle : -angle;
        float v = side < 0f ? 0f : 1f;
        int centre = vs.Count;
        Add(vs, uv, cs, ns, b, new Vector2(u, 0.5f), color, Vector3.Zero);
        for (int k = 0; k <= steps; k++)
        {
            float t = start + sweep * k / steps;
            // The first and last corners are the segments' own, to the last bit.
            var way = k == 0 ? from : k == steps ? to : new Vector2(MathF.Cos(t), MathF.Sin(t));
            Add(vs, uv, cs, ns, b + N3(way * half), new Vector2(u, v), color, new Vector3(way, 0f));
            if (k > 0) Tri(ix, centre, centre + k, centre + k + 1);
        }
    }

    private static void Add(List<Vector3> vs, List<Vector2> uv, List<Color> cs, List<Vector3> ns, Vector3 p, Vector2 t, Color c, Vector3 n)
    {
        vs.Add(p);
        uv.Add(t);
        cs.Add(c);
        ns.Add(n);
    }

    private static void Tri(List<int> ix, int a, int b, int c)
    {
        ix.Add(a);
        ix.Add(b);
        ix.Add(c);
    }

    private static Vector2 Normal(Vector3 a, Vector3 b)
    {
        var d = Xy(b) - Xy(a);
        float len = d.Length();
        return len > 0f ? new Vector2(-d.Y, d.X) / len : new Vector2(0f, 1f);
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    private static Vector3 N3(Vector2 v) => new(v.X, v.Y, 0f);
}
