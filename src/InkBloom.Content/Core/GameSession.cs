using InkBloom.Engine;

namespace InkBloom.Core;

/// <summary>
/// The game's side of one run: the player record, settings, remote values, ad and service slots,
/// switches, singletons and caches. It hangs on the engine's context, so it ends with the host that
/// owns the run, and a second game in the same process has its own.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly SlotBag states = new();

    /// <summary>The session of the current run; the play scene's boot makes it, or the first use does.</summary>
    public static GameSession Current => EngineContext.Current.Get<GameSession>();

    /// <summary>This session's state of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new() => states.Get<T>();

    public void Dispose() => states.Dispose();
}
