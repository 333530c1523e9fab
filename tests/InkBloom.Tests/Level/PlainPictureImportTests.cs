using System.Numerics;
using System.Text;
using InkBloom.Level;
using InkBloom.Level.Authoring;

namespace InkBloom.Tests.Level;

public sealed class PlainPictureImportTests
{
    private static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Level", "PlainPictures", name);

    private static PlainPictureImporter.Result ImportFixture(string name) => PlainPictureImporter.ImportFile(FixturePath(name), Path.GetFileNameWithoutExtension(name));

    /// <summary>What a small SVG written here must give: its areas' right colours in painting order, its outline count, what is said to be left out, or the refusal.</summary>
    public static TheoryData<string, string[], int, string[], string?> Fixtures => new()
    {
        { "filled-shapes.svg", ["#8FD3F4", "#FF6F61", "#FFD45C"], 3, [], null },
        // A closed line encloses an area in a pale tint of the palette's first colour (the file shows it unfilled); the open line is traced only.
        { "strokes-only.svg", [PlainPictureImporter.LineArtColour(0)], 2, [], null },
        { "open-lines-only.svg", [], 0, [], "nothing to colour" },
        { "groups-transforms.svg", ["#9BD770", "#C86FC9", "#FFA14A"], 3, [], null },
        { "arcs.svg", ["#FFD45C", "#A9746E"], 2, [], null },
        // Each ring is one area; its outer and inner edges are both traced.
        { "holes.svg", ["#FF6F61", "#8FD3F4"], 4, [], null },
        { "text-and-image.svg", ["#B8C0C8"], 1, ["1 text left out", "1 raster image left out"], null },
        // CSS class and id rules, millimetres, use of a shape in defs (the two berries are one area), a gradient painted in three bands of its colours.
        { "styles-units-use.svg", ["#002AFF", "#0080FF", "#00D4FF", "#A9746E", "#9BD770", "#C86FC9"], 5, [], null },
        { "empty.svg", [], 0, [], "nothing to draw" },
        { "broken.svg", [], 0, [], "cannot be played" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_plain_svg_gives_the_level_it_holds(string fixture, string[] rightColours, int outlines, string[] skipped, string? refusal)
    {
        var result = ImportFixture(fixture);
        foreach (var line in skipped) Assert.Contains(result.Skipped, s => s.StartsWith(line, StringComparison.Ordinal));
        if (refusal is not null)
        {
            Assert.Null(result.Template);
            Assert.Contains(refusal, result.Refusal);
            return;
        }
        Assert.True(result.Playable, result.Refusal);
        if (skipped.Length == 0) Assert.Empty(result.Skipped);
        var t = result.Template!;
        Assert.Equal(rightColours, t.ColorAreas.Where(a => a.Area is not null).Select(RightColour));
        Assert.Equal(outlines, t.Outlines.Count);
        // Loadable as the game loads a template, and every area has something to scrub.
        Assert.NotNull(LevelCatalogueLoader.CheckTemplate(t, fixture[..^4], fixture));
        Assert.All(t.ColorAreas.Where(a => a.Area is not null), a => Assert.NotEmpty(a.Area!.Points));
        // Framed on the canvas: the long side is the picture size, centred on the origin.
        var (min, max) = FinishedBox(t);
        Assert.InRange(MathF.Max(max.X - min.X, max.Y - min.Y), PlainPictureImporter.PictureSize - 2f, PlainPictureImporter.PictureSize + 2f);
        Assert.InRange((min + max).Length() / 2f, 0f, 2f);
    }

    private static string RightColour(ColorSplineFile area)
    {
        var a = area.Area!;
        return (a.AccurateColorIndex switch { 0 => a.ColorA, 1 => a.ColorB, _ => a.ColorC }).ToUpperInvariant();
    }

    private static (Vector2 Min, Vector2 Max) FinishedBox(LevelTemplateFile t)
        => CoverageGenerator.Bounds(t.ColorAreas.SelectMany(TemplateGeometry.AreaPolygons).Concat(t.Outlines.Select(o => TemplateGeometry.Samples(o).ToArray())));

    [Fact]
    public void A_ring_keeps_its_hole_unpainted_under_either_fill_rule()
    {
        var t = ImportFixture("holes.svg").Template!;
        Assert.Equal(2, t.ColorAreas.Count);
        foreach (var area in t.ColorAreas)
        {
            var polygons = TemplateGeometry.AreaPolygons(area);
            var (min, max) = CoverageGenerator.Bounds(polygons);
            var middle = (min + max) / 2f;
            // Between the two edges, off the axes and diagonals (where a bridge to the hole may run).
            var ring = middle + new Vector2(-0.866f, 0.5f) * ((max.X - min.X) * 0.375f);
            Assert.True(PolygonGeometry.ContourAt(polygons, middle) < 0, "the hole is painted");
            Assert.True(PolygonGeometry.ContourAt(polygons, ring) >= 0, "the ring is not painted");
            float holeRadius = (max.X - min.X) / 4f;
            Assert.DoesNotContain(area.Area!.Points, p => Vector2.Distance(p, middle) < holeRadius - 1f);
            // The game's ear clipping covers the spliced contour whole.
            Assert.All(polygons, p => Assert.True(PolygonGeometry.TriangulatesCompletely(p)));
        }
    }

    [Fact]
    public void Nested_transforms_place_and_size_shapes_as_the_drawing_shows_them()
    {
        var t = ImportFixture("groups-transforms.svg").Template!;
        var boxes = t.ColorAreas.Select(a => CoverageGenerator.Bounds(TemplateGeometry.AreaPolygons(a))).ToList();
        float scale = PlainPictureImporter.PictureSize / (90f + 7f * MathF.Sqrt(2f));
        var green = boxes[0];
        var purple = boxes[1];
        var orange = boxes[2];
        // 20 × 20 at x 0, and 10 × 10 scaled twice and moved to x 40: the same size, 40 units on.
        Assert.Equal(20f * scale, green.Max.X - green.Min.X, 0.5f);
        Assert.Equal(20f * scale, purple.Max.X - purple.Min.X, 0.5f);
        Assert.Equal(40f * scale, purple.Min.X - green.Min.X, 0.5f);
        Assert.Equal(green.Min.Y, purple.Min.Y, 0.5f);
        // A 14-unit square turned 45° stands on its corner: its box is the diagonal wide.
        Assert.Equal(14f * MathF.Sqrt(2f) * scale, orange.Max.X - orange.Min.X, 0.5f);
    }

    [Fact]
    public void Arcs_and_rounded_corners_keep_their_curve()
    {
        var t = ImportFixture("arcs.svg").Template!;
        float scale = PlainPictureImporter.PictureSize / 90f;
        float circle = MathF.Abs(PolygonGeometry.SignedArea(TemplateGeometry.Polygon(t.ColorAreas[0])));
        Assert.Equal(MathF.PI * 20f * 20f * scale * scale, circle, circle * 0.02f);
        float rounded = MathF.Abs(PolygonGeometry.SignedArea(TemplateGeometry.Polygon(t.ColorAreas[1])));
        Assert.Equal((40f * 40f - (4f - MathF.PI) * 10f * 10f) * scale * scale, rounded, rounded * 0.02f);
    }

    [Fact]
    public void Closed_lines_start_at_their_top_and_run_clockwise_big_shapes_first()
    {
        var t = ImportFixture("filled-shapes.svg").Template!;
        Assert.Equal(t.ColorAreas[0].Points.Count, t.Outlines[0].Points.Count);
        foreach (var o in t.Outlines)
        {
            Assert.True(o.Closed);
            Assert.Equal(o.Points.Max(p => p.P.Y), o.Points[0].P.Y, 0.01f);
            Assert.True(PolygonGeometry.IsClockwise(TemplateGeometry.Polygon(o)));
        }
        // The background first; then the two details, left before right.
        Assert.True(t.Outlines[1].Points.Average(p => p.P.X) < t.Outlines[2].Points.Average(p => p.P.X));
    }

    [Fact]
    public void An_edge_under_a_later_shape_is_not_traced()
    {
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <circle cx="40" cy="50" r="30" fill="#FF6F61"/>
              <rect x="40" y="20" width="50" height="60" fill="#8FD3F4"/>
            </svg>
            """;
        var t = PlainPictureImporter.Import(svg, "covered").Template!;
        var rect = TemplateGeometry.AreaPolygons(t.ColorAreas[1]);
        foreach (var o in t.Outlines)
        {
            foreach (var p in TemplateGeometry.Samples(o))
            {
                int k = PolygonGeometry.ContourAt(rect, p);
                Assert.True(k < 0 || PolygonGeometry.DistanceToBoundary(rect[k], p) < 2f, $"outline runs under the rectangle at {p}");
            }
        }
        // The circle's uncovered half and the rectangle: two lines.
        Assert.Equal(2, t.Outlines.Count);
    }

    [Fact]
    public void A_crowded_drawing_plays_its_largest_areas_and_shows_the_rest()
    {
        int count = PlainPictureImporter.MaxAreas + 8;
        var svg = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 300 300\">");
        for (int i = 0; i < count; i++)
        {
            int size = 12 + i;
            string colour = $"#{i * 9:X2}{255 - i * 7:X2}80";
            svg.Append($"<rect x=\"{(i % 6) * 50}\" y=\"{(i / 6) * 50}\" width=\"{size}\" height=\"{size}\" fill=\"{colour}\"/>");
        }
        svg.Append("</svg>");
        var result = PlainPictureImporter.Import(svg.ToString(), "crowded");
        var t = result.Template!;
        var played = t.ColorAreas.Where(a => a.Area is not null).ToList();
        Assert.Equal(PlainPictureImporter.MaxAreas, played.Count);
        Assert.Equal(count, t.ColorAreas.Count);
        Assert.Contains(result.Skipped, s => s.StartsWith("8 shapes shown in their own colours", StringComparison.Ordinal));
        // The eight smallest are the ones only shown: every played square is at least as big as the ninth smallest.
        float smallestPlayed = played.Min(a => MathF.Abs(PolygonGeometry.SignedArea(TemplateGeometry.Polygon(a))));
        float extent = Enumerable.Range(0, count).Max(i => MathF.Max(i % 6 * 50 + 12 + i, i / 6 * 50 + 12 + i));
        float scale = PlainPictureImporter.PictureSize / extent;
        Assert.Equal(20f * 20f * scale * scale, smallestPlayed, 1f);
    }

    [Fact]
    public void An_entity_bomb_is_refused_at_once()
    {
        var bomb = new StringBuilder("<?xml version=\"1.0\"?><!DOCTYPE svg [<!ENTITY a \"aaaaaaaaaa\">");
        for (int i = 1; i < 10; i++) bomb.Append($"<!ENTITY {(char)('a' + i)} \"{string.Concat(Enumerable.Repeat($"&{(char)('a' + i - 1)};", 10))}\">");
        bomb.Append("]><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"20\"><rect id=\"&j;\" width=\"10\" height=\"10\"/></svg>");
        var result = PlainPictureImporter.Import(bomb.ToString(), "bomb");
        Assert.Null(result.Template);
        Assert.Contains("cannot be played", result.Refusal);
    }
}
