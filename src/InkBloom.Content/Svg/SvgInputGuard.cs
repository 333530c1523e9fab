using System.Collections.Frozen;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using InkBloom.Core;
using InkBloom.Engine;

namespace InkBloom.Svg;

/// <summary>
/// What an SVG from outside may ask of the game before the SVG library sees it. The file is read
/// on its own: every reference out of it (an image, a use of another file's element, a style
/// sheet, a font, a paint in another file; local or remote) is taken out rather than followed,
/// and said once. Its size is bounded where the library would run away: nesting depth (the
/// library recurses per group), elements, elements after <c>use</c> expansion (a fan-out of
/// uses doubles per level), and coordinates in all; and a number that is not finite is refused.
/// A drawing over a bound is refused with the bound in the message.
/// </summary>
public static partial class SvgInputGuard
{
    /// <summary>Largest file read: icons and clip art are far smaller.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Longest the file may take to read from the disk.</summary>
    public static readonly TimeSpan ReadTimeLimit = TimeSpan.FromSeconds(5);

    /// <summary>Longest the check may take (a 16 MB file takes well under a second).</summary>
    public static readonly TimeSpan CheckTimeLimit = TimeSpan.FromSeconds(10);

    // The run's import limit, and the clock of each import under way: per thread, as a run's
    // imports may be worked out side by side on workers.
    private sealed class State
    {
        public TimeSpan importTimeLimit = TimeSpan.FromSeconds(10);
        public readonly ThreadLocal<long> deadline = new();
    }

    private static State S => GameSession.Current.Get<State>();

    /// <summary>Longest the making of a level from a drawing may take: many shapes over one another make the work grow with their square.</summary>
    public static TimeSpan ImportTimeLimit
    {
        get => S.importTimeLimit;
        internal set => S.importTimeLimit = value;
    }

    /// <summary>Starts the import's clock on this thread (<see cref="ThrowIfLate"/> checks it) until the scope ends.</summary>
    public static IDisposable TimeLimit()
    {
        var s = S;
        var scope = new Scope(s, s.deadline.Value);
        s.deadline.Value = Stopwatch.GetTimestamp() + (long)(s.importTimeLimit.TotalSeconds * Stopwatch.Frequency);
        return scope;
    }

    /// <summary>Refuses the drawing once the import's clock has run out.</summary>
    public static void ThrowIfLate()
    {
        var s = S;
        long deadline = s.deadline.Value;
        if (deadline != 0 && Stopwatch.GetTimestamp() > deadline)
            throw new FormatException($"working it out took longer than {s.importTimeLimit.TotalSeconds:0} s (too many shapes over one another)");
    }

    // Puts the clock back on the state it was started on, even if the import outlived its run.
    private sealed class Scope(State state, long previous) : IDisposable
    {
        public void Dispose() => state.deadline.Value = previous;
    }

    /// <summary>Elements nested deeper than this are not a drawing; the library recurses once per level.</summary>
    public const int MaxDepth = 100;

    /// <summary>Elements in the file: a large clip-art drawing has a few thousand.</summary>
    public const int MaxElements = 50_000;

    /// <summary>Elements the drawing stands for once every <c>use</c> is expanded.</summary>
    public const long MaxExpandedElements = 100_000;

    /// <summary>Coordinates of all shapes once every <c>use</c> is expanded (several times what a playable picture holds).</summary>
    public const long MaxCoordinates = 2_000_000;

    /// <summary>Entity text one document may expand to (an entity bomb stops here).</summary>
    public const long MaxEntityCharacters = 1_000_000;

    /// <summary>A checked drawing: the text the library may read, and one line for what was taken out (none when nothing was).</summary>
    public sealed record Checked(string Text, IReadOnlyList<string> Skipped);

    /// <summary>The SVG file at <paramref name="path"/> as text: a regular file, at most <see cref="MaxFileBytes"/>, within <see cref="ReadTimeLimit"/>.</summary>
    public static string ReadFile(string path) => Decode(BoundedFile.ReadAllBytes(path, MaxFileBytes, ReadTimeLimit));

