/*
 * Turns a string with inline tags into a flat list of code points, each carrying the size and
 * colour in force at its place. Parse walks the string once and hands each candidate tag to
 * TryTag, which either updates two stacks, one of sizes and one of colours, or refuses the tag so
 * that its characters come out as text. The stacks belong to one Parse call, and the top entry
 * applies. TextLayout parses again for each font size it tries, because relative sizes depend on
 * the base size.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace InkBloom.Engine.UI;

/// <summary>One character after markup: its size in canvas units and its colour when a tag set one.</summary>
public readonly record struct StyledChar(int Codepoint, float Size, Color? Color, int SourceIndex);

/// <summary>
/// Rich-text markup: &lt;size=150%&gt; (percent of the text's size), &lt;size=40&gt; (units),
/// &lt;size=1.5em&gt;, &lt;size=+10&gt;; &lt;color=#RRGGBB[AA]&gt; or a colour name, and &lt;#RRGGBB&gt;;
/// &lt;br&gt;; &lt;b&gt; &lt;i&gt; &lt;u&gt; &lt;s&gt; are accepted and drawn plain. Each closes with
/// &lt;/name&gt;. Anything else in angle brackets is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// The comparer given to the frozen copy decides lookups, so "RED" and "red" find the same
    /// entry.
    /// </summary>
    private static readonly FrozenDictionary<string, Color> named = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black,
        ["white"] = Color.White,
        ["red"] = Color.Red,
        ["green"] = Color.FromHex("#00FF00"),
        ["blue"] = Color.Blue,
        ["yellow"] = Color.FromHex("#FFFF00"),
        ["orange"] = Color.FromHex("#FF8000"),
        ["purple"] = Color.FromHex("#A020F0"),
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    public static List<StyledChar> Parse(string? text, float baseSize, bool enableMarkup = true)
    {
        var result = new List<StyledChar>(text?.Length ?? 0);
        if (string.IsNullOrEmpty(text)) return result;
        var sizes = new List<float>();
        var colors = new List<Color>();
        int i = 0;
        while (i < text.Length)
        {
            if (enableMarkup && text[i] == '<')
            {
                // With no '>' ahead the '<' is plain text. A refused tag gives up only its '<' and
                // scanning resumes one character later, so in "<<b>" the first '<' is shown and
                // "<b>" still counts as a tag.
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), baseSize, sizes, colors, out bool lineBreak))
                {
                    if (lineBreak) result.Add(new StyledChar('\n', Current(sizes, baseSize), CurrentColor(colors), i));
                    i = close + 1;
                    continue;
                }
            }
            // A surrogate pair becomes one entry and advances two chars; a lone surrogate becomes
            // U+FFFD. SourceIndex therefore counts UTF-16 chars, not entries.
            var status = Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            int cp = status == System.Buffers.OperationStatus.Done ? rune.Value : 0xFFFD;
            result.Add(new StyledChar(cp, Current(sizes, baseSize), CurrentColor(colors), i));
            i += Math.Max(1, used);
        }
        return result;
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string? text)
    {
        // ConvertFromUtf32 throws on surrogate values, which Parse has already replaced. A br tag
        // comes out as a newline.
        var sb = new StringBuilder();
        foreach (var c in Parse(text, 1f)) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    private static float Current(List<float> sizes, float baseSize) => sizes.Count > 0 ? sizes[^1] : baseSize;

    private static Color? CurrentColor(List<Color> colors) => colors.Count > 0 ? colors[^1] : null;

    /// <summary>
    /// False means neither stack was touched, so the caller can show the tag as written. Separate
    /// stacks let size and colour tags overlap without being properly nested.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, float baseSize, List<float> sizes, List<Color> colors, out bool lineBreak)
    {
        lineBreak = false;
        tag = tag.Trim();
        if (tag.Length == 0) return false;
        if (tag[0] == '#')
        {
            if (!TryColor(tag, out var shorthand)) return false;
            colors.Add(shorthand);
            return true;
        }
        int eq = tag.IndexOf('=');
        var name = (eq < 0 ? tag : tag[..eq]).Trim();
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : Unquote(tag[(eq + 1)..].Trim());
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (!TrySize(value, baseSize, out float size)) return false;
            sizes.Add(size);
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryColor(value, out var c)) return false;
            colors.Add(c);
            return true;
        }
        // The tags below take no value, so "</size=3>" stays visible text.
        if (eq >= 0) return false;
        if (name.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            // A close with nothing open is still consumed, leaving the base size in force.
            if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1);
            return true;
        }
        if (name.Equals("/color", StringComparison.OrdinalIgnoreCase) || name.Equals("/colour", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count > 0) colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (name.Equals("br", StringComparison.OrdinalIgnoreCase) || name.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            lineBreak = true;
            return true;
        }
        var plain = name.TrimStart('/');
        return plain.Length == 1 && "bius".Contains(char.ToLowerInvariant(plain[0]));
    }

    /// <summary>
    /// The length check stops a single quote mark from serving as both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
        => v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// Suffixes are tested before the sign, so "+10%" is a percentage. With a base of 20, "150%",
    /// "1.5em" and "+10" all give 30. Relative sizes use the base, not the enclosing tag.
    /// </summary>
    private static bool TrySize(ReadOnlySpan<char> v, float baseSize, out float size)
    {
        size = 0;
        if (v.IsEmpty) return false;
        const NumberStyles style = NumberStyles.Float;
        var ci = CultureInfo.InvariantCulture;
        if (v.EndsWith("%") && float.TryParse(v[..^1], style, ci, out float pct)) size = baseSize * pct / 100f;
        else if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase) && float.TryParse(v[..^2], style, ci, out float em)) size = baseSize * em;
        else if ((v[0] == '+' || v[0] == '-') && float.TryParse(v, style, ci, out float rel)) size = baseSize + rel;
        else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase) && float.TryParse(v[..^2], style, ci, out float px)) size = px;
        else if (float.TryParse(v, style, ci, out float abs)) size = abs;
        else return false;
        // Refuses zero, negative and non-finite results: "-30" on a base of 20 gives -10, so the
        // tag is shown as text.
        return float.IsFinite(size) && size > 0f;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.White;
        if (v.IsEmpty) return false;
        if (v[0] != '#') return named.TryGetValue(v.ToString(), out color);
        var hex = v[1..];
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            // Doubles each digit of the short form: "F80" becomes "FF8800", and a fourth digit
            // becomes the alpha pair.
            for (int k = 0; k < hex.Length; k++) wide[2 * k] = wide[2 * k + 1] = hex[k];
            return Color.TryParseHex(new string(wide), out color);
        }
        return Color.TryParseHex(v.ToString(), out color);
    }
}
