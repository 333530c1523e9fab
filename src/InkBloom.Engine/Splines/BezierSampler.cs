using System.Numerics;

namespace InkBloom.Engine;

/// <summary>
/// Turns a chain of cubic Bezier knots into a polyline. Each knot is emitted as it is (not
/// evaluated), so the polyline goes exactly through every knot; between knots the step count is
/// chosen from the derivative bound so that no step is longer than the requested length.
/// </summary>
public static class BezierSampler
{
    /// <summary>Point of the cubic a-b-c-d at t.</summary>
    public static Vector3 Evaluate(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1f - t;
        float uu = u * u;
        float tt = t * t;
        return (uu * u) * a + (3f * uu * t) * b + (3f * u * tt) * c + (tt * t) * d;
    }

    /// <summary>
    /// Number of equal parameter steps for one segment. The speed of a cubic never exceeds three
    /// times its longest control leg, so this many steps keeps every chord at most maxStep.
    /// </summary>
    public static int StepsFor(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float maxStep)
    {
        float leg = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, d)));
        float steps = MathF.Ceiling(3f * leg / maxStep);
        if (!float.IsFinite(steps) || steps < 1f) return 1;
        return steps > 100_000f ? 100_000 : (int)steps;
    }

    /// <summary>
    /// Appends the samples of the knot chain to <paramref name="output"/>: the first knot, the
    /// inner samples of each segment, and every following knot.
    /// </summary>
    public static void Sample(IReadOnlyList<SplineControlPoint> knots, float maxStep, List<Vector3> output)
    {
        if (knots.Count == 0) return;
        output.Add(knots[0].Position);
        for (int i = 0; i + 1 < knots.Count; i++)
        {
            var p = knots[i];
            var q = knots[i + 1];
            Vector3 a = p.Position, b = p.Position + p.OutTangent, c = q.Position + q.InTangent, d = q.Position;
            int steps = StepsFor(a, b, c, d, maxStep);
            for (int s = 1; s < steps; s++) output.Add(Evaluate(a, b, c, d, s / (float)steps));
            output.Add(d);
        }
    }
}
