namespace InkBloom.Engine;

/// <summary>
/// One run of the engine: world, scenes, clock, input, screen, devices, preferences, log and
/// random numbers, and whatever the game hangs on it. A host creates one, enters it, and disposes
/// it; nothing of that run outlives it. The static front-ends (<c>Time</c>, <c>Input</c> and the
/// rest) forward to <see cref="Current"/>, which follows the async flow, so tasks, background
/// writers and threads started from a run see that run, and two runs in one process never meet.
/// </summary>
public sealed class EngineContext : IDisposable
{
    // The thread-static mirror makes the per-access cost a field read; the async-local's change
    // callback keeps it right whenever the flow moves to another thread or context.
    [ProcessWide("the forwarder every static front-end reads the current run through")]
    private static readonly AsyncLocal<EngineContext?> flow = new(static change => threadCurrent = change.CurrentValue);

    [ThreadStatic]
    [ProcessWide("a per-thread mirror of the async-local above, set only by its change callback")]
    private static EngineContext? threadCurrent;

    private readonly SlotBag slots = new();

    /// <summary>The context of this flow; one is started on first use where no host entered one.</summary>
    public static EngineContext Current => threadCurrent ?? flow.Value ?? Start();

    /// <summary>The context of this flow, or null when none was entered or started.</summary>
    public static EngineContext? Entered => threadCurrent ?? flow.Value;

    public bool IsDisposed { get; private set; }

    /// <summary>A host drives this run and disposes it; a new host leaves it alone.</summary>
    public bool HasHost { get; internal set; }

    /// <summary>Runs as the context is disposed, before the states it holds are.</summary>
    public event Action? Disposing;

    /// <summary>Makes a new context current in this flow (what a fresh start of the game sees).</summary>
    public static EngineContext Start()
    {
        var context = new EngineContext();
        flow.Value = context;
        return context;
    }

    /// <summary>
    /// Makes this context current in this flow until the returned scope is disposed, when the
    /// one before comes back. Lets one thread step two hosts in turns.
    /// </summary>
    public Scope Enter()
    {
        var before = flow.Value;
        flow.Value = this;
        return new Scope(before, this);
    }

    /// <summary>This context's state of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new() => slots.Get<T>();

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        var scope = Enter();
        try
        {
            Disposing?.Invoke();
            slots.Dispose();
        }
        finally
        {
            scope.Dispose();
            if (ReferenceEquals(flow.Value, this)) flow.Value = null;
        }
    }

    /// <summary>Puts the context that was current before <see cref="Enter"/> back.</summary>
    public readonly struct Scope(EngineContext? before, EngineContext entered) : IDisposable
    {
        public void Dispose()
        {
            if (ReferenceEquals(flow.Value, entered)) flow.Value = before;
        }
    }
}
