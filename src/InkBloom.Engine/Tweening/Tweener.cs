/*
 * Drives a value over time by reading it through an accessor and writing back a new one for each
 * position applied. TweenerCore blends between two end points, while ShakeTweener adds an offset,
 * sampled from a point array of the kind ShakePath builds, to a fixed start. Both leave arithmetic
 * on T to the static members of TPlug, so neither knows the concrete type. The start must be
 * captured before a position is applied: OnStartup does this, or DoFrom ahead of it in
 * TweenerCore.
 */
using System.Numerics;

namespace InkBloom.Engine.Tweening;

/// <summary>A tween of one value (a property, a field, a material parameter...).</summary>
public abstract class Tweener : Tween
{
    /// <summary>
    /// TweenerCore reads this only while resolving its end in OnStartup, so a later change has no
    /// effect there. DoFrom overwrites it.
    /// </summary>
    internal bool isRelative;

    private protected Tweener(float duration, Ease ease)
        : base(duration, ease)
    {
    }

    public bool IsRelative => isRelative;

    /// <summary>Plays from the given value to the current one; see <see cref="TweenSettingsExtensions.From{T}"/>.</summary>
    internal abstract void DoFrom(bool relative);
}

/// <summary>How a tween reads and writes its value: closures, or a target with static accessors.</summary>
internal readonly struct Accessor<T>
{
    /// <summary>
    /// Either getter and setter are set, or owner with its two delegates; Get and Set pick the form
    /// by a null test. The Of factories enforce this, but a default struct holds neither form and
    /// cannot be used.
    /// </summary>
    private readonly Func<T>? getter;
    private readonly Action<T>? setter;
    private readonly object? owner;
    private readonly Func<object, T>? ownerGetter;
    private readonly Action<object, T>? ownerSetter;

    private Accessor(Func<T>? getter, Action<T>? setter, object? owner, Func<object, T>? ownerGetter, Action<object, T>? ownerSetter)
    {
        this.getter = getter;
        this.setter = setter;
        this.owner = owner;
        this.ownerGetter = ownerGetter;
        this.ownerSetter = ownerSetter;
    }

    public static Accessor<T> Of(Func<T> getter, Action<T> setter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Accessor<T>(getter, setter, null, null, null);
    }

    /// <summary>
    /// The owner is handed to the delegates on each call, so they can be static lambdas that
    /// capture nothing.
    /// </summary>
    public static Accessor<T> Of(object owner, Func<object, T> getter, Action<object, T> setter)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Accessor<T>(null, null, owner, getter, setter);
    }

    public T Get() => getter is not null ? getter() : ownerGetter!(owner!);

    public void Set(T value)
    {
        if (setter is not null) setter(value);
        else ownerSetter!(owner!, value);
    }
}

/// <summary>A tween from a start value read at startup to an end value.</summary>
internal sealed class TweenerCore<T, TPlug> : Tweener
    where T : struct
    where TPlug : struct, ITweenPlugin<T>
{
    private readonly Accessor<T> accessor;
    /// <summary>
    /// The end as the caller gave it, either a target or an offset from the start. endValue holds
    /// the resolved result.
    /// </summary>
    private readonly T endParameter;
    private T startValue;
    private T endValue;
    private bool fromApplied;

    public TweenerCore(Accessor<T> accessor, T endValue, float duration)
        : base(duration, DefaultEase)
    {
        this.accessor = accessor;
        endParameter = endValue;
        this.endValue = endValue;
    }

    private protected override void OnStartup()
    {
        // DoFrom has already fixed both ends and moved the value to its start, so reading it again
        // here would lose the real end.
        if (fromApplied) return;
        startValue = accessor.Get();
        endValue = isRelative ? TPlug.Add(startValue, endParameter) : TPlug.ShortestEnd(startValue, endParameter);
    }

    internal override void DoFrom(bool relative)
    {
        if (hasRun || startupDone)
        {
            Log.Warning("From() is ignored on a tween that has already started.");
            return;
        }
        isRelative = relative;
        // Read before the Set below overwrites it, because this value becomes the end. With a
        // current value of 10 and a relative parameter of 4, the tween runs from 14 back to 10.
        // The start is written at once rather than at the first applied position.
        var current = accessor.Get();
        var from = relative ? TPlug.Add(current, endParameter) : TPlug.ShortestEnd(current, endParameter);
        startValue = from;
        endValue = current;
        fromApplied = true;
        accessor.Set(startValue);
    }

    private protected override void ApplyPosition(int loop, double localTime, bool isEnd)
    {
        float e = Eased(LoopFraction(loop, localTime, isEnd));
        // Exact 0 and 1 bypass Lerp, so the ends are hit without rounding error.
        T value = e == 0f ? startValue : e == 1f ? endValue : TPlug.Lerp(startValue, endValue, e);
        if (loopType == LoopType.Incremental && loop > 0)
        {
            // Each finished loop shifts the value by one whole span. From 0 to 10, halfway through
            // loop 2, this gives 5 + 2 × 10 = 25.
            value = TPlug.Add(value, TPlug.Scale(TPlug.Subtract(endValue, startValue), loop));
        }
        accessor.Set(value);
    }
}

