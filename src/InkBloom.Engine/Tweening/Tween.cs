using System.Numerics;

namespace InkBloom.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops play backwards (forth, back, forth, ...).</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>
/// A running animation: a <see cref="Tweener"/> that moves one value, or a <see cref="Sequence"/>
/// of tweens. Handles are never reused for another tween, so a handle kept after its tween ended
/// is safe to test with <see cref="TweenSettingsExtensions.IsActive"/> or to kill again.
/// <para>
/// Timing: a tween waits its delay once, then plays <see cref="Loops"/> loops of
/// <see cref="Duration"/> seconds on game time (or real time with <c>SetUpdate(true)</c>). Its
/// start value is read when the delay is over, so it starts from wherever the value is then.
/// A finished tween is killed at once. Tweens advance in the tween phase of the frame; one created
/// before that phase moves in the same frame, one created during it waits for the next.
/// </para>
/// </summary>
public abstract partial class Tween
{
    internal object? target;
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal AnimationCurve? easeCurve;
    internal bool useRealTime;
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action? onKill;

    internal bool active = true;
    internal bool playing = true;
    internal bool delayDone;
    internal bool startupDone;

    /// <summary>Set once time has been applied to it; a started tween cannot join a sequence.</summary>
    internal bool hasRun;

    internal double elapsedDelay;

    /// <summary>Time played after the delay, over all loops.</summary>
    internal double elapsed;

    internal int completedLoops;
    internal Sequence? parent;

    private protected Tween(float duration, Ease ease)
    {
        this.duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        this.ease = ease;
    }

    public object? Target => target;

    /// <summary>Seconds of one loop (for a sequence: of one pass through it).</summary>
    public float Duration => duration;

    /// <summary>Number of loops; −1 is endless.</summary>
    public int Loops => loops;

    public float Delay => delay;

    public LoopType LoopType => loopType;

    public int CompletedLoops => completedLoops;

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>Alive and not paused. A tween inside a sequence plays when its sequence does.</summary>
    public bool IsPlaying => active && (parent is null ? playing : parent.IsPlaying);

    public bool IsInSequence => parent is not null;

