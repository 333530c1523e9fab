/*
 * Tests the static Haptics front end against a recording vibrator, which stores each request as a
 * short string so that order and count can be compared at once. The constructor installs the
 * recorder after the headless host has been created, and a test may then replace it or make it
 * fail.
 */
using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Platform;

namespace InkBloom.Tests.Audio;

/// <summary>A vibrator that writes down what it was asked.</summary>
public sealed class RecordingHaptics : IHapticsFacility
{
    public List<string> Calls { get; } = [];

    public bool Fail { get; set; }

    public void Initialize() => Record("init");

    public void Pulse(int milliseconds) => Record("pulse " + milliseconds);

    public void Cancel() => Record("cancel");

    private void Record(string call)
    {
        // Throws before recording, so a failed request leaves no trace in Calls.
        if (Fail) throw new InvalidOperationException("vibrator gone");
        Calls.Add(call);
    }
}

public class HapticsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingHaptics device = new();
    private readonly TestLogSink log = new();

    public HapticsTests()
    {
        Haptics.Device = device;
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_pulse_lasts_fifty_milliseconds_and_follows_the_vibration_switch()
    {
        Haptics.Initialize();
        Haptics.Vibrate();
        // The switch is read at each Vibrate call, so only the pulse sent before it was turned off
        // is recorded.
        OptionSettings.vibrateEnabled = false;
        Haptics.Vibrate();

        Assert.Equal(["init", "pulse 50"], device.Calls);
    }

    [Fact]
    public void Cancel_asks_only_an_initialised_vibrator()
    {
        Haptics.Cancel();
        Assert.Empty(device.Calls);

        // The second Initialize must not reach the device, hence a single "init" in the list.
        Haptics.Initialize();
        Haptics.Initialize();
        Haptics.Cancel();
        Assert.Equal(["init", "cancel"], device.Calls);
    }

    [Fact]
    public void A_failing_vibrator_is_logged_and_ignored()
    {
        device.Fail = true;

        // Both calls hit the exception and each logs one warning, which makes two. The failed
        // start must also leave IsInitialized false.
        Haptics.Initialize();
        Haptics.Vibrate();

        Assert.False(Haptics.IsInitialized);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Haptics could not", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_desktop_vibrator_accepts_everything()
    {
        Haptics.Device = new DesktopHaptics();
        Haptics.Initialize();
        Haptics.Vibrate();
        Haptics.Cancel();

        Assert.True(Haptics.IsInitialized);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }
}
