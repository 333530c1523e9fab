using System.Runtime.InteropServices;
using InkBloom.Engine.Audio;
using Raylib_cs;

namespace InkBloom.Engine.Backends.Raylib;

/// <summary>
/// Sound through raylib's mixer. A clip becomes one sound; each voice plays an alias of it, so
/// one-shots of the same clip overlap. Without an output device raylib accepts every call and
/// stays silent, which is all the engine needs (it keeps the voices' state itself).
/// </summary>
public sealed partial class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, VoiceState> voices = new();

    private sealed class ClipHandle
    {
        public Sound Sound;
    }

    private sealed class VoiceState
    {
        public Sound Alias;
        public ClipHandle Clip = null!;
        public bool Loop;
        public bool Paused;
    }

    public RaylibAudioDevice()
    {
        QuietAlsa();
        // A missing sound card is reported once by the engine's own warning.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        Raylib_cs.Raylib.InitAudioDevice();
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        IsAvailable = Raylib_cs.Raylib.IsAudioDeviceReady();
    }

    public bool IsAvailable { get; }

    public object? LoadClip(AudioClip clip)
    {
        if (clip.Samples == 0) return null;
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        if (wave.SampleCount == 0)
        {
            Raylib_cs.Raylib.UnloadWave(wave);
            return null;
        }
        var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        Raylib_cs.Raylib.UnloadWave(wave);
        return new ClipHandle { Sound = sound };
    }

    public void UnloadClip(object handle)
    {
        if (handle is not ClipHandle h) return;
        foreach (var id in voices.Where(kv => ReferenceEquals(kv.Value.Clip, h)).Select(kv => kv.Key).ToArray()) Stop(id);
        Raylib_cs.Raylib.UnloadSound(h.Sound);
    }

    public void Play(int voice, object clip, float gain, float pitch, bool loop)
    {
        if (clip is not ClipHandle h) return;
        Stop(voice);
        var alias = Raylib_cs.Raylib.LoadSoundAlias(h.Sound);
        Raylib_cs.Raylib.SetSoundVolume(alias, Gain(gain));
        Raylib_cs.Raylib.SetSoundPitch(alias, Pitch(pitch));
        Raylib_cs.Raylib.PlaySound(alias);
        voices[voice] = new VoiceState { Alias = alias, Clip = h, Loop = loop };
    }

    public void SetVoice(int voice, float gain, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Raylib_cs.Raylib.SetSoundVolume(v.Alias, Gain(gain));
        Raylib_cs.Raylib.SetSoundPitch(v.Alias, Pitch(pitch));
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Raylib_cs.Raylib.PauseSound(v.Alias);
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Raylib_cs.Raylib.ResumeSound(v.Alias);
        v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib_cs.Raylib.StopSound(v.Alias);
        Raylib_cs.Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Update()
    {
        foreach (var v in voices.Values)
        {
            if (v.Loop && !v.Paused && !Raylib_cs.Raylib.IsSoundPlaying(v.Alias)) Raylib_cs.Raylib.PlaySound(v.Alias);
        }
    }

    public void Dispose()
    {
        foreach (var id in voices.Keys.ToArray()) Stop(id);
        if (IsAvailable) Raylib_cs.Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Without a sound card libasound prints a screen of configuration errors to stderr; the one
    /// warning the engine logs says all that matters.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetAlsaErrorHandler((nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&IgnoreAlsaError);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA at all: raylib will report the missing device itself.
        }
    }

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(nint handler);

    private static float Gain(float g) => float.IsFinite(g) ? Math.Clamp(g, 0f, 1f) : 0f;

    private static float Pitch(float p) => float.IsFinite(p) && p > 0f ? Math.Clamp(p, 0.05f, 8f) : 1f;
}
