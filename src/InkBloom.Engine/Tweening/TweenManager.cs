namespace InkBloom.Engine.Tweening;

/// <summary>Drives every live tween once per frame.</summary>
internal static class TweenManager
{
    private static readonly List<Tween> tweens = new(256);
    private static readonly Predicate<Tween> Gone = static t => !t.active || t.parent is not null;

    /// <summary>Tweens killed or moved into a sequence since the last compaction.</summary>
    private static int removed;

    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens)
            {
                if (t.active && t.parent is null) n++;
            }
            return n;
        }
    }

    public static T Add<T>(T tween)
        where T : Tween
    {
        tweens.Add(tween);
        return tween;
    }

    public static void NoteRemoved() => removed++;

    public static void Tick()
    {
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
        if (removed > 0)
        {
            tweens.RemoveAll(Gone);
            removed = 0;
        }
    }

    /// <summary>Kills the top-level tweens of <paramref name="target"/> (all of them when null).</summary>
    public static int KillByTarget(object? target, bool complete)
    {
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
        foreach (var t in tweens)
        {
            if (t.active && t.parent is null && ReferenceEquals(t.target, target)) return true;
        }
        return false;
    }

    public static void Reset()
    {
        // Old handles must read as dead, but nothing of the old world may run.
        foreach (var t in tweens) t.Abandon();
        tweens.Clear();
        removed = 0;
        Tween.DefaultEase = Ease.OutQuad;
    }
}
