using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;

namespace InkBloom.Level.Authoring;

/// <summary>
/// Polygon work for pictures nobody prepared: the ground a contour that crosses itself fills and
/// the ground a wide stroke paints, as simple outlines, and contours thinned or cut until the game
/// may sample them.
/// </summary>
public static class ContourRepair
{
    /// <summary>How far a thinned contour may stray from the drawn one, world units.</summary>
    public const float DetectTolerance = 0.1f;

    /// <summary>Cells across the longest side of the grid of <see cref="FilledOutlines"/> and <see cref="StrokeGround"/>, at most.</summary>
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
        return Trace(Scan([p], evenOdd, min, w, h, cell), w, h, min, cell);
    }

    /// <summary>The cells of a grid (from <paramref name="min"/>, <paramref name="cell"/> units a side) whose centres the polygons fill by the rule.</summary>
    public static bool[] Scan(IReadOnlyList<Vector2[]> polygons, bool evenOdd, Vector2 min, int w, int h, float cell)
    {
        var filled = new bool[w * h];
        var crossings = new List<(float X, int Dir)>();
        for (int row = 0; row < h; row++)
        {
            float y = min.Y + (row + 0.5f) * cell;
            crossings.Clear();
            foreach (var p in polygons)
            {
                for (int k = 0; k < p.Length; k++)
                {
                    var a = p[k];
                    var b = p[(k + 1) % p.Length];
                    if ((a.Y <= y) == (b.Y <= y)) continue;
                    crossings.Add((a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X), b.Y > a.Y ? 1 : -1));
                }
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
        return filled;
    }


    /// <summary>
    /// The ground a stroke of <paramref name="width"/> paints along its lines, as simple outlines
    /// (outer ones counter-clockwise, holes clockwise, y up): every cell within half the width of
    /// a line, found on a grid of <paramref name="cell"/> units (coarser for a large drawing).
    /// Whatever the lines do (tight turns, crossings, a ring around a hole), the ground is whole.
    /// </summary>
    public static List<Vector2[]> StrokeGround(IReadOnlyList<(IReadOnlyList<Vector2> Points, bool Closed)> lines, float width, float cell)
    {
        float h = width / 2f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (points, _) in lines)
        {
            foreach (var v in points)
            {
                min = Vector2.Min(min, v);
                max = Vector2.Max(max, v);
            }
        }
        if (min.X > max.X) return [];
        min -= new Vector2(h + cell);
        max += new Vector2(h + cell);
        cell = MathF.Max(cell, MathF.Max(max.X - min.X, max.Y - min.Y) / MaxCells);
        int w = (int)MathF.Ceiling((max.X - min.X) / cell) + 1, rows = (int)MathF.Ceiling((max.Y - min.Y) / cell) + 1;
        var filled = new bool[w * rows];
        foreach (var (points, closed) in lines)
        {
            int n = points.Count;
            for (int k = 0; k + 1 < n || (closed && k < n && n > 2); k++)
            {
                var a = points[k];
                var b = points[(k + 1) % n];
                int x0 = Math.Max(0, (int)((MathF.Min(a.X, b.X) - h - min.X) / cell)), x1 = Math.Min(w - 1, (int)((MathF.Max(a.X, b.X) + h - min.X) / cell) + 1);
                int y0 = Math.Max(0, (int)((MathF.Min(a.Y, b.Y) - h - min.Y) / cell)), y1 = Math.Min(rows - 1, (int)((MathF.Max(a.Y, b.Y) + h - min.Y) / cell) + 1);
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        if (filled[y * w + x]) continue;
                        var c = min + new Vector2(x + 0.5f, y + 0.5f) * cell;
                        if (PolygonGeometry.DistanceToSegment(c, a, b) <= h) filled[y * w + x] = true;
                    }
                }
            }
        }
        return Trace(filled, w, rows, min, cell);
    }

    /// <summary>
    /// The outlines of the filled cells: each cell side with a filled cell on its left (y up)
    /// and an empty one on its right, linked corner to corner into loops.
    /// </summary>
    public static List<Vector2[]> Trace(bool[] filled, int w, int h, Vector2 origin, float cell)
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
