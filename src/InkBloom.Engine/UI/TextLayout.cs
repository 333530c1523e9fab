using System.Numerics;

namespace InkBloom.Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (and between CJK characters) to stay inside the width.</summary>
    Wrap,

    /// <summary>Lines break only at line breaks.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines below the rectangle are dropped (the first line always stays).</summary>
    Truncate,

    /// <summary>Every line is shown, beyond the rectangle if need be.</summary>
    Overflow,
}

/// <summary>How a text is to be laid out.</summary>
public readonly record struct TextSettings(
    Font Font,
    float FontSize,
    Vector2 Extents,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow,
    float LineSpacing = 1f,
    bool RichText = true,
    bool BestFit = false,
    int BestFitMinSize = 10,
    int BestFitMaxSize = 40);

/// <summary>A placed glyph: x of its line box's left edge and y of its baseline, both from the rectangle's top-left, y down.</summary>
public readonly record struct LaidGlyph(int Codepoint, Font Font, float Size, Color? Color, float X, float Baseline, float Advance, int Line, int SourceIndex);

/// <summary>One laid-out line: y of its top and baseline from the rectangle's top (y down), its pitch and its width without trailing spaces.</summary>
public readonly record struct LaidLine(float Top, float Baseline, float Ascent, float Descent, float Pitch, float Width, float X, int FirstGlyph, int GlyphCount);

public sealed class TextLayoutResult
{
    internal TextLayoutResult(List<LaidGlyph> glyphs, List<LaidLine> lines, float width, float height, float fontSize, bool truncated, bool fits)
    {
        Glyphs = glyphs;
        Lines = lines;
        Width = width;
        Height = height;
        FontSize = fontSize;
        Truncated = truncated;
        Fits = fits;
    }

    public IReadOnlyList<LaidGlyph> Glyphs { get; }

    public IReadOnlyList<LaidLine> Lines { get; }

    /// <summary>Widest line, canvas units.</summary>
    public float Width { get; }

    /// <summary>Sum of the line pitches, canvas units.</summary>
    public float Height { get; }

    /// <summary>The size used (differs from the setting with best fit).</summary>
    public float FontSize { get; }

    /// <summary>Lines were dropped to stay inside the rectangle.</summary>
    public bool Truncated { get; }

    /// <summary>Everything fits inside the rectangle without breaking a word.</summary>
    public bool Fits { get; }

    private (int To, string Text)[]? runTexts;

    /// <summary>
    /// The text of glyphs <paramref name="from"/> to <paramref name="to"/> (excluded). Kept: the same
    /// layout is drawn frame after frame, and a new string for every run of every frame is garbage.
    /// </summary>
    internal string RunText(int from, int to)
    {
        runTexts ??= new (int, string)[Glyphs.Count];
        var known = runTexts[from];
        if (known.Text is not null && known.To == to) return known.Text;
        var sb = new System.Text.StringBuilder(to - from);
        for (int i = from; i < to; i++) sb.Append(char.ConvertFromUtf32(Glyphs[i].Codepoint));
        var text = sb.ToString();
        runTexts[from] = (to, text);
        return text;
    }

    /// <summary>The text of line <paramref name="line"/>, as drawn.</summary>
    public string LineText(int line)
    {
        var l = Lines[line];
        var sb = new System.Text.StringBuilder();
        for (int i = l.FirstGlyph; i < l.FirstGlyph + l.GlyphCount; i++) sb.Append(char.ConvertFromUtf32(Glyphs[i].Codepoint));
        return sb.ToString().TrimEnd(' ');
    }
}

/// <summary>
/// Lays text out from the font files' own metrics, so the result is the same with and without a
/// window. Breaks lines at explicit breaks, at spaces and around CJK characters; a word wider
/// than the line is split between characters.
/// </summary>
public static class TextLayout
{
    private const int TabSpaces = 4;

