using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Colour;

/// <summary>
/// A 2D boundary made of closed paths, used to keep the pencil inside a colour area. A point is
/// inside when it lies inside any path: an area's contours are all filled, none is a hole.
/// </summary>
public sealed class PolygonCollider2D : Component
{
    private Vector2[][] paths = [];

    public int PathCount
    {
        get => paths.Length;
        set
        {
            int n = Math.Max(0, value);
            if (n == paths.Length) return;
            var next = new Vector2[n][];
            for (int i = 0; i < n; i++) next[i] = i < paths.Length ? paths[i] : [];
            paths = next;
        }
    }

    public Vector2[] GetPath(int index) => (Vector2[])paths[index].Clone();

    /// <summary>Path points in the object's local space, without a repeated closing point.</summary>
    public void SetPath(int index, ReadOnlySpan<Vector2> points)
    {
        if ((uint)index >= (uint)paths.Length) throw new ArgumentOutOfRangeException(nameof(index), $"Path {index} of {paths.Length}.");
        paths[index] = points.ToArray();
    }

    /// <summary>True when the world point lies inside any path (a point on an edge counts as inside).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var p = ToLocal(worldPoint);
        foreach (var path in paths)
        {
            if (path.Length >= 3 && (Contains(path, p) || DistanceToPath(path, p) <= 1e-5f)) return true;
        }
        return false;
    }

    /// <summary>The world point itself when it is inside, otherwise the nearest point on the boundary.</summary>
    public Vector2 ClosestPoint(Vector2 worldPoint)
    {
        if (paths.Length == 0 || OverlapPoint(worldPoint)) return worldPoint;
        var p = ToLocal(worldPoint);
        var best = p;
        float bestDistance = float.MaxValue;
        foreach (var path in paths)
        {
            int n = path.Length;
            for (int i = 0; i < n; i++)
            {
                var q = ClosestOnSegment(p, path[i], path[(i + 1) % n]);
                float d = Vector2.DistanceSquared(p, q);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = q;
                }
            }
        }
        return bestDistance == float.MaxValue ? worldPoint : ToWorld(best);
    }

    private Vector2 ToLocal(Vector2 world) => Transform.InverseTransformPoint(new Vector3(world, 0f)).Xy();

    private Vector2 ToWorld(Vector2 local) => Transform.TransformPoint(new Vector3(local, 0f)).Xy();

    private static bool Contains(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float DistanceToPath(Vector2[] path, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < path.Length; i++) best = MathF.Min(best, Vector2.Distance(p, ClosestOnSegment(p, path[i], path[(i + 1) % path.Length])));
        return best;
    }

    internal static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 0f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }
}
