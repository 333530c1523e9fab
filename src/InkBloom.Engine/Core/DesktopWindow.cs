namespace InkBloom.Engine;

/// <summary>Where a window sits on the desktop and how large it is, in screen coordinates.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>What the game may ask of a desktop window. There is none headless.</summary>
public interface IDesktopWindow
{
    /// <summary>The window's place and size when it is not full screen.</summary>
    WindowPlacement Placement { get; }

    bool IsFullscreen { get; }

    bool IsMinimised { get; }

    void ToggleFullscreen();
}

public static class DesktopWindow
{
    // The window one run opened.
    private sealed class State
    {
        public IDesktopWindow? current;
    }

    /// <summary>The open window, or null (headless, or before it opens).</summary>
    public static IDesktopWindow? Current
    {
        get => EngineContext.Current.Get<State>().current;
        set => EngineContext.Current.Get<State>().current = value;
    }
}
