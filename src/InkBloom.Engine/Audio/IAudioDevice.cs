namespace InkBloom.Engine.Audio;

/// <summary>
/// What the game needs of a sound card. The engine keeps the authoritative state of every voice
/// (playing, paused, position, loop wrap, end of a one-shot) on its own clock, so the game behaves
/// the same with and without sound; the device only makes the noise.
///
/// Voices are numbered by the engine. A voice id is never reused while it is playing. Overlapping
/// one-shots of the same clip are separate voices (for raylib: one <c>LoadSoundAlias</c> per voice
/// sharing the clip's buffer).
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when there is no usable output (the game then runs silently).</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Prepares a clip for playing and returns the device's handle for it (kept by the clip), or
    /// null when it cannot. <see cref="AudioClip.ToWav"/> gives 16-bit PCM WAV bytes (for raylib:
    /// <c>LoadWaveFromMemory(".wav", bytes)</c> then <c>LoadSoundFromWave</c>).
    /// </summary>
    object? LoadClip(AudioClip clip);

    /// <summary>Frees what <see cref="LoadClip"/> made.</summary>
    void UnloadClip(object handle);

    /// <summary>
    /// Starts voice <paramref name="voice"/> from the beginning of the clip. Gain is linear
    /// (0 = silent, 1 = full; the mixer and the source's volume are already applied); pitch 1 is
    /// normal speed. A looping voice restarts itself when it reaches the end until stopped.
    /// </summary>
    void Play(int voice, object clip, float gain, float pitch, bool loop);

    /// <summary>Changes the gain and pitch of a voice that is playing or paused.</summary>
    void SetVoice(int voice, float gain, float pitch);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Stops and forgets a voice. Unknown ids are ignored.</summary>
    void Stop(int voice);

    /// <summary>Called once per frame (restart looping voices, feed streams).</summary>
    void Update();
}

/// <summary>No output: everything is accepted and nothing is heard.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    public object? LoadClip(AudioClip clip) => null;

    public void UnloadClip(object handle)
    {
    }

    public void Play(int voice, object clip, float gain, float pitch, bool loop)
    {
    }

    public void SetVoice(int voice, float gain, float pitch)
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void Stop(int voice)
    {
    }

    public void Update()
    {
    }
}