    public static TextLayoutResult Layout(string? text, in TextSettings settings)
    {
        if (!settings.BestFit) return LayoutAt(text, settings, settings.FontSize);
        int lo = Math.Max(1, settings.BestFitMinSize);
        int hi = Math.Max(lo, settings.BestFitMaxSize);
        // Fitting only gets easier as the size shrinks, so search for the largest size that fits.
        TextLayoutResult? best = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var r = LayoutAt(text, settings, mid);
            if (r.Fits)
            {
                best = r;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best ?? LayoutAt(text, settings, Math.Max(1, settings.BestFitMinSize));
    }

    /// <summary>Width and height of a text on one line per line break (no wrapping).</summary>
    public static Vector2 Measure(string? text, Font font, float size, bool richText = true)
    {
        var r = LayoutAt(text, new TextSettings(font, size, Vector2.Zero, HorizontalOverflow: HorizontalWrapMode.Overflow, RichText: richText), size);
        return new Vector2(r.Width, r.Height);
    }

    private static TextLayoutResult LayoutAt(string? text, in TextSettings s, float size)
    {
        var chars = RichText.Parse(text, size, s.RichText);
        var font = s.Font;
        float maxWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Extents.X > 0 ? s.Extents.X : float.PositiveInfinity;
        var glyphs = new List<LaidGlyph>(chars.Count);
        var lineStarts = new List<int> { 0 };
        var lineSizes = new List<float>();
        bool brokeWord = false;
        float x = 0f;
        bool wrappedHere = false;
        float lastSize = size;

        void NewLine(bool wrapped)
        {
            lineSizes.Add(lastSize);
            lineStarts.Add(glyphs.Count);
            x = 0f;
            wrappedHere = wrapped;
        }

        int i = 0;
        while (i < chars.Count)
        {
            var c = chars[i];
            lastSize = c.Size;
            if (c.Codepoint == '\n')
            {
                NewLine(false);
                i++;
                continue;
            }
            if (c.Codepoint == '\r' || (c.Codepoint < 0x20 && c.Codepoint != '\t'))
            {
                i++;
                continue;
            }
            if (IsSpace(c.Codepoint))
            {
                // A space that a wrap moved to the start of a line is dropped.
                if (!(wrappedHere && x == 0f)) Place(c);
                i++;
                continue;
            }
            int end = i + 1;
            if (!IsBreakAround(c.Codepoint))
            {
                while (end < chars.Count && !IsSpace(chars[end].Codepoint) && chars[end].Codepoint != '\n' && !IsBreakAround(chars[end].Codepoint)
                       && !(chars[end - 1].Codepoint == '-' && end > i + 1)) end++;
            }
            float wordWidth = 0f;
            for (int k = i; k < end; k++) wordWidth += Advance(font, chars[k]);
            if (x > 0f && x + wordWidth > maxWidth + 0.01f) NewLine(true);
            for (int k = i; k < end; k++)
            {
                float adv = Advance(font, chars[k]);
                if (x > 0f && x + adv > maxWidth + 0.01f)
                {
                    brokeWord = true;
                    NewLine(true);
                }
                Place(chars[k]);
            }
            i = end;
        }
        lineSizes.Add(lastSize);

        void Place(StyledChar ch)
        {
            var f = font.Resolve(ch.Codepoint);
            float adv = Advance(font, ch);
            int cp = ch.Codepoint == '\t' ? ' ' : ch.Codepoint;
            glyphs.Add(new LaidGlyph(cp, f, ch.Size, ch.Color, x, 0f, adv, lineStarts.Count - 1, ch.SourceIndex));
            x += adv;
        }

        // Vertical metrics per line, then alignment.
        var lines = new List<LaidLine>(lineStarts.Count);
        float top = 0f, widest = 0f;
        for (int l = 0; l < lineStarts.Count; l++)
        {
            int first = lineStarts[l];
            int count = (l + 1 < lineStarts.Count ? lineStarts[l + 1] : glyphs.Count) - first;
            float asc = 0f, desc = 0f, gap = 0f, width = 0f;
            for (int g = first; g < first + count; g++)
            {
                var gl = glyphs[g];
                asc = MathF.Max(asc, gl.Size * gl.Font.AscenderEm);
                desc = MathF.Max(desc, -gl.Size * gl.Font.Descender / gl.Font.UnitsPerEm);
                gap = MathF.Max(gap, gl.Size * gl.Font.LineGap / gl.Font.UnitsPerEm);
                if (!IsSpace(gl.Codepoint)) width = gl.X + gl.Advance;
            }
            if (count == 0 || asc == 0f)
            {
                float ls = lineSizes[Math.Min(l, lineSizes.Count - 1)];
                asc = ls * font.AscenderEm;
                desc = -ls * font.Descender / font.UnitsPerEm;
                gap = ls * font.LineGap / font.UnitsPerEm;
            }
            float pitch = (asc + desc + gap) * (s.LineSpacing > 0 ? s.LineSpacing : 1f);
            lines.Add(new LaidLine(top, top + asc, asc, desc, pitch, width, 0f, first, count));
            widest = MathF.Max(widest, width);
            top += pitch;
        }

        bool truncated = false;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && s.Extents.Y > 0)
        {
            int keep = lines.Count;
            while (keep > 1 && lines[keep - 1].Top + lines[keep - 1].Ascent + lines[keep - 1].Descent > s.Extents.Y + 0.01f) keep--;
            if (keep < lines.Count)
            {
                truncated = true;
                int cut = lines[keep].FirstGlyph;
                glyphs.RemoveRange(cut, glyphs.Count - cut);
                lines.RemoveRange(keep, lines.Count - keep);
                top = lines[^1].Top + lines[^1].Pitch;
                widest = lines.Max(l => l.Width);
            }
        }
        float height = top;

        int col = (int)s.Alignment % 3;
        int row = (int)s.Alignment / 3;
        float offsetY = row switch
        {
            1 => (s.Extents.Y - height) / 2f,
            2 => s.Extents.Y - height,
            _ => 0f,
        };
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float offsetX = col switch
            {
                1 => (s.Extents.X - line.Width) / 2f,
                2 => s.Extents.X - line.Width,
                _ => 0f,
            };
            lines[l] = line with { Top = line.Top + offsetY, Baseline = line.Baseline + offsetY, X = offsetX };
            for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var gl = glyphs[g];
                glyphs[g] = gl with { X = gl.X + offsetX, Baseline = line.Baseline + offsetY };
            }
        }

        bool fits = !brokeWord && (s.Extents.Y <= 0 || height <= s.Extents.Y + 0.01f) && !truncated
                    && (s.Extents.X <= 0 || widest <= s.Extents.X + 0.01f);
        return new TextLayoutResult(glyphs, lines, widest, height, size, truncated, fits);
    }

    private static float Advance(Font font, StyledChar c)
    {
        if (c.Codepoint == '\t') return font.Resolve(' ').AdvanceEm(' ') * c.Size * TabSpaces;
        return font.Resolve(c.Codepoint).AdvanceEm(c.Codepoint) * c.Size;
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>Characters that may break on either side: CJK ideographs, kana, hangul and full-width forms.</summary>
    public static bool IsBreakAround(int cp)
        => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
