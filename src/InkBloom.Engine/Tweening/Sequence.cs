namespace InkBloom.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline. A tween added to a sequence leaves the normal
/// update and plays when the sequence reaches it; it reads its start value at that moment, so
/// appended moves chain. Build it completely before it first plays (the next tween phase).
/// <para>
/// Loops: Restart rewinds every tween to its start and plays again (callbacks fire again); Yoyo
/// plays the timeline backwards on odd loops (callbacks fire only when passed going forward);
/// Incremental is treated as Restart. The sequence's delay is waited once, before the first loop.
/// If a tween inside it animates a destroyed object, the whole sequence is killed silently.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item(Tween? tween, Action? callback, double start)
    {
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public readonly double Start = start;

        /// <summary>Reached its end in the current pass (a callback: has fired).</summary>
        public bool Done;

        /// <summary>Has been started in the current pass, so going back must rewind it.</summary>
        public bool Touched;

        public double Full => Tween is null ? 0 : Tween.FullDuration;
    }

    private readonly List<Item> items = new(8);
    private double lastInsertTime;
    private int seqLoop = -1;
    private double seqTime;
    private bool lostTarget;

    internal Sequence()
        : base(0f, Ease.Linear)
    {
    }

    public int ItemCount => items.Count;

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Adds a tween at the same time as the last tween, interval or callback added.</summary>
    public Sequence Join(Tween tween) => Insert((float)lastInsertTime, tween);

    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        ShiftAll(tween.FullDuration);
        return AddItem(new Item(tween, null, 0));
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        if (!CanAdd(tween)) return this;
        return AddItem(new Item(tween, null, Math.Max(0f, float.IsFinite(atPosition) ? atPosition : 0f)));
    }

    public Sequence AppendInterval(float interval)
    {
        if (!CanEdit()) return this;
        lastInsertTime = duration;
        if (float.IsFinite(interval) && interval > 0f) duration += interval;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanEdit()) return this;
        if (callback is null)
        {
            Log.Warning("Sequence callback is null; ignored.");
            return this;
        }
        return AddItem(new Item(null, callback, Math.Max(0f, float.IsFinite(atPosition) ? atPosition : 0f)));
    }

    private bool CanEdit()
    {
        if (!active || hasRun)
        {
            Log.Warning("A sequence cannot be changed once it has started or been killed.");
            return false;
        }
        return true;
    }

    private bool CanAdd(Tween? tween)
    {
        if (!CanEdit()) return false;
        string? problem = tween switch
        {
            null => "null tween",
            _ when ReferenceEquals(tween, this) || IsAncestor(tween) => "a sequence cannot contain itself",
            { active: false } => "the tween was already killed",
            { parent: not null } => "the tween is already in a sequence",
            { hasRun: true } => "the tween has already started playing",
            _ => null,
        };
        if (problem is not null)
        {
            Log.Warning("Sequence: " + problem + "; not added.");
            return false;
        }
        if (tween!.loops < 0)
        {
            Log.Warning("An endless tween inside a sequence plays one loop; loop the sequence instead.");
            tween.loops = 1;
        }
        tween.parent = this;
        TweenManager.NoteRemoved();
        return true;
    }

    private bool IsAncestor(Tween tween)
    {
        for (var p = parent; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, tween)) return true;
        }
        return false;
    }

    private Sequence AddItem(Item item)
    {
        // Kept sorted by start time (stable), so a forward pass meets items in time order.
        int at = items.Count;
        while (at > 0 && items[at - 1].Start > item.Start) at--;
        items.Insert(at, item);
        lastInsertTime = item.Start;
        duration = (float)Math.Max(duration, item.Start + item.Full);
        return this;
    }

    private void ShiftAll(double by)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var old = items[i];
            items[i] = new Item(old.Tween, old.Callback, old.Start + by);
        }
        duration = (float)(duration + by);
        lastInsertTime = 0;
    }

    private protected override void OnStartup()
    {
    }

    internal override bool LostTarget => lostTarget || base.LostTarget;

    private protected override void OnKilled()
    {
        foreach (var item in items)
        {
            item.Tween?.KillInternal();
        }
    }

    internal override void Abandon()
    {
        base.Abandon();
        foreach (var item in items) item.Tween?.Abandon();
    }

    private protected override void ApplyPosition(int loop, double localTime, bool isEnd)
    {
        double target = Eased(LoopFraction(loop, localTime, isEnd)) * (double)duration;
        target = Math.Clamp(target, 0, duration);
        if (seqLoop < 0 || loop < seqLoop)
        {
            if (seqLoop >= 0) Rewind();
            seqLoop = 0;
            seqTime = 0;
        }
        while (seqLoop < loop)
        {
            // Finish the current pass, then stand at the start of the next one.
            Move(LegEnd(seqLoop), fireCallbacks: true);
            if (!active) return;
            seqLoop = Math.Max(seqLoop + 1, loop - 1);
            double legStart = LegStart(seqLoop);
            if (loopType == LoopType.Yoyo)
            {
                if (seqTime != legStart) Move(legStart, fireCallbacks: false);
            }
            else
            {
                Rewind();
            }
            seqTime = legStart;
        }
        Move(target, fireCallbacks: true);
        if (lostTarget && active && parent is null) KillInternal();
    }

    private double LegStart(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1 ? duration : 0;

    private double LegEnd(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1 ? 0 : duration;

    /// <summary>Puts every tween back at its start and forgets which callbacks fired.</summary>
    private void Rewind()
    {
        Move(0, fireCallbacks: false);
        foreach (var item in items)
        {
            item.Done = false;
            item.Touched = false;
        }
        seqTime = 0;
    }

    private void Move(double to, bool fireCallbacks)
    {
        if (to >= seqTime) Forward(to, fireCallbacks);
        else Backward(to);
        seqTime = to;
    }

    private void Forward(double to, bool fireCallbacks)
    {
        for (int i = 0; i < items.Count && active; i++)
        {
            var item = items[i];
            if (item.Start > to) break;
            if (item.Done) continue;
            if (item.Tween is null)
            {
                item.Done = true;
                item.Touched = true;
                if (fireCallbacks) Invoke(item.Callback, "sequence callback");
                continue;
            }
            double full = item.Full;
            double local = Math.Min(to - item.Start, full);
            item.Touched = true;
            if (!item.Tween.GotoInSequence(local))
            {
                lostTarget = true;
                continue;
            }
            if (local >= full)
            {
                item.Done = true;
                if (fireCallbacks) Invoke(item.Tween.onComplete, "OnComplete");
            }
        }
    }

    private void Backward(double to)
    {
        for (int i = items.Count - 1; i >= 0 && active; i--)
        {
            var item = items[i];
            if (!item.Touched) continue;
            if (item.Done && to >= item.Start + item.Full) continue;
            if (item.Tween is null)
            {
                if (to < item.Start)
                {
                    item.Done = false;
                    item.Touched = false;
                }
                continue;
            }
            double local = Math.Max(0, to - item.Start);
            if (!item.Tween.GotoInSequence(local)) lostTarget = true;
            item.Done = false;
            item.Touched = to >= item.Start;
        }
    }
}
