/*
 * Turns the text of a path's data into subpaths made of cubic segments, so later code has one kind
 * of curve to handle. Parse walks the text with a Tokens cursor, keeps the pen position, the
 * subpath's start and the last control point between commands, and hands quadratics and elliptical
 * arcs to Quadratic and Arc for conversion. Text it cannot read ends in a FormatException with no
 * partial result. Finished subpaths can be moved to other coordinates with Transformed, which
 * builds new objects.
 */
using System.Globalization;
using System.Numerics;

namespace InkBloom.Svg;

/// <summary>One cubic piece of a path, in the document's coordinates.</summary>
public readonly record struct CubicSegment(Vector2 P0, Vector2 C1, Vector2 C2, Vector2 P3, bool IsLine)
{
    /// <summary>
    /// The controls sit at one and two thirds of the way, so the cubic runs along the line at even
    /// speed: from (0,0) to (3,0) they are (1,0) and (2,0).
    /// </summary>
    public static CubicSegment Line(Vector2 a, Vector2 b) => new(a, a + (b - a) / 3f, a + (b - a) * (2f / 3f), b, true);

    /// <summary>
    /// An affine map of a cubic is the cubic of its mapped points, and a line stays a line, so
    /// IsLine carries over.
    /// </summary>
    public CubicSegment Transformed(Matrix3x2 m) => new(
        Vector2.Transform(P0, m), Vector2.Transform(C1, m), Vector2.Transform(C2, m), Vector2.Transform(P3, m), IsLine);
}

/// <summary>A run of segments from one move-to; closed when it ended with Z.</summary>
public sealed class SvgSubpath
{
    public List<CubicSegment> Segments { get; } = [];

    public bool Closed { get; set; }

    public Vector2 Start { get; set; }

    /// <summary>
    /// Start is mapped along with the segments, and the copy has its own list, so this subpath is
    /// left as it was.
    /// </summary>
    public SvgSubpath Transformed(Matrix3x2 m)
    {
        var copy = new SvgSubpath { Closed = Closed, Start = Vector2.Transform(Start, m) };
        foreach (var s in Segments) copy.Segments.Add(s.Transformed(m));
        return copy;
    }
}

/// <summary>Reads SVG path data (all commands, absolute and relative) into cubic segments.</summary>
public static class SvgPathParser
{
    /// <summary>Segments of one path: far more than a level template can hold, so the read stops there.</summary>
    public const int MaxSegments = 100_000;

