using System.Numerics;

namespace InkBloom.Level.Authoring;

/// <summary>
/// Coverage points for a colour area. A square grid of <see cref="Spacing"/> units inside the
/// area, then gap filling, so that every point of the area lies within <see cref="CoverRadius"/>
/// (plus half a raster step) of some coverage point. A scrub that strikes all of them off (passing
/// closer than 7 units to each) has therefore passed within about 12 units of every point of the
/// area, which the 4.5–6.3 unit brush leaves at most small specks uncovered. Parts of the area
/// under areas drawn above it get no points: painting there shows nothing.
/// </summary>
public static class CoverageGenerator
{
    public const float Spacing = 5f;
    public const float CoverRadius = 4f;
    public const float Margin = 1f;
    public const float RasterStep = 1f;
    public const float EdgeClearance = 0.05f;

    /// <summary>Raster cells (square units of the area's box) a generation may visit: about as many as the coverage points an area may have can cover.</summary>
    public const long MaxRasterCells = (long)(LevelTemplateChecks.MaxCoveragePoints * Spacing * Spacing);

    /// <param name="contours">The area's outer contours and holes.</param>
    /// <param name="hidden">Polygons of areas drawn above this one: no coverage point goes under them.</param>
    public static List<Vector2> Generate(IReadOnlyList<Vector2[]> contours, IReadOnlyList<Vector2[]>? hidden = null)
    {
        var points = new List<Vector2>();
        if (contours.Count == 0 || contours.All(c => c.Length == 0)) return points;
        var region = new Region(contours, hidden ?? []);
        var (min, max) = Bounds(contours);
        if (!(RasterCells(min, max) <= MaxRasterCells)) throw new ArgumentException($"an area of {max.X - min.X:0} x {max.Y - min.Y:0} units is too large to cover");
        var center = (min + max) * 0.5f;
        var buckets = new Buckets(CoverRadius);

        int kx = (int)MathF.Ceiling((max.X - min.X) / 2f / Spacing) + 1;
        int ky = (int)MathF.Ceiling((max.Y - min.Y) / 2f / Spacing) + 1;
        for (int j = ky; j >= -ky; j--)
        {
            for (int i = -kx; i <= kx; i++)
            {
                var p = center + new Vector2(i * Spacing, j * Spacing);
                if (!region.IsVisible(p) || region.NearEdge(p, Margin)) continue;
                points.Add(p);
                buckets.Add(p);
            }
        }

        // Fill what the grid misses: narrow parts and the strip along the edge. Counted steps,
        // not a float walk, so the raster ends however far from the origin the area lies.
        int columns = (int)MathF.Ceiling((max.X - min.X) / RasterStep), rows = (int)MathF.Ceiling((max.Y - min.Y) / RasterStep);
        for (int r = 0; r < rows; r++)
        {
            float y = max.Y - RasterStep / 2f - r * RasterStep;
            for (int c = 0; c < columns; c++)
            {
                var q = new Vector2(min.X + RasterStep / 2f + c * RasterStep, y);
                // Not right on the edge: the file keeps points to a thousandth, and rounding must not push one out.
                if (buckets.AnyWithin(q, CoverRadius) || !region.IsVisible(q) || region.NearEdge(q, EdgeClearance)) continue;
                points.Add(q);
                buckets.Add(q);
            }
        }

        // A contour thinner than the raster still gets one point.
        foreach (var contour in contours)
        {
            if (contour.Length < 3 || points.Any(p => PolygonGeometry.Contains(contour, p))) continue;
            if (DeepestPoint(contour, region.Hidden) is { } deep) points.Add(deep);
        }
        return points;
    }

    /// <summary>Cells of the 1-unit raster over a box (infinite for a box that is not finite).</summary>
    public static double RasterCells(Vector2 min, Vector2 max)
    {
        double w = (double)max.X - min.X, h = (double)max.Y - min.Y;
        return double.IsFinite(w * h) ? Math.Max(0, Math.Ceiling(w / RasterStep)) * Math.Max(0, Math.Ceiling(h / RasterStep)) : double.PositiveInfinity;
    }

    /// <summary>
    /// The coverage point farthest from the edge of the visible part of the area; among equals the
    /// one nearest the middle of the area's box.
    /// </summary>
    public static Vector2 ChooseStart(IReadOnlyList<Vector2[]> contours, IReadOnlyList<Vector2> points, IReadOnlyList<Vector2[]>? hidden = null)
    {
        hidden ??= [];
        var (min, max) = Bounds(contours);
        var middle = (min + max) / 2f;
        Vector2 best = points.Count > 0 ? points[0] : Vector2.Zero;
        float bestClear = float.MinValue;
        foreach (var p in points)
        {
            float clear = Clearance(contours, hidden, p);
            if (clear == float.MinValue) continue;
            if (clear > bestClear + 1e-3f || (MathF.Abs(clear - bestClear) <= 1e-3f && Vector2.DistanceSquared(p, middle) < Vector2.DistanceSquared(best, middle)))
            {
                best = p;
                bestClear = clear;
            }
        }
        return best;
    }

