/*
 * Turns the filled shapes of an SVG document into pixels, one shape at a time. Render has Flatten
 * turn a shape's subpaths into straight edges in pixel units, Fill scans those edges into a
 * coverage buffer through Span, and the fill colour is then laid over the texture with its alpha
 * scaled by that coverage. The edge list and the buffer are shared by the shapes, so both are
 * emptied before a shape is filled.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Svg;

namespace InkBloom.Drawing;

/// <summary>
/// Fills SVG shapes into a texture: non-zero winding, exact coverage across each pixel and four
/// sub-rows down it, straight-alpha compositing in document order.
/// </summary>
public static class VectorRaster
{
    private const int SubRows = 4;
    private const int CurveSteps = 16;

    /// <summary>
    /// Renders the shapes that <paramref name="include"/> accepts into a new texture covering the
    /// document's view box at <paramref name="pixelsPerUnit"/>.
    /// </summary>
    public static Texture2D Render(SvgDocument doc, Func<SvgShape, bool> include, float pixelsPerUnit, string name)
    {
        var vb = doc.ViewBox;
        // Rounding up keeps a partly covered last pixel: 10.2 units at 2 pixels a unit is 20.4, so
        // 21 pixels.
        int w = Math.Max(1, (int)MathF.Ceiling(vb.Z * pixelsPerUnit));
        int h = Math.Max(1, (int)MathF.Ceiling(vb.W * pixelsPerUnit));
        var tex = new Texture2D(w, h) { Name = name };
        var coverage = new float[w * h];
        var edges = new List<Edge>(256);
        foreach (var shape in doc.Shapes)
        {
            if (shape.Fill is not { } fill || fill.W <= 0f || !include(shape)) continue;
            edges.Clear();
            // Subpaths go into one list so their windings add up; an inner ring running the other
            // way cuts a hole.
            foreach (var sub in shape.Subpaths) Flatten(sub, vb, pixelsPerUnit, edges);
            if (edges.Count == 0) continue;
            Array.Clear(coverage);
            Fill(edges, coverage, w, h);
            var colour = new Color(fill.X, fill.Y, fill.Z, fill.W);
            for (int i = 0; i < coverage.Length; i++)
            {
                float c = coverage[i];
                if (c <= 0f) continue;
                // Summed float shares can land just over 1, hence the cap.
                tex.Pixels[i] = DrawingArt.Over(tex.Pixels[i], colour.WithAlpha(colour.A * MathF.Min(1f, c)));
            }
        }
        tex.Apply();
        return tex;
    }

    private readonly record struct Edge(Vector2 A, Vector2 B);

    private static void Flatten(SvgSubpath sub, Vector4 vb, float ppu, List<Edge> edges)
    {
        if (sub.Segments.Count == 0) return;
        Vector2 Map(Vector2 p) => new((p.X - vb.X) * ppu, (p.Y - vb.Y) * ppu);
        var first = Map(sub.Segments[0].P0);
        var prev = first;
        foreach (var s in sub.Segments)
        {
            if (s.IsLine)
            {
                var b = Map(s.P3);
                edges.Add(new Edge(prev, b));
                prev = b;
                continue;
            }
            // Starts at 1 because prev already holds the curve's start; the last step has t = 1
            // and lands exactly on P3.
            for (int k = 1; k <= CurveSteps; k++)
            {
                float t = (float)k / CurveSteps;
                float u = 1f - t;
                var p = u * u * u * s.P0 + 3f * u * u * t * s.C1 + 3f * u * t * t * s.C2 + t * t * t * s.P3;
                var b = Map(p);
                edges.Add(new Edge(prev, b));
                prev = b;
            }
        }
        // A fill always closes its outline, written Z or not.
        if (prev != first) edges.Add(new Edge(prev, first));
    }

    private static void Fill(List<Edge> edges, float[] coverage, int w, int h)
    {
        var crossings = new List<(float X, int Dir)>(32);
        for (int y = 0; y < h; y++)
        {
            for (int s = 0; s < SubRows; s++)
            {
                // Samples the middle of each sub-row: row 3 is cut at 3.125, 3.375, 3.625 and
                // 3.875.
                float sy = y + (s + 0.5f) / SubRows;
                crossings.Clear();
                foreach (var e in edges)
                {
                    var (a, b) = (e.A, e.B);
                    if (a.Y == b.Y) continue;
                    int dir = a.Y < b.Y ? 1 : -1;
                    if (dir < 0) (a, b) = (b, a);
                    // The lower bound counts and the upper does not, so a corner shared by two
                    // stacked edges is crossed once.
                    if (sy < a.Y || sy >= b.Y) continue;
                    float x = a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    crossings.Add((x, dir));
                }
                if (crossings.Count < 2) continue;
                crossings.Sort(static (p, q) => p.X.CompareTo(q.X));
                int winding = 0;
                for (int i = 0; i < crossings.Count - 1; i++)
                {
                    // Directions +1, +1, -1, -1 give windings 1, 2, 1, filling all three gaps; +1,
                    // -1, +1, -1 leaves the middle one empty.
                    winding += crossings[i].Dir;
                    if (winding != 0) Span(coverage, y * w, w, crossings[i].X, crossings[i + 1].X, 1f / SubRows);
                }
            }
        }
    }

    /// <summary>Adds <paramref name="weight"/> times the covered share of each pixel between x0 and x1.</summary>
    private static void Span(float[] coverage, int row, int w, float x0, float x1, float weight)
    {
        x0 = Math.Clamp(x0, 0f, w);
        x1 = Math.Clamp(x1, 0f, w);
        if (x1 <= x0) return;
        int i0 = (int)x0;
        // A span reaching the right border has x1 = w, which would index the next row.
        int i1 = Math.Min(w - 1, (int)x1);
        if (i0 == i1)
        {
            coverage[row + i0] += (x1 - x0) * weight;
            return;
        }
        // From 1.25 to 3.5 at weight 0.25, pixels 1, 2 and 3 gain 0.1875, 0.25 and 0.125.
        coverage[row + i0] += (i0 + 1 - x0) * weight;
        for (int i = i0 + 1; i < i1; i++) coverage[row + i] += weight;
        coverage[row + i1] += (x1 - i1) * weight;
    }
}
