using System.Globalization;
using System.Numerics;
using System.Text;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Level.Authoring;
using InkBloom.Svg;

namespace InkBloom.Tests.Level;

/// <summary>Outside files keep their look: what each kind of drawing used to lose, and keeps now.</summary>
public sealed class PlainPictureFidelityTests
{
    private static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Level", "PlainPictures", name);

    private static LevelTemplateFile Import(string fixture)
    {
        var result = PlainPictureImporter.ImportFile(FixturePath(fixture), Path.GetFileNameWithoutExtension(fixture));
        Assert.True(result.Playable, result.Refusal);
        Assert.NotNull(LevelCatalogueLoader.CheckTemplate(result.Template!, Path.GetFileNameWithoutExtension(fixture), fixture));
        return result.Template!;
    }

    private static LevelTemplateFile ImportText(string svg, string id = "inline")
    {
        var result = PlainPictureImporter.Import(svg, id);
        Assert.True(result.Playable, result.Refusal + " " + string.Join("; ", result.Skipped));
        Assert.NotNull(LevelCatalogueLoader.CheckTemplate(result.Template!, id, id + ".svg"));
        return result.Template!;
    }

    private static string RightColour(ColorAreaFile a) => (a.AccurateColorIndex switch { 0 => a.ColorA, 1 => a.ColorB, _ => a.ColorC }).ToUpperInvariant();

    /// <summary>World position of an SVG point of a drawing whose long side spans <paramref name="extent"/> SVG units centred on (<paramref name="cx"/>, <paramref name="cy"/>).</summary>
    private static Vector2 World(float x, float y, float extent = 100f, float cx = 50f, float cy = 50f)
        => new Vector2(x - cx, cy - y) * (PlainPictureImporter.PictureSize / extent);

    private static bool Painted(ColorSplineFile area, Vector2 p) => PolygonGeometry.ContourAt(TemplateGeometry.AreaPolygons(area), p) >= 0;

    [Fact]
    public void Gradient_stops_average_in_premultiplied_alpha_and_a_radial_one_by_the_rings_it_fills()
    {
        Vector4 red = new(1, 0, 0, 1), clearWhite = new(1, 1, 1, 0), blue = new(0, 0, 1, 1);
        // A red that fades out adds no white: it stays red, at half strength.
        var fade = PlainSvgReader.StopsMean([red, clearWhite], null, radial: false);
        Assert.Equal(1f, fade.X, 0.01f);
        Assert.Equal(0f, fade.Y, 0.01f);
        Assert.Equal(0.5f, fade.W, 0.02f);
        // Red at the centre, blue at the rim: the rim's ring is most of the disc.
        var radial = PlainSvgReader.StopsMean([red, blue], [0f, 1f], radial: true);
        Assert.Equal(1f / 3f, radial.X, 0.02f);
        Assert.Equal(2f / 3f, radial.Z, 0.02f);
        var linear = PlainSvgReader.StopsMean([red, blue], [0f, 1f], radial: false);
        Assert.Equal(0.5f, linear.X, 0.02f);
    }

    [Fact]
    public void A_shading_layer_is_shown_translucent_and_hides_nothing_under_it()
    {
        var t = Import("fidelity-shading.svg");
        var played = Assert.Single(t.ColorAreas, a => a.Area is not null);
        Assert.Equal("#3050C0", RightColour(played.Area!));
        // The square is still painted under the highlight.
        Assert.Contains(played.Area!.Points, p => p.Length() < 20f);
        var shine = Assert.Single(t.ColorAreas, a => a.Decor is not null);
        Assert.True(Color.TryParseHex(shine.Decor!.Color, out var c));
        Assert.InRange(c.A, 0.1f, 0.9f);
        Assert.Equal(1f, c.R, 0.01f);
        Assert.False(shine.Decor.Hides);
        Assert.True(shine.Decor.Order > played.Area.Order, "the highlight is drawn under the square");
        // A tint has no edge to trace: only the square's.
        Assert.Single(t.Outlines);
    }

