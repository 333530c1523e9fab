using System.Numerics;
using System.Text.RegularExpressions;
using System.Xml;
using ShimSkiaSharp;
using Svg.Model;
using Svg.Model.Services;
using Svg.Skia;

namespace InkBloom.Svg;

/// <summary>One painted path of a plain SVG, in the document's pixels (y down), transforms applied.</summary>
public sealed class PlainShape
{
    /// <summary>The element it came from, as a person would name it: &lt;path id="leaf"&gt;.</summary>
    public required string Label { get; init; }

    public required List<SvgSubpath> Subpaths { get; init; }

    /// <summary>The fill (straight alpha, group opacity included); null when the path is only stroked.</summary>
    public Vector4? Fill { get; init; }

    /// <summary>The stroke colour, null when the path is only filled.</summary>
    public Vector4? Stroke { get; init; }

    /// <summary>Stroke width in document pixels.</summary>
    public float StrokeWidth { get; init; }

    /// <summary>The even-odd fill rule (otherwise non-zero).</summary>
    public bool EvenOdd { get; init; }

    /// <summary>The gradient of the fill (its mean is <see cref="Fill"/>); null for a flat fill.</summary>
    public PlainGradient? Gradient { get; init; }

    /// <summary>
    /// Standard deviation of the blur it is drawn with, document pixels (0 for none). Its fill and
    /// stroke are as it shows drawn plain, at <see cref="PlainSvgReader.BlurredOpacity"/> of its own opacity.
    /// </summary>
    public float Blur { get; init; }
}

/// <summary>
/// A gradient as the file paints it: its stops (straight alpha, opacity of the shape included)
/// and where it runs, in its own space, with the matrix from there to the document.
/// </summary>
public sealed class PlainGradient
{
    public required bool Radial { get; init; }
    public required Vector4[] Colors { get; init; }
    public float[]? Positions { get; init; }

    /// <summary>Linear: from <see cref="Start"/> (t 0) to <see cref="End"/> (t 1). Radial: t is the distance from <see cref="Start"/> over <see cref="Radius"/>.</summary>
    public Vector2 Start { get; init; }
    public Vector2 End { get; init; }
    public float Radius { get; init; }

    /// <summary>From the gradient's space to the document's pixels.</summary>
    public Matrix3x2 ToDocument { get; init; }

    private Matrix3x2? fromDocument;

    /// <summary>Where a point of the document lies along the gradient, 0 to 1.</summary>
    public float At(Vector2 document)
    {
        if (fromDocument is null) fromDocument = Matrix3x2.Invert(ToDocument, out var back) ? back : Matrix3x2.Identity;
        var q = Vector2.Transform(document, fromDocument.Value);
        if (Radial) return Radius > 0f ? Math.Clamp(Vector2.Distance(q, Start) / Radius, 0f, 1f) : 0f;
        var d = End - Start;
        float l = d.LengthSquared();
        return l > 0f ? Math.Clamp(Vector2.Dot(q - Start, d) / l, 0f, 1f) : 0f;
    }

    /// <summary>The colour at <paramref name="t"/>, blended premultiplied between its stops (straight alpha out).</summary>
    public Vector4 ColorAt(float t)
    {
        int n = Colors.Length;
        float Pos(int i) => Positions?[i] ?? (n > 1 ? i / (float)(n - 1) : 0f);
        if (n == 1 || t <= Pos(0)) return Colors[0];
        for (int i = 0; i + 1 < n; i++)
        {
            float a = Pos(i), b = Pos(i + 1);
            if (t > b) continue;
            float u = b > a ? (t - a) / (b - a) : 0f;
            var p = Vector4.Lerp(PlainSvgReader.Premultiplied(Colors[i]), PlainSvgReader.Premultiplied(Colors[i + 1]), u);
            return p.W > 1e-6f ? new Vector4(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W) : new Vector4(Colors[i].X, Colors[i].Y, Colors[i].Z, 0f);
        }
        return Colors[^1];
    }
}

/// <summary>What a plain SVG holds that can become a picture, and what had to be left out.</summary>
public sealed class PlainDrawing
{
    public List<PlainShape> Shapes { get; } = [];

    /// <summary>One line for each kind of thing that was left out, with how often and where.</summary>
    public List<string> Skipped { get; } = [];
}

/// <summary>
/// Reads any SVG (CSS styles and classes, units, use and defs, gradients, nested transforms) with
/// the Svg.Model scene compiler, which resolves all of that into recorded paths with their paint
/// and matrix, and keeps the paths. A pattern fill becomes the colour its tile averages to. Text,
/// raster images and filters cannot become lines and areas; they are left out and named.
/// </summary>
public static class PlainSvgReader
{
    /// <summary>Path pieces read in all: far more than a picture can be played with.</summary>
    public const int MaxSegments = 200_000;

