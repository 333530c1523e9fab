/*
 * Checks how SVG text becomes a level template, and the geometry and colour helpers used on the
 * way. Most tests parse one small fixture with SvgDocument, pass it to PictureImporter and inspect
 * the outlines, colour areas, coverage points or warnings in the result. The others call Reverse,
 * DistractorColors or SvgPathParser directly with small inputs that can be worked out by hand.
 * Template coordinates have their origin at the centre of the view box with y pointing up, so in
 * the 200 by 200 fixture an SVG point (x, y) becomes (x - 100, 100 - y).
 */
using System.Numerics;
using InkBloom.Level;
using InkBloom.Level.Authoring;
using InkBloom.Svg;

namespace InkBloom.Tests.Level;

public sealed class PictureImportTests
{
    // A square house body drawn counter-clockwise on screen, a smooth round window, a two-part
    // area (eyes), an outline that is drawn backwards, a decoration line and a shape with no paint.
    private const string Fixture = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200" data-slogan="Hi" data-theme="Food">
          <rect id="body" fill="#FFA14A" x="40" y="80" width="120" height="90"/>
          <circle id="window" fill="#8FD3F4" cx="70" cy="110" r="12"/>
          <path id="eyes" fill="#9BD770" data-right-index="2" d="M120,100 h12 v12 h-12 Z M140,100 h12 v12 h-12 Z"/>
          <path id="ghost" fill="#FFFFFF" data-playable="false" d="M100,20 L110,40 L90,40 Z"/>
          <g fill="none" stroke="#2B2B2B">
            <path id="roof" d="M30,80 L100,30 L170,80"/>
            <circle id="window-line" cx="70" cy="110" r="12" data-inverse="true"/>
          </g>
          <g data-role="decor" fill="none" stroke="#2B2B2B"><path d="M20,175 H180"/></g>
          <path d="M0,0 L5,5" fill="none"/>
        </svg>
        """;

    /// <summary>
    /// Parses afresh on each call, so no test sees a template that another has changed.
    /// </summary>
    private static PictureImporter.Result Import() => PictureImporter.Import(SvgDocument.Parse(Fixture), "fixture");

    [Fact]
    public void Outlines_keep_document_order_with_corners_at_cusps_and_the_inverse_attribute()
    {
        var t = Import().Template;
        // Only roof and window-line count as outlines. The line in the decor group goes to
        // DecorLines, and the path without paint is dropped with a warning.
        Assert.Equal(2, t.Outlines.Count);
        var roof = t.Outlines[0];
        Assert.Equal("roof", roof.Name);
        Assert.False(roof.Closed);
        // Mode 1 marks a corner. The peak of the roof is one; the two open ends are not, as no
        // second segment meets them.
        Assert.Equal([0, 1, 0], roof.Points.Select(p => p.Mode));
        Assert.Equal(new Vector2(-70, 20), roof.Points[0].P); // (30, 80) in the SVG, y flipped around the centre
        Assert.Equal(new Vector2(0, 70), roof.Points[1].P);

        var window = t.Outlines[1];
        Assert.True(window.Closed);
        Assert.All(window.Points, p => Assert.Equal(0, p.Mode)); // a circle has no cusp
        Assert.True(window.OutlineConfig?.Inverse);
        Assert.Null(roof.OutlineConfig);
        Assert.Single(t.DecorLines);
        Assert.Equal("Hi", t.Slogan);
        Assert.Equal("Food", t.LevelTypeTheme);
    }

    [Fact]
    public void Filled_shapes_become_clockwise_areas_in_document_order()
    {
        var t = Import().Template;
        Assert.Equal(["body", "window", "eyes", "ghost"], t.ColorAreas.Select(a => a.Name));
        // The ghost is marked as not playable: it stays in the list without an area record and
        // uses up no order number.
        Assert.Equal([0, 1, 2], t.ColorAreas.Where(a => a.Area is not null).Select(a => a.Area!.Order));
        Assert.Null(t.ColorAreas[3].Area);
        // The eyes path has two subpaths. One is the area's own contour and the other is the
        // single entry in Contours.
        Assert.Single(t.ColorAreas[2].Contours);
        foreach (var area in t.ColorAreas)
        {
            foreach (var polygon in TemplateGeometry.AreaPolygons(area))
            {
                Assert.True(PolygonGeometry.IsClockwise(polygon));
                Assert.True(PolygonGeometry.TriangulatesCompletely(polygon));
            }
        }
        var body = t.ColorAreas[0].Area!;
        string[] colors = [body.ColorA, body.ColorB, body.ColorC];
        Assert.Equal("#FFA14A", colors[body.AccurateColorIndex]);
        Assert.Equal(3, colors.Distinct().Count());
        // The fixture sets data-right-index to 2 for the eyes, which puts the right colour in the
        // third slot.
        Assert.Equal("#9BD770", t.ColorAreas[2].Area!.ColorC);
    }

    [Fact]
    public void Coverage_points_lie_inside_and_cover_the_area_and_skip_what_higher_areas_hide()
    {
        var t = Import().Template;
        var body = t.ColorAreas[0];
        var polygons = TemplateGeometry.AreaPolygons(body);
        // Areas later in the document are drawn on top, so everything after the body can hide it.
        // The ghost has no area record and is left out.
        var hidden = t.ColorAreas.Skip(1).Where(a => a.Area is not null).SelectMany(TemplateGeometry.AreaPolygons).ToList();
        var rec = body.Area!;
        Assert.All(rec.Points, p => Assert.True(CoverageGenerator.IsVisible(polygons, hidden, p)));
        Assert.True(CoverageGenerator.IsVisible(polygons, hidden, rec.StartPoint));
        // The hidden polygons are passed in as well, so the parts of the body under the window and
        // eyes do not count as gaps.
        Assert.True(CoverageGenerator.LargestGap(polygons, rec.Points, 0.7f, 0.37f, hidden) < 5f);

        var eyes = t.ColorAreas[2];
        var eyePolys = TemplateGeometry.AreaPolygons(eyes);
        // Each eye needs a point of its own, or one of them could be left uncoloured without being
        // missed.
        Assert.All(eyePolys, poly => Assert.Contains(eyes.Area!.Points, p => PolygonGeometry.Contains(poly, p)));
    }

    [Fact]
    public void Coverage_points_near_the_edge_stay_inside_once_rounded_for_the_file()
    {
        // The dome of this ghost passes within a rounding step of a raster point at (138.5, 54.5).
        const string ghost = """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200">
              <path id="ghost" fill="#FFFFFF" d="M100,36 C136,36 150,64 150,100 L150,160 Q142,172 134,162 Q126,152 118,162 Q110,172 100,162
                Q92,152 84,162 Q76,172 66,162 Q58,152 50,160 L50,100 C50,64 64,36 100,36 Z"/>
              <g fill="none" stroke="#2B2B2B"><path d="M50,100 H150"/></g>
            </svg>
            """;
        var t = PictureImporter.Import(SvgDocument.Parse(ghost), "ghost").Template;
        Assert.Empty(ContentValidator.ValidateTemplate(t, "ghost"));
    }

    [Fact]
    public void A_scrub_over_the_whole_area_strikes_every_point_and_half_a_scrub_does_not()
    {
        var rec = Import().Template.ColorAreas[0].Area!; // body: x -60..60, y -70..20
        // Level strokes 10 units apart, from the top down, overshooting the body by 2 units on
        // each side. From 17 to -70 that makes nine strokes, the last at y -63. From 17 to -25 it
        // makes five, ending at -23, so points at or below y -30 are out of reach.
        static List<(Vector2, Vector2)> Zigzag(float fromY, float toY)
        {
            var moves = new List<(Vector2, Vector2)>();
            for (float y = fromY; y >= toY; y -= 10f) moves.Add((new Vector2(-62, y), new Vector2(62, y)));
            return moves;
        }
        Assert.Empty(Remaining(rec.Points, Zigzag(17, -70)));
        Assert.NotEmpty(Remaining(rec.Points, Zigzag(17, -25)));
    }

    /// <summary>
    /// A point counts as struck when a stroke passes less than 7 units from it; the points that no
    /// stroke strikes are returned.
    /// </summary>
    private static List<Vector2> Remaining(List<Vector2> points, List<(Vector2 A, Vector2 B)> moves)
        => points.Where(p => moves.All(m => PolygonGeometry.DistanceToSegment(p, m.A, m.B) >= 7f)).ToList();

    [Fact]
    public void Reversing_a_contour_keeps_its_start_and_swaps_the_tangents()
    {
        var knots = new List<KnotFile>
        {
            new() { P = new(0, 0), In = new(-1, 0), Out = new(1, 0) },
            new() { P = new(10, 0), In = new(-2, 0), Out = new(2, 0), Mode = 1 },
            new() { P = new(5, 8), In = new(3, 0), Out = new(-3, 0) },
        };
        // The first knot stays first and the rest come in reverse. Walking the other way turns
        // each Out into an In, so (5, 8) now arrives with (-3, 0), and the corner mode travels
        // with its knot (10, 0) to the last place.
        var r = PictureImporter.Reverse(knots);
        Assert.Equal([new Vector2(0, 0), new Vector2(5, 8), new Vector2(10, 0)], r.Select(k => k.P));
        Assert.Equal(new Vector2(-3, 0), r[1].In);
        Assert.Equal(1, r[2].Mode);
    }

    [Fact]
    public void Unusable_input_is_reported_not_crashed_on()
    {
        // A shape without paint costs only a warning and the rest is imported. A path with half a
        // coordinate pair or an unknown colour name stops the parse with a FormatException.
        Assert.Contains(Import().Warnings, w => w.Contains("neither fill nor stroke"));
        Assert.Throws<FormatException>(() => SvgDocument.Parse("<svg xmlns=\"http://www.w3.org/2000/svg\"><path d=\"M 0 0 L 1\" fill=\"red\"/></svg>"));
        Assert.Throws<FormatException>(() => SvgDocument.Parse("<svg xmlns=\"http://www.w3.org/2000/svg\"><path d=\"M0,0 L10,0 L0,10Z\" fill=\"chartreuse\"/></svg>"));
    }

    [Theory]
    [InlineData("#9BD770")]
    [InlineData("#8FD3F4")]
    [InlineData("#FFFFFF")]
    [InlineData("#2B2B2B")]
    [InlineData("#B8C0C8")]
    public void Distractors_are_clearly_different_from_the_right_colour_and_each_other(string hex)
    {
        // Both distractors are compared with the right colour and with each other, since two wrong
        // choices that look alike would also pass the first two checks.
        var right = SvgDocument.ParseColor(hex);
        var (a, b) = DistractorColors.Choose(right);
        Assert.True(DistractorColors.Distance(a, right) > 0.2f);
        Assert.True(DistractorColors.Distance(b, right) > 0.2f);
        Assert.True(DistractorColors.Distance(a, b) > 0.2f);
        Assert.Equal(1f, a.W);
        Assert.Equal(1f, b.W);
    }

    [Fact]
    public void Path_data_reads_relative_smooth_quadratic_and_arc_commands()
    {
        var paths = SvgPathParser.Parse("M10 10 l 10 0 s 5 5 10 0 q 5 -5 10 0 t 10 0 a 5 5 0 0 1 10 0 h 5 v 5 z m 1 1 L 2 2");
        Assert.Equal(2, paths.Count);
        Assert.True(paths[0].Closed);
        // The end points run (20,10), (30,10), (40,10), (50,10), (60,10), (65,10), (65,15). The
        // last segment is the line that z adds back to the start (10, 10).
        Assert.Equal(new Vector2(65, 15), paths[0].Segments[^2].P3);
        Assert.Equal(new Vector2(10, 10), paths[0].Segments[^1].P3);
        // After z the current point is the start of the closed path, so the relative m 1 1 leads
        // to (11, 11).
        Assert.Equal(new Vector2(11, 11), paths[1].Start);
        Assert.False(paths[1].Closed);
    }
}
