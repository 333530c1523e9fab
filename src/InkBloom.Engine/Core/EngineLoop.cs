using System.Collections.Concurrent;
using InkBloom.Engine.Tweening;

namespace InkBloom.Engine;

/// <summary>
/// One frame: main-thread queue → input → starts and updates → routines → tweens → late updates →
/// render → deferred destroys → pending scene load.
/// </summary>
public static class EngineLoop
{
    private static readonly ConcurrentQueue<Action> mainThreadQueue = new();

    public static bool InFrame { get; private set; }

    /// <summary>Draws the frame; set by the window backend (the headless host leaves it empty or records).</summary>
    public static Action? Render { get; set; }

    /// <summary>Runs an action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action) => mainThreadQueue.Enqueue(action);

    public static void Frame(double realDelta)
    {
        InFrame = true;
        try
        {
            // A minimised window stands still: routines, tweens and the pencil wait for the player.
            Time.BeginFrame(realDelta, standStill: Application.IsMinimised);
            DrainMainThreadQueue();
            Input.BeginFrame();
            World.RunStarts();
            World.RunUpdates();
            Routines.Tick();
            TweenManager.Tick();
            World.RunLateUpdates();
            try
            {
                Render?.Invoke();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Render");
            }
            World.FlushDestroys();
        }
        finally
        {
            InFrame = false;
        }
        SceneManager.RunPendingLoad();
    }

    private static void DrainMainThreadQueue()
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

    internal static void Reset()
    {
        while (mainThreadQueue.TryDequeue(out _))
        {
        }
        Render = null;
        InFrame = false;
    }
}

/// <summary>Starts the engine afresh in this flow: the run before is disposed with all it held.</summary>
public static class EngineRuntime
{
    /// <summary>Runs before the fresh start, for state that still lives outside the context.</summary>
    public static event Action? Resetting;

    public static void Reset()
    {
        Resetting?.Invoke();
        TweenManager.Reset();
        Routines.Reset();
        World.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        EngineLoop.Reset();
        Screen.Set(1080, 1920, 96f);
        EngineContext.Entered?.Dispose();
        EngineContext.Start();
    }
}