    /// <summary>How far from the origin the shapes of a drawing that gives no size are looked for.</summary>
    public const float UnsizedExtent = 10_000f;

    /// <summary>Tiles of a pattern drawn as their own shapes at most; a finer pattern is its mean colour.</summary>
    public const int MaxTiles = 144;

    /// <summary>Shapes the tiles of one pattern fill may add at most.</summary>
    public const int MaxTiledShapes = 600;

    /// <summary>How much of its box a shape must fill to have its pattern drawn tile by tile.</summary>
    public const float RectangularShare = 0.95f;

    /// <summary>What is left of a blurred shape's opacity when it is drawn without its blur.</summary>
    public const float BlurredOpacity = 0.5f;

    public static PlainDrawing ReadFile(string path)
    {
        return Read(SvgInputGuard.ReadFile(path));
    }

    /// <summary>Reads SVG text; a file that is not SVG, or that the library cannot read, is a <see cref="FormatException"/>.</summary>
    public static PlainDrawing Read(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException("the file is empty");
        var guarded = SvgInputGuard.Check(text);
        text = guarded.Text;
        global::Svg.SvgDocument? document;
        try
        {
            // No resolver: a document type or entity never reaches outside the file.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Parse, XmlResolver = null, MaxCharactersFromEntities = SvgInputGuard.MaxEntityCharacters };
            using var reader = XmlReader.Create(new StringReader(SeparateTransformNumbers(text)), settings);
            document = SvgService.Open(reader);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new FormatException("it is not an SVG drawing that can be read (" + FirstLine(ex.Message) + ")", ex);
        }
        if (document is null) throw new FormatException("it is not an SVG drawing");

        SKPicture? picture;
        Vector4? page = null;
        try
        {
            var size = SvgService.GetDimensions(document, SKRect.Create(0, 0, 0, 0));
            // No width, height or viewBox: the drawing is wherever its shapes are.
            var cull = size.Width > 0 && size.Height > 0 ? SKRect.Create(0, 0, size.Width, size.Height) : SKRect.Create(-UnsizedExtent, -UnsizedExtent, 2 * UnsizedExtent, 2 * UnsizedExtent);
            if (size.Width > 0 && size.Height > 0) page = new Vector4(0, 0, size.Width, size.Height);
            picture = SvgSceneCompiler.TryCompile(document, cull, NoAssets.Instance, DrawAttributes.None, out var scene) && scene is not null ? scene.CreateModel() : null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new FormatException("its drawing could not be worked out (" + FirstLine(ex.Message) + ")", ex);
        }
        if (picture is null) throw new FormatException("its drawing could not be worked out");

        var walk = new Walk { Page = page };
        walk.Picture(picture, Matrix3x2.Identity, 1f, 0);
        // The compiler draws no picture it was not given; the document still says where they were.
        foreach (var image in document.Descendants().OfType<global::Svg.SvgImage>()) walk.Skip(Image, image.ID is { Length: > 0 } id ? $"<image id=\"{id}\">" : "<image>");
        var drawing = new PlainDrawing();
        drawing.Shapes.AddRange(walk.Shapes);
        foreach (var (what, places) in walk.Skips)
        {
            var named = places.Where(p => p.Length > 0).Distinct().Take(3).ToList();
            string where = named.Count > 0 ? " (" + string.Join(", ", named) + (places.Count > named.Count ? ", ..." : "") + ")" : "";
            drawing.Skipped.Add($"{Count(places.Count, what.Thing)} {what.Reason}{where}");
        }
        drawing.Skipped.AddRange(guarded.Skipped);
        return drawing;
    }

    private static readonly Regex TransformAttribute = new(@"(\b(?:transform|gradientTransform|patternTransform)\s*=\s*)(""[^""]*""|'[^']*')", RegexOptions.CultureInvariant);

    /// <summary>
    /// "translate(-384.57-499.8)" is two numbers, as SVG writes them without a space before a
    /// minus sign (and ".5.5" is two as well); the library reads such a list as no transform at
    /// all, so the separators are put in first.
    /// </summary>
    public static string SeparateTransformNumbers(string text)
        => TransformAttribute.Replace(text, m => m.Groups[1].Value + Regex.Replace(Regex.Replace(m.Groups[2].Value, @"(?<=[0-9.])-", " -"), @"(\.[0-9]+)(?=\.)", "$1 "));

