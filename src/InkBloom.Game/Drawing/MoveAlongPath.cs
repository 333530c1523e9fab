using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Drawing;

/// <summary>
/// Walks a point along an open polyline by arbitrary distances. The path is never wrapped: a
/// path that is to end where it began repeats its first point at the end.
/// </summary>
public sealed class MoveAlongPath
{
    public Vector2[] points = [];
    public Vector2 currentPosition;
    private Vector2 startPoint;
    private Vector2 endPoint;
    private Vector2 currentDirection;
    private float remainingLength;
    private float currentLength;
    public bool isCompleted;
    private int lastIndex;
    private int currentIndex;
    private int nextIndex;

    internal Vector2 StartPoint => startPoint;

    internal Vector2 EndPoint => endPoint;

    internal Vector2 CurrentDirection => currentDirection;

    internal float RemainingLength => remainingLength;

    internal float CurrentLength => currentLength;

    internal int CurrentIndex => currentIndex;

    internal int NextIndex => nextIndex;

    internal int LastIndex => lastIndex;

    public void SetAsStartPoint()
    {
        isCompleted = false;
        currentIndex = 0;
        nextIndex = 1;
        if (points.Length < 2)
        {
            // Nothing to walk: a lone point (or none) is a path that is already over.
            currentPosition = startPoint = endPoint = points.Length == 1 ? points[0] : Vector2.Zero;
            remainingLength = 0f;
            currentDirection = Vector2.Zero;
            currentLength = 0f;
            lastIndex = Math.Max(0, points.Length - 1);
            isCompleted = true;
            return;
        }
        currentPosition = startPoint = points[0];
        endPoint = points[1];
        remainingLength = Vector2.Distance(points[0], points[1]);
        currentDirection = MathUtil.UnitOrZero(points[1] - points[0]);
        currentLength = 0f;
        lastIndex = points.Length - 1;
    }

    public void Step(float distance)
    {
        if (isCompleted) return;
        // Distances are never negative; a NaN from upstream must not poison the position.
        float left = distance > 0f ? distance : 0f;
        if (left > remainingLength)
        {
            float seg = remainingLength;
            do
            {
                currentIndex = nextIndex;
                nextIndex++;
                if (currentIndex == lastIndex)
                {
                    // Whatever distance is left past the end is dropped.
                    isCompleted = true;
                    currentPosition = points[lastIndex];
                    return;
                }
                startPoint = points[currentIndex];
                endPoint = points[nextIndex];
                left -= seg;
                seg = Vector2.Distance(startPoint, endPoint);
                remainingLength = seg;
            }
            while (left > seg);
            currentDirection = MathUtil.UnitOrZero(endPoint - startPoint);
            currentLength = 0f;
        }
        remainingLength -= left;
        currentLength += left;
        currentPosition = startPoint + currentDirection * currentLength;
    }
}
