using System.Text.Json;
using System.Text.Json.Nodes;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Level.Authoring;
using InkBloom.Svg;

namespace InkBloom.Tests.Level;

/// <summary>The validator and the start-up loader over small content folders made on the spot.</summary>
public sealed partial class ContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives every case its own
    /// folder and none sees another's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "inkbloom-content-" + Guid.NewGuid().ToString("N"));
    private readonly TestLogSink log = new();

    public ContentTests()
    {
        EngineRuntime.Reset();
        Log.Reset();
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        // Only the levels folder is made here. The catalogue and the pen records stay absent until
        // a test writes them, which the test without a catalogue relies on.
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
    }

    public void Dispose()
    {
        Log.Reset();
        Log.ConsoleEnabled = true;
        EngineRuntime.Reset();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_game_reads_the_library_without_decoding_a_picture_until_one_is_drawn()
    {
        var content = InkBloom.Scenes.PlayScene.LoadContent(LevelCatalogueLoader.DefaultContentFolder);
        var icons = content.templates.Values.Select(t => t.icon?.Texture).OfType<Texture2D>().ToList();
        // Guards the checks below: with no icons found, Assert.All would pass without testing
        // anything.
        Assert.True(icons.Count > 40, "icons: " + icons.Count);
        Assert.All(icons, t => Assert.False(t.IsResident, t.Name));
        Assert.All(content.galleryUICollection.penSkinItems, p => Assert.False(((Texture2D)p.mainPicture!.Texture).IsResident, p.idPen));
        // Its first use decodes it, and only it.
        Assert.Equal(1f, icons[0].GetPixel(icons[0].Width / 2, icons[0].Height / 2).A, 2);
        Assert.True(icons[0].IsResident);
        Assert.False(icons[1].IsResident);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The two filled shapes import as colour areas, box first and dot second, and the stroked
    /// group as the single outline. Other tests count on those numbers, on that order and on the
    /// colour of the box.
    /// </summary>
    private const string Square = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200">
          <rect id="box" fill="#FFD45C" x="60" y="60" width="80" height="80"/>
          <circle id="dot" fill="#8FD3F4" cx="100" cy="100" r="15"/>
          <g fill="none" stroke="#2B2B2B"><rect x="60" y="60" width="80" height="80"/></g>
        </svg>
        """;

    /// <summary>
    /// Takes the importer's result through JSON to get a tree that tests can edit. Each call builds
    /// a new tree, so breaking one template leaves the others whole.
    /// </summary>
    private static JsonObject GoodTemplate()
    {
        var t = PictureImporter.Import(SvgDocument.Parse(Square), "a").Template;
        // An id must match the file name, so it is cleared to let the same template be written as
        // a, b, t or g1.
        t.Id = null;
        return JsonNode.Parse(JsonSerializer.Serialize(t, LevelJsonContext.Default.LevelTemplateFile))!.AsObject();
    }

    private void WriteTemplate(string id, JsonNode node) => File.WriteAllText(Path.Combine(folder, "levels", id + ".json"), node.ToJsonString());

    private void WriteCatalogue(string json) => File.WriteAllText(Path.Combine(folder, "catalogue.json"), json);

    private void WriteGalleryPens(string json = """{"galleryItems":[],"penSkinItems":[]}""") => File.WriteAllText(Path.Combine(folder, "gallery-pens.json"), json);

    /// <summary>
    /// Two templates are the least a sequence may hold. The second sequence lists them in reverse,
    /// so a test can tell catalogue order from file order and see whether both sequences share the
    /// same objects.
    /// </summary>
    private void WriteGoodFolder()
    {
        WriteTemplate("a", GoodTemplate());
        WriteTemplate("b", GoodTemplate());
        WriteCatalogue("""{"levelTemplates":["a","b"],"fruitLevels":["b","a"]}""");
        WriteGalleryPens();
    }

    [Fact]
    public void The_repository_content_validates_clean()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.True(Directory.Exists(content), "content/ is copied next to the game");
        var warnings = new List<string>();
        Assert.Empty(ContentValidator.Validate(content, warnings));
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_good_folder_validates_clean()
    {
        WriteGoodFolder();
        Assert.Empty(ContentValidator.Validate(folder));
    }

    /// <summary>
    /// Each row pairs a case of Broken with a piece of the message expected for levels/t.json. The
    /// text is matched as a fragment, so a row can leave out the start or the end of the line.
    /// </summary>
    public static TheoryData<string, string> BrokenTemplates => new()
    {
        { "no-outline", "outlines: a level needs at least one outline" },
        { "no-playable", "colorAreas: a level needs at least one playable area" },
        { "two-points", "colorAreas[1]: 1 control points, a spline needs at least 2" },
        { "anticlockwise", "colorAreas[0] \"box\": contour is not clockwise (y up)" },
        { "crossing", "contour crosses itself" },
        { "point-outside", "colorAreas[0] \"box\".area.points[0]: coverage point (500, 500) is outside the area" },
        { "start-outside", ".area.startPoint: start point (0, -90) is outside the area" },
        { "translucent", "colorAreas[0].area.colorB: \"#FF000080\" is not opaque" },
        { "bad-index", "colorAreas[0].area.accurateColorIndex: 3 is not 0, 1 or 2" },
        { "open-area", "colorAreas[0]: an area contour must be closed" },
        { "bad-mode", "outlines[0].points[0]: tangent mode 4 is not 0 or 1" },
        { "wrong-id", "id: id \"other\" does not match the file name \"t\"" },
        { "not-json", "not valid JSON at line 1" },
    };

    private static JsonNode Broken(string kind)
    {
        var t = GoodTemplate();
        var areas = t["colorAreas"]!.AsArray();
        var box = areas[0]!.AsObject();
        switch (kind)
        {
            case "no-outline": t["outlines"] = new JsonArray(); break;
            // The contours stay and only their area records go, so the level still has shapes but
            // nothing to colour.
            case "no-playable": foreach (var a in areas) a!.AsObject().Remove("area"); break;
            // The circle has four control points; removing three from index 1 leaves one, which is
            // the count the message reports.
            case "two-points": areas[1]!["points"]!.AsArray().RemoveRange(1, 3); break;
            case "anticlockwise":
            {
                // A JsonNode can have only one parent, so the points are cloned before they go
                // into a new array; adding the attached ones would throw.
                var pts = box["points"]!.AsArray().Select(p => p!.DeepClone()).Reverse().ToList();
                box["points"] = new JsonArray([.. pts]);
                break;
            }
            case "crossing":
            {
                // Swap two corners of the square: a bow tie.
                var pts = box["points"]!.AsArray();
                // Cloned before the next line overwrites it. Corners 0, 1, 2, 3 are then visited
                // as 0, 2, 1, 3, so the edges 0–2 and 1–3 are the two diagonals and cross.
                var p1 = pts[1]!["p"]!.DeepClone();
                pts[1]!["p"] = pts[2]!["p"]!.DeepClone();
                pts[2]!["p"] = p1;
                break;
            }
            case "point-outside": box["area"]!["points"]![0] = new JsonArray(500, 500); break;
            case "start-outside": box["area"]!["startPoint"] = new JsonArray(0, -90); break;
            // The last two digits are the alpha: hex 80 is 128 of 255, about half transparent.
            case "translucent": box["area"]!["colorB"] = "#FF000080"; break;
            case "bad-index": box["area"]!["accurateColorIndex"] = 3; break;
            case "open-area": box["closed"] = false; break;
            case "bad-mode": t["outlines"]![0]!["points"]![0]!["mode"] = 4; break;
            case "wrong-id": t["id"] = "other"; break;
            // Only fills the return value. The test writes the raw text itself, because
            // ToJsonString would quote this string and so produce valid JSON.
            case "not-json": return JsonValue.Create("{ nope")!;
        }
        return t;
    }

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void The_validator_names_each_kind_of_broken_template(string kind, string message)
    {
        // The catalogue lists only a and b, so a complaint about t shows that the validator checks
        // the files in the levels folder and not just the listed ones.
        WriteGoodFolder();
        var node = Broken(kind);
        if (kind == "not-json") File.WriteAllText(Path.Combine(folder, "levels", "t.json"), "{ nope");
        else WriteTemplate("t", node);

        var lines = ContentValidator.Validate(folder);
        Assert.Contains(lines, l => l.StartsWith("levels/t.json: ", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
        // A fault in one file must not be blamed on a good neighbour.
        Assert.DoesNotContain(lines, l => l.StartsWith("levels/a.json", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"levelTemplates":["a"]}""", "catalogue.json: levelTemplates: a sequence needs at least two templates (or none)")]
    [InlineData("""{"levelTemplates":[]}""", "catalogue.json: levelTemplates: the normal sequence is empty")]
    [InlineData("""{"levelTemplates":["a","b","zz"]}""", "catalogue.json: levelTemplates[2]: \"zz\" has no file levels/zz.json")]
    [InlineData("""{"levelTemplates":["a","b","a"]}""", "catalogue.json: levelTemplates[2]: \"a\" is listed twice")]
    [InlineData("""{"levelTemplates":["a","b"],"levelGalleryTemplates":["a","b"]}""", "catalogue.json: levelGalleryTemplates[0]: \"a\" has no idGallery")]
    [InlineData("""{"levelTemplates":["a","b"], """, "catalogue.json: not valid JSON")]
    public void The_validator_names_catalogue_problems(string catalogue, string message)
    {
        WriteGoodFolder();
        // Replaces the whole catalogue of the good folder, fruitLevels included, so each row is
        // judged on its own text. A left-out sequence is not the problem under test; an empty
        // levelTemplates is.
        WriteCatalogue(catalogue);
        Assert.Contains(message, string.Join("\n", ContentValidator.Validate(folder)));
    }

    [Fact]
    public void The_validator_checks_gallery_ids_and_pen_records()
    {
        WriteGoodFolder();
        var g1 = GoodTemplate();
        g1["idGallery"] = "g";
        WriteTemplate("g1", g1);
        // The same node is written twice, which gives two files one idGallery. The complaint is
        // expected on g2 and names g1 as the other holder.
        WriteTemplate("g2", g1);
        // The second gallery item breaks two rules at once, an unknown id and a totalStep of 0,
        // and both must be reported.
        WriteGalleryPens("""{"galleryItems":[{"idGallery":"g","totalStep":2},{"idGallery":"nothing","totalStep":0}],"penSkinItems":[{"idPen":"p"},{"idPen":"p"}]}""");
        var lines = string.Join("\n", ContentValidator.Validate(folder));
        Assert.Contains("levels/g2.json: idGallery: \"g\" is also the idGallery of g1.json", lines);
        Assert.Contains("gallery-pens.json: galleryItems[1]: no gallery template has idGallery \"nothing\"", lines);
        Assert.Contains("gallery-pens.json: galleryItems[1].totalStep: must be at least 1", lines);
        Assert.Contains("gallery-pens.json: penSkinItems[1]: idPen \"p\" is used twice", lines);
    }

    [Fact]
    public void The_loader_builds_inactive_template_trees_in_catalogue_order()
    {
        WriteGoodFolder();
        var loaded = LevelCatalogueLoader.Load(folder);
        var c = loaded.levelCollection;
        Assert.Equal(["a", "b"], c.levelTemplates.Select(t => t.Name));
        Assert.Equal(["b", "a"], c.fruitLevels.Select(t => t.Name));
        // A template named in two sequences is one shared object, not one copy per sequence.
        Assert.Same(c.levelTemplates[1], c.fruitLevels[0]);
        // A sequence the catalogue does not mention loads as an empty list, not as null.
        Assert.Empty(c.christmasLevels);

        var a = c.levelTemplates[0];
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Single(a.outlineSplines);
        Assert.Equal(2, a.colorSplines.Count);
        var points = a.colorSplines[0].GetComponent<ColorAreaPoints>()!;
        // accurateColorIndex says which of the three colours is the true one, so the check looks
        // it up instead of assuming a slot. The expected value is the box fill #FFD45C: 255, 212,
        // 92.
        Assert.Equal(new Color(1f, 212 / 255f, 92 / 255f, 1f), new[] { points.colorA, points.colorB, points.colorC }[points.accurateColorIndex]);
        Assert.Equal(1, a.colorSplines[1].GetComponent<ColorAreaPoints>()!.order);
        Assert.True(a.useColorBound);
        Assert.Equal(0, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_copy_of_a_loaded_template_plays_with_its_own_splines_and_records()
    {
        WriteGoodFolder();
        var template = LevelCatalogueLoader.Load(folder).levelCollection.levelTemplates[0];
        var copy = EngineObject.Instantiate(template);
        Assert.NotSame(template, copy);
        Assert.NotSame(template.colorSplines[0], copy.colorSplines[0]);
        // The copied component must refer to splines inside its own tree. If it still pointed at
        // the template's, playing the copy would change the template.
        Assert.Same(copy.GameObject, copy.colorSplines[0].Transform.Root.GameObject);
        var spline = copy.colorSplines[0];
        // Rebuilt by hand before sampling, since no frame is stepped in this test.
        spline.RebuildNow();
        var polygon = GameUtility.GetSampleVector2Positions(spline, false);
        Assert.True(PolygonGeometry.IsClockwise(polygon));
        var rec = spline.GetComponent<ColorAreaPoints>()!;
        Assert.NotEmpty(rec.points);
        // The list itself must be separate too, or points removed from the copy would vanish from
        // the template.
        Assert.NotSame(template.colorSplines[0].GetComponent<ColorAreaPoints>()!.points, rec.points);
        Assert.All(rec.points, p => Assert.True(PolygonGeometry.Contains(polygon, p)));
    }

    [Fact]
    public void A_broken_template_is_logged_with_its_file_and_reason_and_left_out()
    {
        WriteGoodFolder();
        var bad = GoodTemplate();
        bad["colorAreas"]![0]!["area"]!["accurateColorIndex"] = 7;
        WriteTemplate("bad", bad);
        File.WriteAllText(Path.Combine(folder, "levels", "junk.json"), "[1,2");
        var noOutline = GoodTemplate();
        noOutline["idGallery"] = "g";
        noOutline["outlines"] = new JsonArray();
        WriteTemplate("gallery-only", noOutline);
        // Each entry between the good a and b fails in its own way: a bad index, cut-off JSON, no
        // file, no outlines. The last, ../a, is refused as an id although a itself exists.
        WriteCatalogue("""{"levelTemplates":["a","bad","junk","missing","gallery-only","b","../a"],"levelGalleryTemplates":["gallery-only"]}""");

        var loaded = LevelCatalogueLoader.Load(folder);
        Assert.Equal(["a", "b"], loaded.levelCollection.levelTemplates.Select(t => t.Name));
        // Missing outlines keep a template out of levelTemplates only; the gallery sequence still
        // takes it.
        Assert.Equal(["gallery-only"], loaded.levelCollection.levelGalleryTemplates.Select(t => t.Name));
        Assert.True(log.Contains("Level template bad.json: colorAreas[0].area.accurateColorIndex: 7 is not 0, 1 or 2"));
        Assert.True(log.Contains("Level template junk.json: not valid JSON"));
        Assert.True(log.Contains("Level template missing.json: file not found"));
        Assert.True(log.Contains("\"gallery-only\" has no outlines and is left out of levelTemplates"));
        Assert.True(log.Contains("Level template \"../a\": not a valid template id"));
    }

    [Fact]
    public void Without_a_catalogue_the_load_logs_and_gives_empty_sequences()
    {
        // Both top-level files are absent here. The load must log each one and return empty
        // collections, not throw.
        var loaded = LevelCatalogueLoader.Load(folder);
        Assert.Empty(loaded.levelCollection.levelTemplates);
        Assert.Empty(loaded.galleryUICollection.galleryItems);
        Assert.True(log.Contains("Level catalogue catalogue.json: file not found; no levels loaded"));
        Assert.True(log.Contains("Gallery and pen records gallery-pens.json: not found"));
    }

    [Fact]
    public void Gallery_and_pen_records_load_in_order_and_blank_ids_are_left_out()
    {
        WriteGoodFolder();
        WriteGalleryPens("""
            {"galleryItems":[{"idGallery":"x","isLockByAds":true,"levelCompleteToUnlockl":4,"totalStep":6},{"idGallery":""}],
             "penSkinItems":[{"idPen":"p1","levelCompleteToUnlock":3,"isLockByDailyReward":true},{"idPen":"p2"}]}
            """);
        var ui = LevelCatalogueLoader.Load(folder).galleryUICollection;
        var item = Assert.Single(ui.galleryItems);
        Assert.True(item.isLockByAds);
        Assert.Equal(4, item.levelCompleteToUnlockl);
        Assert.Equal(6, item.totalStep);
        Assert.Equal(["p1", "p2"], ui.penSkinItems.Select(p => p.idPen));
        Assert.True(ui.penSkinItems[0].isLockByDailyReward);
        Assert.True(log.Contains("a gallery item without idGallery is left out"));
    }
}