    [Fact]
    public void A_faint_shape_over_the_paper_is_kept_in_the_colour_it_shows()
    {
        var t = Import("fidelity-faint-body.svg");
        // Kept, not thrown away: shown (the opaque cap is the one to colour) in the colour it makes on the paper.
        var body = t.ColorAreas.Single(a => Painted(a, World(45, 50, 78f, 49f, 50f)));
        Assert.True(Color.TryParseHex(body.Area is { } r ? RightColour(r) : body.Decor!.Color, out var c));
        Assert.Equal(1f, c.A);
        // 0.349 of #20A040 over the paper (#FBF8F1).
        var expected = Vector3.Lerp(new Vector3(0xFB, 0xF8, 0xF1) / 255f, new Vector3(0x20, 0xA0, 0x40) / 255f, 89f / 255f);
        Assert.Equal(expected.X, c.R, 0.02f);
        Assert.Equal(expected.Y, c.G, 0.02f);
        Assert.Equal(expected.Z, c.B, 0.02f);
    }

    [Fact]
    public void A_blurred_shadow_drawn_plain_shows_at_half_its_strength()
    {
        var t = ImportText("""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <defs><filter id="soft"><feGaussianBlur stdDeviation="3"/></filter></defs>
              <rect x="10" y="10" width="80" height="80" fill="#000000" filter="url(#soft)"/>
              <rect x="30" y="30" width="40" height="40" fill="#FF0000"/>
            </svg>
            """, "shadow");
        var shadow = t.ColorAreas[0];
        Assert.True(Color.TryParseHex(shadow.Area is { } r ? RightColour(r) : shadow.Decor!.Color, out var c));
        // Half of black over the paper: a mid grey, not a black slab.
        Assert.InRange(c.R, 0.4f, 0.6f);
    }

    /// <summary>The shown colour (decoration) of every area whose ground holds <paramref name="p"/>, drawn last first.</summary>
    private static List<Color> ShownAt(LevelTemplateFile t, Vector2 p)
        => [.. t.ColorAreas.Where(a => a.Decor is not null && Painted(a, p)).OrderByDescending(a => a.Decor!.Order)
            .Select(a => Color.TryParseHex(a.Decor!.Color, out var c) ? c : throw new FormatException(a.Decor.Color))];

    /// <summary>How dark a shown colour makes the paper, 0 (none) to 1 (black at full strength).</summary>
    private static float Shade(Color c) => c.A * (1f - (c.R + c.G + c.B) / 3f);

    /// <summary>Asserts that what is shown at <paramref name="inner"/> is darker by <paramref name="by"/> than at <paramref name="outer"/>; the inner shade.</summary>
    private static float AssertFades(LevelTemplateFile t, Vector2 inner, Vector2 outer, float by)
    {
        var a = ShownAt(t, inner);
        var b = ShownAt(t, outer);
        Assert.NotEmpty(a);
        Assert.NotEmpty(b);
        Assert.True(Shade(a[0]) > Shade(b[0]) + by, $"{Shade(a[0]):0.00} dark inside and {Shade(b[0]):0.00} further out");
        return Shade(a[0]);
    }

    [Fact]
    public void A_radial_shadow_fitted_to_its_ellipse_fades_in_steps_from_its_middle()
    {
        // The gradient runs from the ellipse's middle and is the same all along its edge.
        var t = ImportText("""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <defs><radialGradient id="shade"><stop offset="0" stop-color="#000000" stop-opacity="0.6"/><stop offset="1" stop-color="#000000" stop-opacity="0"/></radialGradient></defs>
              <ellipse cx="50" cy="80" rx="45" ry="15" fill="url(#shade)"/>
              <rect x="30" y="10" width="40" height="60" fill="#3050C0"/>
            </svg>
            """, "shadow");
        // The drawing spans x 5 to 95 and y 10 to 95.
        Vector2 At(float x, float y) => World(x, y, 90f, 50f, 52.5f);
        AssertFades(t, At(50, 80), At(88, 80), 0.15f);
        Assert.True(t.ColorAreas.Count(a => a.Decor is not null) >= 4, "the shadow is one flat shape");
    }

