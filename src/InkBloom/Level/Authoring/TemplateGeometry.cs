using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level.Authoring;

/// <summary>Samples template splines exactly as the game does (template objects sit at the origin).</summary>
public static class TemplateGeometry
{
    /// <summary>All samples, the closing repeat included for a closed spline.</summary>
    public static List<Vector2> Samples(SplineFile spline)
    {
        var knots = new List<SplineControlPoint>(spline.Points.Count + 1);
        foreach (var k in spline.Points) knots.Add(LevelTemplateBuilder.ToKnot(k));
        if (spline.Closed && knots.Count >= 2) knots.Add(knots[0]);
        var samples = new List<Vector3>();
        BezierSampler.Sample(knots, Spline.DefaultMaxSampleStep, samples);
        return samples.Select(s => new Vector2(s.X, s.Y)).ToList();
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
