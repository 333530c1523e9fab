/*
 * Builds a PNG file in memory from a callback that returns the samples of each pixel. Write works
 * in three passes: it packs the samples into rows, filters each row against the unfiltered row
 * above it, then compresses the result and wraps it in chunks. Paeth supplies the predictor for
 * filter 4, and Chunk writes the length, type and data of each chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace InkBloom.Engine.Tests.Loading;

/// <summary>
/// Writes small PNG files for the decoder tests, choosing the colour type, bit depth and the row
/// filter, so every path of the reader is fed with known pixels.
/// </summary>
internal static class PngWriter
{
    /// <summary>Samples per pixel are packed MSB first for depths below 8; 16-bit samples are big-endian.</summary>
    public static byte[] Write(int width, int height, int colorType, int bitDepth, Func<int, int, int[]> samples, int filter,
        byte[]? palette = null, byte[]? trns = null)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bits = channels * bitDepth;
        // Rounds up to whole bytes: 5 pixels of 2 bits are 10 bits, so 2 bytes.
        int stride = (width * bits + 7) / 8;
        // The filters look back one whole pixel in bytes, but at least one byte: 6 for 16-bit RGB,
        // 1 for a 2-bit palette.
        int bpp = Math.Max(1, bits / 8);
        var rows = new byte[height][];
        for (int y = 0; y < height; y++)
        {
            var row = new byte[stride];
            for (int x = 0; x < width; x++)
            {
                var s = samples(x, y);
                for (int c = 0; c < channels; c++)
                {
                    int v = s[c];
                    if (bitDepth == 8) row[x * channels + c] = (byte)v;
                    else if (bitDepth == 16)
                    {
                        row[(x * channels + c) * 2] = (byte)(v >> 8);
                        row[(x * channels + c) * 2 + 1] = (byte)v;
                    }
                    else
                    {
                        // With 2-bit samples, x = 1 starts at bit 2 and is shifted left by 8 - 2 -
                        // 2 = 4. The value is not masked, so it must fit the bit depth or it
                        // spills into its neighbour.
                        int bit = (x * channels + c) * bitDepth;
                        row[bit >> 3] |= (byte)(v << (8 - bitDepth - (bit & 7)));
                    }
                }
            }
            rows[y] = row;
        }

        using var rawStream = new MemoryStream();
        // The row above the first one counts as all zeros.
        var prev = new byte[stride];
        foreach (var row in rows)
        {
            rawStream.WriteByte((byte)filter);
            var outRow = new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left bytes, all taken before filtering; those left of the
                // first pixel count as 0.
                int a = i >= bpp ? row[i - bpp] : 0;
                int b = prev[i];
                int c = i >= bpp ? prev[i - bpp] : 0;
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256: 10 - 250 becomes 16, and the reader gets 10 back from
                // 250 + 16 = 266.
                outRow[i] = (byte)(row[i] - predictor);
            }
            rawStream.Write(outRow);
            // Keeps the plain row, not outRow, because the predictors work on unfiltered bytes.
            prev = row;
        }

        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: deflate compression, the standard filter set and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colorType;
        Chunk(file, "IHDR", ihdr);
        // PNG wants the palette before tRNS, and both before the image data.
        if (palette is not null) Chunk(file, "PLTE", palette);
        if (trns is not null) Chunk(file, "tRNS", trns);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, since closing it writes the final
            // bytes; leaveOpen keeps the memory stream readable afterwards.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(rawStream.ToArray());
            var data = z.ToArray();
            // Two IDAT chunks: the reader must join them.
            int half = data.Length / 2;
            Chunk(file, "IDAT", data[..half]);
            Chunk(file, "IDAT", data[half..]);
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(len); // the reader does not check the CRC
    }
}
