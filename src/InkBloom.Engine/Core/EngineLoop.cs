using System.Collections.Concurrent;
using InkBloom.Engine.Tweening;

namespace InkBloom.Engine;

/// <summary>
/// One frame: main-thread queue → input → starts and updates → routines → tweens → late updates →
/// render → deferred destroys → pending scene load.
/// </summary>
public static class EngineLoop
{
    // One run's frame: what it draws with and what other threads queued for it.
    private sealed class State
    {
        public readonly ConcurrentQueue<Action> mainThreadQueue = new();
        public bool inFrame;
        public Action? render;
    }

    private static State S => EngineContext.Current.Get<State>();

    public static bool InFrame => S.inFrame;

    /// <summary>Draws the frame; set by the window backend (the headless host leaves it empty or records).</summary>
    public static Action? Render
    {
        get => S.render;
        set => S.render = value;
    }

    /// <summary>Runs an action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action) => S.mainThreadQueue.Enqueue(action);

    public static void Frame(double realDelta)
    {
        var s = S;
        s.inFrame = true;
        try
        {
            // A minimised window stands still: routines, tweens and the pencil wait for the player.
            Time.BeginFrame(realDelta, standStill: Application.IsMinimised);
            DrainMainThreadQueue(s.mainThreadQueue);
            Input.BeginFrame();
            World.RunStarts();
            World.RunUpdates();
            Routines.Tick();
            TweenManager.Tick();
            World.RunLateUpdates();
            try
            {
                s.render?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Render");
            }
            World.FlushDestroys();
        }
        finally
        {
            s.inFrame = false;
        }
        SceneManager.RunPendingLoad();
    }

    private static void DrainMainThreadQueue(ConcurrentQueue<Action> mainThreadQueue)
    {
        // Only what was queued before this frame began, so a callback that re-posts cannot spin forever.
        int n = mainThreadQueue.Count;
        for (int i = 0; i < n && mainThreadQueue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Main-thread callback");
            }
        }
    }
}

/// <summary>Starts the engine afresh in this flow: the run before is disposed with all it held.</summary>
public static class EngineRuntime
{
    public static void Reset()
    {
        EngineContext.Entered?.Dispose();
        EngineContext.Start();
    }

    /// <summary>
    /// A fresh run for a new host: the run before is disposed unless another host still drives
    /// it, so two hosts live side by side.
    /// </summary>
    internal static void StartFresh()
    {
        if (EngineContext.Entered is not { HasHost: true }) EngineContext.Entered?.Dispose();
        EngineContext.Start();
    }
}