    internal double FullDuration => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>
    /// Stops the tween. Without <paramref name="complete"/> the value stays where it is and
    /// OnComplete does not run; with it the value jumps to the end and OnComplete runs first (an
    /// endless tween has no end: it is only killed). OnKill runs in both cases.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (parent is not null)
        {
            Log.Warning("A tween inside a sequence is killed with its sequence, not on its own.");
            return;
        }
        if (complete)
        {
            Complete();
            if (!active) return;
        }
        KillInternal();
    }

    /// <summary>Jumps to the end of the last loop, runs OnComplete and kills the tween. Nothing happens to an endless tween.</summary>
    public void Complete()
    {
        if (!active || loops < 0) return;
        if (parent is not null)
        {
            Log.Warning("A tween inside a sequence completes with its sequence, not on its own.");
            return;
        }
        delayDone = true;
        elapsedDelay = delay;
        if (!startupDone)
        {
            Startup();
            if (!active) return;
        }
        hasRun = true;
        elapsed = (double)duration * loops;
        GotoElapsed();
    }

    internal void KillInternal()
    {
        if (!active) return;
        active = false;
        playing = false;
        TweenManager.NoteRemoved();
        OnKilled();
        Invoke(onKill, "OnKill");
    }

    /// <summary>Marks the tween (and what it contains) dead without running anything (engine reset).</summary>
    internal virtual void Abandon()
    {
        active = false;
        playing = false;
    }

    /// <summary>Called once when the tween dies, before its OnKill.</summary>
    private protected virtual void OnKilled()
    {
    }

    internal bool TargetIsDestroyed() => target is EngineObject obj && obj.IsDestroyed;

    /// <summary>Its target, or (for a sequence) the target of a tween inside it, has been destroyed.</summary>
    internal virtual bool LostTarget => TargetIsDestroyed();

    /// <summary>One frame of a top-level tween.</summary>
    internal void Update(double dt)
    {
        if (!playing) return;
        if (TargetIsDestroyed())
        {
            // What it animated is gone: nothing to finish and nothing to report.
            KillInternal();
            return;
        }
        if (!delayDone)
        {
            elapsedDelay += dt;
            if (elapsedDelay < delay) return;
            dt = elapsedDelay - delay;
            elapsedDelay = delay;
            delayDone = true;
        }
        if (!startupDone)
        {
            Startup();
            if (!active) return;
        }
        hasRun = true;
        elapsed += dt;
        GotoElapsed();
    }

    internal void Startup()
    {
        startupDone = true;
        OnStartup();
        Invoke(onStart, "OnStart");
    }

    /// <summary>Reads start values; runs once, when the delay is over.</summary>
    private protected abstract void OnStartup();

    /// <summary>
    /// Shows the tween at <paramref name="localTime"/> seconds into loop <paramref name="loop"/>
    /// (<paramref name="isEnd"/>: the very end of the last loop).
    /// </summary>
    private protected abstract void ApplyPosition(int loop, double localTime, bool isEnd);

    private void GotoElapsed()
    {
        if (loops >= 0 && elapsed >= (double)duration * loops)
        {
            bool stepped = completedLoops < loops;
            completedLoops = loops;
            // Any of these callbacks may kill the tween; a killed tween says nothing more.
            ApplyPosition(loops - 1, duration, true);
            if (!active) return;
            Invoke(onUpdate, "OnUpdate");
            if (!active) return;
            if (stepped) Invoke(onStepComplete, "OnStepComplete");
            if (!active) return;
            Invoke(onComplete, "OnComplete");
            KillInternal();
            return;
        }
        int loop = LoopAt(elapsed);
        bool newLoop = loop > completedLoops;
        completedLoops = loop;
        ApplyPosition(loop, elapsed - (double)loop * duration, false);
        if (!active) return;
        Invoke(onUpdate, "OnUpdate");
        if (newLoop && active) Invoke(onStepComplete, "OnStepComplete");
    }

    private int LoopAt(double time)
    {
        if (duration <= 0f) return 0;
        double n = Math.Floor(time / duration);
        return n >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)n;
    }

    /// <summary>
    /// Places a tween of a sequence at <paramref name="time"/> seconds from its slot's start
    /// (its own delay included). Returns false when its target has been destroyed.
    /// </summary>
    internal bool GotoInSequence(double time)
    {
        if (!active) return true;
        if (LostTarget) return false;
        hasRun = true;
        double after = time - delay;
        if (after < 0)
        {
            delayDone = false;
            if (startupDone)
            {
                elapsed = 0;
                completedLoops = 0;
                ApplyPosition(0, 0, false);
            }
            return true;
        }
        delayDone = true;
        if (!startupDone)
        {
            Startup();
            if (!active) return true;
        }
        double full = (double)duration * Math.Max(1, loops);
        elapsed = Math.Min(after, full);
        if (elapsed >= full)
        {
            completedLoops = Math.Max(1, loops);
            ApplyPosition(completedLoops - 1, duration, true);
        }
        else
        {
            completedLoops = LoopAt(elapsed);
            ApplyPosition(completedLoops, elapsed - (double)completedLoops * duration, false);
        }
        Invoke(onUpdate, "OnUpdate");
        return !LostTarget;
    }

    /// <summary>The eased progress for a 0..1 position within a loop.</summary>
    private protected float Eased(float t)
        => easeCurve is not null ? easeCurve.EvaluateNormalized(t) : EaseFunctions.Evaluate(ease, t);

    /// <summary>Position 0..1 through the loop, mirrored on the way back of a yoyo.</summary>
    private protected float LoopFraction(int loop, double localTime, bool isEnd)
    {
        float t = isEnd || duration <= 0f ? 1f : (float)Math.Clamp(localTime / duration, 0.0, 1.0);
        return loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - t : t;
    }

    /// <summary>A callback's exception is logged and never stops the tween or the others.</summary>
    internal static void Invoke(Action? callback, string what)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tween " + what);
        }
    }
}

/// <summary>Starting tweens and controlling them by target.</summary>
public abstract partial class Tween
{
    /// <summary>Ease of new tweens that do not set one.</summary>
    public static Ease DefaultEase
    {
        get => TweenManager.DefaultEase;
        set => TweenManager.DefaultEase = value;
    }

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => TweenManager.Add(new TweenerCore<float, FloatPlugin>(Accessor<float>.Of(getter, setter), endValue, duration));

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => TweenManager.Add(new TweenerCore<Vector2, Vector2Plugin>(Accessor<Vector2>.Of(getter, setter), endValue, duration));

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => TweenManager.Add(new TweenerCore<Vector3, Vector3Plugin>(Accessor<Vector3>.Of(getter, setter), endValue, duration));

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => TweenManager.Add(new TweenerCore<Color, ColorPlugin>(Accessor<Color>.Of(getter, setter), endValue, duration));

    /// <summary>Spherical interpolation, the shortest way round.</summary>
    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => TweenManager.Add(new TweenerCore<Quaternion, QuaternionPlugin>(Accessor<Quaternion>.Of(getter, setter), endValue, duration));

    /// <summary>
    /// A tween of a property of <paramref name="target"/>, which also becomes the tween's target.
    /// With static lambdas (<c>static o =&gt; ((Image)o).FillAmount</c>) nothing is allocated
    /// besides the tween itself.
    /// </summary>
    public static Tweener To(object target, Func<object, float> getter, Action<object, float> setter, float endValue, float duration)
        => Create<float, FloatPlugin>(target, getter, setter, endValue, duration);

    public static Tweener To(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 endValue, float duration)
        => Create<Vector2, Vector2Plugin>(target, getter, setter, endValue, duration);

