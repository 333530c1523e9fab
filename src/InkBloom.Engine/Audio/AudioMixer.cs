namespace InkBloom.Engine.Audio;

/// <summary>A mixer bus. Its gain is its own volume times every parent's.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer AudioMixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>"Master/Music" style path from the root group.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>This group's own volume in decibels (0 = unchanged, −80 or less = silent).</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain through this group and all its parents.</summary>
    public float Gain
    {
        get
        {
            float g = AudioMixer.DbToGain(VolumeDb);
            return Parent is null ? g : g * Parent.Gain;
        }
    }

    public override string ToString() => $"AudioMixerGroup({Path})";
}

/// <summary>
/// Groups in a tree (the first is the root, "Master") and float parameters exposed by name, each
/// driving one group's volume in decibels. Gain = 10^(dB/20); −80 dB and below is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f;

    private readonly List<AudioMixerGroup> groups = [];
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "AudioMixer", string rootGroup = "Master")
    {
        Name = name;
        groups.Add(new AudioMixerGroup(this, rootGroup, null));
    }

    /// <summary>
    /// The game's mixer: "Master" with "Master/Music" and "Master/Effect", exposing "MasterVolume",
    /// "MusicVolume" and "EffectVolume".
    /// </summary>
    public static AudioMixer CreateDefault(string name = "AudioMixer")
    {
        var mixer = new AudioMixer(name);
        var master = mixer.Root;
        mixer.Expose("MasterVolume", master);
        mixer.Expose("MusicVolume", mixer.AddGroup("Music", master));
        mixer.Expose("EffectVolume", mixer.AddGroup("Effect", master));
        return mixer;
    }

    public string Name { get; }

    public AudioMixerGroup Root => groups[0];

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/')) throw new ArgumentException("A group name is a non-empty word without '/'.", nameof(name));
        parent ??= Root;
        if (!ReferenceEquals(parent.AudioMixer, this)) throw new ArgumentException("The parent belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent);
        groups.Add(g);
        return g;
    }

    /// <summary>Makes a parameter name drive the volume of a group.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        if (!ReferenceEquals(group.AudioMixer, this)) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        exposed[parameter] = group;
    }

    public IEnumerable<string> ExposedParameters => exposed.Keys;

    /// <summary>
    /// Groups whose path is <paramref name="subPath"/> or ends with it ("Master/Music" or "Music");
    /// an empty path gives every group.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return groups.ToArray();
        return groups.Where(g => g.Path == subPath || g.Path.EndsWith("/" + subPath, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Sets an exposed parameter in decibels (clamped to −80..+20); false for an unknown name or a non-number.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!exposed.TryGetValue(parameter, out var g) || float.IsNaN(decibels)) return false;
        g.VolumeDb = Math.Clamp(decibels, SilentDb, 20f);
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        decibels = 0f;
        if (!exposed.TryGetValue(parameter, out var g)) return false;
        decibels = g.VolumeDb;
        return true;
    }

    /// <summary>Back to the authored level (0 dB).</summary>
    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);

    public static float DbToGain(float decibels) => decibels <= SilentDb || float.IsNaN(decibels) ? 0f : MathF.Pow(10f, decibels / 20f);

    public static float GainToDb(float gain) => gain <= 0f || float.IsNaN(gain) ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(gain));

    public override string ToString() => $"AudioMixer({Name})";
}
