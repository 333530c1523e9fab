/*
 * Thins a polyline with an explicit stack of index spans instead of recursion: each span keeps its
 * farthest inner point if that lies beyond the tolerance and is split there, and a last pass
 * copies the kept points in order.
 */
using System.Numerics;
using InkBloom.Level;

namespace InkBloom.Colour;

/// <summary>Polyline simplification (Ramer–Douglas–Peucker).</summary>
public static class LineSimplify
{
    /// <summary>
    /// Keeps the first and last points and every point that lies farther than
    /// <paramref name="tolerance"/> from the simplified line, in order.
    /// </summary>
    public static List<Vector2> Simplify(IReadOnlyList<Vector2> points, float tolerance)
    {
        var result = new List<Vector2>(points.Count);
        int n = points.Count;
        if (n <= 2)
        {
            for (int i = 0; i < n; i++) result.Add(points[i]);
            return result;
        }

        var keep = new bool[n];
        keep[0] = true;
        keep[n - 1] = true;
        var spans = new Stack<(int First, int Last)>();
        spans.Push((0, n - 1));
        while (spans.Count > 0)
        {
            var (first, last) = spans.Pop();
            float farthest = -1f;
            int index = -1;
            for (int i = first + 1; i < last; i++)
            {
                float d = PolygonGeometry.DistanceToSegment(points[i], points[first], points[last]);
                // The strict comparison keeps the first of equally distant points.
                if (d > farthest)
                {
                    farthest = d;
                    index = i;
                }
            }
            // A span of neighbours such as (3, 4) has no inner point, so index stays -1 and the
            // splitting ends. A point exactly at the tolerance is dropped.
            if (index < 0 || farthest <= tolerance) continue;
            keep[index] = true;
            spans.Push((first, index));
            spans.Push((index, last));
        }
        for (int i = 0; i < n; i++)
        {
            if (keep[i]) result.Add(points[i]);
        }
        return result;
    }
}