    [Fact]
    public void A_gloss_whose_bright_end_lies_past_the_shape_leaves_it_as_it_is()
    {
        // The gloss fades from half-white at the top of the page to nothing at y 20, above the shape it fills.
        var t = ImportText("""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <defs><linearGradient id="gloss" gradientUnits="userSpaceOnUse" x1="0" y1="0" x2="0" y2="20"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.5"/><stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/></linearGradient></defs>
              <rect x="20" y="30" width="60" height="60" fill="#000000"/>
              <rect x="20" y="30" width="60" height="60" fill="url(#gloss)"/>
            </svg>
            """, "gloss");
        Assert.Equal("#000000", RightColour(Assert.Single(t.ColorAreas, a => a.Area is not null).Area!));
        // Not the mean of its stops (a quarter white over all the shape): what it shows there, nothing.
        Assert.All(ShownAt(t, World(50, 60, 60f, 50f, 60f)), c => Assert.True(c.A < 0.05f, $"the gloss shows at {c.A:0.00}"));
    }

    [Fact]
    public void A_blurred_drop_shadow_is_a_soft_smear_past_its_edge_with_no_line()
    {
        // A bar 6 units high blurred by 2: a renderer shows a smear, darkest along its middle.
        var t = ImportText("""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <defs><filter id="soft" x="-0.2" y="-1" width="1.4" height="3"><feGaussianBlur stdDeviation="2"/></filter></defs>
              <rect x="10" y="84" width="80" height="6" fill="#000000" opacity="0.6" filter="url(#soft)"/>
              <rect x="15" y="10" width="70" height="70" fill="#3050C0"/>
            </svg>
            """, "drop");
        // The shapes span x 10 to 90 and y 10 to 90.
        Vector2 At(float x, float y) => World(x, y, 80f, 50f, 50f);
        float middle = AssertFades(t, At(50, 87), At(50, 91.5f), 0.1f);
        // Its middle is about as dark as the shape's own opacity leaves it once blurred, not half of that.
        Assert.InRange(middle, 0.35f, 0.6f);
        // A smear has no edge to trace.
        var lines = t.Outlines.Concat(t.DecorLines).SelectMany(TemplateGeometry.Samples).ToList();
        Assert.DoesNotContain(lines, p => Vector2.Distance(p, At(50, 90)) < 1f);
    }

    [Fact]
    public void A_hairline_is_drawn_at_the_thinnest_width_as_pale_as_its_ink()
    {
        var t = ImportText("""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <rect x="10" y="10" width="80" height="80" fill="#FFFFFF" stroke="#000000" stroke-width="2"/>
              <path d="M20 50 H80" fill="none" stroke="#000000" stroke-width="0.05"/>
            </svg>
            """, "hairline");
        SplineFile LineThrough(Vector2 p) => t.Outlines.Concat(t.DecorLines).First(l => TemplateGeometry.Samples(l).Any(q => Vector2.Distance(q, p) < 0.5f));
        // The shapes span 10 to 90 both ways.
        var hair = LineThrough(World(50, 50, 80f, 50f, 50f)).OutlineConfig!;
        var frame = LineThrough(World(50, 10, 80f, 50f, 50f)).OutlineConfig!;
        Assert.Equal(PlainPictureImporter.ThinnestLine, hair.Width!.Value, 0.01f);
        Assert.True(Color.TryParseHex(hair.Color!, out var pale));
        Assert.True(Color.TryParseHex(frame.Color!, out var black));
        // A twentieth of a unit drawn at the thinnest width: the same ink, far paler than black.
        Assert.InRange(pale.R, 0.6f, 0.95f);
        Assert.True(black.R < 0.05f, "a line of its own width keeps its colour");
    }

