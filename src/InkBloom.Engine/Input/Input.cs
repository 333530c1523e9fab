using System.Numerics;

namespace InkBloom.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What moves the pointer: a finger on a touchscreen (or a bot's finger), or a mouse.</summary>
public enum PointerKind
{
    Touch,
    Mouse,
}

public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    Delete,
    Tab,
    A,
    D,
    S,
    W,
    Digit1,
    Digit2,
    Digit3,
    F11,
}

/// <summary>
/// One finger: the left mouse button or a touchscreen. Positions are pixels from the bottom-left
/// corner of the window. The backend (or a test) reports the pointer as often as it likes; each
/// report is queued until the next frame, and a frame takes at most one press or one release from
/// the queue, so a press and release that both came between two frames still make one frame down
/// and the next one up: a click of any length is one click.
/// </summary>
public static class Input
{
    private readonly record struct PointerReport(bool Down, Vector2 Position, PointerKind Kind);

    // One run's pointer, keys, text and drops.
    private sealed class State
    {
        public readonly List<PointerReport> pointerQueue = [];
        public bool rawDown;
        public Vector2 rawPosition;
        public Vector2 reportedPosition;
        public PointerKind kind;
        public bool wasDown;
        public bool wasDownBeforeFrame;
        public Vector2 lastPosition;
        public Touch current;
        public bool hasTouch;
        public readonly HashSet<Key> keysDown = [];
        public readonly HashSet<Key> keysPressed = [];
        public readonly List<Key> pendingKeys = [];
        public readonly System.Text.StringBuilder typed = new();
        public readonly System.Text.StringBuilder pendingTyped = new();
        public readonly List<string> droppedFiles = [];
        public readonly List<string> pendingDropped = [];
        public bool pointerDrivenByCode;
        public float lastPressOrReleaseTime = float.NegativeInfinity;
        public float scrollDelta;
        public float pendingScroll;
    }

    private static State S => EngineContext.Current.Get<State>();

    /// <summary>Fingers on the screen: 1 while the button is held, 0 from the frame it is released.</summary>
    public static int TouchCount => S.hasTouch ? 1 : 0;

    /// <summary>Set when code (a bot) moves the finger: the window then leaves the pointer alone.</summary>
    public static bool PointerDrivenByCode
    {
        get => S.pointerDrivenByCode;
        set => S.pointerDrivenByCode = value;
    }

    /// <summary>Pointer position in pixels (bottom-left origin) this frame, whether or not it is pressed.</summary>
    public static Vector2 MousePosition => S.rawPosition;

    /// <summary>The position last reported, which a frame may not have reached yet.</summary>
    public static Vector2 ReportedPosition => S.reportedPosition;

    /// <summary>What moved the pointer this frame.</summary>
    public static PointerKind PointerKind => S.kind;

    /// <summary>Unscaled game time of the last press or release a frame took.</summary>
    public static float LastPressOrReleaseTime => S.lastPressOrReleaseTime;

    public static float ScrollDelta => S.scrollDelta;

    public static bool GetMouseButton(int button) => button == 0 && S.rawDown;

    public static bool GetMouseButtonDown(int button)
    {
        if (button != 0) return false;
        var s = S;
        return s.rawDown && !s.wasDownBeforeFrame;
    }

    public static bool GetMouseButtonUp(int button)
    {
        if (button != 0) return false;
        var s = S;
        return !s.rawDown && s.wasDownBeforeFrame;
    }

    public static Touch GetTouch(int index)
    {
        var s = S;
        if (index != 0 || !s.hasTouch) throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        return s.current;
    }

    public static bool GetKeyDown(Key key) => S.keysPressed.Contains(key);

    public static bool GetKey(Key key) => S.keysDown.Contains(key);

    /// <summary>Characters typed this frame (for text fields).</summary>
    public static string InputString => S.typed.ToString();

    /// <summary>The backend (or a test, or a bot) reports a finger; queued for the next frame start.</summary>
    public static void SetPointer(bool down, Vector2 pixelPosition) => SetPointer(down, pixelPosition, PointerKind.Touch);

    /// <summary>Reports the pointer; every change between pressed and released is kept for the frames to come.</summary>
    public static void SetPointer(bool down, Vector2 pixelPosition, PointerKind pointerKind)
    {
        var s = S;
        s.reportedPosition = pixelPosition;
        var queue = s.pointerQueue;
        // Only changes need a place of their own; a move merges into the report before it.
        if (queue.Count > 0 && queue[^1].Down == down) queue[^1] = new PointerReport(down, pixelPosition, pointerKind);
        else queue.Add(new PointerReport(down, pixelPosition, pointerKind));
    }

    public static void PressKey(Key key) => S.pendingKeys.Add(key);

    public static void SetKeyHeld(Key key, bool held)
    {
        if (held) S.keysDown.Add(key);
        else S.keysDown.Remove(key);
    }

    public static void TypeText(string text) => S.pendingTyped.Append(text);

    /// <summary>Files dropped onto the window this frame (full paths).</summary>
    public static IReadOnlyList<string> DroppedFiles => S.droppedFiles;

    /// <summary>The backend (or a test) reports files dropped onto the window; they show in the next frame.</summary>
    public static void DropFiles(IEnumerable<string> paths) => S.pendingDropped.AddRange(paths);

    public static void AddScroll(float delta) => S.pendingScroll += delta;

    /// <summary>Turns the raw pointer into this frame's touch.</summary>
    internal static void BeginFrame()
    {
        var s = S;
        s.wasDownBeforeFrame = s.wasDown;
        s.keysPressed.Clear();
        foreach (var k in s.pendingKeys) s.keysPressed.Add(k);
        s.pendingKeys.Clear();
        s.typed.Clear();
        s.typed.Append(s.pendingTyped);
        s.pendingTyped.Clear();
        s.droppedFiles.Clear();
        s.droppedFiles.AddRange(s.pendingDropped);
        s.pendingDropped.Clear();
        s.scrollDelta = s.pendingScroll;
        s.pendingScroll = 0;
        TakePointerReports(s);

        if (s.rawDown)
        {
            var phase = !s.wasDown ? TouchPhase.Began
                : s.rawPosition != s.lastPosition ? TouchPhase.Moved
                : TouchPhase.Stationary;
            var delta = s.wasDown ? s.rawPosition - s.lastPosition : Vector2.Zero;
            s.current = new Touch(0, s.rawPosition, delta, phase);
            s.hasTouch = true;
        }
        else
        {
            s.hasTouch = false;
        }
        s.wasDown = s.rawDown;
        s.lastPosition = s.rawPosition;
    }

    /// <summary>Applies queued reports up to (and with) the first press or release; later ones wait for the next frame.</summary>
    private static void TakePointerReports(State s)
    {
        var queue = s.pointerQueue;
        int taken = 0;
        bool changed = false;
        while (taken < queue.Count)
        {
            var r = queue[taken];
            if (r.Down != s.rawDown)
            {
                if (changed) break;
                changed = true;
                s.lastPressOrReleaseTime = Time.UnscaledTime;
            }
            s.rawDown = r.Down;
            s.rawPosition = r.Position;
            s.kind = r.Kind;
            taken++;
        }
        queue.RemoveRange(0, taken);
    }
}
