using System.Numerics;
using InkBloom.Drawing;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>Samples template splines exactly as the game does (template objects sit at the origin).</summary>
public static class TemplateGeometry
{
    /// <summary>The knots the sampler walks: a closed spline comes back to its first knot.</summary>
    private static List<SplineControlPoint> Knots(SplineFile spline)
    {
        var knots = new List<SplineControlPoint>(spline.Points.Count + 1);
        foreach (var k in spline.Points) knots.Add(ToKnot(k));
        if (spline.Closed && knots.Count >= 2) knots.Add(knots[0]);
        return knots;
    }

    /// <summary>A knot of a file as the engine's spline takes it.</summary>
    public static SplineControlPoint ToKnot(KnotFile k)
        => new(new Vector3(k.P, 0f), new Vector3(k.In, 0f), new Vector3(k.Out, 0f), (SplineTangentMode)k.Mode);

    /// <summary>All samples, the closing repeat included for a closed spline.</summary>
    public static List<Vector2> Samples(SplineFile spline) => [.. Flat(spline, dropLast: false)];

    private static Vector2[] Flat(SplineFile spline, bool dropLast)
    {
        var samples = new List<Vector3>();
        BezierSampler.Sample(Knots(spline), Spline.DefaultMaxSampleStep, samples);
        int count = dropLast ? Math.Max(0, samples.Count - 1) : samples.Count;
        var result = new Vector2[count];
        for (int i = 0; i < count; i++) result[i] = new Vector2(samples[i].X, samples[i].Y);
        return result;
    }

    /// <summary>How many samples <see cref="Samples"/> would make, found without making them.</summary>
    public static long SampleCount(SplineFile spline)
    {
        var knots = Knots(spline);
        if (knots.Count == 0) return 0;
        long count = 1;
        for (int i = 0; i + 1 < knots.Count; i++)
        {
            var p = knots[i];
            var q = knots[i + 1];
            count += BezierSampler.StepsFor(p.Position, p.Position + p.OutTangent, q.Position + q.InTangent, q.Position, Spline.DefaultMaxSampleStep);
        }
        return count;
    }

    /// <summary>The polygon a colour area is built from: the samples without the last one.</summary>
    public static Vector2[] Polygon(SplineFile spline) => Flat(spline, dropLast: true);

    /// <summary>The area spline's polygon followed by those of its contours.</summary>
    public static List<Vector2[]> AreaPolygons(ColorSplineFile area)
    {
        var list = new List<Vector2[]> { Polygon(area) };
        foreach (var c in area.Contours) list.Add(Polygon(c));
        return list;
    }

    /// <summary>The line pieces the game cuts an outline into (at its corners), in drawing order.</summary>
    public static List<SplineCurve> OutlinePieces(SplineFile outline)
        => GameUtility.ToMultiCurves(new FileSpline(Knots(outline), outline.Closed), outline.OutlineConfig?.Inverse == true);

    /// <summary>
    /// How far the line through an outline's guide dots (from each piece's start through its dots)
    /// strays from the outline at worst, with the spacing the game would use.
    /// </summary>
    public static float GuideDeparture(SplineFile outline)
    {
        float spacing = outline.OutlineConfig?.DotSpacing ?? DotPlacement.DefaultPadding;
        float worst = 0f;
        foreach (var piece in OutlinePieces(outline))
        {
            var points = piece.points;
            float length = 0f;
            for (int i = 1; i < points.Length; i++) length += Vector2.Distance(points[i - 1], points[i]);
            int count = DotPlacement.DotCount(length, spacing);
            var guide = new Vector2[count + 1];
            guide[0] = points.Length > 0 ? points[0] : Vector2.Zero;
            int placed = DotPlacement.PlaceCentres(points, count, length / count, guide.AsSpan(1));
            int last = placed; // guide[0..last] is the line through the dots
            foreach (var p in points)
            {
                float near = last == 0 ? Vector2.Distance(p, guide[0]) : float.MaxValue;
                for (int k = 0; k < last; k++) near = MathF.Min(near, PolygonGeometry.DistanceToSegment(p, guide[k], guide[k + 1]));
                worst = MathF.Max(worst, near);
            }
        }
        return worst;
    }

    /// <summary>An outline of a file read the way the game reads a rebuilt spline.</summary>
    private sealed class FileSpline(List<SplineControlPoint> knots, bool closed) : ISplineView
    {
        private readonly List<Vector3> samples = Sampled(knots);

        private static List<Vector3> Sampled(List<SplineControlPoint> knots)
        {
            var list = new List<Vector3>();
            BezierSampler.Sample(knots, Spline.DefaultMaxSampleStep, list);
            return list;
        }

        public IReadOnlyList<Vector3> Samples => samples;

        public IReadOnlyList<SplineControlPoint> ControlPoints => knots;

        public bool IsClosed => closed;

        public void RebuildNow()
        {
        }

        public void SetControlPoints(IReadOnlyList<SplineControlPoint> worldPoints) => throw new NotSupportedException("a file's outline is read only");
    }
}
