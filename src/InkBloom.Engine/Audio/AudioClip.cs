namespace InkBloom.Engine.Audio;

/// <summary>
/// A sound held as float samples in -1..1, channels interleaved. Made in code or read from a WAV
/// file in the content folder.
/// </summary>
public sealed class AudioClip
{
    private float[] data;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        Name = name;
        Channels = channels;
        Frequency = frequency;
        data = interleaved.Length % channels == 0 ? interleaved : interleaved[..(interleaved.Length - interleaved.Length % channels)];
        LiveResources.Made(ResourceKind.Sound);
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
    public int Samples => data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Bumped when the samples change; the device reloads the clip.</summary>
    public int Version { get; private set; }

    /// <summary>The device's handle and the version it was made from.</summary>
    internal object? DeviceHandle { get; set; }

    internal int DeviceVersion { get; set; } = -1;

    internal IAudioDevice? DeviceOwner { get; set; }

    public ReadOnlySpan<float> Data => data;

    /// <summary>Copies samples (interleaved) starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        int start = offsetSamples * Channels;
        if (offsetSamples < 0 || start > data.Length) return false;
        var src = data.AsSpan(start);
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
        if (end > data.Length) Array.Resize(ref data, end);
        source[..(end - start)].CopyTo(data.AsSpan(start));
        Version++;
        return true;
    }

    /// <summary>16-bit PCM WAV bytes of this clip.</summary>
    public byte[] ToWav() => Wav.Encode(data, Channels, Frequency);

    /// <summary>Reads a WAV file's bytes; throws <see cref="FormatException"/> for anything it cannot read.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        var (samples, channels, rate) = Wav.Decode(wav);
        return new AudioClip(name, samples, channels, rate);
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
