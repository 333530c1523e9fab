using System.Buffers.Binary;
using InkBloom.Engine.Audio;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Engine.Tests.Audio;

public sealed class WavTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("inkbloom-wav").FullName;
    private readonly string oldContent = Application.ContentPath;

    public void Dispose()
    {
        Application.ContentPath = oldContent;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_clip_written_as_wav_reads_back_within_one_step_of_16_bits()
    {
        // 200 values in 2 channels are 100 frames, and at 2 bytes a value they fill 400 bytes
        // after the header. The factor 0.9 keeps the peaks clear of full scale.
        var samples = Enumerable.Range(0, 200).Select(i => MathF.Sin(i * 0.1f) * 0.9f).ToArray();
        var clip = new AudioClip("tone", samples, 2, 22050);
        var wav = clip.ToWav();
        Assert.Equal(44 + 400, wav.Length);
        var back = AudioClip.FromWav("tone", wav);
        Assert.Equal(2, back.Channels);
        Assert.Equal(22050, back.Frequency);
        Assert.Equal(100, back.Samples);
        // The tolerance of 1/16000 is about two steps of 1/32768, which leaves room for rounding
        // on the way out and back.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back.Data[i], 1f / 16000f);
        Assert.Equal(100 / 22050f, back.Length, 6);
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives 127/128. 24-bit ones are signed with the
    /// low byte first, so 00 00 80 is the lowest value, -1. Format 3 holds floats: the first four
    /// bytes are 0.5 and the last four are NaN, which must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new float[] { -1f, 0f, 127f / 128f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0x7F }, new float[] { -1f, 8388607f / 8388608f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0xC0, 0x7F }, new float[] { 0.5f, 0f })]
    public void Other_sample_formats_are_read(int format, int bits, byte[] data, float[] expected)
    {
        var back = Wav.Decode(Build(format, 1, 8000, bits, data));
        Assert.Equal(expected, back.Samples);
    }

    [Theory]
    [InlineData("not a wav file at all")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void Broken_files_are_refused(string text)
    {
        Assert.Throws<FormatException>(() => Wav.Decode(System.Text.Encoding.ASCII.GetBytes(text)));
        // Besides the text of each row, a sample size of 12 bits and a channel count of zero must
        // be refused, though the rest of the header is well formed.
        Assert.Throws<FormatException>(() => Wav.Decode(Build(1, 1, 8000, 12, [1, 2])));
        Assert.Throws<FormatException>(() => Wav.Decode(Build(1, 0, 8000, 16, [1, 2])));
    }

    [Fact]
    public void A_clip_kept_in_16_bits_writes_the_same_file_and_reads_the_same_samples_as_its_floats()
    {
        float[] floats = [0f, 0.5f, -0.25f, 1f, -1f, 0.123456f, float.NaN, 2f];
        var pcm = Wav.ToPcm16(floats);
        var compact = AudioClip.FromPcm16("c", pcm, 2, 22050);
        var plain = new AudioClip("p", floats, 2, 22050);
        Assert.Equal(plain.Samples, compact.Samples);
        Assert.Equal(plain.ToWav(), compact.ToWav());
        var part = new float[4];
        Assert.True(compact.GetData(part, 1));
        Assert.Equal(-0.25f, part[0], 1f / 32767f);
        Assert.Equal(1f, part[1], 1f / 32767f);
        // Writing into it turns it into floats, and the write holds.
        Assert.True(compact.SetData([0.75f, 0.75f], 4));
        Assert.Equal(5, compact.Samples);
        Assert.Equal(0.75f, compact.Data[9]);
        Assert.Equal(0.5f, compact.Data[1], 1f / 32767f);
    }

    [Fact]
    public void A_truncated_data_chunk_reads_what_is_there()
    {
        var wav = Build(1, 1, 8000, 16, [0, 0x40, 0, 0xC0]);
        // Byte 40 holds the size of the data chunk. It now claims 1000 bytes where 4 follow, and
        // both samples must still be read: 0x4000 is 16384 / 32768 = 0.5.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 1000);
        Assert.Equal([0.5f, -0.5f], Wav.Decode(wav).Samples);
    }

    [Fact]
    public void Clips_load_by_name_from_the_content_folder_and_bad_ones_give_a_log_line()
    {
        using var host = new HeadlessHost();
        // The log is static, so the console switch and the sink are both put back in the finally
        // block, even when an assertion fails.
        Log.ConsoleEnabled = false;
        var log = new TestLogSink();
        Log.AddSink(log);
        try
        {
            Application.ContentPath = folder;
            Directory.CreateDirectory(Path.Combine(folder, "sounds"));
            File.WriteAllBytes(Path.Combine(folder, "sounds", "click.wav"), new AudioClip("c", new float[80], 1, 8000).ToWav());
            File.WriteAllText(Path.Combine(folder, "sounds", "broken.wav"), "RIFF junk");

            var click = AudioSystem.LoadClip("click");
            Assert.NotNull(click);
            Assert.Equal(0.01f, click!.Length, 5);
            // Loading the same name again must return the same object, not a second decoded copy.
            Assert.Same(click, AudioSystem.LoadClip("click"));
            Assert.Same(click, AudioSystem.LoadClip("click"));

            // Neither failure throws: both return null. An unreadable file is logged as an error,
            // a missing one only as a warning.
            Assert.Null(AudioSystem.LoadClip("broken"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken.wav"));
            Assert.Null(AudioSystem.LoadClip("missing"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Sound not found: missing");
        }
        finally
        {
            Log.RemoveSink(log);
            Log.ConsoleEnabled = true;
        }
    }

    private static byte[] Build(int format, int channels, int rate, int bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes of the file, so it is 44 - 8 = 36 plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data.Length);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data.Length);
        data.CopyTo(s[44..]);
        return b;
    }
}
