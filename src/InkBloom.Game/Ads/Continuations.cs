using System.Reflection;
using System.Runtime.CompilerServices;
using InkBloom.Engine;

namespace InkBloom.Ads;

/// <summary>
/// A continuation that runs at most once, however many paths reach it (the ad's callback and a
/// guard that catches a failing network, say). Two continuations can share one gate, so that
/// only one of them ever runs.
/// </summary>
public sealed class OnceAction
{
    private readonly Action original;
    private readonly StrongBox<int> gate;

    private OnceAction(Action original, StrongBox<int> gate)
    {
        this.original = original;
        this.gate = gate;
    }

    /// <summary>What runs, for looking at who it belongs to.</summary>
    public Action Original => original;

    public bool HasRun => Volatile.Read(ref gate.Value) != 0;

    public void Run()
    {
        if (Interlocked.Exchange(ref gate.Value, 1) == 0) original();
    }

    public static Action? Of(Action? action) => action is null ? null : new OnceAction(action, new StrongBox<int>()).Run;

    /// <summary>Two continuations of which at most one runs, once.</summary>
    public static (Action? First, Action? Second) EitherOf(Action? first, Action? second)
    {
        var gate = new StrongBox<int>();
        return (first is null ? null : new OnceAction(first, gate).Run, second is null ? null : new OnceAction(second, gate).Run);
    }
}

/// <summary>Whether a continuation still has someone to come back to.</summary>
public static class ContinuationTarget
{
    private const int MaxDepth = 4;

    /// <summary>
    /// True when the continuation belongs to a scene object that has been destroyed since it was
    /// handed over: a component method, or a lambda that captured one (directly or through a
    /// wrapping continuation).
    /// </summary>
    public static bool IsGone(Delegate? continuation) => IsGone(continuation, 0);

    private static bool IsGone(Delegate? continuation, int depth)
    {
        if (continuation is null || depth > MaxDepth) return false;
        foreach (var single in continuation.GetInvocationList())
        {
            switch (single.Target)
            {
                case null:
                    continue;
                case EngineObject owner:
                    if (!EngineObject.Alive(owner)) return true;
                    continue;
                case OnceAction once:
                    if (IsGone(once.Original, depth + 1)) return true;
                    continue;
                case { } closure when closure.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false):
                    if (CapturedIsGone(closure, depth)) return true;
                    continue;
            }
        }
        return false;
    }

    private static bool CapturedIsGone(object closure, int depth)
    {
        foreach (var field in closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            switch (field.GetValue(closure))
            {
                case EngineObject captured when !EngineObject.Alive(captured):
                    return true;
                case Delegate inner when IsGone(inner, depth + 1):
                    return true;
                case { } nested when depth < MaxDepth && nested.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false) && CapturedIsGone(nested, depth + 1):
                    return true;
            }
        }
        return false;
    }
}