    private readonly record struct SkipKind(string Thing, string Reason);

    private static readonly SkipKind Text = new("text", "left out: letters are not drawn as lines here");
    private static readonly SkipKind Image = new("raster image", "left out: only shapes can be traced");
    private static readonly SkipKind Filter = new("filter", "not applied: the shapes under it are kept plain");
    private static readonly SkipKind Pattern = new("pattern fill", "left out: its tile has nothing on it to paint");
    private static readonly SkipKind Clip = new("clip", "not applied: the shapes it cuts are kept whole");
    private static readonly SkipKind OffPage = new("shape", "off the page left out: a renderer shows only the page");
    private static readonly SkipKind Mask = new("mask or colour filter", "not applied: the shapes under it are kept plain");

    private sealed class Walk
    {
        public readonly List<PlainShape> Shapes = [];
        public readonly Dictionary<SkipKind, List<string>> Skips = [];
        private int segments;

        /// <summary>The document's page (its size), where it gives one: what lies wholly off it is never seen.</summary>
        public Vector4? Page;

        /// <summary>How many pattern tiles deep this walk is.</summary>
        public int Nesting;

        private readonly record struct State(Matrix3x2 Matrix, float Opacity, Vector4? ClipBox, float Blur = 0f);

        public void Picture(SKPicture picture, Matrix3x2 parent, float opacity, int depth, float blur = 0f)
        {
            if (depth > 32) return;
            var state = new State(parent, opacity, null, blur);
            var stack = new Stack<State>();
            foreach (var command in picture.Commands ?? [])
            {
                switch (command)
                {
                    case SaveCanvasCommand:
                        stack.Push(state);
                        break;
                    case SaveLayerCanvasCommand layer:
                        stack.Push(state);
                        if (layer.Paint is { } lp)
                        {
                            if (lp.Color is { } c) state = state with { Opacity = state.Opacity * c.Alpha / 255f };
                            if (lp.ImageFilter is not null) Skip(Filter, layer);
                            // A blur spreads a shape thin (a soft shadow, a glow): drawn plain, it shows about half as strong.
                            if (BlurSigma(lp.ImageFilter) is { } sigma)
                            {
                                float spread = sigma * MathF.Sqrt(MathF.Abs(state.Matrix.GetDeterminant()));
                                state = state with { Opacity = state.Opacity * BlurredOpacity, Blur = MathF.Sqrt(state.Blur * state.Blur + spread * spread) };
                            }
                            if (lp.ColorFilter is not null || lp.BlendMode is not SKBlendMode.SrcOver) Skip(Mask, layer);
                        }
                        break;
                    case RestoreCanvasCommand:
                        if (stack.Count > 0) state = stack.Pop();
                        break;
                    case SetMatrixCanvasCommand m:
                        state = state with { Matrix = ToMatrix(m.TotalMatrix) * parent };
                        break;
                    case ClipRectCanvasCommand cr:
                        state = state with { ClipBox = Intersect(state.ClipBox, Box(Rect(cr.Rect), state.Matrix)) };
                        break;
                    case ClipPathCanvasCommand cp:
                        state = state with { ClipBox = Intersect(state.ClipBox, ClipBounds(cp.ClipPath, state.Matrix)) };
                        break;
                    case DrawPathCanvasCommand draw:
                        Path(draw, state);
                        break;
                    case DrawPictureCanvasCommand nested when nested.Picture is not null:
                        Picture(nested.Picture, state.Matrix, state.Opacity, depth + 1, state.Blur);
                        break;
                    case DrawTextCanvasCommand or DrawTextBlobCanvasCommand or DrawTextOnPathCanvasCommand or DrawPositionedTextRunCanvasCommand:
                        Skip(Text, command);
                        break;
                }
            }
        }

        private void Skip(SkipKind kind, CanvasCommand at) => Skip(kind, Name(at));

        public void Skip(SkipKind kind, string where)
        {
            if (!Skips.TryGetValue(kind, out var list)) Skips[kind] = list = [];
            list.Add(where);
        }