    /// <summary>Text of an SVG file's bytes, as a text file is read: UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Checks SVG text and takes out what points outside it; a <see cref="FormatException"/> names what is wrong or which bound it passes.</summary>
    public static Checked Check(string text)
    {
        var scan = new Scan();
        string output;
        try
        {
            output = scan.Copy(text);
        }
        catch (XmlException ex)
        {
            throw new FormatException("it is not an SVG drawing that can be read (" + FirstLine(ex.Message) + ")", ex);
        }
        scan.CheckExpansion();
        var skipped = new List<string>();
        if (scan.NotFollowed.Count > 0)
        {
            var named = scan.NotFollowed.Distinct().Take(3).ToList();
            string more = scan.NotFollowed.Count > named.Count ? ", ..." : "";
            skipped.Add($"{(scan.NotFollowed.Count == 1 ? "1 reference" : scan.NotFollowed.Count + " references")} to other files or addresses not followed: "
                + $"a picture is read from its own file only ({string.Join(", ", named)}{more})");
        }
        return new Checked(output, skipped);
    }

    /// <summary>Refuses a shape whose coordinates came out not finite (a huge number times a huge scale).</summary>
    public static void CheckFinite(List<SvgSubpath> subpaths, string label)
    {
        foreach (var s in subpaths)
        {
            foreach (var g in s.Segments)
            {
                if (!Finite(g.P0) || !Finite(g.C1) || !Finite(g.C2) || !Finite(g.P3))
                    throw new FormatException($"{(label.Length > 0 ? label : "a shape")} has a coordinate that is not a finite number");
            }
        }
    }

    private static bool Finite(Vector2 p) => float.IsFinite(p.X) && float.IsFinite(p.Y);

    /// <summary>Attributes that hold numbers (and nothing else that could spell NaN or Infinity).</summary>
    private static readonly FrozenSet<string> NumberAttributes = FrozenSet.Create(StringComparer.Ordinal,
    [
        "d", "points", "x", "y", "width", "height", "cx", "cy", "r", "rx", "ry", "x1", "y1", "x2", "y2", "fx", "fy", "fr",
        "dx", "dy", "transform", "gradientTransform", "patternTransform", "viewBox", "stroke-width", "stroke-dasharray",
        "stroke-dashoffset", "stroke-miterlimit", "offset", "opacity", "fill-opacity", "stroke-opacity", "stop-opacity",
        "font-size", "pathLength", "refX", "refY", "markerWidth", "markerHeight", "rotate",
    ]);

