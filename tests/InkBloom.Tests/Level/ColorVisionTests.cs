/*
 * Checks the colour-difference and colour-blindness arithmetic, and the checks and tools built on
 * it. ColorVision simulates an eye and measures how far apart two colours look; ContentValidator
 * warns when the colours offered for an area come too close; DistractorColors mends or chooses
 * wrong answers that stay apart. Colours start as hex text, which Rgb and Rgba turn into vectors,
 * and Xyz drops the alpha again so that mended colours can be measured. The last test takes the
 * whole path in a temporary folder: mend an SVG, import it, read the JSON back and validate it.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Level.Authoring;
using InkBloom.LevelTool;

namespace InkBloom.Tests.Level;

public class ColorVisionTests
{
    private static Vector3 Rgb(string hex)
    {
        var c = Color.FromHex(hex);
        return new Vector3(c.R, c.G, c.B);
    }

    /// <summary>
    /// Rgb drops the alpha of the hex text, so it is put back as 1, fully opaque.
    /// </summary>
    private static Vector4 Rgba(string hex) => new(Rgb(hex), 1f);

    // Published test pairs of the CIEDE2000 formula (Sharma, Wu and Dalal), with their differences.
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 3.1571, -77.2803, 50.0, 0.0, -82.7485, 2.8615)]
    [InlineData(50.0, 2.8361, -74.0200, 50.0, 0.0, -82.7485, 3.4412)]
    [InlineData(50.0, 0.0, 0.0, 50.0, -1.0, 2.0, 2.3669)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(50.0, 2.5, 0.0, 61.0, -5.0, 29.0, 22.8977)]
    [InlineData(50.0, 2.49, -0.001, 50.0, -2.49, 0.0011, 7.2195)]
    public void The_colour_difference_matches_the_published_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        // DeltaE2000 takes lightness, a and b, while Difference in the tests below takes RGB. The
        // tolerance of 0.002 leaves room for float rounding against values given to four decimals.
        float d = ColorVision.DeltaE2000(new Vector3((float)l1, (float)a1, (float)b1), new Vector3((float)l2, (float)a2, (float)b2));
        Assert.Equal(expected, d, 0.002);
    }

    [Theory]
    [InlineData(Deficiency.Protanopia)]
    [InlineData(Deficiency.Deuteranopia)]
    [InlineData(Deficiency.Tritanopia)]
    public void Greys_look_the_same_to_every_eye(Deficiency eyes)
    {
        foreach (var hex in new[] { "#FFFFFF", "#808080", "#2B2B2B" })
        {
            // A grey has no hue to lose, so its simulated colour should be almost the same as the
            // real one. The limit of 1 allows for rounding, and the hex text is shown if the check
            // fails.
            Assert.True(ColorVision.Difference(Rgb(hex), ColorVision.Simulate(Rgb(hex), eyes)) < 1f, hex);
        }
    }

    // Sun and grass, sky and berry: apart for normal eyes; the first pair runs together without red or green cones.
    [Theory]
    [InlineData("#FFD45C", "#9BD770", Deficiency.None, false)]
    [InlineData("#FFD45C", "#9BD770", Deficiency.Protanopia, true)]
    [InlineData("#FFD45C", "#9BD770", Deficiency.Deuteranopia, true)]
    [InlineData("#FF6F61", "#9BD770", Deficiency.Deuteranopia, true)]
    [InlineData("#8FD3F4", "#FFD45C", Deficiency.Tritanopia, false)]
    [InlineData("#2B2B2B", "#FFFFFF", Deficiency.Tritanopia, false)]
    public void Simulated_eyes_tell_colours_apart_or_not(string a, string b, Deficiency eyes, bool alike)
    {
        // Both colours go through the same simulated eyes before they are compared. Alike means
        // strictly below MinDifference; a difference of exactly the limit counts as apart, which
        // agrees with the >= used in the tests on mended colours.
        float d = ColorVision.Difference(ColorVision.Simulate(Rgb(a), eyes), ColorVision.Simulate(Rgb(b), eyes));
        Assert.Equal(alike, d < ColorVision.MinDifference);
    }

    private static LevelTemplateFile Template(string right, string first, string second, string idGallery = "")
    {
        // The box is made with right: 0, and the right colour goes into ColorA to match; B and C
        // hold the two distractors.
        var area = TinyLevels.Box(0, 0, 20, 20, right: 0);
        area.Name = "leaf";
        area.Area!.ColorA = right;
        area.Area.ColorB = first;
        area.Area.ColorC = second;
        return new LevelTemplateFile { IdGallery = idGallery, ColorAreas = [area] };
    }

    [Fact]
    public void Validation_warns_about_offered_colours_that_look_alike_and_names_the_pair()
    {
        // This pair runs together for protanopia and also for deuteranopia, as the rows above
        // show, yet Single allows only one warning for it.
        var warning = Assert.Single(ContentValidator.Warnings(Template("#2B2B2B", "#FFD45C", "#9BD770")));

        Assert.Equal("colorAreas[0] \"leaf\"", warning.Element);
        Assert.Contains("#FFD45C and #9BD770 look alike with protanopia", warning.Reason);
    }

    [Theory]
    [InlineData("#9BD770", "#2B4A8C", "#FFFFFF", "")]
    [InlineData("#2B2B2B", "#FFD45C", "#9BD770", "gallery-1")]
    public void Colours_that_stay_apart_and_gallery_steps_are_not_warned_about(string right, string first, string second, string idGallery)
    {
        // The second row has the very colours that were warned about above. Only its idGallery
        // differs, and that exempts it.
        Assert.Empty(ContentValidator.ColourWarnings(Template(right, first, second, idGallery)));
    }

    [Theory]
    [InlineData("#FFB3C7", "#FFD45C", "#9BD770")]
    [InlineData("#9BD770", "#D7BD70", "#70D79B")]
    [InlineData("#A9746E", "#A96E99", "#A9A56E")]
    [InlineData("#FF6F61", "#9BD770", "#FFD45C")]
    [InlineData("#8FD3F4", "#FF6F61", "#9BD770")]
    public void Mended_distractors_stay_apart_and_a_distractor_that_fits_is_kept(string right, string first, string second)
    {
        var fix = DistractorColors.Mend(Rgba(right), Rgba(first), Rgba(second));

        Assert.False(fix.Failed);
        // Each row holds at least one clash, so a mend that changes nothing would be wrong here.
        Assert.True(fix.Changed);
        // All three colours are measured together, so the distractors must keep clear of each
        // other as well as of the right colour, for the worst pair and eyes.
        Assert.True(ColorVision.WorstDifference([Rgb(right), Xyz(fix.First), Xyz(fix.Second)]) >= ColorVision.MinDifference);
        bool firstFits = ColorVision.WorstDifference([Rgb(right), Rgb(first)]) >= ColorVision.MinDifference;
        // A distractor reported as unchanged must come back exactly as it went in, not rounded on
        // the way.
        if (firstFits && !fix.FirstChanged) Assert.Equal(Rgba(first), fix.First);
        // The nearest colour that fits: still recognisably the distractor the author chose.
        if (fix.SecondChanged) Assert.True(ColorVision.Difference(Rgb(second), Xyz(fix.Second)) < 20f);
    }

    [Fact]
    public void Distractors_that_already_stay_apart_are_left_alone()
    {
        var fix = DistractorColors.Mend(Rgba("#9BD770"), Rgba("#2B4A8C"), Rgba("#FFFFFF"));
        Assert.False(fix.Changed);
        Assert.Equal((Rgba("#2B4A8C"), Rgba("#FFFFFF")), (fix.First, fix.Second));
    }

    [Theory]
    [InlineData("#9BD770")]
    [InlineData("#FFD45C")]
    [InlineData("#FF6F61")]
    [InlineData("#B8C0C8")]
    [InlineData("#FFFFFF")]
    [InlineData("#2B2B2B")]
    public void Chosen_distractors_stay_apart_for_every_eye(string right)
    {
        // Choose is given only the right colour and must find both distractors itself. The rows
        // include white and a near black, which have no hue to turn away from.
        var (first, second) = DistractorColors.Choose(Rgba(right));
        Assert.True(ColorVision.WorstDifference([Rgb(right), Xyz(first), Xyz(second)]) >= ColorVision.MinDifference);
    }

    [Fact]
    public void The_tool_writes_mended_distractors_into_the_picture_and_the_import_then_passes()
    {
        // The Guid gives each run a folder of its own, and the finally block removes it even when
        // an assertion throws.
        string folder = Path.Combine(Path.GetTempPath(), "inkbloom-mend-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string svg = Path.Combine(folder, "leafy.svg");
            // The leaf's #FF6F61 and #9BD770 run together with deuteranopia, so that area needs
            // mending. The sky's colours already stay apart, so one area of the two is changed.
            File.WriteAllText(svg, """
                <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200">
                  <rect id="leaf" fill="#FF6F61" data-distractors="#9BD770 #8FD3F4" x="60" y="60" width="80" height="80"/>
                  <rect id="sky" fill="#8FD3F4" data-distractors="#2B2B2B #FFFFFF" x="60" y="20" width="80" height="30"/>
                  <path fill="none" stroke="#000" d="M60,60 H140"/>
                </svg>
                """);
            var stdout = new StringWriter();
            var stderr = new StringWriter();

            // The tool rewrites the SVG in place and returns 0 on success. On failure its error
            // text becomes the message of the assertion below.
            int code = LevelToolProgram.Run(["mend-colours", svg], stdout, stderr);

            Assert.True(code == 0, stderr.ToString());
            string text = File.ReadAllText(svg);
            Assert.DoesNotContain("#9BD770", text);
            // The sky's attribute must survive character for character: mending one area may not
            // touch the text of another.
            Assert.Contains("data-distractors=\"#2B2B2B #FFFFFF\"", text);
            Assert.Contains("1 pictures changed, 1 areas mended", stdout.ToString());
            string json = Path.Combine(folder, "leafy.json");
            Assert.Equal(0, LevelToolProgram.Run(["import", svg, "--out", json], stdout, stderr));
            // The JSON is read back with the loader's own reader, null sweep included, so the
            // check is made on what the game would load.
            var file = LevelCatalogueLoader.ReadFile(json, LevelJsonContext.Default.LevelTemplateFile, LevelFileNulls.Sweep, out _, out _)!;
            Assert.Empty(ContentValidator.ColourWarnings(file));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Vector3 Xyz(Vector4 c) => new(c.X, c.Y, c.Z);
}
