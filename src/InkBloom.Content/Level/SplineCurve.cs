using System.Numerics;

namespace InkBloom.Level;

/// <summary>A plain polyline cut from a spline; <see cref="closed"/> reads it as a polygon.</summary>
public sealed class SplineCurve
{
    public Vector2[] points;
    public bool closed;

    public SplineCurve()
        : this([], false)
    {
    }

    public SplineCurve(Vector2[] points, bool closed)
    {
        this.points = points;
        this.closed = closed;
    }

    /// <summary>Centre and size of the axis-aligned box around the points (zero for no points).</summary>
    public void GetCenterSize(out Vector2 center, out Vector2 size)
    {
        if (points.Length == 0)
        {
            center = Vector2.Zero;
            size = Vector2.Zero;
            return;
        }
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        center = (min + max) * 0.5f;
        size = max - min;
    }
}