    [GeneratedRegex(@"nan|inf(?:inity)?|∞|[0-9.]\d{38,}|\d[eE]\+?\d{2,}", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex SuspectNumber();

    [GeneratedRegex(@"[-+]?(?:\d+\.?\d*|\.\d+)(?:[eE][-+]?\d+)?", RegexOptions.CultureInvariant)]
    private static partial Regex Number();

    /// <summary>A CSS url() whose target is not a fragment of this file.</summary>
    [GeneratedRegex(@"url\(\s*(?!['""]?\s*#)[^)]*\)", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex OutsideUrl();

    [GeneratedRegex(@"@import[^;]*;?", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase)]
    private static partial Regex CssImport();

    private sealed class Scan
    {
        public readonly List<string> NotFollowed = [];

        // One entry per element, in document order: its parent, the id it uses, and its own coordinates.
        private readonly List<int> parents = [];
        private readonly List<string?> uses = [];
        private readonly List<int> coordinates = [];
        private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
        private readonly Stopwatch clock = Stopwatch.StartNew();

        public string Copy(string text)
        {
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Parse,
                XmlResolver = null,
                MaxCharactersFromEntities = MaxEntityCharacters,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
            };
            using var reader = XmlReader.Create(new StringReader(text), settings);
            var sink = new StringBuilder(text.Length);
            using (var writer = XmlWriter.Create(sink, new XmlWriterSettings { OmitXmlDeclaration = true, NewLineHandling = NewLineHandling.None, CheckCharacters = false }))
            {
                var open = new Stack<int>();
                int styleDepth = -1;
                long nodes = 0;
                while (reader.Read())
                {
                    if ((++nodes & 1023) == 0 && clock.Elapsed > CheckTimeLimit)
                        throw new FormatException($"reading it took longer than {CheckTimeLimit.TotalSeconds:0} s");
                    switch (reader.NodeType)
                    {
                        case XmlNodeType.Element:
                        {
                            if (reader.Depth >= MaxDepth) throw new FormatException($"its elements are nested more than {MaxDepth} deep");
                            if (parents.Count >= MaxElements) throw new FormatException($"it has more than {MaxElements} elements");
                            int index = parents.Count;
                            parents.Add(open.Count > 0 ? open.Peek() : -1);
                            uses.Add(null);
                            coordinates.Add(0);
                            bool empty = reader.IsEmptyElement;
                            Element(reader, writer, index);
                            if (reader.LocalName == "style" && !empty) styleDepth = reader.Depth;
                            if (empty) writer.WriteEndElement();
                            else open.Push(index);
                            break;
                        }
                        case XmlNodeType.EndElement:
                            if (reader.Depth == styleDepth) styleDepth = -1;
                            if (open.Count > 0) open.Pop();
                            writer.WriteFullEndElement();
                            break;
                        case XmlNodeType.Text:
                        case XmlNodeType.CDATA:
                        {
                            string value = reader.Value;
                            if (styleDepth >= 0) value = Style(value, "<style>");
                            if (reader.NodeType == XmlNodeType.CDATA) writer.WriteCData(value);
                            else writer.WriteString(value);
                            break;
                        }
                        case XmlNodeType.Whitespace:
                        case XmlNodeType.SignificantWhitespace:
                            writer.WriteWhitespace(reader.Value);
                            break;
                    }
                }
            }
            return sink.ToString();
        }

        private void Element(XmlReader reader, XmlWriter writer, int index)
        {
            string name = reader.LocalName;
            string where = $"<{name}>";
            if (reader.GetAttribute("id") is { Length: > 0 } id)
            {
                where = $"<{name} id=\"{Shorten(id)}\">";
                ids.TryAdd(id, index);
            }
            writer.WriteStartElement(reader.Prefix, name, reader.NamespaceURI);
            int own = name is "rect" or "circle" or "ellipse" or "line" ? 8 : 0;
            for (bool more = reader.MoveToFirstAttribute(); more; more = reader.MoveToNextAttribute())
            {
                string attribute = reader.LocalName;
                string value = reader.Value;
                if (attribute == "href" && reader.Prefix != "xmlns")
                {
                    string target = value.Trim();
                    if (!target.StartsWith('#'))
                    {
                        NotFollowed.Add(where);
                        continue;
                    }
                    if (name == "use") uses[index] = target[1..];
                }
                else if (NumberAttributes.Contains(attribute))
                {
                    Finite(value, attribute, where);
                    if (attribute is "d" or "points") own += CountNumbers(value);
                }
                else if (attribute == "style")
                {
                    value = Style(value, where);
                    foreach (var declaration in value.Split(';'))
                    {
                        int colon = declaration.IndexOf(':');
                        if (colon > 0 && NumberAttributes.Contains(declaration[..colon].Trim())) Finite(declaration[(colon + 1)..], declaration[..colon].Trim(), where);
                    }
                }
                else if (value.Contains("url(", StringComparison.OrdinalIgnoreCase))
                {
                    value = Style(value, where);
                }
                writer.WriteAttributeString(reader.Prefix, attribute, reader.NamespaceURI, value);
            }
            reader.MoveToElement();
            coordinates[index] = own;
        }

        /// <summary>CSS with every reference out of the file made "none" and every import dropped.</summary>
        private string Style(string css, string where)
        {
            if (!css.Contains("url(", StringComparison.OrdinalIgnoreCase) && !css.Contains("@import", StringComparison.OrdinalIgnoreCase)) return css;
            css = CssImport().Replace(css, _ =>
            {
                NotFollowed.Add(where);
                return "";
            });
            css = OutsideUrl().Replace(css, _ =>
            {
                NotFollowed.Add(where);
                return "none";
            });
            return css;
        }

        private static void Finite(string value, string attribute, string where)
        {
            var suspect = SuspectNumber().Match(value);
            if (!suspect.Success) return;
            foreach (Match m in Number().Matches(value))
            {
                if (!double.TryParse(m.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || Math.Abs(v) > float.MaxValue)
                    throw new FormatException($"{where} has a number that is not finite ({attribute}=\"{Shorten(value)}\")");
            }
            // Letters of NaN or Infinity, not digits: nothing a number may be.
            if (!char.IsDigit(suspect.Value[0]) && suspect.Value[0] != '.')
                throw new FormatException($"{where} has a number that is not finite ({attribute}=\"{Shorten(value)}\")");
        }

        /// <summary>How many numbers path data or a point list holds (each one starts where a digit follows no part of a number).</summary>
        private static int CountNumbers(string value)
        {
            int count = 0;
            bool inNumber = false;
            foreach (char c in value)
            {
                bool part = char.IsAsciiDigit(c) || c == '.' || c == 'e' || c == 'E';
                if (char.IsAsciiDigit(c) && !inNumber) count++;
                inNumber = part;
            }
            return count;
        }

        /// <summary>Elements and coordinates once every use is expanded, without recursion (a chain of uses can be long).</summary>
        public void CheckExpansion()
        {
            int n = parents.Count;
            var children = new List<int>?[n];
            for (int i = 0; i < n; i++)
            {
                if (parents[i] >= 0) (children[parents[i]] ??= []).Add(i);
            }
            var elements = new long[n];
            var coords = new long[n];
            var state = new byte[n];
            var stack = new Stack<int>();
            for (int root = 0; root < n; root++)
            {
                if (parents[root] >= 0 || state[root] != 0) continue;
                stack.Push(root);
                while (stack.Count > 0)
                {
                    if (clock.Elapsed > CheckTimeLimit) throw new FormatException($"reading it took longer than {CheckTimeLimit.TotalSeconds:0} s");
                    int i = stack.Peek();
                    int target = uses[i] is { } id && ids.TryGetValue(id, out int t) ? t : -1;
                    if (state[i] == 0)
                    {
                        state[i] = 1;
                        foreach (int c in children[i] ?? []) Push(c);
                        if (target >= 0) Push(target);
                        continue;
                    }
                    stack.Pop();
                    if (state[i] == 2) continue;
                    long e = 1, k = coordinates[i];
                    foreach (int c in children[i] ?? [])
                    {
                        e += elements[c];
                        k += coords[c];
                    }
                    if (target >= 0)
                    {
                        e += elements[target];
                        k += coords[target];
                    }
                    // Saturated just past the bound: a fan-out of 2^60 must not wrap.
                    elements[i] = Math.Min(e, MaxExpandedElements + 1);
                    coords[i] = Math.Min(k, MaxCoordinates + 1);
                    state[i] = 2;
                }
                if (elements[root] > MaxExpandedElements)
                    throw new FormatException($"its <use> elements expand to more than {MaxExpandedElements} elements");
                if (coords[root] > MaxCoordinates)
                    throw new FormatException($"its shapes hold more than {MaxCoordinates} coordinates in all");
            }

            void Push(int j)
            {
                if (state[j] == 1) throw new FormatException("its <use> elements refer to themselves in a circle");
                if (state[j] == 0) stack.Push(j);
            }
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }
}