    public static List<SvgSubpath> Parse(string data)
    {
        var result = new List<SvgSubpath>();
        int segments = 0;
        var reader = new Tokens(data);
        SvgSubpath? current = null;
        Vector2 pos = Vector2.Zero, start = Vector2.Zero, lastControl = Vector2.Zero;
        // Kept in upper case. S and T reflect lastControl only after a curve of their own family,
        // so a value left by an older command is not picked up.
        char lastCommand = ' ';
        char command = ' ';
        while (true)
        {
            reader.SkipSeparators();
            if (reader.AtEnd) break;
            // A number where a command could stand repeats the last command, except that further
            // pairs after a move-to are line-tos: "M 0 0 10 0" moves, then draws a line to (10,0).
            if (reader.PeekCommand(out char c)) command = c;
            else if (command == ' ') throw new FormatException($"path data must start with a command at {reader.Position}");
            else if (command is 'M') command = 'L';
            else if (command is 'm') command = 'l';
            else if (command is 'Z' or 'z') throw new FormatException($"number after Z at {reader.Position}");

            bool rel = char.IsLower(command);
            // Reads pos at the time of the call. As pos moves only once a segment is added, every
            // point of a relative curve is measured from that curve's start.
            Vector2 Abs(Vector2 v) => rel ? pos + v : v;
            void Add(CubicSegment s)
            {
                // No subpath is open after Z, or when the data starts with a drawing command, so
                // one is opened at the pen position.
                if (current is null)
                {
                    current = new SvgSubpath { Start = pos };
                    result.Add(current);
                    start = pos;
                }
                current.Segments.Add(s);
                pos = s.P3;
                if (++segments > MaxSegments) throw new FormatException($"path data has more than {MaxSegments} segments");
            }

            switch (char.ToUpperInvariant(command))
            {
                case 'M':
                    pos = Abs(reader.Point());
                    start = pos;
                    current = new SvgSubpath { Start = pos };
                    result.Add(current);
                    break;
                case 'L':
                    Add(CubicSegment.Line(pos, Abs(reader.Point())));
                    break;
                case 'H':
                {
                    float x = reader.Number();
                    Add(CubicSegment.Line(pos, new Vector2(rel ? pos.X + x : x, pos.Y)));
                    break;
                }
                case 'V':
                {
                    float y = reader.Number();
                    Add(CubicSegment.Line(pos, new Vector2(pos.X, rel ? pos.Y + y : y)));
                    break;
                }
                case 'C':
                {
                    var c1 = Abs(reader.Point());
                    var c2 = Abs(reader.Point());
                    var p = Abs(reader.Point());
                    Add(new CubicSegment(pos, c1, c2, p, false));
                    lastControl = c2;
                    break;
                }
                case 'S':
                {
                    // Mirrors the last control about the pen for a smooth join: pen (10,0) and
                    // control (8,3) give (12,-3). With no cubic before it, the control is the pen
                    // position itself.
                    var c1 = lastCommand is 'C' or 'S' ? 2f * pos - lastControl : pos;
                    var c2 = Abs(reader.Point());
                    var p = Abs(reader.Point());
                    Add(new CubicSegment(pos, c1, c2, p, false));
                    lastControl = c2;
                    break;
                }
                case 'Q':
                {
                    var q = Abs(reader.Point());
                    var p = Abs(reader.Point());
                    Add(Quadratic(pos, q, p));
                    // Keeps the quadratic's own control, not the cubic ones made from it, because
                    // T mirrors this point.
                    lastControl = q;
                    break;
                }
                case 'T':
                {
                    var q = lastCommand is 'Q' or 'T' ? 2f * pos - lastControl : pos;
                    var p = Abs(reader.Point());
                    Add(Quadratic(pos, q, p));
                    lastControl = q;
                    break;
                }
                case 'A':
                {
                    float rx = reader.Number(), ry = reader.Number(), angle = reader.Number();
                    bool large = reader.Flag(), sweep = reader.Flag();
                    var p = Abs(reader.Point());
                    foreach (var s in Arc(pos, rx, ry, angle, large, sweep, p)) Add(s);
                    // Arc yields nothing when its ends coincide, so the pen is set here as well.
                    pos = p;
                    break;
                }
                case 'Z':
                    if (current is not null)
                    {
                        // The closing line is added only if the pen is more than 0.0001 from the
                        // start, which avoids a segment of almost no length.
                        if (Vector2.DistanceSquared(pos, start) > 1e-8f) current.Segments.Add(CubicSegment.Line(pos, start));
                        current.Closed = true;
                    }
                    pos = start;
                    // What is drawn after Z without a move-to belongs to a new subpath that begins
                    // at the same start.
                    current = null;
                    break;
                default:
                    throw new FormatException($"unknown path command '{command}'");
            }
            lastCommand = char.ToUpperInvariant(command);
        }
        // Drops move-tos that drew nothing: "M 0 0 M 5 5 L 6 6" leaves one subpath.
        result.RemoveAll(s => s.Segments.Count == 0);
        return result;
    }

    /// <summary>
    /// Raises the degree without changing the curve: (0,0), (3,3), (6,0) gets the controls (2,2)
    /// and (4,2).
    /// </summary>
    public static CubicSegment Quadratic(Vector2 p0, Vector2 q, Vector2 p1)
        => new(p0, p0 + (q - p0) * (2f / 3f), p1 + (q - p1) * (2f / 3f), p1, false);

