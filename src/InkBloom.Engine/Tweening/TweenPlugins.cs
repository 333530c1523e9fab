using System.Numerics;

namespace InkBloom.Engine.Tweening;

/// <summary>
/// The arithmetic a tween needs for one value type. Static members on a struct let the generic
/// tweener call them without boxing or virtual dispatch.
/// </summary>
internal interface ITweenPlugin<T>
    where T : struct
{
    /// <summary>Unclamped, so overshooting eases (back, elastic) overshoot the value too.</summary>
    static abstract T Lerp(T a, T b, float t);

    static abstract T Add(T a, T b);

    /// <summary>The change that takes <paramref name="b"/> to <paramref name="a"/>: Add(b, Subtract(a, b)) == a.</summary>
    static abstract T Subtract(T a, T b);

    static abstract T Scale(T a, float k);

    /// <summary>A shake or punch offset as this type.</summary>
    static abstract T FromOffset(Vector3 offset);

    /// <summary>The end value actually tweened to, given the start (rotations pick the shorter way).</summary>
    static virtual T ShortestEnd(T start, T end) => end;
}

internal struct FloatPlugin : ITweenPlugin<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Subtract(float a, float b) => a - b;
    public static float Scale(float a, float k) => a * k;
    public static float FromOffset(Vector3 offset) => offset.X;
}

internal struct Vector2Plugin : ITweenPlugin<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, float k) => a * k;
    public static Vector2 FromOffset(Vector3 offset) => new(offset.X, offset.Y);
}

internal struct Vector3Plugin : ITweenPlugin<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float k) => a * k;
    public static Vector3 FromOffset(Vector3 offset) => offset;
}

/// <summary>Euler angles in degrees; each axis turns the short way (never more than 180°).</summary>
internal struct EulerPlugin : ITweenPlugin<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float k) => a * k;
    public static Vector3 FromOffset(Vector3 offset) => offset;

    public static Vector3 ShortestEnd(Vector3 start, Vector3 end) => new(
        start.X + MathUtil.DeltaAngle(start.X, end.X),
        start.Y + MathUtil.DeltaAngle(start.Y, end.Y),
        start.Z + MathUtil.DeltaAngle(start.Z, end.Z));
}

internal struct ColorPlugin : ITweenPlugin<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => a + b;
    public static Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color Scale(Color a, float k) => a * k;
    public static Color FromOffset(Vector3 offset) => new(offset.X, offset.Y, offset.Z, 0f);
}

/// <summary>Rotations: spherical interpolation the short way; offsets are euler degrees applied on top.</summary>
internal struct QuaternionPlugin : ITweenPlugin<Quaternion>
{
    // Quaternion.Slerp flips to the nearer hemisphere itself, which is the shortest way.
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    /// <summary>Rotation <paramref name="a"/> followed by <paramref name="b"/>.</summary>
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(b * a);

    public static Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(a * Quaternion.Inverse(b));

    /// <summary>The same rotation axis with the angle multiplied by <paramref name="k"/>.</summary>
    public static Quaternion Scale(Quaternion a, float k)
    {
        a = Quaternion.Normalize(a);
        if (a.W < 0f) a = Quaternion.Negate(a);
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - a.W * a.W));
        if (sinHalf < 1e-6f) return Quaternion.Identity;
        float angle = 2f * MathF.Acos(Math.Clamp(a.W, -1f, 1f));
        var axis = new Vector3(a.X, a.Y, a.Z) / sinHalf;
        return Quaternion.CreateFromAxisAngle(axis, angle * k);
    }

    public static Quaternion FromOffset(Vector3 offset) => MathUtil.FromEulerDegrees(offset);
}
