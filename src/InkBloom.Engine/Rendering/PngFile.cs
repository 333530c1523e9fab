/*
 * Turns float colours into a PNG held in memory, and optionally saves it. Encode lays out the rows
 * as bytes, compresses them with zlib, then emits the signature and the header, data and end
 * chunks in that order. Each chunk is closed by a CRC computed through a table built once at type
 * initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace InkBloom.Engine;

/// <summary>Writes RGBA pixels (top row first) as an 8-bit PNG, without any native library.</summary>
public static class PngFile
{
    private static readonly uint[] crcTable = MakeCrcTable();

    public static void Write(string path, int width, int height, ReadOnlySpan<Color> pixels)
    {
        // Encoding comes first, so a size mismatch throws before any directory or file is made.
        var bytes = Encode(width, height, pixels);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] Encode(int width, int height, ReadOnlySpan<Color> pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.");
        // Each row takes one filter byte plus four per pixel: 2x2 pixels need 2 * (1 + 8) = 18
        // bytes.
        var raw = new byte[height * (1 + width * 4)];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            // Filter type 0: the row's bytes are stored unfiltered.
            raw[o++] = 0;
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                raw[o++] = ToByte(c.R);
                raw[o++] = ToByte(c.G);
                raw[o++] = ToByte(c.B);
                raw[o++] = ToByte(c.A);
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its final block and checksum, so this must finish
        // before compressed is read; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// NaN would pass through Clamp, so it becomes 0 first. Halves round to even: 0.5 gives 127.5,
    /// then 128.
    /// </summary>
    public static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(float.IsNaN(f) ? 0f : f, 0f, 1f) * 255f);

    /// <summary>
    /// The length field counts the data alone, while the CRC covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        s.Write(buf);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        s.Write(buf);
    }

    /// <summary>
    /// Takes and returns the running value, letting Chunk chain two spans; seeding and final
    /// inversion are the caller's job.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit, lowest first, with the reflected CRC-32 polynomial. Entry 128
            // shifts down to 1 in seven steps, and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