    public static Tweener To(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 endValue, float duration)
        => Create<Vector3, Vector3Plugin>(target, getter, setter, endValue, duration);

    public static Tweener To(object target, Func<object, Color> getter, Action<object, Color> setter, Color endValue, float duration)
        => Create<Color, ColorPlugin>(target, getter, setter, endValue, duration);

    public static Tweener To(object target, Func<object, Quaternion> getter, Action<object, Quaternion> setter, Quaternion endValue, float duration)
        => Create<Quaternion, QuaternionPlugin>(target, getter, setter, endValue, duration);

    /// <summary>
    /// Shakes a value around where it is when the shake starts and puts it back exactly there at
    /// the end. <paramref name="vibrato"/> is shakes per second, <paramref name="randomness"/>
    /// (0..180 degrees) how far each shake's direction may stray from the opposite of the last;
    /// with <paramref name="fadeOut"/> the strength falls to 0 by the end. Axes whose strength is 0
    /// do not move. Random numbers come from <see cref="Rng"/> when the shake is created.
    /// </summary>
    public static Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => TweenManager.Add(new ShakeTweener<Vector3, Vector3Plugin>(Accessor<Vector3>.Of(getter, setter), duration,
            ShakePath.Shake(duration, strength, vibrato, randomness, fadeOut)));

    /// <summary>A shake in the plane (anchored positions, 2D offsets); see the Vector3 form.</summary>
    public static Tweener Shake(Func<Vector2> getter, Action<Vector2> setter, float duration, float strength = 1f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => TweenManager.Add(new ShakeTweener<Vector2, Vector2Plugin>(Accessor<Vector2>.Of(getter, setter), duration,
            ShakePath.Shake(duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut)));

    /// <summary>A planar shake of a property of <paramref name="target"/> (also the tween's target).</summary>
    public static Tweener Shake(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, float duration,
        float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => ShakeOf<Vector2, Vector2Plugin>(target, getter, setter, duration,
            ShakePath.Shake(duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut));

    public static Tweener Shake(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, float duration,
        Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => ShakeOf<Vector3, Vector3Plugin>(target, getter, setter, duration,
            ShakePath.Shake(duration, strength, vibrato, randomness, fadeOut));

    /// <summary>
    /// Pushes a value towards <paramref name="punch"/> and lets it spring back and forth to where
    /// it started. <paramref name="elasticity"/> (0..1): how far it swings past the start on the way back.
    /// </summary>
    public static Tweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f)
        => TweenManager.Add(new ShakeTweener<Vector3, Vector3Plugin>(Accessor<Vector3>.Of(getter, setter), duration,
            ShakePath.Punch(duration, punch, vibrato, elasticity)));

    public static Tweener Punch(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 punch,
        float duration, int vibrato = 10, float elasticity = 1f)
        => ShakeOf<Vector2, Vector2Plugin>(target, getter, setter, duration,
            ShakePath.Punch(duration, new Vector3(punch, 0f), vibrato, elasticity));

    public static Tweener Punch(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 punch,
        float duration, int vibrato = 10, float elasticity = 1f)
        => ShakeOf<Vector3, Vector3Plugin>(target, getter, setter, duration, ShakePath.Punch(duration, punch, vibrato, elasticity));

    /// <summary>An empty sequence; fill it with Append / Join / Insert before the next tween phase.</summary>
    public static Sequence Sequence() => TweenManager.Add(new Sequence());

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (the same object, compared by
    /// reference). Tweens inside a sequence go with their sequence, which has its own target.
    /// Returns how many were killed.
    /// </summary>
    public static int Kill(object target, bool complete = false) => TweenManager.KillByTarget(target, complete);

    public static int KillAll(bool complete = false) => TweenManager.KillByTarget(null, complete);

    /// <summary>True while a tween of <paramref name="target"/> is alive (paused or not).</summary>
    public static bool IsTweening(object target) => TweenManager.IsTweening(target);

    /// <summary>Tweens and sequences alive at top level.</summary>
    public static int ActiveCount => TweenManager.ActiveCount;

    internal static Tweener Create<T, TPlug>(object target, Func<object, T> getter, Action<object, T> setter, T endValue, float duration)
        where T : struct
        where TPlug : struct, ITweenPlugin<T>
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new TweenerCore<T, TPlug>(Accessor<T>.Of(target, getter, setter), endValue, duration) { target = target };
        return TweenManager.Add(t);
    }

    internal static Tweener ShakeOf<T, TPlug>(object target, Func<object, T> getter, Action<object, T> setter, float duration, Vector3[] path)
        where T : struct
        where TPlug : struct, ITweenPlugin<T>
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new ShakeTweener<T, TPlug>(Accessor<T>.Of(target, getter, setter), duration, path) { target = target };
        return TweenManager.Add(t);
    }
}
