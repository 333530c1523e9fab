namespace InkBloom.Core;

/// <summary>
/// Notifications and a few values shared between screens and the game controller without them
/// holding references to each other. Lives for the whole run (the game session holds it).
/// </summary>
public static class StatExtension
{
    // What one run's screens share.
    private sealed class State
    {
        public Action? onChoosePen;
        public Action? onUnlockPen;
        public int stepGallery;
        public bool isLocationVietNam;
        public bool isDoneGallery;
    }

    private static State S => GameSession.Current.Get<State>();

    public static int stepGallery
    {
        get => S.stepGallery;
        set => S.stepGallery = value;
    }

    public static bool isLocationVietNam
    {
        get => S.isLocationVietNam;
        set => S.isLocationVietNam = value;
    }

    public static bool isDoneGallery
    {
        get => S.isDoneGallery;
        set => S.isDoneGallery = value;
    }

    /// <summary>A pen was chosen or unlocked.</summary>
    public static event Action OnChoosePen
    {
        add => Swap(ref S.onChoosePen, value, add: true);
        remove => Swap(ref S.onChoosePen, value, add: false);
    }

    /// <summary>The pen unlock popup closed.</summary>
    public static event Action OnUnlockPen
    {
        add => Swap(ref S.onUnlockPen, value, add: true);
        remove => Swap(ref S.onUnlockPen, value, add: false);
    }

    public static void NotifyEventChoosePen() => Volatile.Read(ref S.onChoosePen)?.Invoke();

    public static void NotifyEventCloseUnlockPen() => Volatile.Read(ref S.onUnlockPen)?.Invoke();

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

    /// <summary>Back to the start of a run, in place (tests).</summary>
    internal static void Reset()
    {
        var s = S;
        s.onChoosePen = null;
        s.onUnlockPen = null;
        s.stepGallery = 0;
        s.isLocationVietNam = false;
        s.isDoneGallery = false;
    }
}
