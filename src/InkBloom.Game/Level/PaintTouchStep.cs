using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>
/// The rules of the colour stage's finger step. A finger (and the keyboard, and a mouse when the
/// player asks for it) steers like a track pad: the pencil's target moves by the finger's movement
/// times the gain. A mouse points: the target is the pointer's own place on the picture. Either
/// way the target stays on the current area when the level asks for it, and the pencil trails it.
/// </summary>
public static class PaintTouchStep
{
    /// <summary>Where the finger's last movement puts the pencil's target.</summary>
    /// <param name="Target">The target the pencil trails, on the area when a bound is given.</param>
    /// <param name="Free">Where the finger alone would put it; it may sit outside the border.</param>
    public readonly record struct Aim(Vector2 Target, Vector2 Free);

    /// <summary>The aim at the start of a touch: the pencil where it is.</summary>
    public static Aim Start(Vector2 pencil) => new(pencil, pencil);

    /// <summary>
    /// Moves the aim by <paramref name="fingerMove"/> (world units). With a bound the target is the
    /// nearest point of the area to the free aim. The free aim may run on past the border, by at
    /// most <paramref name="reach"/>, so that a finger pushing on can carry the pencil over to
    /// another shape of the same area; as soon as the finger turns back towards the area the free
    /// aim starts again from the border, so the pencil comes back at once.
    /// </summary>
    public static Aim Move(Aim aim, Vector2 fingerMove, PolygonCollider2D? bound, float reach)
    {
        var from = aim.Free;
        if (bound is not null && Vector2.Dot(fingerMove, aim.Free - aim.Target) < 0f) from = aim.Target;
        var free = from + fingerMove * ColourStage.FingerGain;
        if (bound is null) return new Aim(free, free);
        var target = bound.ClosestPoint(free);
        var outside = free - target;
        if (outside.LengthSquared() > reach * reach) free = target + MathUtil.UnitOrZero(outside) * reach;
        return new Aim(target, free);
    }

    /// <summary>
    /// The aim of a pointing mouse: the pointer's place on the picture, or with a bound the nearest
    /// point of the area to it (the pointer itself when it is inside).
    /// </summary>
    public static Aim Point(Vector2 pointer, PolygonCollider2D? bound)
        => new(bound is null ? pointer : bound.ClosestPoint(pointer), pointer);

    /// <summary>The pencil's next position on its way to the target (the follow rate, at most all the way).</summary>
    public static Vector2 Follow(Vector2 pencil, Vector2 target, float frameTime)
        => pencil + (target - pencil) * Math.Clamp(frameTime * ColourStage.FollowRate, 0f, 1f);

    /// <summary>A move longer than the paint step is a stroke; a shorter one paints the resting dab instead.</summary>
    public static bool IsStroke(Vector2 from, Vector2 to) => IsStroke(Vector2.Distance(from, to));

    /// <summary>The same for a way of this length, straight or not.</summary>
    public static bool IsStroke(float moved) => moved > ColourStage.PaintStepLength;

    /// <summary>The short dab a resting pencil paints.</summary>
    public static Vector2 DabEnd(Vector2 pencil) => pencil + new Vector2(ColourStage.PaintStepLength, 0f);
}
