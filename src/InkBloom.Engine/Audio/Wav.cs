/*
 * Turns interleaved audio samples into the bytes of a WAV file and back, all in memory and without
 * shared state. Both Encode overloads let Header allocate the whole file and fill its first 44
 * bytes, then write the samples behind it. Decode walks the chunks of a file, remembers the format
 * chunk, and hands the first data chunk to DecodeSamples, which checks the format and scales each
 * sample to floats of about -1..1. Input it cannot read ends in a FormatException, so callers have
 * one kind of error to expect for an unsupported format.
 */
using System.Buffers.Binary;
using System.Text;

namespace InkBloom.Engine.Audio;

/// <summary>RIFF/WAVE reading and writing. Reads PCM 8/16/24/32-bit and 32/64-bit float; writes 16-bit PCM.</summary>
public static class Wav
{
    /// <summary>
    /// These codes are the format tags stored in the file, so the numbers must not change. An
    /// extensible header carries its real tag further in, which Decode looks up.
    /// </summary>
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// The samples of all channels are interleaved, so the length counts every channel: one second
    /// of stereo at 48000 Hz is 96000 values. Values outside -1..1 are clamped by ToPcm16.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var bytes = Header(interleaved.Length, channels, sampleRate);
        // The samples start right behind the 44 bytes that Header writes; the two must change
        // together.
        var pcm = bytes.AsSpan(44);
        for (int i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], ToPcm16(interleaved[i]));
        return bytes;
    }

    /// <summary>16-bit PCM WAV bytes of samples already in 16 bits.</summary>
    public static byte[] Encode(ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        var bytes = Header(interleaved.Length, channels, sampleRate);
        var pcm = bytes.AsSpan(44);
        for (int i = 0; i < interleaved.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], interleaved[i]);
        return bytes;
    }

    /// <summary>A sample in -1..1 as a 16-bit value, as it is written to a file.</summary>
    public static short ToPcm16(float v)
    {
        // Math.Clamp lets NaN through and casting NaN to an integer has no dependable result, so
        // it becomes silence first.
        if (float.IsNaN(v)) v = 0f;
        // Clamping before the cast keeps loud samples from wrapping to the opposite sign. The
        // scale is symmetric: 1 gives 32767 and -1 gives -32767, so -32768 is never produced.
        return (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
    }

    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm16(samples[i]);
        return pcm;
    }

    /// <summary>A file of <paramref name="samples"/> 16-bit samples with its 44-byte header written.</summary>
    private static byte[] Header(int samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // The sample count already includes all channels, so only the two bytes per sample are
        // multiplied in.
        int dataBytes = samples * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out its own id and size field, 8 bytes, hence 44 - 8 = 36 plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", s[8..]);
        Encoding.ASCII.GetBytes("fmt ", s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, then bytes per frame: 48000 Hz stereo gives 192000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        return bytes;
    }

    /// <summary>
    /// Chunks may come in any order and unknown ones are skipped, but the format must precede the
    /// data. The first data chunk ends the walk, so whatever follows it is not read.
    /// </summary>
    public static (float[] Samples, int Channels, int SampleRate) Decode(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException("Not a RIFF/WAVE file.");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            // The size is unsigned in the file; holding it in a long keeps values above
            // int.MaxValue from turning negative.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            int body = pos + 8;
            // A truncated last chunk (common in streamed writes) is read as far as it goes.
            int available = (int)Math.Min(size, wav.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new FormatException("The format chunk is too short.");
                var f = wav.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // In an extensible header the real format code is the first two bytes of the
                // sub-format at offset 24. If the chunk is too short to hold it, the extensible
                // tag stays and DecodeSamples rejects it.
                if (format == FormatExtensible && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new FormatException("The data chunk comes before the format chunk.");
                return (DecodeSamples(wav.Slice(body, available), format, channels, bits, rate), channels, rate);
            }
            // Chunks are padded to an even length and the size omits the pad byte, so a chunk of
            // size 5 moves on by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new FormatException(haveFormat ? "No data chunk." : "No format chunk.");
    }

    private static float[] DecodeSamples(ReadOnlySpan<byte> d, ushort format, ushort channels, ushort bits, int rate)
    {
        if (channels < 1 || channels > 8) throw new FormatException($"Unsupported channel count {channels}.");
        if (rate < 1 || rate > 768000) throw new FormatException($"Unsupported sample rate {rate}.");
        int bytesPer = bits / 8;
        // Checked before the division below, so bytesPer is at least 1 there.
        bool ok = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : format == FormatFloat && bits is 32 or 64;
        if (!ok) throw new FormatException($"Unsupported sample format {format} with {bits} bits.");
        // Whole division drops an incomplete frame at the end: 10 bytes of 16-bit stereo give 2
        // frames, 4 samples.
        int frames = d.Length / (bytesPer * channels);
        var result = new float[frames * channels];
        for (int i = 0; i < result.Length; i++)
        {
            var s = d.Slice(i * bytesPer, bytesPer);
            // Each integer depth is divided by its negative full scale, so the lowest value gives
            // exactly -1 and the highest stays just below 1. 8-bit samples are unsigned with
            // silence at 128. In 24-bit samples the top byte is cast to sbyte so that its sign
            // fills the upper bits: FF FF FF becomes -1, not 16777215.
            result[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        return result;
    }

    /// <summary>
    /// A double too large for a float has become infinity by the time it gets here, so it turns
    /// into 0 and not into 1.
    /// </summary>
    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
