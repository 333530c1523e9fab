/*
 * Checks text from the font files up to the drawn runs: glyph lookup with a fallback face,
 * advances, size and colour markup, line breaking, alignment, best fit and finally what a UI scene
 * draws. The lower tests call FontLibrary, RichText and TextLayout directly; the last two go
 * through a Text component and a host frame. Expected widths come from font units per 1000, so at
 * size 40 one unit is 0.04. Fonts and the content path belong to the current engine run, which is
 * why some tests enter a context or reset the runtime.
 */
using System.Numerics;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Asked for anew at each use, so it is the default face of whichever run is current.
    /// </summary>
    private static Font Latin => FontLibrary.Default;

    [Fact]
    public void The_bundled_faces_cover_every_glyph_the_game_shows()
    {
        var font = FontLibrary.Default;
        Assert.NotNull(font.Path);
        const string needed = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,:;!?'\"()-+%/&@#*\u2019éèêàçüöñ关卡";
        // Goes by code points and not by chars, as glyph lookup does.
        foreach (var rune in needed.EnumerateRunes())
        {
            Assert.True(font.Resolve(rune.Value).HasGlyph(rune.Value), $"no glyph for U+{rune.Value:X4}");
        }
        // The apostrophe comes from the Latin face, the level label from the CJK one.
        Assert.Same(font, font.Resolve(0x2019));
        // The default face has no glyph for this character, so Resolve must move on to the
        // fallback.
        Assert.NotSame(font, font.Resolve('关'));
    }

    [Fact]
    public void Each_run_has_its_own_default_face_over_the_faces_parsed_once()
    {
        // Each Enter makes its context the current one for the static FontLibrary until the using
        // block ends.
        using var first = new EngineContext();
        using var second = new EngineContext();
        Font a, b, latinA, latinB;
        using (first.Enter())
        {
            a = FontLibrary.Default;
            latinA = FontLibrary.Load(FontLibrary.LatinFile)!;
            // A run may give its face another fallback; no other run sees it.
            a.Fallback = null;
        }
        using (second.Enter())
        {
            b = FontLibrary.Default;
            latinB = FontLibrary.Load(FontLibrary.LatinFile)!;
        }

        // The default face is a separate object per run, while the loaded Latin face is one shared
        // object. The shared one must stay without a fallback, or a change made by one run would
        // show in the other.
        Assert.NotSame(a, b);
        Assert.Same(latinA, latinB);
        Assert.Null(latinA.Fallback);
        Assert.Equal(latinA.Path, b.Path);
        Assert.NotSame(b, b.Resolve('关'));
        // With its fallback removed, a face returns itself even for a glyph it lacks, while b
        // still finds the other face.
        Assert.Same(a, a.Resolve('关'));
    }

    [Fact]
    public void A_face_from_a_content_folder_that_has_gone_is_not_handed_on()
    {
        // Read before the reset, while the default face still comes from the normal content
        // folder.
        var shipped = FontLibrary.Default.Path!;
        var saved = Application.ContentPath;
        var folder = Directory.CreateTempSubdirectory("inkbloom-fonts-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "fonts"));
            File.Copy(shipped, Path.Combine(folder, FontLibrary.LatinFile));
            // The content folder belongs to the run: a fresh one is pointed at the copy.
            EngineRuntime.Reset();
            Application.ContentPath = folder;
            Assert.StartsWith(folder, FontLibrary.Default.Path);
        }
        finally
        {
            // The folder goes first, so any face still bound to it would now point at a missing
            // file. The path is put back after the reset, because the reset starts a new run with
            // its own content path.
            Directory.Delete(folder, recursive: true);
            EngineRuntime.Reset();
            Application.ContentPath = saved;
        }
        // The renderer reads the file again when it rasterises a size: it must still be there.
        Assert.True(File.Exists(FontLibrary.Default.Path), FontLibrary.Default.Path);
    }

    [Theory]
    // Advance widths as fontTools reads them from the files (font units per 1000).
    [InlineData('H', 719)]
    [InlineData('i', 236)]
    [InlineData(' ', 280)]
    [InlineData('%', 816)]
    [InlineData(0x2019, 275)]
    [InlineData('关', 1000)]
    public void Advances_come_from_the_font_files(int codepoint, int units)
    {
        // Resolve comes first because the width must be read from the face that has the glyph: the
        // ideograph's 1000 units come from the fallback.
        var face = Latin.Resolve(codepoint);
        Assert.Equal(units / 1000f, face.AdvanceEm(codepoint), 4);
    }

    [Fact]
    public void Measuring_adds_the_advances_at_the_size()
    {
        // The advances add up to 2235 units, or 89.4 at size 40. The heights are 50 for the Latin
        // face and 57.92 for the CJK one, so the line is 57.92 high.
        var size = TextLayout.Measure("Hi 关", Latin, 40f);
        Assert.Equal((719 + 236 + 280 + 1000) * 0.04f, size.X, 2);
        // Quicksand's line box is 1.25 em, the CJK face's 1.448 em; the taller one sets the line.
        Assert.Equal(40f * (1160 + 288) / 1000f, size.Y, 2);
    }

    /// <summary>
    /// Rows hold the text, the expected runs and their sizes, from a base size of 40: 150% gives
    /// 60, 2em gives 80, +10 gives 50, and a bare number is taken as it is.
    /// </summary>
    public static TheoryData<string, string[], float[]> Markup => new()
    {
        { "<size=150%>THANK YOU!</size> \nYOUR", ["THANK YOU!", " \nYOUR"], [60f, 40f] },
        { "a<size=20>b</size>c", ["a", "b", "c"], [40f, 20f, 40f] },
        { "<size=2em>x</size><size=+10>y</size>", ["x", "y"], [80f, 50f] },
        // Unknown tags and bad values stay as text.
        { "<foo>a</foo>", ["<foo>a</foo>"], [40f] },
        { "<size=big>a", ["<size=big>a"], [40f] },
        { "1 < 2 > 0", ["1 < 2 > 0"], [40f] },
        // An unmatched closing tag is dropped.
        { "a</size>b", ["ab"], [40f] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Size_markup_is_parsed_into_sized_runs(string text, string[] runs, float[] sizes)
    {
        var chars = RichText.Parse(text, 40f);
        var grouped = new List<(string Text, float Size)>();
        foreach (var c in chars)
        {
            var s = char.ConvertFromUtf32(c.Codepoint);
            // Joins neighbours of equal size, so a run ends only where the size changes. That is
            // why "a</size>b" must come out as the one run "ab".
            if (grouped.Count > 0 && grouped[^1].Size == c.Size) grouped[^1] = (grouped[^1].Text + s, c.Size);
            else grouped.Add((s, c.Size));
        }
        Assert.Equal(runs, grouped.Select(g => g.Text));
        Assert.Equal(sizes, grouped.Select(g => g.Size));
    }

    [Fact]
    public void Colour_markup_colours_only_its_span_and_markup_can_be_off()
    {
        // Colours nest: b is red at alpha 128 / 255, c takes the inner green, the first closing
        // tag brings red back for d, and the second leaves e without a colour of its own.
        var chars = RichText.Parse("a<color=#FF000080>b<#00FF00>c</color>d</color>e", 10f);
        Assert.Equal("abcde", string.Concat(chars.Select(c => (char)c.Codepoint)));
        Assert.Null(chars[0].Color);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), chars[1].Color);
        Assert.Equal(new Color(0, 1, 0, 1), chars[2].Color);
        Assert.Equal(chars[1].Color, chars[3].Color);
        Assert.Null(chars[4].Color);
        // With markup off the tags are kept as plain characters.
        Assert.Equal("<b>x</b>", string.Concat(RichText.Parse("<b>x</b>", 10f, enableMarkup: false).Select(c => (char)c.Codepoint)));
    }

    [Fact]
    public void Lines_break_at_spaces_to_fit_the_width()
    {
        // "HOW WOULD YOU" at 40: each word is well under 300 wide, two words are not.
        var r = TextLayout.Layout("HOW WOULD YOU LOVE THIS GAME!", new TextSettings(Latin, 40f, new Vector2(300, 0)));
        Assert.All(r.Lines, l => Assert.True(l.Width <= 300f, $"line {l.Width} wide"));
        // The space at each break belongs to neither line, so joining the lines with one space has
        // to give the text back.
        Assert.Equal("HOW WOULD YOU LOVE THIS GAME!", string.Join(" ", Enumerable.Range(0, r.Lines.Count).Select(r.LineText)));
        Assert.True(r.Lines.Count >= 3);
        // Without wrapping it is one line.
        var one = TextLayout.Layout("HOW WOULD YOU LOVE THIS GAME!", new TextSettings(Latin, 40f, new Vector2(300, 0), HorizontalOverflow: HorizontalWrapMode.Overflow));
        Assert.Single(one.Lines);
    }

    [Fact]
    public void Explicit_breaks_long_words_and_cjk_split_lines()
    {
        // The width of 5000 rules out wrapping, so only the line feed splits the text, and the
        // space before it is left out of the line.
        var r = TextLayout.Layout("PLEASE LET US KNOW WHAT'S WRONG. \nIT WILL HELP", new TextSettings(Latin, 40f, new Vector2(5000, 0)));
        Assert.Equal(["PLEASE LET US KNOW WHAT'S WRONG.", "IT WILL HELP"], Enumerable.Range(0, r.Lines.Count).Select(r.LineText));

        var word = TextLayout.Layout("ABCDEFGHIJKLMNOP", new TextSettings(Latin, 40f, new Vector2(200, 0)));
        Assert.True(word.Lines.Count > 1);
        // A word wider than the box is split between letters without losing any, but the result
        // still reports that it does not fit. The ideographs below also split, yet count as
        // fitting, since a break between them is allowed.
        Assert.False(word.Fits);
        Assert.Equal("ABCDEFGHIJKLMNOP", string.Concat(Enumerable.Range(0, word.Lines.Count).Select(word.LineText)));

        // Two ideographs 40 wide each in a 50-wide box: one per line, no space needed.
        var cjk = TextLayout.Layout("关卡", new TextSettings(Latin, 40f, new Vector2(50, 0)));
        Assert.Equal(["关", "卡"], Enumerable.Range(0, cjk.Lines.Count).Select(cjk.LineText));
        Assert.True(cjk.Fits);
    }

    [Fact]
    public void Alignment_places_lines_in_the_rectangle()
    {
        var settings = new TextSettings(Latin, 40f, new Vector2(1000, 400), TextAnchor.MiddleCenter);
        var r = TextLayout.Layout("Hi", settings);
        float width = (719 + 236) * 0.04f;
        // "Hi" is 955 units or 38.2 wide, so centring starts it at 480.9. The line is 1.25 × 40 =
        // 50 high, which puts its top at 175.
        Assert.Equal((1000 - width) / 2f, r.Glyphs[0].X, 2);
        Assert.Equal((400 - 50f) / 2f, r.Lines[0].Top, 2);
        var lower = TextLayout.Layout("Hi", settings with { Alignment = TextAnchor.LowerRight });
        // The same line against the right and lower edges: it starts at 961.8 with its top at 350.
        Assert.Equal(1000 - width, lower.Glyphs[0].X, 2);
        Assert.Equal(400 - 50f, lower.Lines[0].Top, 2);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_truncation_drops_lines()
    {
        var settings = new TextSettings(Latin, 80f, new Vector2(400, 120), BestFit: true, BestFitMinSize: 10, BestFitMaxSize: 80);
        var r = TextLayout.Layout("THANK YOU FOR PLAYING", settings);
        Assert.True(r.Fits);
        Assert.True(r.FontSize < 80f);
        // One size larger without best fit must overflow; this shows that the size found is the
        // largest and not just one that fits.
        Assert.False(TextLayout.Layout("THANK YOU FOR PLAYING", settings with { BestFit = false, FontSize = r.FontSize + 1 }).Fits);

        // Lines are 50 high, so two take 100 of the 110 available and a third would need 150.
        var cut = TextLayout.Layout("A\nB\nC\nD", new TextSettings(Latin, 40f, new Vector2(400, 110), VerticalOverflow: VerticalWrapMode.Truncate));
        Assert.Equal(2, cut.Lines.Count);
        Assert.True(cut.Truncated);
    }

    [Fact]
    public void The_level_label_is_drawn_in_two_faces_on_one_baseline()
    {
        using var ui = new UiScene();
        var rt = RectTransform.Create("levelLabel", ui.Canvas.Transform).Place(new(0.5f, 1), new Vector2(0, -100), new Vector2(600, 100), new(0.5f, 1));
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = "关卡 12";
        text.FontSize = 50;
        text.Alignment = TextAnchor.MiddleCenter;
        ui.Host.Step();
        var runs = ui.Drawn.Texts.Where(t => t.Name == "levelLabel").ToList();
        // The text is split where the face changes, and the space between the two parts shows up
        // in neither run.
        Assert.Equal(["关卡", "12"], runs.Select(t => t.Text));
        Assert.Equal("InkBloomCJK-Bold", runs[0].FontName);
        Assert.Equal("InkBloomRound-Bold", runs[1].FontName);
        // The faces differ in line height, so lining up the tops of the runs would put them on
        // different baselines.
        Assert.Equal(runs[0].Baseline, runs[1].Baseline, 2);
        // 50 canvas units at a 0.5 scale factor.
        Assert.Equal(25f, runs[0].Size, 3);
        // Inside the label's rectangle on the screen (top-left origin).
        var box = rt.ScreenRect;
        // ScreenRect counts upwards from the bottom of the 960-high screen and drawn rectangles
        // downwards from the top, so the upper edge is 960 - YMax.
        float top = 960 - box.YMax;
        Assert.InRange(runs[0].Rect.X, box.XMin, box.XMax);
        Assert.InRange(runs[1].Rect.X + runs[1].Rect.Width, box.XMin, box.XMax + 0.01f);
        Assert.InRange(runs[0].Rect.Y, top - 0.01f, top + box.Height);
    }

    [Fact]
    public void Thank_you_markup_draws_the_first_words_half_again_as_large()
    {
        using var ui = new UiScene();
        var text = RectTransform.Create("txtContent", ui.Canvas.Transform).Place(new(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 400)).GameObject.AddComponent<Text>();
        text.Value = "<size=150%>THANK YOU!</size> \nYOUR OPINION REALLY MEANS A LOT!";
        text.FontSize = 40;
        text.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        ui.Host.Step();
        var runs = ui.Drawn.Texts.Where(t => t.Name == "txtContent").ToList();
        Assert.Equal("THANK YOU!", runs[0].Text);
        // 40 × 1.5 = 60 canvas units, drawn at 30 under the 0.5 scale; the plain text after it is
        // drawn at 20.
        Assert.Equal(30f, runs[0].Size, 3);
        Assert.Equal(20f, runs[^1].Size, 3);
        // The last run is taken, so this holds even if the second sentence wraps; half a pixel is
        // allowed for rounding.
        Assert.True(runs[^1].Rect.Y > runs[0].Rect.Y + runs[0].Rect.Height - 0.5f, "second line below the first");
        // Size markup must leave the colour alone, so the enlarged run keeps the component's own.
        Assert.Equal(text.Color, runs[0].Color);
    }
}