        private void Path(DrawPathCanvasCommand draw, State state)
        {
            if (draw.Path is not { } path || draw.Paint is not { } paint) return;
            var subpaths = Subpaths(path, state.Matrix);
            if (subpaths.Count == 0) return;
            SvgInputGuard.CheckFinite(subpaths, Name(draw));
            var box = Bounds(subpaths);
            if (Page is { } page && (box.Z < page.X || box.X > page.Z || box.W < page.Y || box.Y > page.W))
            {
                Skip(OffPage, draw);
                return;
            }
            if (state.ClipBox is { } clip)
            {
                // Clipped away entirely: nothing of it shows. Cut in part: kept whole, and said so.
                if (box.Z < clip.X || box.X > clip.Z || box.W < clip.Y || box.Y > clip.W) return;
                if (box.X < clip.X - 0.5f || box.Y < clip.Y - 0.5f || box.Z > clip.Z + 0.5f || box.W > clip.W + 0.5f) Skip(Clip, draw);
            }
            Vector4? colour;
            PlainGradient? gradient = null;
            if (paint.Shader is null or ColorShader)
            {
                colour = paint.Shader is ColorShader cs ? ToColor(cs.Color) : paint.Color is { } c ? ToColor(c) : null;
            }
            else
            {
                if (paint.Shader is PictureShader tiles && paint.Style is SKPaintStyle.Fill && Tiled(tiles, subpaths, box, state)) return;
                colour = paint.Shader is PictureShader pattern ? PatternMean(pattern) : GradientMean(paint.Shader);
                if (colour is null)
                {
                    Skip(Pattern, draw);
                    return;
                }
                gradient = Gradient(paint.Shader, state.Matrix, state.Opacity);
            }
            if (colour is not { } col) return;
            col.W *= state.Opacity;
            bool fill = paint.Style is SKPaintStyle.Fill or SKPaintStyle.StrokeAndFill;
            bool stroke = paint.Style is SKPaintStyle.Stroke or SKPaintStyle.StrokeAndFill;
            float scale = MathF.Sqrt(MathF.Abs(state.Matrix.GetDeterminant()));
            Shapes.Add(new PlainShape
            {
                Label = Name(draw),
                Subpaths = subpaths,
                Fill = fill ? col : null,
                Stroke = stroke ? col : null,
                // A hairline keeps its own width (the importer gives it the thinnest line the game shows); none at all is one pixel.
                StrokeWidth = stroke ? (paint.StrokeWidth > 0f ? paint.StrokeWidth : 1f) * scale : 0f,
                EvenOdd = path.FillType == SKPathFillType.EvenOdd,
                Gradient = fill ? gradient : null,
                Blur = state.Blur,
            });
        }

        /// <summary>
        /// A box filled with a few large tiles (a pattern that is the whole drawing, a row of tiles)
        /// is drawn as its tiles' own shapes, one copy per tile whose middle lies in the box; a fine
        /// pattern, or one filling any other shape, reads as its mean colour instead.
        /// </summary>
        private bool Tiled(PictureShader pattern, List<SvgSubpath> subpaths, Vector4 box, State state)
        {
            if (TileOf(pattern) is not (var tile, var cell)) return false;
            if (!(cell.Width > 0f && cell.Height > 0f)) return false;
            float boxArea = (box.Z - box.X) * (box.W - box.Y);
            if (!(boxArea > 0f) || FilledArea(subpaths) < RectangularShare * boxArea) return false;
            var toDocument = ToMatrix(pattern.LocalMatrix) * state.Matrix;
            if (!Matrix3x2.Invert(toDocument, out var fromDocument)) return false;
            var inPattern = Box(box, fromDocument);
            int i0 = (int)MathF.Floor((inPattern.X - cell.Left) / cell.Width), i1 = (int)MathF.Ceiling((inPattern.Z - cell.Left) / cell.Width);
            int j0 = (int)MathF.Floor((inPattern.Y - cell.Top) / cell.Height), j1 = (int)MathF.Ceiling((inPattern.W - cell.Top) / cell.Height);
            if ((long)(i1 - i0) * (j1 - j0) > MaxTiles) return false;
            var copies = new Walk { Page = Page, segments = segments, Nesting = Nesting + 1 };
            for (int i = i0; i < i1; i++)
            {
                for (int j = j0; j < j1; j++)
                {
                    var middle = Vector2.Transform(new Vector2(cell.Left + (i + 0.5f) * cell.Width, cell.Top + (j + 0.5f) * cell.Height), toDocument);
                    if (middle.X < box.X || middle.X > box.Z || middle.Y < box.Y || middle.Y > box.W) continue;
                    copies.Picture(tile, Matrix3x2.CreateTranslation(i * cell.Width, j * cell.Height) * toDocument, state.Opacity, 24);
                    if (copies.Shapes.Count > MaxTiledShapes) return false;
                }
            }
            if (copies.Shapes.Count == 0) return false;
            segments = copies.segments;
            Shapes.AddRange(copies.Shapes);
            foreach (var (kind, places) in copies.Skips) foreach (var place in places) Skip(kind, place);
            return true;
        }

