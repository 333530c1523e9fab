using System.Buffers.Binary;

namespace InkBloom.Engine.UI;

/// <summary>
/// A TrueType face read straight from its file: the character map, advance widths and vertical
/// metrics. Text is laid out from these numbers, so layout is the same with and without a window;
/// the window backend only rasterises the glyphs. A glyph the face lacks is taken from
/// <see cref="Fallback"/> (a Latin face falls back to a CJK one).
/// </summary>
public sealed class Font
{
    /// <summary>Largest font file read: a whole CJK face is about 20 MB.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly Dictionary<int, int> cmap;
    private readonly ushort[] advances;

    private Font(string name, string? path, int unitsPerEm, int ascender, int descender, int lineGap, Dictionary<int, int> cmap, ushort[] advances)
    {
        Name = name;
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.cmap = cmap;
        this.advances = advances;
        Codepoints = cmap.Keys.Order().ToArray();
    }

    private Font(Font face, Font? fallback)
    {
        Name = face.Name;
        Path = face.Path;
        UnitsPerEm = face.UnitsPerEm;
        Ascender = face.Ascender;
        Descender = face.Descender;
        LineGap = face.LineGap;
        cmap = face.cmap;
        advances = face.advances;
        Codepoints = face.Codepoints;
        Fallback = fallback;
    }

    /// <summary>The name text components refer to (the file name without extension for loaded fonts).</summary>
    public string Name { get; }

    /// <summary>The TTF file, for the window backend to rasterise; null for a font built from bytes.</summary>
    public string? Path { get; }

    public int UnitsPerEm { get; }

    /// <summary>hhea ascender, font units (positive, above the baseline).</summary>
    public int Ascender { get; }

    /// <summary>hhea descender, font units (negative, below the baseline).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Every codepoint the face maps to a glyph, ascending.</summary>
    public IReadOnlyList<int> Codepoints { get; }

    /// <summary>Where glyphs missing from this face are looked for.</summary>
    public Font? Fallback { get; set; }

    /// <summary>The same face (sharing its tables) that looks missing glyphs up in <paramref name="fallback"/>.</summary>
    internal Font WithFallback(Font? fallback) => new(this, fallback);

    /// <summary>Ascender minus descender, in ems: the line box height per em.</summary>
    public float LineHeightEm => (Ascender - Descender) / (float)UnitsPerEm;

    public float AscenderEm => Ascender / (float)UnitsPerEm;

    public bool HasGlyph(int codepoint) => cmap.TryGetValue(codepoint, out int g) && g != 0;

    /// <summary>Advance width in ems; a missing glyph uses the face's .notdef width.</summary>
    public float AdvanceEm(int codepoint)
    {
        cmap.TryGetValue(codepoint, out int glyph);
        int i = Math.Min(glyph, advances.Length - 1);
        return i < 0 ? 0.5f : advances[i] / (float)UnitsPerEm;
    }

    /// <summary>This face when it has the glyph, else the first fallback that has it, else this face.</summary>
    public Font Resolve(int codepoint)
    {
        for (var f = this; f is not null; f = f.Fallback)
        {
            if (f.HasGlyph(codepoint)) return f;
        }
        return this;
    }

    /// <summary>
    /// A face with no glyphs and a fixed advance, used when no font file can be read so that text
    /// still lays out (the backend then draws with its built-in face).
    /// </summary>
    public static Font CreatePlaceholder(string name = "placeholder")
        => new(name, null, 1000, 800, -200, 0, new Dictionary<int, int>(), [550]);

    public static Font Load(string path)
    {
        var bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        return Parse(System.IO.Path.GetFileNameWithoutExtension(path), bytes, path);
    }

