using System.Numerics;

namespace InkBloom.Engine;

/// <summary>How the two tangents of a control point relate. Broken tangents make a corner.</summary>
public enum SplineTangentMode
{
    /// <summary>In and out tangents point along one line: the curve passes the point smoothly.</summary>
    Smooth = 0,

    /// <summary>In and out tangents are independent: the point is a corner.</summary>
    Broken = 1,
}

/// <summary>
/// One Bezier knot. Tangents are offsets from <see cref="Position"/>: the curve leaves the point
/// towards Position + OutTangent and arrives from Position + InTangent.
/// </summary>
[Serializable]
public struct SplineControlPoint : IEquatable<SplineControlPoint>
{
    public Vector3 Position;
    public Vector3 InTangent;
    public Vector3 OutTangent;
    public SplineTangentMode TangentMode;

    public SplineControlPoint(Vector3 position, Vector3 inTangent, Vector3 outTangent, SplineTangentMode tangentMode = SplineTangentMode.Smooth)
    {
        Position = position;
        InTangent = inTangent;
        OutTangent = outTangent;
        TangentMode = tangentMode;
    }

    /// <summary>A knot without handles (straight segments on both sides).</summary>
    public static SplineControlPoint Linear(Vector2 position, SplineTangentMode mode = SplineTangentMode.Broken)
        => new(new Vector3(position, 0f), Vector3.Zero, Vector3.Zero, mode);

    public readonly bool IsCorner => TangentMode == SplineTangentMode.Broken;

    /// <summary>The same knot walked the other way: the tangents swap roles.</summary>
    public readonly SplineControlPoint Reversed() => new(Position, OutTangent, InTangent, TangentMode);

    public readonly bool Equals(SplineControlPoint other)
        => Position == other.Position && InTangent == other.InTangent && OutTangent == other.OutTangent && TangentMode == other.TangentMode;

    public override readonly bool Equals(object? obj) => obj is SplineControlPoint p && Equals(p);

    public override readonly int GetHashCode() => HashCode.Combine(Position, InTangent, OutTangent, TangentMode);

    public static bool operator ==(SplineControlPoint a, SplineControlPoint b) => a.Equals(b);

    public static bool operator !=(SplineControlPoint a, SplineControlPoint b) => !a.Equals(b);

    public override readonly string ToString() => $"{Position} in {InTangent} out {OutTangent} {TangentMode}";
}
