using System.Numerics;

namespace InkBloom.Level;

/// <summary>
/// The path a pointing mouse has drawn since the pencil left it behind. The pencil goes along this
/// path rather than straight at the pointer: each frame it covers the same share of what is left
/// of it as the follow rate gives of a straight way, so it trails as smoothly but turns where the
/// pointer turned, and paints what the pointer went over instead of cutting across the corners.
/// Fixed size, no allocation while painting: past <see cref="Capacity"/> points the oldest is
/// dropped and the pencil heads straight for the next.
/// </summary>
public sealed class PointerTrail
{
    public const int Capacity = 256;

    private readonly Vector2[] points = new Vector2[Capacity];
    private int start;
    private int count;

    public int Count => count;

    public void Clear() => start = count = 0;

    /// <summary>The pointer's place this frame (a target already kept on the area).</summary>
    public void Add(Vector2 p)
    {
        if (count > 0 && points[(start + count - 1) % Capacity] == p) return;
        if (count == Capacity)
        {
            start = (start + 1) % Capacity;
            count--;
        }
        points[(start + count) % Capacity] = p;
        count++;
    }

    /// <summary>Length of the way from <paramref name="pencil"/> along the trail to its end.</summary>
    public float Length(Vector2 pencil)
    {
        float length = 0f;
        var from = pencil;
        for (int i = 0; i < count; i++)
        {
            var to = points[(start + i) % Capacity];
            length += Vector2.Distance(from, to);
            from = to;
        }
        return length;
    }

    /// <summary>
    /// Moves the pencil <paramref name="share"/> (0..1) of the way that is left and returns where it
    /// ends. <paramref name="corners"/> gets each point it passed and then the end, so the caller
    /// can paint piece by piece; the trail forgets what the pencil has passed.
    /// </summary>
    public Vector2 Follow(Vector2 pencil, float share, List<Vector2> corners)
    {
        corners.Clear();
        float go = Length(pencil) * Math.Clamp(share, 0f, 1f);
        var at = pencil;
        while (count > 0)
        {
            var next = points[start];
            float d = Vector2.Distance(at, next);
            if (d > go)
            {
                if (go > 0f) at += (next - at) * (go / d);
                break;
            }
            go -= d;
            at = next;
            corners.Add(at);
            start = (start + 1) % Capacity;
            count--;
        }
        if (corners.Count == 0 || corners[^1] != at) corners.Add(at);
        return at;
    }
}
