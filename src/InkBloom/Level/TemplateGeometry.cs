using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>Samples template splines exactly as the game does (template objects sit at the origin).</summary>
public static class TemplateGeometry
{
    /// <summary>The knots the sampler walks: a closed spline comes back to its first knot.</summary>
    private static List<SplineControlPoint> Knots(SplineFile spline)
    {
        var knots = new List<SplineControlPoint>(spline.Points.Count + 1);
        foreach (var k in spline.Points) knots.Add(LevelTemplateBuilder.ToKnot(k));
        if (spline.Closed && knots.Count >= 2) knots.Add(knots[0]);
        return knots;
    }

    /// <summary>All samples, the closing repeat included for a closed spline.</summary>
    public static List<Vector2> Samples(SplineFile spline)
    {
        var samples = new List<Vector3>();
        BezierSampler.Sample(Knots(spline), Spline.DefaultMaxSampleStep, samples);
        return samples.Select(s => new Vector2(s.X, s.Y)).ToList();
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
    public static Vector2[] Polygon(SplineFile spline)
    {
        var s = Samples(spline);
        return s.Count > 0 ? [.. s.Take(s.Count - 1)] : [];
    }

    /// <summary>The area spline's polygon followed by those of its contours.</summary>
    public static List<Vector2[]> AreaPolygons(ColorSplineFile area)
    {
        var list = new List<Vector2[]> { Polygon(area) };
        foreach (var c in area.Contours) list.Add(Polygon(c));
        return list;
    }
}
