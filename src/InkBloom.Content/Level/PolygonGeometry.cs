using System.Numerics;

namespace InkBloom.Level;

/// <summary>
/// Plane polygon checks shared by the level checker and the picture tool. Polygons are point
/// lists in world space (y up) without a repeated closing point.
/// </summary>
public static class PolygonGeometry
{
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Shoelace area: positive for counter-clockwise, negative for clockwise (y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        double sum = 0;
        for (int i = 0, n = polygon.Count; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return (float)(sum * 0.5);
    }

    public static bool IsClockwise(IReadOnlyList<Vector2> polygon) => SignedArea(polygon) < 0f;

    /// <summary>
    /// Ear clipping the way the colour areas do it: clockwise input, a walking corner, a budget of
    /// 7·n steps. Appends indices to <paramref name="triangles"/>; a polygon that is not simple or
    /// not clockwise may come out incomplete. Returns the number of triangles appended.
    /// </summary>
    public static int EarClip(IReadOnlyList<Vector2> v, List<int> triangles)
    {
        int n = v.Count;
        if (n < 3) return 0;
        if (n == 3)
        {
            triangles.Add(0);
            triangles.Add(1);
            triangles.Add(2);
            return 1;
        }
        var removed = new bool[n];
        int remaining = n;
        int a = 0, b = 1, c = 2;
        int made = 0;
        for (int budget = 7 * n; ; budget--)
        {
            bool ear = TriangleIsClockwise(v[a], v[b], v[c]);
            if (ear)
            {
                for (int k = 0; k < n; k++)
                {
                    if (removed[k] || k == a || k == b || k == c) continue;
                    if (TriangleContainsPoint(v[a], v[b], v[c], v[k]))
                    {
                        ear = false;
                        break;
                    }
                }
            }
            if (ear)
            {
                triangles.Add(a);
                triangles.Add(b);
                triangles.Add(c);
                made++;
                if (remaining == 3) break;
                removed[b] = true;
                remaining--;
                b = c;
                c = Next(removed, c);
            }
            else
            {
                a = b;
                b = c;
                c = Next(removed, c);
            }
            if (budget == 0) break;
        }
        return made;
    }

    /// <summary>True when ear clipping yields all n − 2 triangles.</summary>
    public static bool TriangulatesCompletely(IReadOnlyList<Vector2> polygon)
        => polygon.Count >= 3 && EarClip(polygon, new List<int>(3 * polygon.Count)) == polygon.Count - 2;

    private static int Next(bool[] removed, int from)
    {
        int n = removed.Length;
        int i = from;
        do
        {
            i = i + 1 == n ? 0 : i + 1;
        }
        while (removed[i] && i != from);
        return i;
    }

    public static bool TriangleIsClockwise(Vector2 a, Vector2 b, Vector2 c) => Cross(b - a, c - a) <= 0f;

    /// <summary>Strictly inside; a point on an edge is outside.</summary>
    public static bool TriangleContainsPoint(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        float d1 = Cross(c - b, p - b);
        float d2 = Cross(b - a, p - a);
        float d3 = Cross(a - c, p - c);
        return (d1 > 0f && d2 > 0f && d3 > 0f) || (d1 < 0f && d2 < 0f && d3 < 0f);
    }

    /// <summary>Even-odd point test.</summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, n = polygon.Count, j = n - 1; i < n; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Index of the first contour holding <paramref name="p"/> (even-odd), or −1.</summary>
    public static int ContourAt(IReadOnlyList<Vector2[]> contours, Vector2 p)
    {
        for (int i = 0; i < contours.Count; i++)
        {
            if (Contains(contours[i], p)) return i;
        }
        return -1;
    }

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    public static float DistanceToBoundary(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, n = polygon.Count; i < n; i++)
        {
            best = MathF.Min(best, DistanceToSegment(p, polygon[i], polygon[(i + 1) % n]));
        }
        return best;
    }

    /// <summary>
    /// First pair of edges that cross or touch without being neighbours, as edge start indices;
    /// null for a simple polygon. Edge i runs from point i to point i + 1.
    /// </summary>
    public static (int First, int Second)? FindSelfIntersection(IReadOnlyList<Vector2> polygon)
    {
        int n = polygon.Count;
        if (n < 4) return null;
        var minX = new float[n];
        var maxX = new float[n];
        var minY = new float[n];
        var maxY = new float[n];
        for (int i = 0; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            minX[i] = MathF.Min(a.X, b.X);
            maxX[i] = MathF.Max(a.X, b.X);
            minY[i] = MathF.Min(a.Y, b.Y);
            maxY[i] = MathF.Max(a.Y, b.Y);
        }
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // neighbours across the closing point
                if (maxX[i] < minX[j] || maxX[j] < minX[i] || maxY[i] < minY[j] || maxY[j] < minY[i]) continue;
                if (SegmentsIntersect(polygon[i], polygon[(i + 1) % n], polygon[j], polygon[(j + 1) % n])) return (i, j);
            }
        }
        return null;
    }

    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1);
        float d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1);
        float d4 = Cross(p2 - p1, q2 - p1);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2))
            || (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
        => p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);
}

