using InkBloom.Engine;
using InkBloom.Engine.Audio;

namespace InkBloom.Audio;

/// <summary>
/// Lowers the music while the win jingle sounds and brings it back after, so the three notes
/// stand out without the music stopping. Follows the jingle source itself, whoever plays it.
/// </summary>
public sealed class MusicDucking : Component
{
    /// <summary>Music level under the jingle, about 10 dB down.</summary>
    public const float DuckedVolume = 0.32f;

    /// <summary>Seconds to go down and to come back up.</summary>
    public const float DownSeconds = 0.08f;
    public const float UpSeconds = 0.6f;

    public AudioSource? music;
    public AudioSource? jingle;

    protected override void Update()
    {
        if (music is null || !music.IsAlive) return;
        bool ducking = jingle is not null && jingle.IsAlive && jingle.IsPlaying;
        float target = ducking ? DuckedVolume : 1f;
        float rate = (1f - DuckedVolume) / (ducking ? DownSeconds : UpSeconds);
        // Real time: a paused game (time scale 0) still hears its music come back.
        float step = rate * Time.UnscaledDeltaTime;
        float v = music.Volume;
        music.Volume = v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);
    }
}