    [Theory]
    // A tile half covered in red: half-strength red over the paper.
    [InlineData("<rect width=\"10\" height=\"5\" fill=\"#FF0000\"/>", 1f, 0.5f)]
    // Covered whole, by two colours side by side: their mean, opaque.
    [InlineData("<rect width=\"5\" height=\"10\" fill=\"#FF0000\"/><rect x=\"5\" width=\"5\" height=\"10\" fill=\"#0000FF\"/>", 0.5f, 1f)]
    public void A_pattern_filling_a_round_shape_is_the_colour_its_tile_averages_to(string tile, float red, float alpha)
    {
        var drawing = PlainSvgReader.Read($$"""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <defs><pattern id="p" width="10" height="10" patternUnits="userSpaceOnUse">{{tile}}</pattern></defs>
              <circle cx="50" cy="50" r="40" fill="url(#p)"/>
            </svg>
            """);
        var fill = Assert.Single(drawing.Shapes).Fill!.Value;
        Assert.Equal(red, fill.X, 0.05f);
        Assert.Equal(alpha, fill.W, 0.05f);
        Assert.DoesNotContain(drawing.Skipped, s => s.Contains("pattern", StringComparison.Ordinal));
    }

    private const string DotsAndEmpty = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
          <defs>
            <pattern id="dots" x="5" y="5" width="30" height="40" patternUnits="userSpaceOnUse"><circle cx="15" cy="20" r="12" fill="#208040"/></pattern>
            <pattern id="empty" width="10" height="10" patternUnits="userSpaceOnUse"/>
          </defs>
          <rect x="5" y="5" width="90" height="40" fill="url(#dots)"/>
          <rect x="5" y="55" width="90" height="40" fill="url(#empty)"/>
        </svg>
        """;

    [Fact]
    public void A_box_of_a_few_large_tiles_is_drawn_as_the_tiles_shapes()
    {
        var drawing = PlainSvgReader.Read(DotsAndEmpty);
        // Three tiles across the band, one dot each, where the tiles put them; the empty tile adds nothing.
        var middles = drawing.Shapes.Select(s => PlainSvgReader.Bounds(s.Subpaths)).Select(b => new Vector2((b.X + b.Z) / 2f, (b.Y + b.W) / 2f)).OrderBy(m => m.X).ToList();
        Assert.Equal(3, middles.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(20f + 30f * i, middles[i].X, 0.5f);
            Assert.Equal(25f, middles[i].Y, 0.5f);
        }
        Assert.All(drawing.Shapes, s => Assert.Equal(new Vector4(0x20, 0x80, 0x40, 0xFF) / 255f, s.Fill!.Value));

        var t = ImportText(DotsAndEmpty, "patterns");
        Assert.Contains(t.ColorAreas, a => Painted(a, World(20, 25, 84f, 50f, 25f)));
    }

    [Fact]
    public void A_faint_highlight_stroke_is_a_shade_of_the_body_it_lies_on()
    {
        var t = ImportText("""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <rect x="10" y="10" width="80" height="80" fill="#202020"/>
              <rect x="14" y="14" width="72" height="72" fill="none" stroke="#FFFFFF" stroke-opacity="0.25" stroke-width="1"/>
            </svg>
            """, "highlight");
        var reds = t.Outlines.Concat(t.DecorLines).Select(l => l.OutlineConfig?.Color).OfType<string>()
            .Select(h => Color.TryParseHex(h, out var c) ? c.R : -1f).ToList();
        // A quarter of white over #202020 is #575757, not the near-white it makes over the paper.
        Assert.Contains(reds, r => MathF.Abs(r - 0x57 / 255f) < 0.03f);
        Assert.DoesNotContain(reds, r => r > 0.6f);
    }

    [Fact]
    public void A_wide_stroke_is_a_band_in_its_own_colour()
    {
        var t = Import("fidelity-wide-stroke.svg");
        // Rim 35 ± 6 around the centre of a drawing 82 units across (the stroke's outer edge).
        const float extent = 82f;
        var rim = t.ColorAreas.Single(a => (a.Area is { } r ? RightColour(r) : a.Decor!.Color) == "#404040");
        Assert.NotNull(rim.Area);
        Assert.True(Painted(rim, World(50, 50 - 35, extent)), "the rim is not painted");
        Assert.True(Painted(rim, World(50 + 38, 50, extent)), "the rim's outer half is not painted");
        Assert.False(Painted(rim, World(50, 50 - 20, extent)), "the inside of the wheel is painted with the rim");
        Assert.False(Painted(rim, World(50, 50, extent)), "the hub is painted with the rim");
        Assert.Contains(t.ColorAreas, a => a.Area is { } h && RightColour(h) == "#E0A030");
    }

    [Fact]
    public void Shapes_past_the_level_s_areas_are_shown_in_their_own_colours_and_lines_past_the_tracing_drawn()
    {
        int count = PlainPictureImporter.MaxAreas + 8;
        var svg = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 300 300\">");
        var colours = new List<string>();
        for (int i = 0; i < count; i++)
        {
            int size = 14 + i;
            string colour = $"#{(i * 9) % 256:X2}{255 - i * 7:X2}{(i * 37) % 256:X2}";
            colours.Add(colour);
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{i % 6 * 50}\" y=\"{i / 6 * 50}\" width=\"{size}\" height=\"{size}\" fill=\"{colour}\"/>");
        }
        // Thirty short strokes: more than a tracing takes.
        for (int i = 0; i < 30; i++) svg.Append(CultureInfo.InvariantCulture, $"<path d=\"M{i * 10} 295 l5 -10\" fill=\"none\" stroke=\"#000\"/>");
        svg.Append("</svg>");
        var result = PlainPictureImporter.Import(svg.ToString(), "crowded");
        Assert.True(result.Playable, result.Refusal);
        var t = result.Template!;
        Assert.Equal(count, t.ColorAreas.Count);
        Assert.Equal(PlainPictureImporter.MaxAreas, t.ColorAreas.Count(a => a.Area is not null));
        // Every square is there, in its own colour: played or shown.
        Assert.Equal(colours.Order(), t.ColorAreas.Select(a => a.Area is { } r ? RightColour(r) : a.Decor!.Color.ToUpperInvariant()).Order());
        // The smallest squares are the ones only shown.
        float smallestPlayed = t.ColorAreas.Where(a => a.Area is not null).Min(a => MathF.Abs(PolygonGeometry.SignedArea(TemplateGeometry.Polygon(a))));
        Assert.All(t.ColorAreas.Where(a => a.Decor is not null), a => Assert.True(MathF.Abs(PolygonGeometry.SignedArea(TemplateGeometry.Polygon(a))) <= smallestPlayed));
        Assert.Contains(result.Skipped, s => s.StartsWith("8 shapes shown in their own colours", StringComparison.Ordinal));
        // Every line is drawn: the traced ones and the rest as decoration.
        Assert.InRange(t.Outlines.Count, 1, PlainPictureImporter.MaxOutlines);
        Assert.True(t.DecorLines.Count > 0, "lines past the tracing are not drawn");
        // The drawing spans 0 to 295 both ways (the last row of squares, the strokes at the bottom).
        var strokes = Enumerable.Range(0, 30).Select(i => World(i * 10 + 2.5f, 290, 295f, 147.5f, 147.5f)).ToList();
        var drawn = t.Outlines.Concat(t.DecorLines).SelectMany(TemplateGeometry.Samples).ToList();
        Assert.All(strokes, m => Assert.Contains(drawn, p => Vector2.Distance(p, m) < 1.5f));
    }

    [Fact]
    public void A_curve_that_bulges_past_its_knots_hides_the_line_under_it()
    {
        var t = Import("fidelity-bulge.svg");
        var dome = TemplateGeometry.AreaPolygons(Assert.Single(t.ColorAreas));
        foreach (var line in t.Outlines.Concat(t.DecorLines))
        {
            foreach (var p in TemplateGeometry.Samples(line))
            {
                int k = PolygonGeometry.ContourAt(dome, p);
                Assert.True(k < 0 || PolygonGeometry.DistanceToBoundary(dome[k], p) < 2f, $"a line shows through the dome at {p}");
            }
        }
        // The line's two ends outside the dome are still drawn.
        var samples = t.Outlines.Concat(t.DecorLines).SelectMany(TemplateGeometry.Samples).ToList();
        // The drawing spans x 10 to 90 and y 15 to 60: 80 units, centred on (50, 37.5).
        var end = World(12, 30, 80f, 50f, 37.5f);
        Assert.Contains(samples, p => Vector2.Distance(p, end) < 2f);
    }

    [Theory]
    [InlineData("nonzero", true)]
    [InlineData("evenodd", false)]
    public void A_star_that_crosses_itself_becomes_simple_outlines_of_what_its_fill_rule_fills(string rule, bool middlePainted)
    {
        var t = ImportText($"""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <path d="M50 5 L79 95 L2 40 L98 40 L21 95 Z" fill="#FFD45C" fill-rule="{rule}"/>
            </svg>
            """);
        var star = Assert.Single(t.ColorAreas);
        foreach (var polygon in TemplateGeometry.AreaPolygons(star))
        {
            Assert.True(PolygonGeometry.TriangulatesCompletely(polygon), "a piece of the star is left with unpainted wedges");
        }
        // The five tips are painted; the middle as the rule says; beside the star nothing.
        foreach (var (x, y) in new[] { (50f, 12f), (75f, 85f), (10f, 42f), (90f, 42f), (25f, 85f) })
        {
            Assert.True(Painted(star, World(x, y, 96f, 50f, 50f)), $"({x}, {y}) of the star is not painted");
        }
        Assert.Equal(middlePainted, Painted(star, World(50, 60, 96f, 50f, 50f)));
        Assert.False(Painted(star, World(20, 20, 96f, 50f, 50f)), "beside the star is painted");
    }

    /// <summary>A star polygon {n/k} drawn as one closed line, as star clip art is.</summary>
    private static string LineStar(int n, int k, float radius)
    {
        var d = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            double a = 2 * Math.PI * (i * k % n) / n;
            d.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? "M" : "L")}{100 + radius * Math.Sin(a):0.###} {100 - radius * Math.Cos(a):0.###} ");
        }
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 200 200\"><path d=\"{d}Z\" fill=\"none\" stroke=\"#000\" stroke-width=\"0.5\"/></svg>";
    }

    [Fact]
    public void A_line_art_star_with_long_straight_edges_becomes_a_level()
    {
        // 48 edges of about 145 units: some 7,000 samples in one contour, far past a contour's budget.
        var t = ImportText(LineStar(48, 19, 90f), "star");
        var star = Assert.Single(t.ColorAreas, a => a.Area is not null);
        Assert.All(TemplateGeometry.AreaPolygons(star), p => Assert.InRange(p.Length, 3, (int)LevelTemplateChecks.MaxContourSamples));
        Assert.True(Painted(star, Vector2.Zero), "the star's middle is not painted");
        Assert.NotEmpty(t.Outlines);
    }

    [Theory]
    [InlineData(48, 19)]
    [InlineData(37, 17)]
    public void A_line_art_star_longer_than_a_tracing_is_traced_in_part_and_drawn_whole(int points, int step)
    {
        // One closed line of many long chords, beside the shorter edge of the area it encloses: traced
        // whole it held the pencil for minutes.
        var t = ImportText(LineStar(points, step, 90f), "star");
        static float Length(SplineFile line)
        {
            var s = TemplateGeometry.Samples(line);
            return s.Zip(s.Skip(1), Vector2.Distance).Sum();
        }
        Assert.NotEmpty(t.Outlines);
        Assert.InRange(t.Outlines.Sum(Length), PlainPictureImporter.MinOutlineLength, PlainPictureImporter.MaxTracedLength);
        // Every corner of the star is still drawn, traced or not.
        var drawn = t.Outlines.Concat(t.DecorLines).SelectMany(TemplateGeometry.Samples).ToList();
        for (int i = 0; i < points; i++)
        {
            double a = 2 * Math.PI * i / points;
            var corner = World((float)(100 + 90 * Math.Sin(a)), (float)(100 - 90 * Math.Cos(a)), 180f, 100f, 100f);
            Assert.Contains(drawn, p => Vector2.Distance(p, corner) < 2f);
        }
    }

    [Fact]
    public void A_spike_narrower_than_the_brush_gets_no_coverage_points_and_a_corner_is_still_struck()
    {
        // A square with a long spike 2 units wide at its base: the pencil, held to the area, cannot be steered down it.
        var t = ImportText("""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
              <path d="M10 30 H50 V49 L95 50 L50 51 V70 H10 Z" fill="#E0B020" stroke="#000000" stroke-width="0.5"/>
            </svg>
            """, "spike");
        var area = Assert.Single(t.ColorAreas, a => a.Area is not null).Area!;
        var spikeStart = World(60, 50, 85f, 52.5f, 50f).X;
        Assert.DoesNotContain(area.Points, p => p.X > spikeStart);
        // The tip of a corner is no spike to steer into: a point near it still makes the pencil pass over it.
        Assert.Contains(area.Points, p => Vector2.Distance(p, World(10, 30, 85f, 52.5f, 50f)) < 0.9f * InkBloom.Colour.ColorArea.CoverageRadius);
        Assert.True(area.Points.Count > 20, "the square keeps its points");
    }

    [Fact]
    public void A_simple_contour_past_the_point_budget_is_cut_instead_of_refused()
    {
        // A comb of 40 teeth, each 90 units deep: one simple contour over 7,000 units long.
        var d = new StringBuilder("M0 100 ");
        for (int i = 0; i < 40; i++) d.Append(CultureInfo.InvariantCulture, $"L{i * 5} 95 L{i * 5} 5 L{i * 5 + 2.5} 5 L{i * 5 + 2.5} 95 ");
        d.Append("L200 95 L200 100 Z");
        var t = ImportText($"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 200 100\"><path d=\"{d}\" fill=\"#A9746E\"/></svg>", "comb");
        var comb = Assert.Single(t.ColorAreas);
        var polygons = TemplateGeometry.AreaPolygons(comb);
        Assert.True(polygons.Count > 1, "the contour was not cut");
        Assert.All(polygons, p => Assert.InRange(p.Length, 3, (int)LevelTemplateChecks.MaxContourSamples));
        float surface = polygons.Sum(p => MathF.Abs(PolygonGeometry.SignedArea(p)));
        float scale = PlainPictureImporter.PictureSize / 200f;
        float drawn = (200f * 5f + 40f * 2.5f * 90f) * scale * scale;
        Assert.Equal(drawn, surface, drawn * 0.03f);
    }

    [Theory]
    [InlineData(1, "1 line to trace, 1 area to colour.")]
    [InlineData(2, "2 lines to trace, 2 areas to colour.")]
    public void The_import_message_counts_in_words(int squares, string said)
    {
        var svg = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 100 100\">");
        for (int i = 0; i < squares; i++) svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{i * 50}\" y=\"0\" width=\"40\" height=\"40\" fill=\"#{i * 80 + 40:X2}8040\"/>");
        svg.Append("</svg>");
        var t = ImportText(svg.ToString(), "squares");
        Assert.Equal("SQUARES: " + said, MyPictures.ImportMessage("SQUARES", t));
    }
}