    /// <summary>Reads a TrueType/OpenType (glyf or CFF) file; throws <see cref="FormatException"/> when it is not one.</summary>
    public static Font Parse(string name, ReadOnlySpan<byte> data, string? path = null)
    {
        if (data.Length < 12) throw new FormatException("Too short for a font file.");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) throw new FormatException("A font collection (.ttc); extract one face to a .ttf first.");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new FormatException("Not a TrueType or OpenType font.");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            var rec = Slice(data, 12 + i * 16, 16);
            string t = System.Text.Encoding.ASCII.GetString(rec[..4]);
            int off = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]));
            int len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            tables[t] = (off, len);
        }
        ReadOnlySpan<byte> Table(ReadOnlySpan<byte> all, string t)
            => tables.TryGetValue(t, out var r) ? Slice(all, r.Offset, r.Length) : throw new FormatException($"The font has no '{t}' table.");

        var head = Table(data, "head");
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm < 16) throw new FormatException("Bad units per em.");
        var hhea = Table(data, "hhea");
        int ascender = S16(hhea, 4);
        int descender = S16(hhea, 6);
        int lineGap = S16(hhea, 8);
        int numberOfHMetrics = U16(hhea, 34);
        int numGlyphs = U16(Table(data, "maxp"), 4);
        var hmtx = Table(data, "hmtx");
        if (numberOfHMetrics < 1 || hmtx.Length < numberOfHMetrics * 4) throw new FormatException("Bad horizontal metrics.");
        var advances = new ushort[Math.Max(numGlyphs, numberOfHMetrics)];
        for (int g = 0; g < advances.Length; g++)
        {
            advances[g] = (ushort)U16(hmtx, Math.Min(g, numberOfHMetrics - 1) * 4);
        }
        var cmap = ReadCmap(Table(data, "cmap"), advances.Length);
        return new Font(name, path, unitsPerEm, ascender, descender, lineGap, cmap, advances);
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> cmap, int numGlyphs)
    {
        int count = U16(cmap, 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + i * 8);
            int encoding = U16(cmap, 6 + i * 8);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(Slice(cmap, 8 + i * 8, 4)));
            int format = U16(cmap, offset);
            // Prefer a full-Unicode (format 12) map, then the BMP (format 4) one.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0) throw new FormatException("The font has no Unicode character map.");
        var map = new Dictionary<int, int>();
        var sub = cmap[best..];
        if (U16(sub, 0) == 4)
        {
            int segX2 = U16(sub, 6);
            int endAt = 14, startAt = endAt + segX2 + 2, deltaAt = startAt + segX2, rangeAt = deltaAt + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(sub, endAt + s * 2);
                int start = U16(sub, startAt + s * 2);
                int delta = S16(sub, deltaAt + s * 2);
                int rangeOffset = U16(sub, rangeAt + s * 2);
                if (start > end) continue;
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g;
                    if (rangeOffset == 0)
                    {
                        g = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        int at = rangeAt + s * 2 + rangeOffset + (c - start) * 2;
                        g = at + 2 <= sub.Length ? U16(sub, at) : 0;
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0 && g < numGlyphs) map[c] = g;
                }
            }
        }
        else
        {
            int groups = checked((int)BinaryPrimitives.ReadUInt32BigEndian(Slice(sub, 12, 4)));
            for (int i = 0; i < groups; i++)
            {
                var grp = Slice(sub, 16 + i * 12, 12);
                long start = BinaryPrimitives.ReadUInt32BigEndian(grp);
                long end = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                long glyph = BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
                if (end - start > 0x10FFFF) throw new FormatException("Bad character map group.");
                for (long c = start; c <= end && c <= 0x10FFFF; c++)
                {
                    long g = glyph + (c - start);
                    if (g != 0 && g < numGlyphs) map[(int)c] = (int)g;
                }
            }
        }
        return map;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset > data.Length - length) throw new FormatException("A font table points past the end of the file.");
        return data.Slice(offset, length);
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(d, at, 2));

    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(Slice(d, at, 2));

    public override string ToString() => $"Font({Name})";
}
