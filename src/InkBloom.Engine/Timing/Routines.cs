using System.Collections;

namespace InkBloom.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits N seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>
    /// Read when the instance is yielded; the deadline is kept on the routine, so one instance can
    /// be yielded repeatedly.
    /// </summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Waits N seconds of real time (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds; it is tested at once first, then once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds; tested at once first, then once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits for the end of the current frame's updates (resumes in the routine pass of this frame).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>A running routine: a C# iterator owned by a component.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The innermost nested iterator is on top; the ones below it resume only after it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component? owner;
    internal int resumeFrame;
    /// <summary>
    /// Negative infinity means no time limit, since any clock reading passes the test.
    /// </summary>
    internal float resumeGameTime = float.NegativeInfinity;
    internal double resumeRealTime = double.NegativeInfinity;
    internal Func<bool>? until;
    /// <summary>
    /// Read only while until is set, and written together with it, so ClearWait can leave it alone.
    /// </summary>
    internal bool untilNegated;
    internal Coroutine? waitingOn;

    internal Coroutine()
    {
    }

    public bool IsRunning { get; internal set; }

    internal void ClearWait()
    {
        resumeFrame = 0;
        resumeGameTime = float.NegativeInfinity;
        resumeRealTime = double.NegativeInfinity;
        until = null;
        waitingOn = null;
    }
}

/// <summary>The routine scheduler, run once per frame after the updates.</summary>
internal static class Routines
{
    // One run's routines; a finished one leaves a hole until the list is compacted.
    private sealed class State
    {
        public readonly List<Coroutine> running = new(256);
        public int holes;
    }

    private static State S => EngineContext.Current.Get<State>();

    public static int Count
    {
        get
        {
            var s = S;
            return s.running.Count - s.holes;
        }
    }

    public static Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine { owner = owner, IsRunning = true };
        co.stack.Push(routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: \"{owner.Name}\" is inactive or destroyed.");
            co.IsRunning = false;
            return co;
        }
        S.running.Add(co);
        Advance(co, Time.FrameCount, Time.TimeSinceStart, Time.RealtimeSinceStartupAsDouble);
        return co;
    }

    public static void Stop(Coroutine? co)
    {
        if (co is null || !co.IsRunning) return;
        Finish(co);
    }

    public static void StopAll(Component owner)
    {
        var running = S.running;
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co is not null && co.IsRunning && ReferenceEquals(co.owner, owner)) Finish(co);
        }
    }

    private static void Finish(Coroutine co)
    {
        co.IsRunning = false;
        co.stack.Clear();
        co.ClearWait();
        var s = S;
        int i = s.running.IndexOf(co);
        if (i >= 0)
        {
            s.running[i] = null!;
            s.holes++;
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    public static void Tick()
    {
        var s = S;
        var running = s.running;
        int n = running.Count;
        int frame = Time.FrameCount;
        float gameTime = Time.TimeSinceStart;
        double realTime = Time.RealtimeSinceStartupAsDouble;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co is null || !co.IsRunning) continue;
            if (frame < co.resumeFrame) continue;
            if (gameTime < co.resumeGameTime) continue;
            if (realTime < co.resumeRealTime) continue;
            if (co.waitingOn is { IsRunning: true }) continue;
            if (co.until is not null)
            {
                bool ok;
                try
                {
                    ok = co.until() != co.untilNegated;
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "Routine condition of " + co.owner?.GetType().Name);
                    Finish(co);
                    continue;
                }
                if (!ok) continue;
            }
            Advance(co, frame, gameTime, realTime);
        }
        if (s.holes > 0 && s.holes > running.Count / 4)
        {
            running.RemoveAll(static c => c is null);
            s.holes = 0;
        }
    }

    /// <summary>Runs the routine until its next real wait; the clock's readings are this frame's, read once by the caller.</summary>
    private static void Advance(Coroutine co, int frame, float gameTime, double realTime)
    {
        co.ClearWait();
        while (co.IsRunning)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Routine of " + co.owner?.GetType().Name + " on \"" + co.owner?.Name + "\"");
                Finish(co);
                return;
            }
            if (!co.IsRunning) return;
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0)
                {
                    Finish(co);
                    return;
                }
                continue;
            }
            if (SetWait(co, top.Current, frame, gameTime, realTime)) return;
        }
    }

    /// <summary>Returns true when the routine must wait; false to keep running in this frame.</summary>
    private static bool SetWait(Coroutine co, object? current, int frame, float gameTime, double realTime)
    {
        int next = frame + 1;
        switch (current)
        {
            case null:
                co.resumeFrame = next;
                return true;
            case WaitForSeconds w:
                co.resumeFrame = next;
                co.resumeGameTime = gameTime + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                co.resumeFrame = next;
                co.resumeRealTime = realTime + w.Seconds;
                return true;
            case WaitUntil w:
                if (w.Condition()) return false;
                co.until = w.Condition;
                co.untilNegated = false;
                return true;
            case WaitWhile w:
                if (!w.Condition()) return false;
                co.until = w.Condition;
                co.untilNegated = true;
                return true;
            case WaitForEndOfFrame:
                co.resumeFrame = frame;
                return true;
            case Coroutine other:
                if (!other.IsRunning) return false;
                co.waitingOn = other;
                return true;
            case IEnumerator nested:
                co.stack.Push(nested);
                return false;
            default:
                co.resumeFrame = next;
                return true;
        }
    }
}
