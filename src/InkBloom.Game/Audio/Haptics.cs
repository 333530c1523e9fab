using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Audio;

/// <summary>Desktops have no vibrator: every request is accepted and nothing happens.</summary>
public sealed class DesktopHaptics : IHapticsFacility
{
    public void Initialize()
    {
    }

    public void Pulse(int milliseconds)
    {
    }

    public void Cancel()
    {
    }
}

/// <summary>
/// The game's single door to the vibrator. A failing device is logged and ignored: a missed
/// buzz must never cost the player a frame or a crash.
/// </summary>
public static class Haptics
{
    /// <summary>Length of the pulse for a finished outline.</summary>
    public const int PulseMilliseconds = 50;

    // The run's vibrator and whether it was initialised.
    private sealed class State
    {
        public IHapticsFacility device = new DesktopHaptics();
        public bool IsInitialized;
    }

    private static State S => GameSession.Current.Get<State>();

    /// <summary>The vibrator in use; replacing it forgets whether the old one was initialised.</summary>
    public static IHapticsFacility Device
    {
        get => S.device;
        set
        {
            var s = S;
            s.device = value ?? new DesktopHaptics();
            s.IsInitialized = false;
        }
    }

    public static bool IsInitialized { get => S.IsInitialized; private set => S.IsInitialized = value; }

    public static void Initialize()
    {
        if (IsInitialized) return;
        if (Try(static d => d.Initialize(), "initialise")) IsInitialized = true;
    }

    /// <summary>A short pulse, when the player's vibration switch is on.</summary>
    public static void Vibrate()
    {
        if (!OptionSettings.vibrateEnabled) return;
        Try(static d => d.Pulse(PulseMilliseconds), "vibrate");
    }

    /// <summary>Stops a running vibration; only a vibrator that was initialised is asked.</summary>
    public static void Cancel()
    {
        if (IsInitialized) Try(static d => d.Cancel(), "cancel the vibration");
    }

    private static bool Try(Action<IHapticsFacility> call, string what)
    {
        try
        {
            call(S.device);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("Haptics could not " + what + ": " + ex.Message);
            return false;
        }
    }
}