/// <summary>Moves a value along a precomputed path of offsets around its start, ending on the start exactly.</summary>
internal sealed class ShakeTweener<T, TPlug> : Tweener
    where T : struct
    where TPlug : struct, ITweenPlugin<T>
{
    private readonly Accessor<T> accessor;
    private readonly Vector3[] path;
    private T startValue;

    public ShakeTweener(Accessor<T> accessor, float duration, Vector3[] path)
        : base(duration, Ease.Linear)
    {
        this.accessor = accessor;
        this.path = path;
    }

    private protected override void OnStartup() => startValue = accessor.Get();

    internal override void DoFrom(bool relative) => Log.Warning("From() does not apply to a shake or punch.");

    private protected override void ApplyPosition(int loop, double localTime, bool isEnd)
    {
        float e = Eased(LoopFraction(loop, localTime, isEnd));
        if (e <= 0f || e >= 1f)
        {
            accessor.Set(startValue);
            return;
        }
        // The offset is added to the captured start, not to the current value, so offsets never
        // accumulate between updates.
        accessor.Set(TPlug.Add(startValue, TPlug.FromOffset(ShakePath.Sample(path, e))));
    }
}

/// <summary>Offset paths for shakes and punches: point 0 and the last point are zero.</summary>
internal static class ShakePath
{
    /// <summary>
    /// Vibrato counts points per second: 10 over 0.5 s gives 5 segments. The product is a double,
    /// clamped before the cast, so large inputs cannot overflow. The minimum of 2 guarantees an
    /// inner point and keeps the divisor in Punch above zero.
    /// </summary>
    public static int Segments(float duration, int vibrato)
        => (int)Math.Clamp(Math.Max(1, vibrato) * (double)Math.Max(0f, duration), 2, 10_000);

    public static Vector3[] Shake(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        int n = Segments(duration, vibrato);
        var points = new Vector3[n + 1];
        randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 90f;

        // Shake only along the axes that have a strength, so a 2D shake leaves z alone.
        Span<int> axes = stackalloc int[3];
        // Packs the used axes to the front: strength (3, 0, 2) gives axes 0 and 2, with dims 2.
        int dims = 0;
        for (int a = 0; a < 3; a++)
        {
            if (Component(strength, a) != 0f) axes[dims++] = a;
        }
        if (dims == 0) return points;

        float angle = Rng.Range(0f, 360f);
        for (int i = 1; i < n; i++)
        {
            // Each shake heads roughly back the way the last came, strayed by up to `randomness`.
            if (i > 1) angle = angle - 180f + Rng.Range(-randomness, randomness);
            float a = angle * MathUtil.Deg2Rad;
            var dir = Vector3.Zero;
            switch (dims)
            {
                case 1:
                    // A half turn flips the cosine's sign, so the value swings to and fro: 60
                    // degrees gives 0.5, and -120 gives -0.5.
                    dir = Set(dir, axes[0], MathF.Cos(a));
                    break;
                case 2:
                    dir = Set(dir, axes[0], MathF.Cos(a));
                    dir = Set(dir, axes[1], MathF.Sin(a));
                    break;
                default:
                    float elevation = Rng.Range(-randomness, randomness) * 0.5f * MathUtil.Deg2Rad;
                    dir = new Vector3(MathF.Cos(a) * MathF.Cos(elevation), MathF.Sin(a) * MathF.Cos(elevation), MathF.Sin(elevation));
                    break;
            }
            // With 5 segments the inner points fade through 0.8, 0.6, 0.4 and 0.2. Without fading,
            // only the last segment leads back to zero.
            float fade = fadeOut ? (n - i) / (float)n : 1f;
            points[i] = dir * strength * fade;
        }
        return points;
    }

    public static Vector3[] Punch(float duration, Vector3 punch, int vibrato, float elasticity)
    {
        int n = Segments(duration, vibrato);
        var points = new Vector3[n + 1];
        elasticity = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        for (int i = 1; i < n; i++)
        {
            // Starts at full strength, unlike the fade in Shake: 5 segments give 1, 0.75, 0.5 and
            // 0.25.
            float amplitude = (n - i) / (float)(n - 1);
            // Odd points go along the punch and even ones against it. Elasticity scales only the
            // backswing, so 0 returns to rest between strikes.
            points[i] = (i & 1) == 1 ? punch * amplitude : -punch * (amplitude * elasticity);
        }
        return points;
    }

    /// <summary>The offset at 0..1 through the path: straight between points, equal time per point.</summary>
    public static Vector3 Sample(Vector3[] points, float t)
    {
        int n = points.Length - 1;
        float s = t * n;
        // With 4 segments, t = 0.6 gives s = 2.4, which is 0.4 of the way from point 2 to point 3.
        // The clamp keeps i + 1 inside the array at t = 1, where the blend lands on the last
        // point.
        int i = Math.Clamp((int)s, 0, n - 1);
        return Vector3.Lerp(points[i], points[i + 1], s - i);
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Vector3 is passed by value, so the caller must keep the returned copy.
    /// </summary>
    private static Vector3 Set(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}
