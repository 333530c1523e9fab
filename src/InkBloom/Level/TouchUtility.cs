using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.Level;

/// <summary>
/// The game's view of the finger: how many are down, where, and whether over a control. Besides
/// the mouse (or a touch), the keyboard can hold a finger down (<see cref="HoldKeyFinger"/>),
/// which never lands on a control.
/// </summary>
public static class TouchUtility
{
    public const int KeyFingerId = 1;

    private static bool keyHeld;
    private static bool keyWasHeld;
    private static Vector2 keyPosition;
    private static Vector2 keyLast;

    static TouchUtility()
    {
        EngineRuntime.Resetting += ReleaseKeyFinger;
    }

    public static bool Enabled { get; set; } = true;

    public static int TouchCount => Input.TouchCount > 0 ? Input.TouchCount : keyHeld ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (Input.TouchCount > 0 || !keyHeld || index != 0) return Input.GetTouch(index);
        var phase = !keyWasHeld ? TouchPhase.Began : keyPosition != keyLast ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(KeyFingerId, keyPosition, keyWasHeld ? keyPosition - keyLast : Vector2.Zero, phase);
    }

    /// <summary>The keyboard's finger for this frame: down at <paramref name="pixelPosition"/>, or up.</summary>
    public static void HoldKeyFinger(bool held, Vector2 pixelPosition)
    {
        keyWasHeld = keyHeld;
        keyLast = keyPosition;
        keyHeld = held;
        if (held) keyPosition = pixelPosition;
        if (held && !keyWasHeld) keyLast = pixelPosition;
    }

    public static void ReleaseKeyFinger()
    {
        keyHeld = keyWasHeld = false;
        keyPosition = keyLast = Vector2.Zero;
    }

    /// <summary>
    /// The pencil goes where the pointer is: a mouse holds the finger, and the player has not
    /// asked for track-pad steering. Touches and the keyboard's finger always steer.
    /// </summary>
    public static bool IsMousePointing => Input.TouchCount > 0 && Input.PointerKind == PointerKind.Mouse && !Audio.OptionSettings.trackPadEnabled;

    public static bool TouchedUI() => Input.TouchCount > 0 && TouchedUI(Input.GetTouch(0).FingerId);

    public static bool TouchedUI(int fingerId)
    {
        if (Input.TouchCount == 0) return false;
        var t = Input.GetTouch(0);
        return t.FingerId == fingerId && EventSystem.IsPointerOverUI(t.Position);
    }
}
