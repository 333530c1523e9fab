using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;

namespace InkBloom.Level.Authoring;

/// <summary>
/// Polygon work for pictures nobody prepared: contours that cross themselves split into simple
/// loops, the outline of a wide stroke, and contours cut or thinned until the game may sample them.
/// </summary>
public static class ContourRepair
{
    /// <summary>Loops one contour may be split into; past it the rest is kept as it is.</summary>
    public const int MaxLoops = 512;

    /// <summary>How far a thinned contour may stray from the drawn one, world units.</summary>
    public const float DetectTolerance = 0.1f;

    /// <summary>
    /// A contour's simple loops: one loop when it crosses nowhere, otherwise it is cut at each
    /// crossing into closed loops that each turn one way. Together they cover what the contour's
    /// winding covers (a star drawn in one stroke: its tips and its middle); loops may overlap,
    /// which paints the same ground twice in one colour. Where a contour winds both ways over the
    /// same ground (rare), and for the even-odd rule's empty middle, the loops cover a little more
    /// than a renderer fills.
    /// </summary>
    public static List<Vector2[]> SplitCrossings(Vector2[] polygon)
    {
        var thin = Thin(polygon, DetectTolerance);
        if (thin.Length < 4 || PolygonGeometry.FindSelfIntersection(thin) is null) return [polygon];
        var loops = new List<Vector2[]>();
        var work = new Stack<Vector2[]>();
        work.Push(thin);
        while (work.Count > 0)
        {
            var p = WithoutRepeats(work.Pop());
            if (p.Length < 3) continue;
            if (loops.Count + work.Count >= MaxLoops || Crossing(p) is not var (i, j, x))
            {
                if (MathF.Abs(PolygonGeometry.SignedArea(p)) > 1e-3f) loops.Add(p);
                continue;
            }
            var a = new List<Vector2> { x };
            for (int k = i + 1; k <= j; k++) a.Add(p[k]);
            var b = new List<Vector2> { x };
            for (int k = j + 1; k < p.Length; k++) b.Add(p[k]);
            for (int k = 0; k <= i; k++) b.Add(p[k]);
            work.Push([.. a]);
            work.Push([.. b]);
        }
        return loops;
    }

    /// <summary>Cells across the longest side of a contour traced by <see cref="FilledOutlines"/>, at most.</summary>
    public const int MaxCells = 640;

