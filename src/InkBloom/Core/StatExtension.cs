using InkBloom.Engine;

namespace InkBloom.Core;

/// <summary>
/// Notifications and a few values shared between screens and the game controller without them
/// holding references to each other. Lives for the whole run.
/// </summary>
public static class StatExtension
{
    private static Action? onChoosePen;
    private static Action? onUnlockPen;

    static StatExtension()
    {
        // A new run in the same process (the tests, a second headless run) starts with no listeners
        // of the old one's screens.
        EngineRuntime.Resetting += Reset;
    }

    public static int stepGallery;
    public static bool isLocationVietNam;
    public static bool isDoneGallery;

    /// <summary>A pen was chosen or unlocked.</summary>
    public static event Action OnChoosePen
    {
        add => Swap(ref onChoosePen, value, add: true);
        remove => Swap(ref onChoosePen, value, add: false);
    }

    /// <summary>The pen unlock popup closed.</summary>
    public static event Action OnUnlockPen
    {
        add => Swap(ref onUnlockPen, value, add: true);
        remove => Swap(ref onUnlockPen, value, add: false);
    }

    public static void NotifyEventChoosePen() => Volatile.Read(ref onChoosePen)?.Invoke();

    public static void NotifyEventCloseUnlockPen() => Volatile.Read(ref onUnlockPen)?.Invoke();

    // Lock-free: build the new list and install it only if nobody changed it meanwhile.
    private static void Swap(ref Action? field, Action handler, bool add)
    {
        Action? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = add ? (Action?)Delegate.Combine(seen, handler) : (Action?)Delegate.Remove(seen, handler);
            var actual = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(actual, seen)) return;
            seen = actual;
        }
    }

    /// <summary>Back to program-start state (tests).</summary>
    internal static void Reset()
    {
        onChoosePen = null;
        onUnlockPen = null;
        stepGallery = 0;
        isLocationVietNam = false;
        isDoneGallery = false;
    }
}
