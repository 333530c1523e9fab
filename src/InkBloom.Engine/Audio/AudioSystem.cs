namespace InkBloom.Engine.Audio;

/// <summary>A sound playing (or paused) on a source. Its position runs on the engine's real-time clock.</summary>
internal sealed class Voice
{
    public int Id;
    public AudioSource Owner = null!;
    public AudioClip Clip = null!;
    public bool Loop;
    public bool OneShot;
    public float VolumeScale = 1f;
    public float Position;
    public bool Paused;
    public bool OnDevice;
    public bool DeviceLoop;
    public float SentGain = float.NaN;
    public float SentPitch = float.NaN;
}

/// <summary>Listener-wide switches.</summary>
public static class AudioListener
{
    // One run's listener.
    private sealed class State
    {
        public float volume = 1f;
        public bool pause;
    }

    private static State S => EngineContext.Current.Get<State>();

    /// <summary>Gain applied to everything, 0..1.</summary>
    public static float Volume
    {
        get => S.volume;
        set => S.volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Freezes every voice where it is.</summary>
    public static bool Pause
    {
        get => S.pause;
        set => S.pause = value;
    }
}

/// <summary>
/// Every voice, the sound device and the clips loaded by name. Voices advance on unscaled time so
/// a paused game (time scale 0) keeps its music; the device only mirrors what the engine decides.
/// </summary>
public static class AudioSystem
{
    /// <summary>Largest sound file read: ten minutes of 16-bit stereo at 48 kHz.</summary>
    public const long MaxSoundBytes = 128L * 1024 * 1024;

    public const string NoDeviceWarning = "No sound device: the game runs silently.";

    // One run's voices, device and clips; the run's end stops what still sounds.
    private sealed class State : IDisposable
    {
        public IAudioDevice device = new SilentAudioDevice();
        public readonly List<Voice> voices = [];
        public readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
        public readonly HashSet<AudioClip> failedClips = new(ReferenceEqualityComparer.Instance);
        public int nextVoiceId;
        public int tickedFrame = -1;
        public bool warned;

        public void Dispose()
        {
            foreach (var v in voices.ToArray()) Stop(v);
            voices.Clear();
            clips.Clear();
            failedClips.Clear();
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    private static ref IAudioDevice device => ref S.device;
    private static List<Voice> voices => S.voices;
    private static Dictionary<string, AudioClip?> clips => S.clips;
    private static HashSet<AudioClip> failedClips => S.failedClips;
    private static ref int nextVoiceId => ref S.nextVoiceId;
    private static ref bool warned => ref S.warned;

    /// <summary>The output; the window backend sets it. Setting one without output logs the one warning.</summary>
    public static IAudioDevice Device
    {
        get => device;
        set
        {
            var old = device;
            foreach (var v in voices)
            {
                if (v.OnDevice) Guard((old, v.Id), static s => s.old.Stop(s.Id));
                v.OnDevice = false;
            }
            device = value ?? new SilentAudioDevice();
            if (!device.IsAvailable) WarnOnce();
        }
    }

    public static int ActiveVoiceCount => voices.Count;

    /// <summary>
    /// A WAV file under the content folder by name ("click", "sounds/click" or "sounds/click.wav"),
    /// also looked for in "sounds/" and "audio/"; clips made in code can be added with
    /// <see cref="RegisterClip"/>. Null (with a log line) when missing or unreadable.
    /// </summary>
    public static AudioClip? LoadClip(string name)
    {
        if (clips.TryGetValue(name, out var known)) return known;
        AudioClip? clip = null;
        var path = Locate(name);
        if (path is null)
        {
            Log.Warning($"Sound not found: {name}");
        }
        else
        {
            try
            {
                clip = AudioClip.FromWav(Path.GetFileNameWithoutExtension(path), BoundedFile.ReadAllBytes(path, MaxSoundBytes));
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"Cannot read sound {path}: {ex.Message}");
            }
        }
        clips[name] = clip;
        return clip;
    }

    public static void RegisterClip(string name, AudioClip clip) => clips[name] = clip;

    /// <summary>
    /// Frees what the device holds for a clip no voice is playing (a long track once it has
    /// ended); playing it again loads it again. False when a voice still uses it or nothing was held.
    /// </summary>
    public static bool ReleaseClip(AudioClip clip)
    {
        if (clip.DeviceHandle is not { } handle || voices.Any(v => ReferenceEquals(v.Clip, clip))) return false;
        if (ReferenceEquals(clip.DeviceOwner, device)) Guard(handle, static h => device.UnloadClip(h));
        clip.DeviceHandle = null;
        clip.DeviceOwner = null;
        clip.DeviceVersion = -1;
        return true;
    }

    private static string? Locate(string name)
    {
        var root = Application.ContentPath;
        foreach (var folder in new[] { "", "sounds", "audio" })
        {
            var baseName = Path.Combine(root, folder, name);
            if (File.Exists(baseName)) return baseName;
            if (File.Exists(baseName + ".wav")) return baseName + ".wav";
        }
        return null;
    }

    internal static Voice Start(AudioSource owner, AudioClip clip, float volumeScale, bool loop, bool oneShot)
    {
        var v = new Voice
        {
            Id = ++nextVoiceId,
            Owner = owner,
            Clip = clip,
            Loop = loop,
            OneShot = oneShot,
            VolumeScale = volumeScale,
        };
        voices.Add(v);
        SendStart(v);
        return v;
    }

