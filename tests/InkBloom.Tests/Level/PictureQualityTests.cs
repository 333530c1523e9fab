using InkBloom.Level.Authoring;
using InkBloom.Svg;

namespace InkBloom.Tests.Level;

/// <summary>The picture checks of the validator on small SVG pictures, each with one flaw added.</summary>
public sealed class PictureQualityTests
{
    // A sound picture: a box with its outline, and a long line that curls round once and crosses
    // itself cleanly, which is drawn on purpose.
    private const string Base = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200">
          <rect id="box" fill="#FFD45C" x="60" y="60" width="80" height="80"/>
          <g fill="none" stroke="#2B2B2B">
            <rect x="60" y="60" width="80" height="80"/>
            <path id="curl" d="M30,170 L150,170 L150,150 L90,150 L90,190"/>
          </g>
          {0}
        </svg>
        """;

    private static List<string> Problems(string extra)
    {
        var svg = Base.Replace("{0}", extra, StringComparison.Ordinal);
        var template = PictureImporter.Import(SvgDocument.Parse(svg), "t").Template;
        return ContentValidator.ValidateTemplate(template, "t").Select(p => p.ToString()).ToList();
    }

    [Theory]
    [InlineData("")]
    // Long straight strokes whose samples run along one line, float noise and all.
    [InlineData("""<polygon fill="none" stroke="#2B2B2B" points="100,26 148,80 100,150 52,80"/>""")]
    public void A_sound_picture_with_a_drawn_curl_passes(string extra)
    {
        Assert.Empty(Problems(extra));
    }

    public static TheoryData<string, string> Flaws => new()
    {
        // A dot of an eye, 8 units across.
        { """<circle id="dot" fill="#2B2B2B" cx="100" cy="100" r="4"/>""", "colorAreas[1] \"dot\": 8 × 8 units is too small to scrub (at least 10 × 10)" },
        // A stripe long enough but 9 units high.
        { """<rect id="stripe" fill="#FF6F61" x="60" y="90" width="80" height="9"/>""", "colorAreas[1] \"stripe\": 80 × 9 units is too small to scrub" },
        // A box of 12 × 12 whose surface is a thin diagonal sliver.
        { """<polygon id="sliver" fill="#FF6F61" points="70,70 82,80 80,82"/>""", "colorAreas[1] \"sliver\": a surface of 22 square units is too small to scrub (at least 60)" },
        // Only the second of two contours is too small.
        { """<path id="eyes" fill="#2B2B2B" d="M70,70 h20 v20 h-20 Z M110,70 h8 v8 h-8 Z"/>""", "colorAreas[1] \"eyes\".contours[0]: 8 × 8 units" },
        // The right colour offered again as a distractor.
        { """<circle id="sun" fill="#FFD45C" data-distractors="#FFD45C #8FD3F4" cx="100" cy="100" r="20"/>""", "colorAreas[1] \"sun\".area: the right colour #FFD45C is the same as the distractor #FFD45C" },
        // Nearly the same yellow: no player can tell them apart.
        { """<circle id="sun" fill="#FFD45C" data-distractors="#FFD65E #8FD3F4" cx="100" cy="100" r="20"/>""", "the right colour #FFD45C is the same as the distractor #FFD65E" },
        { """<circle id="sun" fill="#FFD45C" data-distractors="#8FD3F4 #8FD3F4" cx="100" cy="100" r="20"/>""", "the two distractors #8FD3F4 and #8FD3F4 are the same colour" },
        // A small loop where a line should only turn.
        { """<path id="kink" fill="none" stroke="#2B2B2B" d="M40,40 L100,40 L97,34 L94,43 L160,43"/>""", "outlines[2] \"kink\": the line crosses itself near (-5, 60): a knot of 18" },
        // A line that doubles back over itself at a flat angle.
        { """<path id="back" fill="none" stroke="#2B2B2B" d="M40,40 L160,40 L150,36 L60,46"/>""", "outlines[2] \"back\": the line crosses itself near (14, 60): running over itself at 6°" },
        // A ring drawn on past its start, crossing it steeply.
        { """<path id="ring" fill="none" stroke="#2B2B2B" d="M100,20 L130,35 L100,50 L70,35 L112,18"/>""", "outlines[2] \"ring\": the line crosses itself near (3.2, 78.4): an end sticks out 3.5 units past the crossing" },
        { """<g data-role="decor"><path id="scribble" fill="none" stroke="#2B2B2B" d="M40,40 L100,40 L97,34 L94,43 L160,43"/></g>""", "decorLines[0] \"scribble\": the line crosses itself" },
        // Off the drawing canvas at the right.
        { """<circle id="ball" fill="#8FD3F4" cx="190" cy="100" r="20"/>""", "the picture spans (-70, -90) to (110, 40), off the 200 × 200 drawing canvas" },
        // On the canvas, but wider than the play frame.
        { """<g data-role="decor"><path fill="none" stroke="#2B2B2B" d="M5,195 H195"/></g>""", "the picture is 190 × 135 units; the play frame shows at most 183.3 × 237.1" },
    };

    [Theory]
    [MemberData(nameof(Flaws))]
    public void The_validator_names_each_flaw(string extra, string message)
    {
        var problems = Problems(extra);
        Assert.True(problems.Any(p => p.Contains(message, StringComparison.Ordinal)), "expected: " + message + "\ngot:\n" + string.Join("\n", problems));
        Assert.Single(problems);
    }

    [Fact]
    public void Coverage_points_keep_clear_of_an_edge_that_runs_through_the_raster()
    {
        // The arch passes exactly through (70.5, 60.5), a point of the one-unit fill raster.
        var svg = Base.Replace("{0}", """<path id="arch" fill="#4A6FA5" d="M36,120 V84 C36,64 44,52 56,52 C68,52 76,64 76,84 V120 Z"/>""", StringComparison.Ordinal);
        var template = PictureImporter.Import(SvgDocument.Parse(svg), "t").Template;
        var arch = template.ColorAreas[1];
        Assert.All(arch.Area!.Points, p => Assert.True(
            CoverageGenerator.Clearance(InkBloom.Level.TemplateGeometry.AreaPolygons(arch), [], p) >= CoverageGenerator.EdgeClearance, $"{p} lies on the edge"));
        Assert.Empty(ContentValidator.ValidateTemplate(template, "t"));
    }

    [Fact]
    public void A_gallery_picture_may_be_larger_than_the_play_frame()
    {
        var svg = Base.Replace("{0}", """<circle id="ball" fill="#8FD3F4" cx="190" cy="100" r="20"/>""", StringComparison.Ordinal)
            .Replace("<svg ", "<svg data-id-gallery=\"big\" ", StringComparison.Ordinal);
        var template = PictureImporter.Import(SvgDocument.Parse(svg), "g").Template;
        Assert.Empty(ContentValidator.ValidateTemplate(template, "g"));
    }
}
