/*
 * Turns a PNG held in memory into RGBA bytes, or reads only its size from the first bytes. Decode
 * walks the chunks once, collecting header fields, palette, transparency and compressed data, then
 * checks them together, inflates the image into one buffer and converts it row by row. Rows go top
 * to bottom and are unfiltered before they are converted, because a filter may refer to the
 * finished row above. State lives in locals, so an instance carries nothing from one picture to
 * the next.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace InkBloom.Engine;

/// <summary>
/// Reads PNG files without any native library, so pictures load the same with and without a
/// window. Covers what image tools write: every colour type, bit depths 1 to 16, palettes with
/// transparency; not interlaced files.
/// </summary>
public sealed class PngDecoder : IImageDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Refuses pictures larger than this on either side (a corrupt header must not allocate gigabytes).</summary>
    public const int MaxSide = 8192;

    /// <summary>Width and height from the first 24 bytes of a PNG file (signature and header), or null.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> head)
    {
        // The 24 bytes are 8 of signature, 4 of chunk length, 4 of chunk type, then width at 16
        // and height at 20. The length test comes first so that the slices after it stay in range.
        if (head.Length < 24 || !head[..Signature.Length].SequenceEqual(Signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        int width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        int height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        // A size with its top bit set reads as negative and is refused here too. Decode applies
        // the same range.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return null;
        return (width, height);
    }

    public DecodedImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw new FormatException("Not a PNG file.");
        int pos = Signature.Length;
        // Colour type 0 is valid (greyscale), so -1 marks that no header has been seen.
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? transparentKey = null;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        bool sawEnd = false;
        // Eight bytes are needed for length and type. A file that stops without IEND is still
        // decoded if its image data is complete.
        while (pos + 8 <= file.Length && !sawEnd)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            // 12 is the length, type and checksum fields, 4 bytes each. The L makes the sum a
            // long, so a length near the int limit cannot wrap and pass the test.
            if (length < 0 || pos + 12L + length > file.Length) throw new FormatException("Truncated PNG chunk.");
            var type = file.Slice(pos + 4, 4);
            var data = file.Slice(pos + 8, length);
            pos += 12 + length;
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    if (length < 13) throw new FormatException("Short PNG header.");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    if (data[10] != 0 || data[11] != 0) throw new FormatException("Unknown PNG compression or filter method.");
                    if (data[12] != 0) throw new FormatException("Interlaced PNG files are not supported.");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                // The meaning depends on the colour type, so this has an effect only after the
                // header: alpha values by palette index for type 3, one fully transparent grey or
                // RGB value for types 0 and 2.
                case "tRNS":
                    if (colorType == 3) paletteAlpha = data.ToArray();
                    else if (colorType == 0 && length >= 2) transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(data)];
                    else if (colorType == 2 && length >= 6)
                        transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..])];
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
        }
        if (colorType < 0) throw new FormatException("PNG without a header.");
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new FormatException($"PNG size {width} x {height} is out of range.");
        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new FormatException("Unknown PNG colour type " + colorType + "."),
        };
        // Only single-sample types may pack several pixels into a byte; the rest use whole bytes
        // per sample.
        bool depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (!depthOk) throw new FormatException($"Bit depth {bitDepth} is not valid for colour type {colorType}.");
        if (colorType == 3 && palette is null) throw new FormatException("Palette PNG without a palette.");
        if (idat.Length == 0) throw new FormatException("PNG without image data.");

        int bitsPerPixel = channels * bitDepth;
        // Each row starts on a byte boundary, so bits are rounded up: 10 pixels of 1 bit give (10
        // + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Distance in bytes to the left neighbour used by the filters. Packed pixels would give 0,
        // so it is at least 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // One extra byte per row holds its filter number.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            // A read may return less than asked, so it repeats until the buffer is full or the
            // stream ends.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) throw new FormatException("PNG image data is shorter than its size says.");
        }
        catch (InvalidDataException ex)
        {
            // Callers such as Resources catch FormatException for a picture that cannot be
            // decoded, so the stream's own exception is translated.
            throw new FormatException("PNG image data is corrupt: " + ex.Message);
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // then swap after each row.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int at = y * (stride + 1);
            byte filter = raw[at];
            Array.Copy(raw, at + 1, line, 0, stride);
            Unfilter(filter, line, prev, bpp);
            WriteRow(line, rgba.AsSpan(y * width * 4, width * 4), width, colorType, bitDepth, palette, paletteAlpha, transparentKey);
            (prev, line) = (line, prev);
        }
        return new DecodedImage(width, height, rgba);
    }

    /// <summary>
    /// Restores the row in place, left to right, since later bytes build on restored ones. Sums
    /// wrap at 256: 200 + 100 gives 44.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                // The first pixel has no left neighbour, which counts as zero, so its bytes stay
                // as they are.
                for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                return;
            case 2:
                for (int i = 0; i < line.Length; i++) line[i] += prev[i];
                return;
            case 3:
                for (int i = 0; i < line.Length; i++)
                {
                    int left = i >= bpp ? line[i - bpp] : 0;
                    // The sum is an int, so it keeps its ninth bit before halving: (255 + 253) >>
                    // 1 is 254.
                    line[i] += (byte)((left + prev[i]) >> 1);
                }
                return;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0;
                    int b = prev[i];
                    int c = i >= bpp ? prev[i - bpp] : 0;
                    // Takes whichever of left, above and upper left lies nearest to a + b - c,
                    // ties going in that order. With a = 10, b = 20, c = 12, p is 18 and the
                    // distances are 8, 2 and 6, so b is added.
                    int p = a + b - c;
                    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default:
                throw new FormatException("Unknown PNG row filter " + filter + ".");
        }
    }

    private static void WriteRow(byte[] line, Span<byte> dst, int width, int colorType, int depth, byte[]? palette, byte[]? paletteAlpha, int[]? key)
    {
        for (int x = 0; x < width; x++)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                {
                    int v = Sample(line, x, 0, 1, depth);
                    // Compared at the file's own depth, before To8, which can map different 16-bit
                    // values to the same byte.
                    if (key is not null && v == key[0]) a = 0;
                    r = g = b = To8(v, depth);
                    break;
                }
                case 2:
                {
                    int vr = Sample(line, x, 0, 3, depth), vg = Sample(line, x, 1, 3, depth), vb = Sample(line, x, 2, 3, depth);
                    if (key is not null && vr == key[0] && vg == key[1] && vb == key[2]) a = 0;
                    r = To8(vr, depth);
                    g = To8(vg, depth);
                    b = To8(vb, depth);
                    break;
                }
                case 3:
                {
                    int i = Sample(line, x, 0, 1, depth);
                    // Tests the last byte of the entry: a 6-byte palette allows index 1 (byte 5)
                    // but not 2 (byte 8).
                    if (i * 3 + 2 >= palette!.Length) throw new FormatException("PNG palette index out of range.");
                    r = palette[i * 3];
                    g = palette[i * 3 + 1];
                    b = palette[i * 3 + 2];
                    // The alpha table may be shorter than the palette; the remaining entries stay
                    // opaque.
                    if (paletteAlpha is not null && i < paletteAlpha.Length) a = paletteAlpha[i];
                    break;
                }
                case 4:
                    r = g = b = To8(Sample(line, x, 0, 2, depth), depth);
                    a = To8(Sample(line, x, 1, 2, depth), depth);
                    break;
                // Only type 6 gets here, as Decode has refused unknown types.
                default:
                    r = To8(Sample(line, x, 0, 4, depth), depth);
                    g = To8(Sample(line, x, 1, 4, depth), depth);
                    b = To8(Sample(line, x, 2, 4, depth), depth);
                    a = To8(Sample(line, x, 3, 4, depth), depth);
                    break;
            }
            dst[x * 4] = r;
            dst[x * 4 + 1] = g;
            dst[x * 4 + 2] = b;
            dst[x * 4 + 3] = a;
        }
    }

    private static int Sample(byte[] line, int x, int channel, int channels, int depth)
    {
        switch (depth)
        {
            case 8:
                return line[x * channels + channel];
            case 16:
            {
                int i = (x * channels + channel) * 2;
                return (line[i] << 8) | line[i + 1];
            }
            default:
            {
                int bit = (x * channels + channel) * depth;
                // The leftmost pixel sits in the highest bits. At depth 2, x = 5 starts at bit 10:
                // byte 1, shift 8 - 2 - 2 = 4, mask 3.
                int shift = 8 - depth - (bit & 7);
                return (line[bit >> 3] >> shift) & ((1 << depth) - 1);
            }
        }
    }

    /// <summary>
    /// 16-bit samples keep their high byte. Smaller depths are stretched so the largest value
    /// becomes 255: at depth 2, 2 gives 510 / 3 = 170.
    /// </summary>
    private static byte To8(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };
}