/// <summary>
/// A set of contours cut into rows one unit high, so that an inside test looks only at the edges
/// near the point's height: many points against large contours stay fast.
/// </summary>
public sealed class ContourIndex
{
    private readonly float top;
    private readonly int rowCount;

    // Edges by row, packed: the edges of row r are entries rowStart[r] .. rowStart[r + 1] − 1,
    // grouped by contour in contour order.
    private readonly int[] rowStart;
    private readonly int[] edgeContour;
    private readonly Vector4[] edgeEnds; // (next.X, next.Y, this.X, this.Y): the edge from point i to point i + 1

    public ContourIndex(IReadOnlyList<Vector2[]> contours)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var c in contours)
        {
            foreach (var p in c)
            {
                min = MathF.Min(min, p.Y);
                max = MathF.Max(max, p.Y);
            }
        }
        top = min <= max ? MathF.Floor(min) : 0f;
        rowCount = min <= max ? (int)Math.Min(1_000_000, MathF.Floor(max) - top + 1) : 0;
        rowStart = new int[rowCount + 1];
        // First pass counts the entries of each row, the second places them.
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 0 ? null : (int[])rowStart.Clone();
            for (int c = 0; c < contours.Count; c++)
            {
                var poly = contours[c];
                for (int i = 0, n = poly.Length; i < n; i++)
                {
                    var a = poly[i];
                    var b = poly[(i + 1) % n];
                    int from = Math.Max(0, Row(MathF.Min(a.Y, b.Y))), to = Math.Min(rowCount - 1, Row(MathF.Max(a.Y, b.Y)));
                    for (int r = from; r <= to; r++)
                    {
                        if (fill is null)
                        {
                            rowStart[r + 1]++;
                            continue;
                        }
                        int slot = fill[r]++;
                        edgeContour![slot] = c;
                        edgeEnds![slot] = new Vector4(b.X, b.Y, a.X, a.Y);
                    }
                }
            }
            if (pass == 0)
            {
                for (int r = 0; r < rowCount; r++) rowStart[r + 1] += rowStart[r];
                edgeContour = new int[rowStart[rowCount]];
                edgeEnds = new Vector4[rowStart[rowCount]];
            }
        }
        edgeContour ??= [];
        edgeEnds ??= [];
    }

    private int Row(float y) => (int)Math.Clamp(MathF.Floor(y) - top, -1f, rowCount);

    /// <summary>Whether an edge passes closer than <paramref name="r"/> to <paramref name="p"/>.</summary>
    public bool NearEdge(Vector2 p, float r)
    {
        int from = Math.Max(0, Row(p.Y - r)), to = Math.Min(rowCount - 1, Row(p.Y + r));
        if (from > to) return false;
        for (int e = rowStart[from]; e < rowStart[to + 1]; e++)
        {
            var ends = edgeEnds[e];
            if (PolygonGeometry.DistanceToSegment(p, new Vector2(ends.Z, ends.W), new Vector2(ends.X, ends.Y)) < r) return true;
        }
        return false;
    }

    /// <summary>Index of the first contour holding <paramref name="p"/> (even-odd), or −1.</summary>
    public int ContourAt(Vector2 p)
    {
        int r = Row(p.Y);
        if (r < 0 || r >= rowCount) return -1;
        int best = -1;
        int current = -1;
        bool inside = false;
        for (int e = rowStart[r]; e < rowStart[r + 1]; e++)
        {
            int c = edgeContour[e];
            if (c != current)
            {
                if (inside && (best < 0 || current < best)) best = current;
                current = c;
                inside = false;
            }
            var ends = edgeEnds[e];
            float ax = ends.X, ay = ends.Y, bx = ends.Z, by = ends.W;
            if ((ay > p.Y) != (by > p.Y) && p.X < (bx - ax) * (p.Y - ay) / (by - ay) + ax) inside = !inside;
        }
        if (inside && (best < 0 || current < best)) best = current;
        return best;
    }
}
