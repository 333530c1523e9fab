using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Engine.Audio;

namespace InkBloom.Audio;

public enum AudioGroup
{
    Master = 0,
    Music = 1,
    Effect = 2,
}

/// <summary>
/// One group's level on the mixer: a 0..1 volume and an on/off switch, applied to the mixer's
/// exposed decibel parameter whenever either changes.
/// </summary>
public sealed class AudioVolume
{
    public const float SilentDb = -80f;

    public string name;
    public float volume;
    public bool enabled;
    public AudioMixerGroup? audioMixerGroup;
    public AudioMixer audioMixer;

    public AudioVolume(AudioMixer audioMixer, string groupPath, string valueName, float v, bool flag)
    {
        this.audioMixer = audioMixer;
        name = valueName;
        volume = v;
        enabled = flag;
        var groups = audioMixer.FindMatchingGroups(groupPath);
        audioMixerGroup = groups.Length > 0 ? groups[0] : null;
        if (audioMixerGroup is null) Log.Warning("Audio mixer \"" + audioMixer.Name + "\" has no group \"" + groupPath + "\".");
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            Apply();
        }
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            Apply();
        }
    }

    /// <summary>
    /// Linear 0..1 onto −80..0 dB: 1 is 0 dB, 0.5 is −40 dB, 0 (or anything below) is silence,
    /// and anything above 1 stays at 0 dB.
    /// </summary>
    public static float ToDecibels(float v)
    {
        if (v < 0f || float.IsNaN(v)) return SilentDb;
        return MathF.Min(v, 1f) * 80f - 80f;
    }

    public void Apply()
    {
        if (!audioMixer.SetFloat(name, ToDecibels(enabled ? volume : 0f)))
        {
            Log.Warning("Audio mixer \"" + audioMixer.Name + "\" has no parameter \"" + name + "\".");
        }
    }
}

/// <summary>
/// The single way to the game's mixer ("Master" with "Master/Music" and "Master/Effect"): the
/// settings and the start-up switch groups on and off here, and sources are routed to its groups.
/// </summary>
public sealed class AudioMaster
{
    public const string AssetName = "AudioMasterInstance";
    private const int SlotCount = 6;

    public AudioMixer audioMixer;

    // The run's mixer, made on first use, and where it comes from.
    private sealed class State
    {
        public AudioMaster? instance;
        public bool isInstanceReady;
        public Func<AudioMaster> AssetLoader = static () => new AudioMaster(AudioMixer.CreateDefault(AssetName));
    }

    private static State S => GameSession.Current.Get<State>();

    private AudioVolume?[] audioGroupVolumes = [];

    public AudioMaster(AudioMixer audioMixer)
    {
        this.audioMixer = audioMixer;
    }

    /// <summary>
    /// Where the "AudioMasterInstance" asset comes from: by default the game's mixer built in code
    /// with its three groups at their authored 0 dB.
    /// </summary>
    public static Func<AudioMaster> AssetLoader { get => S.AssetLoader; set => S.AssetLoader = value; }

    public static bool IsInstanceReady => S.isInstanceReady;

    public static AudioMaster GetInstance()
    {
        var s = S;
        if (s.isInstanceReady && s.instance is not null) return s.instance;
        var made = s.AssetLoader();
        s.instance = made;
        made.Initialize();
        s.isInstanceReady = true;
        return made;
    }

    /// <summary>Creates the group records; the mixer keeps its authored levels until the first change.</summary>
    public void Initialize()
    {
        audioGroupVolumes = new AudioVolume?[SlotCount];
        audioGroupVolumes[(int)AudioGroup.Master] = new AudioVolume(audioMixer, "Master", "MasterVolume", 1f, true);
        audioGroupVolumes[(int)AudioGroup.Effect] = new AudioVolume(audioMixer, "Master/Effect", "EffectVolume", 1f, true);
        audioGroupVolumes[(int)AudioGroup.Music] = new AudioVolume(audioMixer, "Master/Music", "MusicVolume", 1f, true);
    }

    public AudioMixerGroup? GetAudioMixerGroup(AudioGroup group) => Slot(group)?.audioMixerGroup;

    public void SetVolume(AudioGroup group, float value)
    {
        if (Slot(group) is { } slot) slot.Volume = value;
    }

    public void SetEnabled(AudioGroup group, bool flag)
    {
        if (Slot(group) is { } slot) slot.Enabled = flag;
    }

    public float GetVolume(AudioGroup group) => Slot(group)?.volume ?? 0f;

    public bool IsEnabled(AudioGroup group) => Slot(group)?.enabled ?? false;

    private AudioVolume? Slot(AudioGroup group)
    {
        int i = (int)group;
        var slot = i >= 0 && i < audioGroupVolumes.Length ? audioGroupVolumes[i] : null;
        if (slot is null) Log.Warning("Audio group " + i + " is not one of the mixer's groups; ignored.");
        return slot;
    }
}

public static class AudioUtility
{
    /// <summary>Routes a source through one of the mixer's groups, so that group's switch applies to it.</summary>
    public static void SetAudioGroup(AudioSource sfx, AudioGroup group) =>
        sfx.OutputAudioMixerGroup = AudioMaster.GetInstance().GetAudioMixerGroup(group);
}
