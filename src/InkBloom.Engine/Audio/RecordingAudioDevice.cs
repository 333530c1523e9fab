namespace InkBloom.Engine.Audio;

/// <summary>
/// A device that pretends to play: it keeps what it was told (voices with their gain, pitch and
/// loop flag, calls in order) so tests can check what would be heard.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed record VoiceState(int Voice, string Clip, float Gain, float Pitch, bool Loop, bool Paused);

    private readonly Dictionary<int, VoiceState> voices = [];
    private readonly List<string> calls = [];

    public bool IsAvailable { get; set; } = true;

    /// <summary>Voices started and not yet stopped.</summary>
    public IReadOnlyDictionary<int, VoiceState> Voices => voices;

    /// <summary>"play click", "stop 3" ... in call order.</summary>
    public IReadOnlyList<string> Calls => calls;

    public int ClipsLoaded { get; private set; }

    public int Updates { get; private set; }

    public object? LoadClip(AudioClip clip)
    {
        ClipsLoaded++;
        calls.Add("load " + clip.Name);
        return clip.Name;
    }

    public void UnloadClip(object handle) => calls.Add("unload " + handle);

    public void Play(int voice, object clip, float gain, float pitch, bool loop)
    {
        calls.Add("play " + clip);
        voices[voice] = new VoiceState(voice, (string)clip, gain, pitch, loop, false);
    }

    public void SetVoice(int voice, float gain, float pitch)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Gain = gain, Pitch = pitch };
    }

    public void Pause(int voice)
    {
        calls.Add("pause " + voice);
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Paused = true };
    }

    public void Resume(int voice)
    {
        calls.Add("resume " + voice);
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Paused = false };
    }

    public void Stop(int voice)
    {
        calls.Add("stop " + voice);
        voices.Remove(voice);
    }

    public void Update() => Updates++;
}
