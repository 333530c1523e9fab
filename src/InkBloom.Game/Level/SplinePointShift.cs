using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// Authoring aid: moves where a closed outline starts to the next or previous control point
/// without changing its shape.
/// </summary>
public sealed class SplinePointShift : Component
{
    public void ShiftRight() => Shift(1);

    public void ShiftLeft() => Shift(-1);

    public void Shift(int delta)
    {
        var spline = GetComponent<Spline>();
        if (spline is null) return;
        Shift(spline, delta);
    }

    /// <summary>Rotates the knots of a closed spline by <paramref name="delta"/> places.</summary>
    public static void Shift(ISplineView spline, int delta)
    {
        if (!spline.IsClosed || delta == 0) return;
        spline.RebuildNow();
        var old = spline.ControlPoints;
        int c = old.Count - 1; // the last knot repeats the first
        if (c < 1) return;
        var shifted = new SplineControlPoint[c + 1];
        for (int i = 0; i < c; i++)
        {
            int from = (i + delta) % c;
            if (from < 0) from += c;
            shifted[i] = old[from];
        }
        shifted[c] = shifted[0];
        spline.SetControlPoints(shifted);
    }
}
