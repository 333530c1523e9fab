/*
 * Turns SVG text into a flat list of shapes whose geometry, fill and decor flag are already
 * resolved, so a reader of the result needs no knowledge of groups or transforms. Parse reads the
 * root's view box and data attributes, then Walk descends the element tree, passing the
 * accumulated matrix, inherited style and decor depth down as arguments and appending to the
 * document's Shapes and Warnings. Basic shapes are rewritten as path text, so SvgPathParser is the
 * single source of subpaths. Bad numbers, colours or transforms stop the load with a
 * FormatException, while an unsupported element only adds a warning.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;
using InkBloom.Engine;

namespace InkBloom.Svg;

/// <summary>A drawable element of a picture, its geometry already in document coordinates.</summary>
public sealed class SvgShape
{
    /// <summary>
    /// Empty when the element has no id attribute; uniqueness is not checked.
    /// </summary>
    public required string Id { get; init; }

    public required string Element { get; init; }

    /// <summary>
    /// Empty for an image, which is described by ImageHref and ImageRect instead.
    /// </summary>
    public required List<SvgSubpath> Subpaths { get; init; }

    /// <summary>Fill colour (r, g, b, a in 0..1), null for fill="none".</summary>
    public Vector4? Fill { get; init; }

    /// <summary>
    /// Inherited from the enclosing groups: true when the nearest stroke setting is anything but
    /// "none", false when there is none. Stroke colour and width are not kept.
    /// </summary>
    public bool Stroked { get; init; }

    /// <summary>Inside a group marked data-role="decor".</summary>
    public bool InDecor { get; init; }

    /// <summary>data-* attributes of the element itself.</summary>
    public required Dictionary<string, string> Data { get; init; }

    /// <summary>For &lt;image&gt;: the picture path and its rectangle (x, y, width, height).</summary>
    public string? ImageHref { get; init; }

    public Vector4 ImageRect { get; init; }
}

public sealed class SvgDocument
{
    /// <summary>
    /// Holds x, y, width and height, in that order.
    /// </summary>
    public Vector4 ViewBox { get; init; }

    /// <summary>
    /// Keys have lost their "data-" prefix, so data-role is found under "role".
    /// </summary>
    public Dictionary<string, string> RootData { get; init; } = [];

    /// <summary>
    /// In document order with nested groups flattened, which keeps SVG's painting order: later
    /// shapes lie over earlier ones.
    /// </summary>
    public List<SvgShape> Shapes { get; } = [];

    public List<string> Warnings { get; } = [];

    /// <summary>Groups nested deeper than this are not a hand-drawn picture.</summary>
    public const int MaxDepth = 100;

    /// <summary>Largest picture file read.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    public static SvgDocument Load(string path)
    {
        return Parse(BoundedFile.ReadAllText(path, MaxFileBytes));
    }

    public static SvgDocument Parse(string text)
    {
        // A document type is ignored, so no entity can expand.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(text), settings);
        var xml = XDocument.Load(reader);
        var root = xml.Root ?? throw new FormatException("empty document");
        // Only the local name is compared, so the root is accepted with or without the SVG
        // namespace.
        if (root.Name.LocalName != "svg") throw new FormatException("root element is not <svg>");
        var doc = new SvgDocument { ViewBox = ReadViewBox(root), RootData = DataAttributes(root) };
        // Walk appends to the instance, so the document is built first. The starting style has no
        // fill but is flagged as unset, which lets ReadStyle tell it from an explicit "none".
        doc.Walk(root, Matrix3x2.Identity, new Style(null, true, 1f, 1f, false), 0);
        return doc;
    }

    private static Vector4 ReadViewBox(XElement root)
    {
        var vb = (string?)root.Attribute("viewBox");
        if (vb is not null)
        {
            var n = Numbers(vb);
            // A view box counts only with four numbers and a positive width and height. Otherwise
            // the box starts at 0,0 and takes the root's width and height, each 200 if absent.
            if (n.Count == 4 && n[2] > 0 && n[3] > 0) return new Vector4(n[0], n[1], n[2], n[3]);
        }
        float w = Length((string?)root.Attribute("width")) ?? 200f;
        float h = Length((string?)root.Attribute("height")) ?? 200f;
        return new Vector4(0, 0, w, h);
    }

    /// <summary>
    /// Style as inherited at one level of the tree. Fill is null both for "none" and before any
    /// fill is given; FillUnset separates the two. Being a value that is copied on change, it
    /// cannot leak from one sibling to the next.
    /// </summary>
    private readonly record struct Style(Vector4? Fill, bool FillUnset, float FillOpacity, float Opacity, bool Stroke);

    private void Walk(XElement element, Matrix3x2 parentTransform, Style parentStyle, int decorDepth, int depth = 0)
    {
        // The root is walked at depth 0, so 99 nested groups pass and the 100th throws. This
        // bounds the recursion before deep input can exhaust the stack.
        if (depth >= MaxDepth) throw new FormatException($"elements are nested more than {MaxDepth} deep");
        foreach (var child in element.Elements())
        {
            string name = child.Name.LocalName;
            // These hold definitions or text about the picture, so they are passed over with their
            // whole subtree and without a warning.
            if (name is "defs" or "title" or "desc" or "metadata" or "style") continue;
            // Points are row vectors, so the child's matrix stands on the left and acts first,
            // then the parent's. Swapping the factors would misplace shapes in any group that both
            // scales and moves.
            var transform = ParseTransform((string?)child.Attribute("transform")) * parentTransform;
            var style = ReadStyle(child, parentStyle);
            bool decor = decorDepth > 0 || (string?)child.Attribute("data-role") == "decor";
            string id = (string?)child.Attribute("id") ?? "";
            switch (name)
            {
                case "g":
                case "svg":
                    // Once positive, the decor depth stays positive for the whole subtree. As it
                    // is an argument, a sibling after a decor group starts again from its parent's
                    // value.
                    Walk(child, transform, style, decor ? decorDepth + 1 : 0, depth + 1);
                    break;
                case "image":
                {
                    // The plain href wins; the older xlink form is read only when it is absent.
                    string? href = (string?)child.Attribute("href") ?? (string?)child.Attribute(XName.Get("href", "http://www.w3.org/1999/xlink"));
                    float x = Length((string?)child.Attribute("x")) ?? 0, y = Length((string?)child.Attribute("y")) ?? 0;
                    float w = Length((string?)child.Attribute("width")) ?? 0, h = Length((string?)child.Attribute("height")) ?? 0;
                    // Two opposite corners are transformed, and the rectangle is rebuilt from
                    // their minimum and distance so that mirroring cannot give a negative size.
                    // With scale(-1,1), x=10 and width=20 become corners -10 and -30, stored as
                    // x=-30, width=20.
                    var a = Vector2.Transform(new Vector2(x, y), transform);
                    var b = Vector2.Transform(new Vector2(x + w, y + h), transform);
                    Shapes.Add(new SvgShape
                    {
                        Id = id, Element = name, Subpaths = [], InDecor = decor, Data = DataAttributes(child), ImageHref = href,
                        ImageRect = new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)),
                    });
                    break;
                }
                default:
                {
                    List<SvgSubpath>? paths;
                    try
                    {
                        paths = Geometry(child);
                    }
                    catch (FormatException ex)
                    {
                        // Rethrown with the element's name and id, since the parser's own message
                        // cannot say where in the picture the bad geometry lies.
                        throw new FormatException($"<{name}{(id.Length > 0 ? " id=\"" + id + "\"" : "")}>: {ex.Message}", ex);
                    }
                    // Null means an unknown element, as opposed to a known one with an empty list.
                    // Its children are not visited either.
                    if (paths is null)
                    {
                        Warnings.Add($"<{name}> is not supported and was skipped");
                        break;
                    }
                    // Both opacities are folded into the fill's alpha here: an opaque fill with
                    // fill-opacity 0.5 and opacity 0.5 ends at 0.25. A fill of "none" stays null.
                    Vector4? fill = style.Fill is { } f ? f with { W = f.W * style.FillOpacity * style.Opacity } : null;
                    Shapes.Add(new SvgShape
                    {
                        Id = id, Element = name, Subpaths = paths.Select(p => p.Transformed(transform)).ToList(),
                        Fill = fill, Stroked = style.Stroke, InDecor = decor, Data = DataAttributes(child),
                    });
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Returns subpaths in the element's own coordinates; Walk applies the transform afterwards.
    /// Null marks an element name it does not know.
    /// </summary>
    private static List<SvgSubpath>? Geometry(XElement e)
    {
        float A(string n) => Length((string?)e.Attribute(n)) ?? 0f;
        switch (e.Name.LocalName)
        {
            case "path":
                return SvgPathParser.Parse((string?)e.Attribute("d") ?? "");
            case "rect":
            {
                float x = A("x"), y = A("y"), w = A("width"), h = A("height");
                // Invariant formatting matters in all these path strings: a culture with a decimal
                // comma would split one number into two. For x=10, y=20, width=30, height=40 the
                // text is M10,20 H40 V60 H10 Z.
                return SvgPathParser.Parse(FormattableString.Invariant($"M{x},{y} H{x + w} V{y + h} H{x} Z"));
            }
            case "circle":
            {
                float cx = A("cx"), cy = A("cy"), r = A("r");
                return Ellipse(cx, cy, r, r);
            }
            case "ellipse":
                return Ellipse(A("cx"), A("cy"), A("rx"), A("ry"));
            case "line":
                return SvgPathParser.Parse(FormattableString.Invariant($"M{A("x1")},{A("y1")} L{A("x2")},{A("y2")}"));
            case "polyline":
            case "polygon":
            {
                var n = Numbers((string?)e.Attribute("points") ?? "");
                if (n.Count < 4 || n.Count % 2 != 0) throw new FormatException("points must hold at least two x,y pairs");
                // Pairs the flat list up again: "0,0 10,0 10,5" becomes "M0,0 L10,0 L10,5". Only a
                // polygon gets the closing Z.
                var d = "M" + string.Join(" L", Enumerable.Range(0, n.Count / 2).Select(i => FormattableString.Invariant($"{n[2 * i]},{n[2 * i + 1]}")));
                return SvgPathParser.Parse(e.Name.LocalName == "polygon" ? d + " Z" : d);
            }
            default:
                return null;
        }
    }

    /// <summary>Four arcs starting at the top, clockwise on screen.</summary>
    private static List<SvgSubpath> Ellipse(float cx, float cy, float rx, float ry)
        => SvgPathParser.Parse(FormattableString.Invariant(
            $"M{cx},{cy - ry} A{rx},{ry} 0 0 1 {cx + rx},{cy} A{rx},{ry} 0 0 1 {cx},{cy + ry} A{rx},{ry} 0 0 1 {cx - rx},{cy} A{rx},{ry} 0 0 1 {cx},{cy - ry} Z"));

    /// <summary>
    /// Attributes are collected first and style declarations written over them, so style="fill:..."
    /// beats fill="...", and the last of repeated declarations wins. Whatever is not set keeps the
    /// parent's value.
    /// </summary>
    private static Style ReadStyle(XElement e, Style parent)
    {
        var props = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var n in new[] { "fill", "stroke", "fill-opacity", "opacity" })
        {
            if ((string?)e.Attribute(n) is { } v) props[n] = v.Trim();
        }
        if ((string?)e.Attribute("style") is { } css)
        {
            foreach (var decl in css.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int colon = decl.IndexOf(':');
                if (colon > 0) props[decl[..colon].Trim()] = decl[(colon + 1)..].Trim();
            }
        }
        var style = parent with { Opacity = parent.Opacity };
        if (props.TryGetValue("fill", out var fill))
        {
            style = style with { Fill = fill == "none" ? null : ParseColor(fill), FillUnset = false };
        }
        else if (parent.FillUnset)
        {
            // FillUnset stays true, so descendants reach this branch too until one names a fill.
            // Below fill="none" the flag is false, and the null fill is inherited instead of
            // turning black.
            style = style with { Fill = new Vector4(0, 0, 0, 1) }; // SVG's default fill is black
        }
        if (props.TryGetValue("stroke", out var stroke)) style = style with { Stroke = stroke != "none" };
        if (props.TryGetValue("fill-opacity", out var fo)) style = style with { FillOpacity = ParseFloat(fo) };
        // Opacity multiplies down the tree, so 0.5 inside 0.5 gives 0.25, whereas fill-opacity
        // above simply replaces the inherited value.
        if (props.TryGetValue("opacity", out var op)) style = style with { Opacity = parent.Opacity * ParseFloat(op) };
        return style;
    }

    public static Vector4 ParseColor(string text)
    {
        text = text.Trim();
        if (text.StartsWith('#'))
        {
            var hex = text[1..];
            // Each short digit is doubled: "f80" becomes "ff8800".
            if (hex.Length == 3) hex = string.Concat(hex.Select(c => new string(c, 2)));
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                // Six digits are shifted up and given full alpha, so both lengths unpack alike as
                // r, g, b, a from the top byte down: ff8800 becomes ff8800ff.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                return new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            }
        }
        else if (text.StartsWith("rgb(", StringComparison.OrdinalIgnoreCase) && text.EndsWith(')'))
        {
            var n = Numbers(text[4..^1]);
            if (n.Count == 3) return new Vector4(n[0] / 255f, n[1] / 255f, n[2] / 255f, 1f);
        }
        else
        {
            switch (text.ToLowerInvariant())
            {
                case "black": return new Vector4(0, 0, 0, 1);
                case "white": return new Vector4(1, 1, 1, 1);
            }
        }
        // Hex of another length and rgb() without exactly three numbers also end here.
        throw new FormatException($"colour \"{text}\" is not #rgb, #rrggbb, #rrggbbaa, rgb(), black or white");
    }

    /// <summary>A finite number; NaN and infinities are not numbers a picture can use.</summary>
    public static float ParseFloat(string s)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw new FormatException($"\"{s}\" is not a finite number");

    /// <summary>
    /// Null means the attribute is absent, which lets callers choose their own default. A "px"
    /// suffix is dropped; any other unit fails in ParseFloat.
    /// </summary>
    private static float? Length(string? s)
    {
        if (s is null) return null;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return ParseFloat(s);
    }

    private static List<float> Numbers(string s)
        => s.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries).Select(ParseFloat).ToList();

    /// <summary>data-* attributes of no namespace: another namespace's attribute of the same name is someone else's.</summary>
    private static Dictionary<string, string> DataAttributes(XElement e)
        => e.Attributes().Where(a => a.Name.Namespace == XNamespace.None && a.Name.LocalName.StartsWith("data-", StringComparison.Ordinal))
            .ToDictionary(a => a.Name.LocalName[5..], a => a.Value, StringComparer.Ordinal);

    /// <summary>SVG transform lists: matrix, translate, scale, rotate, skewX, skewY.</summary>
    public static Matrix3x2 ParseTransform(string? text)
    {
        var result = Matrix3x2.Identity;
        if (string.IsNullOrWhiteSpace(text)) return result;
        int i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && (char.IsWhiteSpace(text[i]) || text[i] == ',')) i++;
            if (i >= text.Length) break;
            int open = text.IndexOf('(', i);
            int close = open < 0 ? -1 : text.IndexOf(')', open);
            // Both brackets must be present, since the slices below rely on their positions.
            if (open < 0 || close < 0) throw new FormatException($"transform \"{text}\" is malformed");
            string fn = text[i..open].Trim();
            var a = Numbers(text[(open + 1)..close]);
            // Supplies arguments SVG lets one omit: translate(5) moves by 5,0, scale(2) uses 2 on
            // both axes, and rotate(90) turns about the origin.
            float Arg(int k, float def) => k < a.Count ? a[k] : def;
            Matrix3x2 m = fn switch
            {
                "matrix" when a.Count == 6 => new Matrix3x2(a[0], a[1], a[2], a[3], a[4], a[5]),
                "translate" => Matrix3x2.CreateTranslation(Arg(0, 0), Arg(1, 0)),
                "scale" => Matrix3x2.CreateScale(Arg(0, 1), Arg(1, Arg(0, 1))),
                "rotate" => Matrix3x2.CreateRotation(Arg(0, 0) * MathF.PI / 180f, new Vector2(Arg(1, 0), Arg(2, 0))),
                "skewX" => Matrix3x2.CreateSkew(Arg(0, 0) * MathF.PI / 180f, 0),
                "skewY" => Matrix3x2.CreateSkew(0, Arg(0, 0) * MathF.PI / 180f),
                _ => throw new FormatException($"transform function \"{fn}\" is not supported"),
            };
            // Functions apply right to left to a point; with row vectors that is m * result.
            result = m * result;
            i = close + 1;
        }
        // For "translate(10,0) scale(2)" the point 1,0 is first scaled to 2,0 and then moved to
        // 12,0.
        return result;
    }
}