    /// <summary>
    /// The ground a contour that crosses itself fills by its rule (non-zero or even-odd), as simple
    /// outlines: outer ones counter-clockwise and holes clockwise (y up). Found on a grid of
    /// <paramref name="cell"/> units (coarser for a large contour), the outline of the filled cells
    /// thinned within a cell, so thin spikes a renderer barely shows stay thin.
    /// </summary>
    public static List<Vector2[]> FilledOutlines(Vector2[] polygon, bool evenOdd, float cell)
    {
        var p = Thin(polygon, DetectTolerance);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in p)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        cell = MathF.Max(cell, MathF.Max(max.X - min.X, max.Y - min.Y) / MaxCells);
        min -= new Vector2(cell);
        int w = (int)MathF.Ceiling((max.X - min.X) / cell) + 2, h = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 2;
        var filled = new bool[w * h];
        var crossings = new List<(float X, int Dir)>();
        for (int row = 0; row < h; row++)
        {
            float y = min.Y + (row + 0.5f) * cell;
            crossings.Clear();
            for (int k = 0; k < p.Length; k++)
            {
                var a = p[k];
                var b = p[(k + 1) % p.Length];
                if ((a.Y <= y) == (b.Y <= y)) continue;
                crossings.Add((a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X), b.Y > a.Y ? 1 : -1));
            }
            crossings.Sort((u, v) => u.X.CompareTo(v.X));
            int winding = 0;
            for (int k = 0; k + 1 < crossings.Count; k++)
            {
                winding += crossings[k].Dir;
                bool inside = evenOdd ? (k + 1) % 2 == 1 : winding != 0;
                if (!inside) continue;
                int from = Math.Max(0, (int)MathF.Ceiling((crossings[k].X - min.X) / cell - 0.5f));
                int to = Math.Min(w - 1, (int)MathF.Floor((crossings[k + 1].X - min.X) / cell - 0.5f));
                for (int col = from; col <= to; col++) filled[row * w + col] = true;
            }
        }
        return Trace(filled, w, h, min, cell);
    }

    /// <summary>
    /// The outlines of the filled cells: each cell side with a filled cell on its left (y up)
    /// and an empty one on its right, linked corner to corner into loops.
    /// </summary>
    private static List<Vector2[]> Trace(bool[] filled, int w, int h, Vector2 origin, float cell)
    {
        bool At(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && filled[y * w + x];
        // Sides leaving each grid corner (corner (x, y) is the lower left of cell (x, y)).
        var next = new Dictionary<long, List<long>>();
        long Key(int x, int y) => (long)y * (w + 1) + x;
        void Side(int x0, int y0, int x1, int y1)
        {
            long k = Key(x0, y0);
            if (!next.TryGetValue(k, out var list)) next[k] = list = new List<long>(1);
            list.Add(Key(x1, y1));
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (!At(x, y)) continue;
                if (!At(x, y - 1)) Side(x, y, x + 1, y);
                if (!At(x + 1, y)) Side(x + 1, y, x + 1, y + 1);
                if (!At(x, y + 1)) Side(x + 1, y + 1, x, y + 1);
                if (!At(x - 1, y)) Side(x, y + 1, x, y);
            }
        }
        var loops = new List<Vector2[]>();
        Vector2 Point(long k) => origin + new Vector2(k % (w + 1), k / (w + 1)) * cell;
        while (next.Count > 0)
        {
            var (start, _) = next.First();
            var loop = new List<Vector2>();
            long at = start;
            long from = -1;
            while (next.TryGetValue(at, out var outs) && outs.Count > 0)
            {
                // Where two loops touch at a corner, keep each on its own side: turn left.
                int pick = 0;
                if (outs.Count > 1 && from >= 0)
                {
                    var came = Point(at) - Point(from);
                    float best = float.MinValue;
                    for (int k = 0; k < outs.Count; k++)
                    {
                        float turn = PolygonGeometry.Cross(came, Point(outs[k]) - Point(at));
                        if (turn > best)
                        {
                            best = turn;
                            pick = k;
                        }
                    }
                }
                long to = outs[pick];
                outs.RemoveAt(pick);
                if (outs.Count == 0) next.Remove(at);
                loop.Add(Point(at));
                from = at;
                at = to;
                if (at == start) break;
            }
            var thin = loop.Count >= 4 ? Thin([.. loop], cell * 0.75f) : [.. loop];
            if (thin.Length >= 3 && MathF.Abs(PolygonGeometry.SignedArea(thin)) > cell * cell) loops.Add(thin);
        }
        return loops;
    }

    /// <summary>The first crossing of two edges that are not neighbours: their start indices and the point.</summary>
    private static (int I, int J, Vector2 X)? Crossing(Vector2[] p)
    {
        if (PolygonGeometry.FindSelfIntersection(p) is not var (i, j)) return null;
        int n = p.Length;
        var a = p[i];
        var b = p[(i + 1) % n];
        var c = p[j];
        var d = p[(j + 1) % n];
        float den = PolygonGeometry.Cross(b - a, d - c);
        Vector2 x;
        if (MathF.Abs(den) > 1e-9f)
        {
            float t = PolygonGeometry.Cross(c - a, d - c) / den;
            x = a + (b - a) * Math.Clamp(t, 0f, 1f);
        }
        else
        {
            // Edges along one line: they meet where one's end lies on the other.
            x = PolygonGeometry.DistanceToSegment(c, a, b) < 1e-4f ? c : PolygonGeometry.DistanceToSegment(b, c, d) < 1e-4f ? b : (b + c) / 2f;
        }
        return (i, j, x);
    }

    /// <summary>A point inside a simple polygon: beside the middle of one of its edges, the first that works of the longest few.</summary>
    public static Vector2 Inside(IReadOnlyList<Vector2> polygon)
    {
        int n = polygon.Count;
        float sign = PolygonGeometry.SignedArea(polygon) > 0f ? 1f : -1f;
        var order = Enumerable.Range(0, n).OrderByDescending(i => Vector2.DistanceSquared(polygon[i], polygon[(i + 1) % n])).Take(8);
        Vector2 first = polygon[0];
        bool any = false;
        foreach (int i in order)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % n];
            var d = MathUtil.UnitOrZero(b - a);
            float step = MathF.Min(0.05f, Vector2.Distance(a, b) * 0.1f);
            var probe = (a + b) / 2f + new Vector2(-d.Y, d.X) * sign * step;
            if (!any)
            {
                first = probe;
                any = true;
            }
            if (PolygonGeometry.Contains(polygon, probe)) return probe;
        }
        return first;
    }

    /// <summary>The polygon thinned to what its shape needs within <paramref name="tolerance"/> (closed: its first point stays).</summary>
    public static Vector2[] Thin(Vector2[] polygon, float tolerance)
    {
        if (polygon.Length < 4) return polygon;
        var ring = new List<Vector2>(polygon) { polygon[0] };
        var simple = LineSimplify.Simplify(ring, tolerance);
        if (simple.Count > 1 && Vector2.DistanceSquared(simple[0], simple[^1]) < 1e-10f) simple.RemoveAt(simple.Count - 1);
        return simple.Count >= 3 ? [.. simple] : polygon;
    }

    private static Vector2[] WithoutRepeats(Vector2[] p)
    {
        var r = new List<Vector2>(p.Length);
        foreach (var v in p)
        {
            if (r.Count == 0 || Vector2.DistanceSquared(r[^1], v) > 1e-10f) r.Add(v);
        }
        while (r.Count > 1 && Vector2.DistanceSquared(r[0], r[^1]) <= 1e-10f) r.RemoveAt(r.Count - 1);
        return [.. r];
    }

    /// <summary>
    /// The outline of a stroke of <paramref name="width"/> along a polyline: for a closed line the
    /// ring between its two sides (the inner side left out when the stroke fills the middle), for
    /// an open one the band with flat ends. The polygons are simple, to be filled even-odd.
    /// </summary>
    public static List<Vector2[]> StrokeOutline(IReadOnlyList<Vector2> line, bool closed, float width)
    {
        var points = new List<Vector2>(line.Count);
        foreach (var v in line)
        {
            if (points.Count == 0 || Vector2.DistanceSquared(points[^1], v) > 1e-8f) points.Add(v);
        }
        if (closed && points.Count > 2 && Vector2.DistanceSquared(points[0], points[^1]) < 1e-6f) points.RemoveAt(points.Count - 1);
        points = LineSimplify.Simplify(closed ? [.. points, points[0]] : points, 0.1f);
        if (closed && points.Count > 2) points.RemoveAt(points.Count - 1);
        if (points.Count < 2) return [];
        float h = width / 2f;
        if (!closed)
        {
            var left = Offset(points, false, h);
            var right = Offset(points, false, -h);
            var band = new List<Vector2>(left);
            for (int i = right.Length - 1; i >= 0; i--) band.Add(right[i]);
            return SplitCrossings([.. band]);
        }
        if (points.Count < 3) return [];
        float own = PolygonGeometry.SignedArea(points);
        var grown = Grow(points, own, h);
        float outerArea = PolygonGeometry.SignedArea(grown);
        // The little loops a concave corner throws out run the other way: they are not stroke.
        var result = SplitCrossings(grown).Where(l => MathF.Sign(PolygonGeometry.SignedArea(l)) == MathF.Sign(outerArea)).ToList();
        var shrunk = Grow(points, own, -h);
        float shrunkArea = PolygonGeometry.SignedArea(shrunk);
        // The inner side keeps its winding only while the stroke leaves a middle open.
        if (MathF.Sign(shrunkArea) == MathF.Sign(outerArea) && MathF.Abs(shrunkArea) > 1f)
        {
            foreach (var loop in SplitCrossings(shrunk))
            {
                if (MathF.Sign(PolygonGeometry.SignedArea(loop)) == MathF.Sign(outerArea)) result.Add(loop);
            }
        }
        return result;
    }

    /// <summary>The closed line moved outwards by <paramref name="d"/> (inwards when negative), by its own winding.</summary>
    private static Vector2[] Grow(List<Vector2> points, float own, float d) => Offset(points, true, own > 0f ? -d : d);

    /// <summary>Each point moved <paramref name="d"/> to the left of the way (y up), corners mitred up to twice the distance.</summary>
    private static Vector2[] Offset(List<Vector2> p, bool closed, float d)
    {
        int n = p.Count;
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 prev = i > 0 ? p[i - 1] : closed ? p[n - 1] : p[i];
            Vector2 next = i + 1 < n ? p[i + 1] : closed ? p[0] : p[i];
            var d1 = MathUtil.UnitOrZero(p[i] - prev);
            var d2 = MathUtil.UnitOrZero(next - p[i]);
            if (d1 == Vector2.Zero) d1 = d2;
            if (d2 == Vector2.Zero) d2 = d1;
            var n1 = new Vector2(-d1.Y, d1.X);
            var n2 = new Vector2(-d2.Y, d2.X);
            var m = MathUtil.UnitOrZero(n1 + n2);
            if (m == Vector2.Zero) m = n1;
            float cos = Vector2.Dot(m, n1);
            float k = cos > 0.5f ? 1f / cos : 2f;
            result[i] = p[i] + m * (d * k);
        }
        return result;
    }

    /// <summary>
    /// A simple polygon cut in two by a chord between two of its points that runs inside it, as
    /// near the middle of its outline as can be found; null when no chord is found. Long edges
    /// get points every few units first, so that there are chords to choose from.
    /// </summary>
    public static (Vector2[] A, Vector2[] B)? Halve(Vector2[] polygon)
    {
        var p = Subdivide(polygon, 8f);
        int n = p.Length;
        if (n < 6) return null;
        for (int shift = 0; shift < n; shift += Math.Max(1, n / 24))
        {
            for (int d = 0; d < n / 3; d++)
            {
                foreach (int offset in (ReadOnlySpan<int>)[n / 2 + d, n / 2 - d])
                {
                    int i = shift, j = (shift + offset) % n;
                    int gap = Math.Abs(i - j);
                    if (gap < 2 || gap > n - 2 || !ChordInside(p, i, j)) continue;
                    int lo = Math.Min(i, j), hi = Math.Max(i, j);
                    return (p[lo..(hi + 1)], [.. p[hi..], .. p[..(lo + 1)]]);
                }
            }
        }
        return null;
    }

    /// <summary>The polygon with points added along edges longer than <paramref name="step"/>.</summary>
    private static Vector2[] Subdivide(Vector2[] p, float step)
    {
        var result = new List<Vector2>(p.Length);
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            int parts = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (int k = 0; k < parts; k++) result.Add(Vector2.Lerp(a, b, k / (float)parts));
        }
        return [.. result];
    }

    private static bool ChordInside(Vector2[] p, int i, int j)
    {
        int n = p.Length;
        var a = p[i];
        var b = p[j];
        if (!PolygonGeometry.Contains(p, (a + b) / 2f)) return false;
        for (int k = 0; k < n; k++)
        {
            int k2 = (k + 1) % n;
            if (k == i || k == j || k2 == i || k2 == j) continue;
            if (PolygonGeometry.SegmentsIntersect(a, b, p[k], p[k2])) return false;
        }
        return true;
    }

    /// <summary>Knots of straight edges through the polygon's points (a corner at each).</summary>
    public static List<KnotFile> StraightKnots(IReadOnlyList<Vector2> polygon)
    {
        int n = polygon.Count;
        var knots = new List<KnotFile>(n);
        for (int i = 0; i < n; i++)
        {
            var prev = polygon[(i + n - 1) % n];
            var next = polygon[(i + 1) % n];
            var p = polygon[i];
            knots.Add(new KnotFile { P = p, In = (prev - p) / 3f, Out = (next - p) / 3f, Mode = (int)SplineTangentMode.Broken });
        }
        return knots;
    }
}
