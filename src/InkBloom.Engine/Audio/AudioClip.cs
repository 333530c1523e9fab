namespace InkBloom.Engine.Audio;

/// <summary>
/// A sound held as float samples in -1..1, channels interleaved. Made in code or read from a WAV
/// file in the content folder. A long clip made from 16-bit samples keeps them as they are (half
/// the memory) until its floats are asked for.
/// </summary>
public sealed class AudioClip
{
    private float[]? floats;
    private short[]? pcm;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        Name = name;
        Channels = channels;
        Frequency = frequency;
        floats = interleaved.Length % channels == 0 ? interleaved : interleaved[..(interleaved.Length - interleaved.Length % channels)];
        LiveResources.Made(ResourceKind.Sound);
    }

    /// <summary>A clip over 16-bit samples (shared, not copied: they must not change).</summary>
    public static AudioClip FromPcm16(string name, short[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        var clip = new AudioClip(name, [], channels, frequency);
        clip.pcm = interleaved.Length % channels == 0 ? interleaved : interleaved[..(interleaved.Length - interleaved.Length % channels)];
        clip.floats = null;
        return clip;
    }

    /// <summary>The samples as floats; a 16-bit clip turns into floats for good.</summary>
    private float[] Floats()
    {
        if (floats is null)
        {
            var f = new float[pcm!.Length];
            for (int i = 0; i < f.Length; i++) f[i] = pcm[i] / 32767f;
            floats = f;
            pcm = null;
        }
        return floats;
    }

    ~AudioClip() => LiveResources.Gone(ResourceKind.Sound);

    /// <summary>A silent clip of the given length in sample frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
        => new(name, new float[Math.Max(0, lengthSamples) * Math.Max(1, channels)], channels, frequency);

    public string Name { get; set; }

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one frame = one sample per channel).</summary>
    public int Samples => (floats?.Length ?? pcm!.Length) / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Bumped when the samples change; the device reloads the clip.</summary>
    public int Version { get; private set; }

    /// <summary>The device's handle and the version it was made from.</summary>
    internal object? DeviceHandle { get; set; }

    internal int DeviceVersion { get; set; } = -1;

    internal IAudioDevice? DeviceOwner { get; set; }

    public ReadOnlySpan<float> Data => Floats();

    /// <summary>Copies samples (interleaved) starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (offsetSamples < 0 || start > Samples * Channels) return false;
        if (pcm is not null)
        {
            var from = pcm.AsSpan(start);
            int count = Math.Min(from.Length, destination.Length);
            for (int i = 0; i < count; i++) destination[i] = from[i] / 32767f;
            return true;
        }
        var src = floats.AsSpan(start);
        int n = Math.Min(src.Length, destination.Length);
        src[..n].CopyTo(destination);
        return true;
    }

    /// <summary>Writes samples (interleaved) starting at frame <paramref name="offsetSamples"/>; the clip grows when needed.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        if (offsetSamples < 0) return false;
        int start = offsetSamples * Channels;
        int end = start + source.Length - source.Length % Channels;
        var data = Floats();
        if (end > data.Length)
        {
            Array.Resize(ref data, end);
            floats = data;
        }
        source[..(end - start)].CopyTo(data.AsSpan(start));
        Version++;
        return true;
    }

    /// <summary>16-bit PCM WAV bytes of this clip.</summary>
    public byte[] ToWav() => pcm is not null ? Wav.Encode(pcm, Channels, Frequency) : Wav.Encode(floats, Channels, Frequency);

    /// <summary>Reads a WAV file's bytes; throws <see cref="FormatException"/> for anything it cannot read.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        var (samples, channels, rate) = Wav.Decode(wav);
        return new AudioClip(name, samples, channels, rate);
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
