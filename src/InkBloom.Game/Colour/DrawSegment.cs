using System.Numerics;

namespace InkBloom.Colour;

/// <summary>One brush stroke piece: laid thin, it grows to full width and is then stamped.</summary>
public record struct DrawSegment
{
    public Vector2 p1;
    public Vector2 p2;

    /// <summary>Unit direction of the whole movement the piece was cut from (zero for a dab).</summary>
    public Vector2 direction;

    /// <summary><see cref="direction"/> turned a quarter left.</summary>
    public Vector2 normal;

    /// <summary>Growth: 0 when laid, 1 when fully grown.</summary>
    public float t;

    public DrawSegment(Vector2 p1, Vector2 p2, Vector2 direction, float t = 0f)
    {
        this.p1 = p1;
        this.p2 = p2;
        this.direction = direction;
        normal = new Vector2(-direction.Y, direction.X);
        this.t = t;
    }

    /// <summary>Half-width in world units at growth <see cref="t"/>.</summary>
    public readonly float HalfWidth => 4.5f + 1.8f * t;
}

/// <summary>A line piece for the coverage test.</summary>
public readonly record struct Segment
{
    public readonly Vector2 start;
    public readonly Vector2 end;
    public readonly Vector2 delta;
    public readonly float deltaMagnitudeSquare;

    public Segment(Vector2 start, Vector2 end)
    {
        this.start = start;
        this.end = end;
        delta = end - start;
        deltaMagnitudeSquare = delta.LengthSquared();
    }

    /// <summary>Distance from <paramref name="p"/> to the segment; a zero-length one measures to its start.</summary>
    public float GetDistance(Vector2 p)
    {
        var d = p - start;
        float c = Vector2.Dot(d, delta);
        if (c <= 0f) return d.Length();
        if (c > deltaMagnitudeSquare) return (p - end).Length();
        return (d - delta * (c / deltaMagnitudeSquare)).Length();
    }
}
