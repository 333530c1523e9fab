using System.Numerics;

namespace InkBloom.Engine;

/// <summary>
/// What the game reads of an authored curve. Everything is in world space. A closed spline's
/// control points end with a repeat of the first one, and so do its samples.
/// </summary>
public interface ISplineView
{
    /// <summary>Re-evaluates the samples from the control points and the current transform.</summary>
    void RebuildNow();

    /// <summary>Samples of the last rebuild; every control point is one of them, exactly.</summary>
    IReadOnlyList<Vector3> Samples { get; }

    /// <summary>Control points of the last rebuild, world space, in order.</summary>
    IReadOnlyList<SplineControlPoint> ControlPoints { get; }

    bool IsClosed { get; }

    /// <summary>Replaces the control points (world space) and rebuilds.</summary>
    void SetControlPoints(IReadOnlyList<SplineControlPoint> worldPoints);
}
