using System.Numerics;
using InkBloom.Core;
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

    // The keyboard's finger of one run.
    private sealed class State
    {
        public bool keyHeld;
        public bool keyWasHeld;
        public Vector2 keyPosition;
        public Vector2 keyLast;
        public bool enabled = true;
    }

    private static State S => GameSession.Current.Get<State>();

    public static bool Enabled
    {
        get => S.enabled;
        set => S.enabled = value;
    }

    public static int TouchCount => Input.TouchCount > 0 ? Input.TouchCount : S.keyHeld ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        var s = S;
        if (Input.TouchCount > 0 || !s.keyHeld || index != 0) return Input.GetTouch(index);
        var phase = !s.keyWasHeld ? TouchPhase.Began : s.keyPosition != s.keyLast ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(KeyFingerId, s.keyPosition, s.keyWasHeld ? s.keyPosition - s.keyLast : Vector2.Zero, phase);
    }

    /// <summary>The keyboard's finger for this frame: down at <paramref name="pixelPosition"/>, or up.</summary>
    public static void HoldKeyFinger(bool held, Vector2 pixelPosition)
    {
        var s = S;
        s.keyWasHeld = s.keyHeld;
        s.keyLast = s.keyPosition;
        s.keyHeld = held;
        if (held) s.keyPosition = pixelPosition;
        if (held && !s.keyWasHeld) s.keyLast = pixelPosition;
    }

    public static void ReleaseKeyFinger()
    {
        var s = S;
        s.keyHeld = s.keyWasHeld = false;
        s.keyPosition = s.keyLast = Vector2.Zero;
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
