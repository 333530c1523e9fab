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

    /// <param name="contours">The area's outer contours and holes.</param>
    /// <param name="hidden">Polygons of areas drawn above this one: no coverage point goes under them.</param>
    public static List<Vector2> Generate(IReadOnlyList<Vector2[]> contours, IReadOnlyList<Vector2[]>? hidden = null)
    {
        hidden ??= [];
        var points = new List<Vector2>();
        if (contours.Count == 0) return points;
        var (min, max) = Bounds(contours);
        var center = (min + max) * 0.5f;
        var buckets = new Buckets(CoverRadius);

        int kx = (int)MathF.Ceiling((max.X - min.X) / 2f / Spacing) + 1;
        int ky = (int)MathF.Ceiling((max.Y - min.Y) / 2f / Spacing) + 1;
        for (int j = ky; j >= -ky; j--)
        {
            for (int i = -kx; i <= kx; i++)
            {
                var p = center + new Vector2(i * Spacing, j * Spacing);
                if (Clearance(contours, hidden, p) < Margin) continue;
                points.Add(p);
                buckets.Add(p);
            }
        }

        // Fill what the grid misses: narrow parts and the strip along the edge.
        for (float y = max.Y - RasterStep / 2f; y > min.Y; y -= RasterStep)
        {
            for (float x = min.X + RasterStep / 2f; x < max.X; x += RasterStep)
            {
                var q = new Vector2(x, y);
                // A point on the very edge may fall outside once the knots are rounded for the file.
                if (buckets.AnyWithin(q, CoverRadius) || Clearance(contours, hidden, q) < EdgeClearance) continue;
                points.Add(q);
                buckets.Add(q);
            }
        }

        // A contour thinner than the raster still gets one point.
        foreach (var contour in contours)
        {
            if (points.Any(p => PolygonGeometry.Contains(contour, p))) continue;
            if (DeepestPoint(contour, hidden, 0.25f) is { } deep) points.Add(deep);
        }
        return points;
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
        hidden ??= [];
        var (min, max) = Bounds(contours);
        float worst = 0f;
        for (float y = min.Y + step * offset; y < max.Y; y += step)
        {
            for (float x = min.X + step * offset; x < max.X; x += step)
            {
                var q = new Vector2(x, y);
                if (!IsVisible(contours, hidden, q)) continue;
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
        if (ContourAt(contours, p) < 0) return false;
        foreach (var h in hidden)
        {
            if (PolygonGeometry.Contains(h, p)) return false;
        }
        return true;
    }

    /// <summary>Distance to the edge of the visible region, float.MinValue outside it.</summary>
    public static float Clearance(IReadOnlyList<Vector2[]> contours, IReadOnlyList<Vector2[]> hidden, Vector2 p)
    {
        int c = ContourAt(contours, p);
        if (c < 0 || !IsVisible(contours, hidden, p)) return float.MinValue;
        float clear = PolygonGeometry.DistanceToBoundary(contours[c], p);
        foreach (var h in hidden) clear = MathF.Min(clear, PolygonGeometry.DistanceToBoundary(h, p));
        return clear;
    }

    public static int ContourAt(IReadOnlyList<Vector2[]> contours, Vector2 p)
    {
        for (int i = 0; i < contours.Count; i++)
        {
            if (PolygonGeometry.Contains(contours[i], p)) return i;
        }
        return -1;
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

    private static Vector2? DeepestPoint(Vector2[] contour, IReadOnlyList<Vector2[]> hidden, float step)
    {
        var (min, max) = Bounds([contour]);
        Vector2? best = null;
        float bestClear = -1f;
        for (float y = min.Y + step / 2f; y < max.Y; y += step)
        {
            for (float x = min.X + step / 2f; x < max.X; x += step)
            {
                var q = new Vector2(x, y);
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