    /// <summary>Largest distance from a point of the area (sampled at <paramref name="step"/>) to its nearest coverage point.</summary>
    public static float LargestGap(IReadOnlyList<Vector2[]> contours, IReadOnlyList<Vector2> points, float step, float offset = 0.5f, IReadOnlyList<Vector2[]>? hidden = null)
    {
        var region = new Region(contours, hidden ?? []);
        var (min, max) = Bounds(contours);
        float worst = 0f;
        for (float y = min.Y + step * offset; y < max.Y; y += step)
        {
            for (float x = min.X + step * offset; x < max.X; x += step)
            {
                var q = new Vector2(x, y);
                if (!region.IsVisible(q)) continue;
                float near = float.MaxValue;
                foreach (var p in points) near = MathF.Min(near, Vector2.DistanceSquared(p, q));
                worst = MathF.Max(worst, MathF.Sqrt(near));
            }
        }
        return worst;
    }

    /// <summary>Inside one of the contours and under none of the hidden polygons.</summary>
    public static bool IsVisible(IReadOnlyList<Vector2[]> contours, IReadOnlyList<Vector2[]> hidden, Vector2 p)
    {
        if (PolygonGeometry.ContourAt(contours, p) < 0) return false;
        foreach (var h in hidden)
        {
            if (PolygonGeometry.Contains(h, p)) return false;
        }
        return true;
    }

    /// <summary>Distance to the edge of the visible region, float.MinValue outside it.</summary>
    public static float Clearance(IReadOnlyList<Vector2[]> contours, IReadOnlyList<Vector2[]> hidden, Vector2 p)
    {
        int c = PolygonGeometry.ContourAt(contours, p);
        if (c < 0 || !IsVisible(contours, hidden, p)) return float.MinValue;
        float clear = PolygonGeometry.DistanceToBoundary(contours[c], p);
        foreach (var h in hidden) clear = MathF.Min(clear, PolygonGeometry.DistanceToBoundary(h, p));
        return clear;
    }

    public static (Vector2 Min, Vector2 Max) Bounds(IEnumerable<IReadOnlyList<Vector2>> contours)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in contours)
        {
            foreach (var p in c)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return (min, max);
    }

    /// <summary>The point of a thin contour farthest from its edge, on a raster of at most about 40,000 cells.</summary>
    private static Vector2? DeepestPoint(Vector2[] contour, IReadOnlyList<Vector2[]> hidden)
    {
        var (min, max) = Bounds([contour]);
        float step = MathF.Max(0.25f, MathF.Sqrt((float)(RasterCells(min, max) / 40_000.0)));
        int columns = (int)MathF.Ceiling((max.X - min.X) / step), rows = (int)MathF.Ceiling((max.Y - min.Y) / step);
        Vector2? best = null;
        float bestClear = -1f;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var q = new Vector2(min.X + step / 2f + c * step, min.Y + step / 2f + r * step);
                float clear = Clearance([contour], hidden, q);
                if (clear == float.MinValue) continue;
                if (clear > bestClear)
                {
                    bestClear = clear;
                    best = q;
                }
            }
        }
        return best;
    }

    /// <summary>An area and what hides it, indexed for fast inside and near-edge tests.</summary>
    private sealed class Region(IReadOnlyList<Vector2[]> contours, IReadOnlyList<Vector2[]> hidden)
    {
        private readonly ContourIndex inside = new(contours);
        private readonly ContourIndex covered = new(hidden);
        private readonly ContourIndex edges = new([.. contours, .. hidden]);

        public IReadOnlyList<Vector2[]> Hidden => hidden;

        public bool IsVisible(Vector2 p) => inside.ContourAt(p) >= 0 && covered.ContourAt(p) < 0;

        public bool NearEdge(Vector2 p, float r) => edges.NearEdge(p, r);
    }

    private sealed class Buckets(float cell)
    {
        private readonly Dictionary<(int, int), List<Vector2>> map = [];

        private (int, int) Key(Vector2 p) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell));

        public void Add(Vector2 p)
        {
            var k = Key(p);
            if (!map.TryGetValue(k, out var list)) map[k] = list = [];
            list.Add(p);
        }

        public bool AnyWithin(Vector2 q, float r)
        {
            var (kx, ky) = Key(q);
            float r2 = r * r;
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (!map.TryGetValue((kx + dx, ky + dy), out var list)) continue;
                    foreach (var p in list)
                    {
                        if (Vector2.DistanceSquared(p, q) < r2) return true;
                    }
                }
            }
            return false;
        }
    }
}
