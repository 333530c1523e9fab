using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Drawing;

/// <summary>Where an outline's guide dots go: the game lays them so, and the content checks measure them so.</summary>
public static class DotPlacement
{
    /// <summary>The shared spacing of every outline's dots, world units.</summary>
    public const float DefaultPadding = 8f;

    /// <summary>Dots for a piece: one per padding plus the one on the end point.</summary>
    public static int DotCount(float length, float padding)
    {
        double c = Math.Floor((double)length / padding) + 1.0;
        // A broken length must not ask for a mesh the size of memory.
        return double.IsFinite(c) ? (int)Math.Clamp(c, 1.0, 100_000.0) : 1;
    }

    /// <summary>
    /// Centres of up to <paramref name="count"/> dots <paramref name="spacing"/> apart along the
    /// polyline, the first one spacing in from the start; returns how many were placed.
    /// </summary>
    public static int PlaceCentres(Vector2[] points, int count, float spacing, Span<Vector2> centres)
    {
        count = Math.Min(count, centres.Length);
        if (points.Length == 0 || count <= 0) return 0;
        if (!(spacing > 0f) || float.IsPositiveInfinity(spacing) || points.Length < 2)
        {
            // No usable spacing (a piece whose points all coincide gets 0): the walk would never
            // move, so the row is a single dot on the last point.
            centres[0] = points[^1];
            return 1;
        }
        return Walk(points, count, spacing, centres);
    }

    private static int Walk(Vector2[] points, int count, float s, Span<Vector2> centres)
    {
        int n = points.Length;
        var start = points[0];
        var dir = MathUtil.UnitOrZero(points[1] - points[0]);
        float h = 0f;
        float rem = Vector2.Distance(points[0], points[1]);
        int k = 1;
        int emitted = 0;
        // Dots past the count would not be emitted anyway, so the walk stops with the last one.
        // That also bounds it when h + s no longer changes h in float arithmetic.
        while (emitted < count)
        {
            Vector2 centre;
            bool final = false;
            if (rem >= s)
            {
                h += s;
                rem -= s;
                centre = start + dir * h;
            }
            else
            {
                float need = s - rem;
                bool placed = false;
                centre = points[n - 1];
                while (k < n - 1)
                {
                    k++;
                    start = points[k - 1];
                    float len = Vector2.Distance(start, points[k]);
                    if (need <= len)
                    {
                        dir = MathUtil.UnitOrZero(points[k] - start);
                        h = need;
                        rem = len - need;
                        centre = start + dir * h;
                        placed = true;
                        break;
                    }
                    need -= len;
                }
                final = !placed;
            }
            centres[emitted++] = centre;
            if (final) break;
        }
        return emitted;
    }
}
