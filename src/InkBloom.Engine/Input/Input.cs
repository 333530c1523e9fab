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

    private static readonly List<PointerReport> pointerQueue = [];
    private static bool rawDown;
    private static Vector2 rawPosition;
    private static Vector2 reportedPosition;
    private static PointerKind kind;
    private static bool wasDown;
    private static Vector2 lastPosition;
    private static Touch current;
    private static bool hasTouch;
    private static readonly HashSet<Key> keysDown = [];
    private static readonly HashSet<Key> keysPressed = [];
    private static readonly List<Key> pendingKeys = [];
    private static readonly System.Text.StringBuilder typed = new();
    private static readonly System.Text.StringBuilder pendingTyped = new();
    private static readonly List<string> droppedFiles = [];
    private static readonly List<string> pendingDropped = [];

    /// <summary>Fingers on the screen: 1 while the button is held, 0 from the frame it is released.</summary>
    public static int TouchCount => hasTouch ? 1 : 0;

    /// <summary>Set when code (a bot) moves the finger: the window then leaves the pointer alone.</summary>
    public static bool PointerDrivenByCode { get; set; }

    /// <summary>Pointer position in pixels (bottom-left origin) this frame, whether or not it is pressed.</summary>
    public static Vector2 MousePosition => rawPosition;

    /// <summary>The position last reported, which a frame may not have reached yet.</summary>
    public static Vector2 ReportedPosition => reportedPosition;

    /// <summary>What moved the pointer this frame.</summary>
    public static PointerKind PointerKind => kind;

    /// <summary>Unscaled game time of the last press or release a frame took.</summary>
    public static float LastPressOrReleaseTime { get; private set; } = float.NegativeInfinity;

    public static float ScrollDelta { get; private set; }

    private static float pendingScroll;

    public static bool GetMouseButton(int button) => button == 0 && rawDown;

    public static bool GetMouseButtonDown(int button) => button == 0 && rawDown && !wasDownBeforeFrame;

    public static bool GetMouseButtonUp(int button) => button == 0 && !rawDown && wasDownBeforeFrame;

    private static bool wasDownBeforeFrame;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || !hasTouch) throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");
        return current;
    }

    public static bool GetKeyDown(Key key) => keysPressed.Contains(key);

    public static bool GetKey(Key key) => keysDown.Contains(key);

    /// <summary>Characters typed this frame (for text fields).</summary>
    public static string InputString => typed.ToString();

    /// <summary>The backend (or a test, or a bot) reports a finger; queued for the next frame start.</summary>
    public static void SetPointer(bool down, Vector2 pixelPosition) => SetPointer(down, pixelPosition, PointerKind.Touch);

    /// <summary>Reports the pointer; every change between pressed and released is kept for the frames to come.</summary>
    public static void SetPointer(bool down, Vector2 pixelPosition, PointerKind pointerKind)
    {
        reportedPosition = pixelPosition;
        // Only changes need a place of their own; a move merges into the report before it.
        if (pointerQueue.Count > 0 && pointerQueue[^1].Down == down) pointerQueue[^1] = new PointerReport(down, pixelPosition, pointerKind);
        else pointerQueue.Add(new PointerReport(down, pixelPosition, pointerKind));
    }

    public static void PressKey(Key key) => pendingKeys.Add(key);

    public static void SetKeyHeld(Key key, bool held)
    {
        if (held) keysDown.Add(key);
        else keysDown.Remove(key);
    }

    public static void TypeText(string text) => pendingTyped.Append(text);

    /// <summary>Files dropped onto the window this frame (full paths).</summary>
    public static IReadOnlyList<string> DroppedFiles => droppedFiles;

    /// <summary>The backend (or a test) reports files dropped onto the window; they show in the next frame.</summary>
    public static void DropFiles(IEnumerable<string> paths) => pendingDropped.AddRange(paths);

    public static void AddScroll(float delta) => pendingScroll += delta;

    internal static void Reset()
    {
        PointerDrivenByCode = false;
        rawDown = false;
        rawPosition = default;
        reportedPosition = default;
        kind = PointerKind.Touch;
        pointerQueue.Clear();
        LastPressOrReleaseTime = float.NegativeInfinity;
        wasDown = false;
        wasDownBeforeFrame = false;
        lastPosition = default;
        current = default;
        hasTouch = false;
        keysDown.Clear();
        keysPressed.Clear();
        pendingKeys.Clear();
        typed.Clear();
        pendingTyped.Clear();
        droppedFiles.Clear();
        pendingDropped.Clear();
        ScrollDelta = 0;
        pendingScroll = 0;
    }

    /// <summary>Turns the raw pointer into this frame's touch.</summary>
    internal static void BeginFrame()
    {
        wasDownBeforeFrame = wasDown;
        keysPressed.Clear();
        foreach (var k in pendingKeys) keysPressed.Add(k);
        pendingKeys.Clear();
        typed.Clear();
        typed.Append(pendingTyped);
        pendingTyped.Clear();
        droppedFiles.Clear();
        droppedFiles.AddRange(pendingDropped);
        pendingDropped.Clear();
        ScrollDelta = pendingScroll;
        pendingScroll = 0;
        TakePointerReports();

        if (rawDown)
        {
            var phase = !wasDown ? TouchPhase.Began
                : rawPosition != lastPosition ? TouchPhase.Moved
                : TouchPhase.Stationary;
            var delta = wasDown ? rawPosition - lastPosition : Vector2.Zero;
            current = new Touch(0, rawPosition, delta, phase);
            hasTouch = true;
        }
        else
        {
            hasTouch = false;
        }
        wasDown = rawDown;
        lastPosition = rawPosition;
    }

    /// <summary>Applies queued reports up to (and with) the first press or release; later ones wait for the next frame.</summary>
    private static void TakePointerReports()
    {
        int taken = 0;
        bool changed = false;
        while (taken < pointerQueue.Count)
        {
            var r = pointerQueue[taken];
            if (r.Down != rawDown)
            {
                if (changed) break;
                changed = true;
                LastPressOrReleaseTime = Time.UnscaledTime;
            }
            rawDown = r.Down;
            rawPosition = r.Position;
            kind = r.Kind;
            taken++;
        }
        pointerQueue.RemoveRange(0, taken);
    }
}
