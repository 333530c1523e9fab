namespace InkBloom.Engine.Tweening;

/// <summary>Fluent options. Each returns the tween it was given, with its own type, for chaining.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>Alive: not yet finished or killed. Safe on a null handle.</summary>
    public static bool IsActive(this Tween? tween) => tween is not null && tween.active;

    /// <summary>Seconds to wait before the first loop (once, not before every loop).</summary>
    public static T SetDelay<T>(this T tween, float delay)
        where T : Tween
    {
        if (tween.hasRun && tween.delayDone)
        {
            Log.Warning("SetDelay on a tween that has already started is ignored.");
            return tween;
        }
        tween.delay = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.ease = ease;
        tween.easeCurve = null;
        return tween;
    }

    /// <summary>Eases by an authored curve, read across its own time span (first to last key).</summary>
    public static T SetEase<T>(this T tween, AnimationCurve? curve)
        where T : Tween
    {
        if (curve is null || curve.Length == 0)
        {
            Log.Warning("SetEase with an empty curve is ignored.");
            return tween;
        }
        tween.easeCurve = curve;
        return tween;
    }

    /// <summary>Number of loops (−1: endless) and how each loop plays.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        if (tween.parent is not null && loops < 0)
        {
            Log.Warning("An endless tween inside a sequence plays one loop; loop the sequence instead.");
            loops = 1;
        }
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>True: runs on real time, unaffected by <see cref="Time.TimeScale"/>.</summary>
    public static T SetUpdate<T>(this T tween, bool useRealTime)
        where T : Tween
    {
        tween.useRealTime = useRealTime;
        return tween;
    }

    /// <summary>
    /// What the tween belongs to, for <see cref="Tween.Kill(object, bool)"/> and
    /// <see cref="Tween.IsTweening"/>. A destroyed component, transform or object as target kills the tween.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>The end value is an offset from the start value. Set it before <see cref="From{T}"/>.</summary>
    public static T SetRelative<T>(this T tween, bool isRelative = true)
        where T : Tweener
    {
        if (tween.startupDone)
        {
            Log.Warning("SetRelative on a tween that has already started is ignored.");
            return tween;
        }
        tween.isRelative = isRelative;
        return tween;
    }

    /// <summary>
    /// Plays from the given end value to the current value instead: the value jumps to it at once
    /// (an offset from the current value when <paramref name="isRelative"/>).
    /// </summary>
    public static T From<T>(this T tween, bool isRelative = false)
        where T : Tweener
    {
        tween.DoFrom(isRelative || tween.isRelative);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.onStart = action;
        return tween;
    }

    /// <summary>Runs after each frame the tween moved.</summary>
    public static T OnUpdate<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.onUpdate = action;
        return tween;
    }

    /// <summary>Runs at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.onStepComplete = action;
        return tween;
    }

    /// <summary>Runs when the last loop ends, or on Complete / Kill(true); not on a plain Kill.</summary>
    public static T OnComplete<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.onComplete = action;
        return tween;
    }

    /// <summary>Runs when the tween dies for any reason (after OnComplete when it finished).</summary>
    public static T OnKill<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.onKill = action;
        return tween;
    }

    public static T Pause<T>(this T tween)
        where T : Tween
    {
        tween.playing = false;
        return tween;
    }

    public static T Play<T>(this T tween)
        where T : Tween
    {
        if (tween.active) tween.playing = true;
        return tween;
    }
}
