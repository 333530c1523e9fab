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
/// corner of the window. The backend feeds the raw pointer each frame; phases are derived here.
/// </summary>
public static class Input
{
    private static bool rawDown;
    private static Vector2 rawPosition;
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

    /// <summary>Pointer position in pixels (bottom-left origin), whether or not it is pressed.</summary>
    public static Vector2 MousePosition => rawPosition;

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

    /// <summary>The backend (or a test) sets the pointer; applied at the next frame start.</summary>
    public static void SetPointer(bool down, Vector2 pixelPosition)
    {
        rawDown = down;
        rawPosition = pixelPosition;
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
}