        /// <summary>
        /// The flat colour a pattern reads as from afar: its tile's shapes averaged in premultiplied
        /// alpha by the share of the tile each covers (the tile's bare part is transparent); null for
        /// a tile with nothing on it.
        /// </summary>
        private Vector4? PatternMean(PictureShader pattern)
        {
            if (TileOf(pattern) is not (var tile, var cell)) return null;
            float cellArea = cell.Width * cell.Height;
            if (!(cellArea > 0f)) return null;
            // The tile's shapes count towards the file's path pieces like any other.
            var inner = new Walk { Page = new Vector4(cell.Left, cell.Top, cell.Right, cell.Bottom), segments = segments, Nesting = Nesting + 1 };
            inner.Picture(tile, Matrix3x2.Identity, 1f, 24);
            segments = inner.segments;
            var premultiplied = Vector3.Zero;
            float covered = 0f;
            foreach (var shape in inner.Shapes)
            {
                if (shape.Fill is { } f) Add(f, FilledArea(shape.Subpaths));
                if (shape.Stroke is { } s) Add(s, Length(shape.Subpaths) * shape.StrokeWidth);
            }
            void Add(Vector4 c, float area)
            {
                area = MathF.Min(area, cellArea);
                premultiplied += new Vector3(c.X, c.Y, c.Z) * c.W * area;
                covered += c.W * area;
            }
            if (covered <= 1e-6f) return null;
            return new Vector4(premultiplied / covered, MathF.Min(1f, covered / cellArea));
        }

        /// <summary>A pattern's tile and the cell it repeats in; null for none, or past the nesting a tile can show.</summary>
        private (SKPicture Tile, SKRect Cell)? TileOf(PictureShader pattern)
        {
            // A pattern painted with a pattern painted with ...: a few levels are all a tile can show.
            if (pattern.Src is not { } tile || Nesting >= 4) return null;
            return (tile, pattern.Tile.Width > 0 && pattern.Tile.Height > 0 ? pattern.Tile : tile.CullRect);
        }

