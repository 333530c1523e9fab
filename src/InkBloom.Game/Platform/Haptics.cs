namespace InkBloom.Platform;

/// <summary>What the game needs of a device vibrator.</summary>
public interface IHapticsFacility
{
    void Initialize();

    /// <summary>One short vibration of <paramref name="milliseconds"/>.</summary>
    void Pulse(int milliseconds);

    /// <summary>Stops a vibration that is still running.</summary>
    void Cancel();
}