    /// <summary>Elliptical arc as cubic pieces of at most a quarter turn (endpoint-to-centre conversion of the SVG 1.1 arc implementation notes).</summary>
    public static IEnumerable<CubicSegment> Arc(Vector2 from, float rx, float ry, float angleDeg, bool large, bool sweep, Vector2 to)
    {
        if (Vector2.DistanceSquared(from, to) < 1e-12f) yield break;
        rx = MathF.Abs(rx);
        ry = MathF.Abs(ry);
        if (rx < 1e-6f || ry < 1e-6f)
        {
            yield return CubicSegment.Line(from, to);
            yield break;
        }
        double phi = angleDeg * Math.PI / 180.0;
        double cos = Math.Cos(phi), sin = Math.Sin(phi);
        double dx = (from.X - to.X) / 2.0, dy = (from.Y - to.Y) / 2.0;
        // Half the chord, turned into the ellipse's own axes.
        double x1 = cos * dx + sin * dy, y1 = -sin * dx + cos * dy;
        double rxs = rx, rys = ry;
        double lambda = x1 * x1 / (rxs * rxs) + y1 * y1 / (rys * rys);
        // Radii too small to span the ends are scaled up until they just do: a chord of 10 with
        // radius 1 gives lambda 25, so the radius becomes 5.
        if (lambda > 1)
        {
            rxs *= Math.Sqrt(lambda);
            rys *= Math.Sqrt(lambda);
        }
        double num = rxs * rxs * rys * rys - rxs * rxs * y1 * y1 - rys * rys * x1 * x1;
        double den = rxs * rxs * y1 * y1 + rys * rys * x1 * x1;
        // Max keeps a rounding error below zero out of the root. The sign picks one of the two
        // possible centres: from (10,0) to (0,10) with radius 10, small arc and sweep set, it is
        // plus and the centre is (0,0).
        double coef = Math.Sqrt(Math.Max(0, num / den)) * (large == sweep ? -1 : 1);
        double cxp = coef * rxs * y1 / rys, cyp = -coef * rys * x1 / rxs;
        double cx = cos * cxp - sin * cyp + (from.X + to.X) / 2.0;
        double cy = sin * cxp + cos * cyp + (from.Y + to.Y) / 2.0;
        double theta1 = Math.Atan2((y1 - cyp) / rys, (x1 - cxp) / rxs);
        double theta2 = Math.Atan2((-y1 - cyp) / rys, (-x1 - cxp) / rxs);
        double delta = theta2 - theta1;
        // Brings the turn into the sweep's direction: from 170 to -170 degrees is -340, which
        // becomes +20 with sweep set.
        if (sweep && delta < 0) delta += 2 * Math.PI;
        else if (!sweep && delta > 0) delta -= 2 * Math.PI;
        // The small subtraction keeps an exact quarter turn, slightly off by rounding, from being
        // split in two.
        int pieces = Math.Max(1, (int)Math.Ceiling(Math.Abs(delta) / (Math.PI / 2) - 1e-9));
        double step = delta / pieces;
        // Control distance as a share of the derivative, about 0.5523 for a quarter turn. It is
        // negative when step is, which suits both directions.
        double k = 4.0 / 3.0 * Math.Tan(step / 4);
        Vector2 Point(double t) => new(
            (float)(cx + rxs * Math.Cos(t) * cos - rys * Math.Sin(t) * sin),
            (float)(cy + rxs * Math.Cos(t) * sin + rys * Math.Sin(t) * cos));
        Vector2 Deriv(double t) => new(
            (float)(-rxs * Math.Sin(t) * cos - rys * Math.Cos(t) * sin),
            (float)(-rxs * Math.Sin(t) * sin + rys * Math.Cos(t) * cos));
        var prev = from;
        for (int i = 0; i < pieces; i++)
        {
            double a = theta1 + step * i, b = a + step;
            // The last piece ends on the given point itself, so rounding leaves no gap before the
            // next segment.
            var end = i == pieces - 1 ? to : Point(b);
            yield return new CubicSegment(prev, prev + (float)k * Deriv(a), end - (float)k * Deriv(b), end, false);
            prev = end;
        }
    }

    private sealed class Tokens(string text)
    {
        private int i;

        public int Position => i;

        public bool AtEnd => i >= text.Length;

        public void SkipSeparators()
        {
            while (i < text.Length && (char.IsWhiteSpace(text[i]) || text[i] == ',')) i++;
        }

        /// <summary>
        /// Must not be called at the end of the text. It steps past the letter only when it returns
        /// true; e and E are left out as they belong to exponents.
        /// </summary>
        public bool PeekCommand(out char c)
        {
            c = text[i];
            if (char.IsLetter(c) && c != 'e' && c != 'E')
            {
                i++;
                return true;
            }
            return false;
        }

        /// <summary>
        /// Takes a single character, so flags may be written together: "0110" read as two flags and
        /// a number gives 0, 1 and 10.
        /// </summary>
        public bool Flag()
        {
            SkipSeparators();
            if (i < text.Length && (text[i] == '0' || text[i] == '1')) return text[i++] == '1';
            throw new FormatException($"arc flag expected at {i}");
        }

        public Vector2 Point()
        {
            float x = Number();
            return new Vector2(x, Number());
        }

        public float Number()
        {
            SkipSeparators();
            int s = i;
            if (i < text.Length && (text[i] == '+' || text[i] == '-')) i++;
            bool dot = false;
            // A second dot or a sign ends the number, so "1.5.5" reads as 1.5 and .5, and "10-5"
            // as 10 and -5.
            while (i < text.Length && (char.IsAsciiDigit(text[i]) || (text[i] == '.' && !dot)))
            {
                if (text[i] == '.') dot = true;
                i++;
            }
            if (i < text.Length && (text[i] == 'e' || text[i] == 'E'))
            {
                i++;
                if (i < text.Length && (text[i] == '+' || text[i] == '-')) i++;
                while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
            }
            // Also refuses a lone sign, an exponent without digits, and a value too large for a
            // float.
            if (s == i || !float.TryParse(text.AsSpan(s, i - s), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            {
                throw new FormatException($"number expected at {s}");
            }
            return v;
        }
    }
}
