namespace InkBloom.Engine.Tweening;

/// <summary>Drives every live tween once per frame.</summary>
internal static class TweenManager
{
    private static readonly Predicate<Tween> Gone = static t => !t.active || t.parent is not null;

    // One run's tweens.
    private sealed class State : IDisposable
    {
        public readonly List<Tween> tweens = new(256);

        /// <summary>Tweens killed or moved into a sequence since the last compaction.</summary>
        public int removed;

        public Ease defaultEase = Ease.OutQuad;

        public void Dispose()
        {
            // Old handles must read as dead, but nothing of the old world may run.
            foreach (var t in tweens) t.Abandon();
            tweens.Clear();
            removed = 0;
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    /// <summary>The ease a new tween starts with.</summary>
    public static Ease DefaultEase
    {
        get => S.defaultEase;
        set => S.defaultEase = value;
    }

    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in S.tweens)
            {
                if (t.active && t.parent is null) n++;
            }
            return n;
        }
    }

    public static T Add<T>(T tween)
        where T : Tween
    {
        S.tweens.Add(tween);
        return tween;
    }

    public static void NoteRemoved() => S.removed++;

    public static void Tick()
    {
        var s = S;
        var tweens = s.tweens;
        double dt = Time.DeltaTime;
        double realDt = Time.UnscaledDeltaTime;
        // Tweens started by a callback during this pass are appended and first move next frame.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent is not null) continue;
            try
            {
                t.Update(t.useRealTime ? realDt : dt);
            }
            catch (Exception ex)
            {
                // A getter or setter threw (callbacks are guarded on their own): drop this tween only.
                Log.Exception(ex, "Tween of " + (t.target?.ToString() ?? "no target"));
                t.KillInternal();
            }
        }
        if (s.removed > 0)
        {
            tweens.RemoveAll(Gone);
            s.removed = 0;
        }
    }

    /// <summary>Kills the top-level tweens of <paramref name="target"/> (all of them when null).</summary>
    public static int KillByTarget(object? target, bool complete)
    {
        var tweens = S.tweens;
        int killed = 0;
        // Only those alive now: a tween started by a kill callback survives.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.active || t.parent is not null) continue;
            if (target is not null && !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public static bool IsTweening(object target)
    {
        foreach (var t in S.tweens)
        {
            if (t.active && t.parent is null && ReferenceEquals(t.target, target)) return true;
        }
        return false;
    }
}