        private List<SvgSubpath> Subpaths(SKPath path, Matrix3x2 m)
        {
            var result = new List<SvgSubpath>();
            SvgSubpath? current = null;
            var pos = Vector2.Zero;
            var start = Vector2.Zero;
            void Begin(Vector2 p)
            {
                current = new SvgSubpath { Start = p };
                result.Add(current);
                pos = start = p;
            }
            void Add(CubicSegment s)
            {
                if (++segments > MaxSegments) throw new FormatException($"it has more than {MaxSegments} path pieces");
                if (current is null) Begin(s.P0);
                current!.Segments.Add(s);
                pos = s.P3;
            }
            void Close()
            {
                if (current is null) return;
                if (Vector2.DistanceSquared(pos, start) > 1e-8f) current.Segments.Add(CubicSegment.Line(pos, start));
                current.Closed = true;
                pos = start;
                current = null;
            }
            void Ellipse(float cx, float cy, float rx, float ry)
            {
                if (rx <= 0f || ry <= 0f) return;
                Begin(new Vector2(cx + rx, cy));
                foreach (var to in new[] { new Vector2(cx, cy + ry), new Vector2(cx - rx, cy), new Vector2(cx, cy - ry), new Vector2(cx + rx, cy) })
                {
                    foreach (var s in SvgPathParser.Arc(pos, rx, ry, 0f, false, true, to)) Add(s);
                }
                Close();
            }
            foreach (var command in path.Commands ?? [])
            {
                switch (command)
                {
                    case MoveToPathCommand mv:
                        Begin(new Vector2(mv.X, mv.Y));
                        break;
                    case LineToPathCommand ln:
                        Add(CubicSegment.Line(pos, new Vector2(ln.X, ln.Y)));
                        break;
                    case QuadToPathCommand q:
                        Add(SvgPathParser.Quadratic(pos, new Vector2(q.X0, q.Y0), new Vector2(q.X1, q.Y1)));
                        break;
                    case CubicToPathCommand cu:
                        Add(new CubicSegment(pos, new Vector2(cu.X0, cu.Y0), new Vector2(cu.X1, cu.Y1), new Vector2(cu.X2, cu.Y2), false));
                        break;
                    case ArcToPathCommand arc:
                    {
                        var to = new Vector2(arc.X, arc.Y);
                        var from = pos;
                        bool any = false;
                        foreach (var s in SvgPathParser.Arc(from, arc.Rx, arc.Ry, arc.XAxisRotate, arc.LargeArc == SKPathArcSize.Large, arc.Sweep == SKPathDirection.Clockwise, to))
                        {
                            Add(s);
                            any = true;
                        }
                        if (!any) pos = to;
                        break;
                    }
                    case ClosePathCommand:
                        Close();
                        break;
                    case AddRectPathCommand r:
                        Polygon([new(r.Rect.Left, r.Rect.Top), new(r.Rect.Right, r.Rect.Top), new(r.Rect.Right, r.Rect.Bottom), new(r.Rect.Left, r.Rect.Bottom)], true);
                        break;
                    case AddRoundRectPathCommand rr:
                        RoundRect(rr.Rect, rr.Rx, rr.Ry);
                        break;
                    case AddOvalPathCommand o:
                        Ellipse((o.Rect.Left + o.Rect.Right) / 2f, (o.Rect.Top + o.Rect.Bottom) / 2f, o.Rect.Width / 2f, o.Rect.Height / 2f);
                        break;
                    case AddCirclePathCommand c:
                        Ellipse(c.X, c.Y, c.Radius, c.Radius);
                        break;
                    case AddPolyPathCommand poly when poly.Points is { Count: >= 2 } points:
                        Polygon([.. points.Select(p => new Vector2(p.X, p.Y))], poly.Close);
                        break;
                }
            }
            result.RemoveAll(s => s.Segments.Count == 0);
            return result.Select(s => s.Transformed(m)).ToList();

            void Polygon(Vector2[] points, bool closed)
            {
                Begin(points[0]);
                for (int i = 1; i < points.Length; i++) Add(CubicSegment.Line(pos, points[i]));
                if (closed) Close();
                else current = null;
            }

            void RoundRect(SKRect r, float rx, float ry)
            {
                rx = MathF.Min(MathF.Abs(rx), r.Width / 2f);
                ry = MathF.Min(MathF.Abs(ry), r.Height / 2f);
                if (rx <= 0f || ry <= 0f)
                {
                    Polygon([new(r.Left, r.Top), new(r.Right, r.Top), new(r.Right, r.Bottom), new(r.Left, r.Bottom)], true);
                    return;
                }
                Begin(new Vector2(r.Left + rx, r.Top));
                void LineTo(float x, float y) => Add(CubicSegment.Line(pos, new Vector2(x, y)));
                void Corner(float x, float y)
                {
                    foreach (var s in SvgPathParser.Arc(pos, rx, ry, 0f, false, true, new Vector2(x, y))) Add(s);
                }
                LineTo(r.Right - rx, r.Top);
                Corner(r.Right, r.Top + ry);
                LineTo(r.Right, r.Bottom - ry);
                Corner(r.Right - rx, r.Bottom);
                LineTo(r.Left + rx, r.Bottom);
                Corner(r.Left, r.Bottom - ry);
                LineTo(r.Left, r.Top + ry);
                Corner(r.Left + rx, r.Top);
                Close();
            }
        }