    internal static void Stop(Voice v)
    {
        if (!voices.Remove(v)) return;
        if (v.OnDevice) Guard(v.Id, static id => device.Stop(id));
        v.OnDevice = false;
    }

    internal static void SetPaused(Voice v, bool paused)
    {
        if (v.Paused == paused) return;
        v.Paused = paused;
        if (!v.OnDevice) return;
        if (paused) Guard(v.Id, static id => device.Pause(id));
        else Guard(v.Id, static id => device.Resume(id));
    }

    internal static bool IsLive(Voice? v) => v is not null && voices.Contains(v);

    /// <summary>Voices of <paramref name="owner"/>, only one-shots or only the unpaused ones when asked.</summary>
    internal static int CountVoices(AudioSource owner, bool oneShotsOnly = false, bool soundingOnly = false)
    {
        int n = 0;
        foreach (var v in voices)
        {
            if (ReferenceEquals(v.Owner, owner) && (!oneShotsOnly || v.OneShot) && (!soundingOnly || !v.Paused)) n++;
        }
        return n;
    }

    internal static void SetPaused(AudioSource owner, bool paused)
    {
        foreach (var v in voices)
        {
            if (ReferenceEquals(v.Owner, owner)) SetPaused(v, paused);
        }
    }

    /// <summary>Stops every voice of <paramref name="owner"/>, in the order they started.</summary>
    internal static void StopAll(AudioSource owner)
    {
        int i = 0;
        while (i < voices.Count)
        {
            var v = voices[i];
            if (ReferenceEquals(v.Owner, owner)) Stop(v);
            if (i < voices.Count && ReferenceEquals(voices[i], v)) i++;
        }
    }

    /// <summary>Advances every voice by this frame's real time; runs once per frame whoever calls it.</summary>
    internal static void Tick()
    {
        var s = S;
        var voices = s.voices;
        if (s.tickedFrame == Time.FrameCount) return;
        s.tickedFrame = Time.FrameCount;
        float dt = AudioListener.Pause ? 0f : Time.UnscaledDeltaTime;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.Paused && dt > 0f)
            {
                v.Position += dt * v.Owner.Pitch;
                float length = v.Clip.Length;
                if (v.Position >= length)
                {
                    if (v.Loop && length > 0f)
                    {
                        v.Position %= length;
                        if (v.OnDevice && !v.DeviceLoop) SendStart(v);
                    }
                    else
                    {
                        Stop(v);
                        continue;
                    }
                }
            }
            SendLevels(v);
        }
        if (device.IsAvailable) Guard(device, static d => d.Update());
    }

    internal static float GainOf(Voice v)
    {
        var src = v.Owner;
        if (src.Mute) return 0f;
        float group = src.OutputAudioMixerGroup?.Gain ?? 1f;
        return Math.Clamp(src.Volume * v.VolumeScale * group * AudioListener.Volume, 0f, 1f);
    }

    private static void SendStart(Voice v)
    {
        if (!device.IsAvailable)
        {
            WarnOnce();
            return;
        }
        var handle = Prepare(v.Clip);
        if (handle is null) return;
        float gain = GainOf(v);
        float pitch = v.Owner.Pitch;
        if (v.OnDevice) Guard(v.Id, static id => device.Stop(id));
        v.OnDevice = Guard((v, handle, gain, pitch), static s => device.Play(s.v.Id, s.handle, s.gain, s.pitch, s.v.Loop));
        v.DeviceLoop = v.Loop;
        v.SentGain = gain;
        v.SentPitch = pitch;
        if (v.OnDevice && v.Paused) Guard(v.Id, static id => device.Pause(id));
    }

    private static void SendLevels(Voice v)
    {
        if (!v.OnDevice) return;
        float gain = GainOf(v);
        float pitch = v.Owner.Pitch;
        if (gain == v.SentGain && pitch == v.SentPitch) return;
        v.SentGain = gain;
        v.SentPitch = pitch;
        Guard((v.Id, gain, pitch), static s => device.SetVoice(s.Id, s.gain, s.pitch));
    }

    /// <summary>The device's handle for a clip, loading it (again) when the clip or the device changed.</summary>
    private static object? Prepare(AudioClip clip)
    {
        if (clip.DeviceHandle is not null && ReferenceEquals(clip.DeviceOwner, device) && clip.DeviceVersion == clip.Version) return clip.DeviceHandle;
        if (clip.DeviceHandle is { } stale && ReferenceEquals(clip.DeviceOwner, device)) Guard(stale, static h => device.UnloadClip(h));
        object? handle = null;
        try
        {
            handle = device.LoadClip(clip);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Loading sound \"{clip.Name}\"");
        }
        clip.DeviceHandle = handle;
        clip.DeviceOwner = device;
        clip.DeviceVersion = clip.Version;
        if (handle is null && failedClips.Add(clip)) Log.Warning($"The sound device could not load \"{clip.Name}\".");
        return handle;
    }

    private static void WarnOnce()
    {
        if (warned) return;
        warned = true;
        Log.Warning(NoDeviceWarning);
    }

    /// <summary>Runs one device call, logging instead of throwing. The state is passed in so the per-frame calls need no closure.</summary>
    private static bool Guard<TState>(TState state, Action<TState> call)
    {
        try
        {
            call(state);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Sound device");
            return false;
        }
    }
}
