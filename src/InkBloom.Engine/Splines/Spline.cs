using System.Numerics;

namespace InkBloom.Engine;

/// <summary>
/// An authored Bezier curve on a scene object. Knots are stored in local space; a closed spline
/// stores each knot once and the closing segment back to the first knot is implied. The world
/// view (<see cref="ControlPoints"/>, <see cref="Samples"/>) is refreshed by <see cref="RebuildNow"/>
/// and, for a closed spline, ends with a repeat of the first knot.
/// </summary>
public sealed class Spline : Component, ISplineView
{
    /// <summary>Longest distance between two neighbouring samples, world units.</summary>
    public const float DefaultMaxSampleStep = 1f;

    [SerializeField] private List<SplineControlPoint> points = [];
    [SerializeField] private bool closed;
    [SerializeField] private float maxSampleStep = DefaultMaxSampleStep;

    private Vector3[] samples = [];
    private SplineControlPoint[] worldPoints = [];

    /// <summary>Knots in local space, each once (no closing repeat).</summary>
    public IReadOnlyList<SplineControlPoint> LocalPoints => points;

    public bool Closed
    {
        get => closed;
        set => closed = value;
    }

    public float MaxSampleStep
    {
        get => maxSampleStep;
        set => maxSampleStep = value > 0f && float.IsFinite(value) ? MathF.Min(value, DefaultMaxSampleStep) : DefaultMaxSampleStep;
    }

    public bool IsClosed => closed;

    public IReadOnlyList<Vector3> Samples => samples;

    public IReadOnlyList<SplineControlPoint> ControlPoints => worldPoints;

    /// <summary>Replaces the local-space knots; a closing repeat of the first knot is dropped.</summary>
    public void SetLocalPoints(IEnumerable<SplineControlPoint> localPoints, bool rebuild = true)
    {
        points = [.. localPoints];
        DropClosingRepeat();
        if (rebuild) RebuildNow();
    }

    public void SetControlPoints(IReadOnlyList<SplineControlPoint> worldPoints)
    {
        var toLocal = Transform.WorldToLocalMatrix;
        var list = new List<SplineControlPoint>(worldPoints.Count);
        foreach (var p in worldPoints) list.Add(TransformKnot(p, toLocal));
        points = list;
        DropClosingRepeat();
        RebuildNow();
    }

    public void RebuildNow()
    {
        var toWorld = Transform.LocalToWorldMatrix;
        int n = points.Count;
        bool addRepeat = closed && n >= 2;
        var world = new SplineControlPoint[addRepeat ? n + 1 : n];
        for (int i = 0; i < n; i++) world[i] = TransformKnot(points[i], toWorld);
        if (addRepeat) world[n] = world[0];
        worldPoints = world;

        var list = new List<Vector3>(Math.Max(2, n * 16));
        BezierSampler.Sample(world, maxSampleStep > 0f ? maxSampleStep : DefaultMaxSampleStep, list);
        samples = [.. list];
    }

    private void DropClosingRepeat()
    {
        if (!closed || points.Count < 3) return;
        if (Vector3.DistanceSquared(points[0].Position, points[^1].Position) < 1e-10f) points.RemoveAt(points.Count - 1);
    }

    private static SplineControlPoint TransformKnot(SplineControlPoint p, Matrix4x4 m) => new(
        Vector3.Transform(p.Position, m),
        Vector3.TransformNormal(p.InTangent, m),
        Vector3.TransformNormal(p.OutTangent, m),
        p.TangentMode);
}