        private Vector4? ClipBounds(ClipPath? clip, Matrix3x2 m)
        {
            if (clip?.Clips is not { Count: > 0 } clips) return null;
            if (clip.Transform is { } t) m = ToMatrix(t) * m;
            Vector4? box = null;
            foreach (var pc in clips)
            {
                if (pc.Path is not { } p) continue;
                var pm = pc.Transform is { } pt ? ToMatrix(pt) * m : m;
                var sub = Subpaths(p, pm);
                if (sub.Count == 0) continue;
                var b = Bounds(sub);
                box = box is { } a ? new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W)) : b;
            }
            return box;
        }
    }

    /// <summary>
    /// The flat colour a gradient reads as, averaged as a renderer blends: in premultiplied alpha
    /// (a transparent stop adds no colour, only transparency), each span by the share of the shape
    /// it paints (a radial span by the ring it fills, so the rim outweighs the centre); null for
    /// patterns and noise.
    /// </summary>
    private static Vector4? GradientMean(SKShader shader)
    {
        var (colors, positions, _, radial) = Stops(shader);
        if (colors is not { Length: > 0 }) return null;
        if (colors.Length == 1) return ToColor(colors[0]);
        return StopsMean([.. colors.Select(ToColor)], positions, radial);
    }

    /// <summary>Where a gradient runs and its stops, for the importer to paint it in bands; null for anything else.</summary>
    private static PlainGradient? Gradient(SKShader shader, Matrix3x2 matrix, float opacity)
    {
        var (colors, positions, local, _) = Stops(shader);
        if (colors is not { Length: > 1 }) return null;
        var toDocument = (local is { } lm ? ToMatrix(lm) : Matrix3x2.Identity) * matrix;
        var stops = colors.Select(c => ToColor(c) with { W = ToColor(c).W * opacity }).ToArray();
        float[]? pos = positions is { } p ? [.. p] : null;
        return shader switch
        {
            LinearGradientShader l => new PlainGradient { Radial = false, Colors = stops, Positions = pos, Start = new(l.Start.X, l.Start.Y), End = new(l.End.X, l.End.Y), ToDocument = toDocument },
            RadialGradientShader r => new PlainGradient { Radial = true, Colors = stops, Positions = pos, Start = new(r.Center.X, r.Center.Y), Radius = r.Radius, ToDocument = toDocument },
            TwoPointConicalGradientShader t => new PlainGradient { Radial = true, Colors = stops, Positions = pos, Start = new(t.End.X, t.End.Y), Radius = t.EndRadius, ToDocument = toDocument },
            _ => null,
        };
    }

    /// <summary>A gradient's stops, their positions (null unless one per stop), its own matrix and whether it is radial; no stops for any other shader.</summary>
    private static (SKColorF[]? Colors, float[]? Positions, SKMatrix? Local, bool Radial) Stops(SKShader shader)
    {
        var (colors, positions, local, radial) = shader switch
        {
            LinearGradientShader l => (l.Colors, l.ColorPos, l.LocalMatrix, false),
            RadialGradientShader r => (r.Colors, r.ColorPos, r.LocalMatrix, true),
            TwoPointConicalGradientShader t => (t.Colors, t.ColorPos, t.LocalMatrix, true),
            _ => (null, null, null, false),
        };
        return (colors, colors is not null && positions is { } p && p.Length == colors.Length ? p : null, local, radial);
    }

    /// <summary>The mean of gradient stops (straight alpha in and out), see <see cref="GradientMean"/>.</summary>
    public static Vector4 StopsMean(IReadOnlyList<Vector4> colors, IReadOnlyList<float>? positions, bool radial)
    {
        var premultiplied = Vector3.Zero;
        float alpha = 0f, total = 0f;
        const int Steps = 8;
        for (int i = 0; i < colors.Count - 1; i++)
        {
            float a = Math.Clamp(positions?[i] ?? i / (float)(colors.Count - 1), 0f, 1f);
            float b = Math.Clamp(positions?[i + 1] ?? (i + 1) / (float)(colors.Count - 1), 0f, 1f);
            if (b <= a) continue;
            // A few slices per span: the colour changes along it, and a radial slice's weight with its radius.
            for (int k = 0; k < Steps; k++)
            {
                float t0 = a + (b - a) * k / Steps, t1 = a + (b - a) * (k + 1) / Steps;
                float w = radial ? t1 * t1 - t0 * t0 : t1 - t0;
                // Blended as the renderer blends: premultiplied, so a fading stop adds no colour of its own.
                var c = Vector4.Lerp(Premultiplied(colors[i]), Premultiplied(colors[i + 1]), (k + 0.5f) / Steps);
                premultiplied += new Vector3(c.X, c.Y, c.Z) * w;
                alpha += c.W * w;
                total += w;
            }
        }
        if (total <= 1e-6f) return colors[0];
        // Past the last stop a gradient pads with it: the rest of the shape.
        float end = radial ? 1f - MathF.Pow(Math.Clamp(positions?[^1] ?? 1f, 0f, 1f), 2f) : 1f - Math.Clamp(positions?[^1] ?? 1f, 0f, 1f);
        float first = Math.Clamp(positions?[0] ?? 0f, 0f, 1f);
        float start = radial ? first * first : first;
        foreach (var (c, w) in new[] { (colors[^1], end), (colors[0], start) })
        {
            if (w <= 0f) continue;
            premultiplied += new Vector3(c.X, c.Y, c.Z) * c.W * w;
            alpha += c.W * w;
            total += w;
        }
        var rgb = alpha > 1e-6f ? premultiplied / alpha : new Vector3(colors[0].X, colors[0].Y, colors[0].Z);
        return new Vector4(rgb, alpha / total);
    }

    private static Vector2 At(CubicSegment g, float t)
    {
        float u = 1f - t;
        return u * u * u * g.P0 + 3f * u * u * t * g.C1 + 3f * u * t * t * g.C2 + t * t * t * g.P3;
    }

    /// <summary>The area the subpaths enclose (their signed areas summed, so a hole takes its part away).</summary>
    private static float FilledArea(IEnumerable<SvgSubpath> subpaths)
    {
        float area = 0f;
        foreach (var s in subpaths)
        {
            float part = 0f;
            foreach (var g in s.Segments)
            {
                var a = g.P0;
                for (int i = 1; i <= 8; i++)
                {
                    var b = At(g, i / 8f);
                    part += a.X * b.Y - b.X * a.Y;
                    a = b;
                }
            }
            if (s.Segments.Count > 0)
            {
                var end = s.Segments[^1].P3;
                var start = s.Segments[0].P0;
                part += end.X * start.Y - start.X * end.Y;
            }
            area += part / 2f;
        }
        return MathF.Abs(area);
    }

    private static float Length(IEnumerable<SvgSubpath> subpaths)
    {
        float length = 0f;
        foreach (var s in subpaths)
        {
            foreach (var g in s.Segments)
            {
                var a = g.P0;
                for (int i = 1; i <= 8; i++)
                {
                    var b = At(g, i / 8f);
                    length += Vector2.Distance(a, b);
                    a = b;
                }
            }
        }
        return length;
    }

    /// <summary>A filter that only blurs what it is given (a merge with the shape itself, as a drop shadow is, does not count).</summary>
    /// <summary>The blur's standard deviation in the layer's own units, null for a filter that does not blur.</summary>
    private static float? BlurSigma(SKImageFilter? filter) => filter switch
    {
        BlurImageFilter b => MathF.Max(MathF.Abs(b.SigmaX), MathF.Abs(b.SigmaY)),
        ColorFilterImageFilter c => BlurSigma(c.Input),
        OffsetImageFilter o => BlurSigma(o.Input),
        _ => null,
    };

    internal static Vector4 Premultiplied(Vector4 c) => new(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);

    private static Vector4 ToColor(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);

    private static Vector4 ToColor(SKColorF c) => new(Math.Clamp(c.Red, 0f, 1f), Math.Clamp(c.Green, 0f, 1f), Math.Clamp(c.Blue, 0f, 1f), Math.Clamp(c.Alpha, 0f, 1f));

    /// <summary>The library's matrix maps x' = ScaleX·x + SkewX·y + TransX; as a row-vector matrix.</summary>
    private static Matrix3x2 ToMatrix(SKMatrix m) => new(m.ScaleX, m.SkewY, m.SkewX, m.ScaleY, m.TransX, m.TransY);

    private static Vector4 Rect(SKRect r) => new(r.Left, r.Top, r.Right, r.Bottom);

    private static Vector4 Box(Vector4 rect, Matrix3x2 m)
    {
        Span<Vector2> corners = [new(rect.X, rect.Y), new(rect.Z, rect.Y), new(rect.Z, rect.W), new(rect.X, rect.W)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    private static Vector4? Intersect(Vector4? a, Vector4? b)
        => a is { } x && b is { } y ? new Vector4(MathF.Max(x.X, y.X), MathF.Max(x.Y, y.Y), MathF.Min(x.Z, y.Z), MathF.Min(x.W, y.W)) : a ?? b;

    /// <summary>Box (minX, minY, maxX, maxY) of the subpaths' curves (each piece sampled at 16 steps).</summary>
    public static Vector4 Bounds(IEnumerable<SvgSubpath> subpaths)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in subpaths)
        {
            foreach (var g in s.Segments)
            {
                for (int i = 0; i <= 16; i++)
                {
                    float t = i / 16f, u = 1f - t;
                    var p = u * u * u * g.P0 + 3f * u * u * t * g.C1 + 3f * u * t * t * g.C2 + t * t * t * g.P3;
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
        }
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    private static string Name(CanvasCommand c)
    {
        string type = c.SourceElementTypeName ?? "";
        if (type.StartsWith("Svg", StringComparison.Ordinal)) type = type[3..].ToLowerInvariant();
        if (type.Length == 0) return c.SourceElementId is { Length: > 0 } id0 ? $"#{id0}" : "";
        return c.SourceElementId is { Length: > 0 } id ? $"<{type} id=\"{id}\">" : $"<{type}>";
    }

    private static string Count(int n, string thing) => n == 1 ? "1 " + thing : $"{n} {thing}s";

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }

    /// <summary>No fonts and no pictures: text and images are left out anyway.</summary>
    private sealed class NoAssets : ISvgAssetLoader
    {
        public static readonly NoAssets Instance = new();

        public bool EnableSvgFonts => false;

        public SKImage LoadImage(Stream stream) => new();

        public List<TypefaceSpan> FindTypefaces(string? text, SKPaint paintPreferredTypeface) => [];

        public SKFontMetrics GetFontMetrics(SKPaint paint) => default;

        public float MeasureText(string? text, SKPaint paint, ref SKRect bounds) => 0f;

        public SKPath? GetTextPath(string? text, SKPaint paint, float x, float y) => null;
    }
}
