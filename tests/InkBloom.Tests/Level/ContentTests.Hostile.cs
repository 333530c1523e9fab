/*
 * Feeds the loader and the validator content that is well-formed JSON but bad in one of three
 * ways: explicit nulls, sizes past the bounds, or areas that cannot be finished. Each test starts
 * from WriteGoodFolder with its templates a and b, then replaces or adds one bad file. The loader
 * must drop what is bad, log why and carry on with the rest. The validator must report the same
 * trouble for the same folder, so a change to the wording on one side has to be made on the other
 * and in these tables.
 */
using System.Text.Json.Nodes;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Level.Authoring;

namespace InkBloom.Tests.Level;

/// <summary>Content a careless author or a hostile player could leave: nulls, sizes past the bounds, areas that cannot be finished.</summary>
public sealed partial class ContentTests
{
    /// <summary>
    /// The last column is "b" where the null costs template a its outlines or its coverage points,
    /// since a picture without them cannot be played, and empty where the sequence itself is null.
    /// The field column follows the order of the log line, not of the JSON: slogan is written
    /// before levelTypeTheme but listed after it.
    /// </summary>
    public static TheoryData<string, string, string, string> NullFiles => new()
    {
        // file, what is written there, the field named, the normal sequence that still loads
        { "catalogue", """{"levelTemplates":["a","b"],"foodLevels":[null]}""", "foodLevels[0]", "a,b" },
        { "catalogue", """{"levelTemplates":["a",null,"b"],"imagePens":null}""", "levelTemplates[1], imagePens", "a,b" },
        { "catalogue", """{"levelTemplates":null}""", "levelTemplates", "" },
        { "template", """{"decorSprites":[null]}""", "decorSprites[0]", "a,b" },
        { "template", """{"outlines":null}""", "outlines", "b" },
        { "template", """{"slogan":null,"levelTypeTheme":null}""", "levelTypeTheme, slogan", "a,b" },
        { "template", """{"area-points":null}""", "colorAreas[0].area.points", "b" },
        { "template", """{"knot":null}""", "outlines[0].points[0]", "a,b" },
        { "gallery", """{"galleryItems":null}""", "galleryItems", "a,b" },
        { "gallery", """{"galleryItems":[null,{"idGallery":null}],"penSkinItems":[null]}""", "galleryItems[0], galleryItems[1].idGallery, penSkinItems[0]", "a,b" },
    };

    /// <summary>Writes a good folder, then the one file with its nulls.</summary>
    private void WriteWithNulls(string file, string json)
    {
        // The good folder has to come first, because the writes below replace one of its files.
        WriteGoodFolder();
        switch (file)
        {
            case "catalogue": WriteCatalogue(json); break;
            case "gallery": WriteGalleryPens(json); break;
            default:
            {
                var t = GoodTemplate();
                foreach (var (key, value) in JsonNode.Parse(json)!.AsObject())
                {
                    // Two keys are shorthand and not field names: "area-points" sets the first
                    // area's coverage points to null, and "knot" puts a null ahead of the first
                    // outline's real knots. Any other key is set on the template itself. Setting a
                    // JsonObject entry to null writes an explicit null, where Remove would leave
                    // the field out. Values are cloned because a JsonNode can have only one
                    // parent.
                    if (key == "area-points") t["colorAreas"]![0]!["area"]!["points"] = null;
                    else if (key == "knot") t["outlines"]![0]!["points"]!.AsArray().Insert(0, null);
                    else t[key] = value?.DeepClone();
                }
                WriteTemplate("a", t);
                break;
            }
        }
    }

    /// <summary>
    /// Gives the start of the loader's log line for the same three kinds that WriteWithNulls knows;
    /// anything else means template a.
    /// </summary>
    private static string FileLabel(string file) => file switch
    {
        "catalogue" => "Level catalogue catalogue.json",
        "gallery" => "Gallery and pen records gallery-pens.json",
        _ => "Level template a.json",
    };

    [Theory]
    [MemberData(nameof(NullFiles))]
    public void An_explicit_null_is_left_out_with_one_line_naming_the_file_and_field(string file, string json, string fields, string loaded)
    {
        WriteWithNulls(file, json);
        var content = LevelCatalogueLoader.Load(folder);
        Assert.Equal(loaded, string.Join(",", content.levelCollection.levelTemplates.Select(t => t.Name)));
        // All nulls of a file share one line. The second row, for example, must give "null left
        // out at levelTemplates[1], imagePens" after the file label, once and word for word.
        Assert.Single(log.Lines, l => l.Message == $"{FileLabel(file)}: null left out at {fields}");
        // A null may not make the whole file count as unreadable; only the field is lost.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("could not be read", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(NullFiles))]
    public void The_validator_reports_each_null_and_does_not_crash(string file, string json, string fields, string loaded)
    {
        // The table is shared with the loader test and a theory must take all its columns, so the
        // one not needed here is discarded.
        _ = loaded;
        WriteWithNulls(file, json);
        var lines = ContentValidator.Validate(folder);
        string name = file switch { "catalogue" => "catalogue.json", "gallery" => "gallery-pens.json", _ => "levels/a.json" };
        // The validator writes one line for each field, where the loader joins them, so the column
        // is split again.
        foreach (var field in fields.Split(", ")) Assert.Contains($"{name}: {field}: null is not allowed here", lines);
    }

    /// <summary>
    /// The second column is matched as part of a line. The 25008 control points are counted over
    /// the whole template: 25,000 new outline knots plus four each for the box and the dot.
    /// </summary>
    public static TheoryData<string, string> OversizedTemplates => new()
    {
        { "far-coordinate", "outlines[0].points[1]: a position or handle lies beyond 5000 units of the centre" },
        { "far-knots", "outlines[0].points[1]: a position or handle lies beyond 5000 units of the centre" },
        { "long-curves", "curve samples, a template may have at most 200000" },
        { "many-knots", "25008 control points, a template may have at most 20000" },
        { "big-contour", "colorAreas[0]: about 4800 contour points, an area contour may have at most 4000" },
        { "many-coverage-points", "colorAreas[0].area.points: 20001 coverage points, an area may have at most 20000" },
        { "far-start", "colorAreas[0].area.startPoint: (0, 1000000000) lies beyond 5000 units" },
        { "huge-sprite", "decorSprites[0].size: (100000, 10) is not a size from 0 to 10000 units" },
    };

    /// <summary>
    /// Writes the position only; the other fields of a knot are left out of the JSON.
    /// </summary>
    private static JsonObject Knot(double x, double y) => new() { ["p"] = new JsonArray(x, y) };

    private static JsonNode Oversized(string kind)
    {
        var t = GoodTemplate();
        var outline = t["outlines"]![0]!.AsObject();
        var box = t["colorAreas"]![0]!.AsObject();
        switch (kind)
        {
            // 1e30 is finite even as a float, so a check for infinity alone would let it through;
            // the 5000 unit bound has to catch it.
            case "far-coordinate": outline["points"]![1]!["p"] = new JsonArray(1e30, 0); break;
            // Knot 0 lies at (0, 0) and knot 1 at (1000000, 1000000), so points[1] is the first
            // one out of bounds and the one named.
            case "far-knots":
                // 2,000 knots a million units apart: about 70 KB of text.
                outline["points"] = new JsonArray([.. Enumerable.Range(0, 2000).Select(i => Knot(i % 2 * 1e6, i * 1e6))]);
                break;
            case "long-curves":
                // Every knot keeps within 5000 units: x is 4900 either way and y runs from -4500
                // to 4470. But about 300 spans of 9,800 units make nearly three million units of
                // curve, so the sample limit is what breaks.
                outline["points"] = new JsonArray([.. Enumerable.Range(0, 300).Select(i => Knot(i % 2 == 0 ? -4900 : 4900, i * 30 - 4500))]);
                break;
            case "many-knots":
                // These knots are close together, with x from 0 to 249.99 and y 0 or 1, so only
                // their number is out of bounds.
                outline["points"] = new JsonArray([.. Enumerable.Range(0, 25_000).Select(i => Knot(i * 0.01, i % 2))]);
                break;
            // The order is bottom left, top left, top right, bottom right, which is clockwise with
            // y up, so the contour fails for its length and not its direction. Four sides of 400
            // make 1,600 units, and 4,800 points means three to a unit.
            case "big-contour":
                // A clockwise square 400 units across: about 4,800 points on its edge.
                box["points"] = new JsonArray(Knot(-200, -200), Knot(-200, 200), Knot(200, 200), Knot(200, -200));
                break;
            // One more than the limit of 20000. The points may all be the same, as it is their
            // count that is tested.
            case "many-coverage-points": box["area"]!["points"] = new JsonArray([.. Enumerable.Range(0, 20_001).Select(_ => new JsonArray(0, 0))]); break;
            case "far-start": box["area"]!["startPoint"] = new JsonArray(0, 1e9); break;
            case "huge-sprite": t["decorSprites"] = new JsonArray(new JsonObject { ["image"] = "x.png", ["size"] = new JsonArray(100_000, 10) }); break;
        }
        return t;
    }

    [Theory]
    [MemberData(nameof(OversizedTemplates))]
    public void A_template_past_the_bounds_is_left_out_with_the_reason_and_the_rest_plays(string kind, string reason)
    {
        WriteGoodFolder();
        // The bad template stands between the two good ones, so the result also shows that the
        // sequence closes up without a gap.
        WriteTemplate("big", Oversized(kind));
        WriteCatalogue("""{"levelTemplates":["a","big","b"]}""");

        var content = LevelCatalogueLoader.Load(folder);
        Assert.Equal(["a", "b"], content.levelCollection.levelTemplates.Select(t => t.Name));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Level template big.json: ", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
        Assert.Contains(ContentValidator.Validate(folder), l => l.StartsWith("levels/big.json: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> UnwinnableTemplates => new()
    {
        { "zero-area", "colorAreas[0] \"box\": contour is not clockwise (y up)" },
        { "reversed", "colorAreas[0] \"box\": contour is not clockwise (y up)" },
        { "tiny", "colorAreas[0] \"box\".area.points[1]: coverage point (30, 30) is outside the area" },
        { "start-outside", "colorAreas[0] \"box\".area.startPoint: start point (0, -90) is outside the area" },
    };

    [Theory]
    [MemberData(nameof(UnwinnableTemplates))]
    public void A_picture_that_cannot_be_finished_is_left_out_at_start_up(string kind, string reason)
    {
        WriteGoodFolder();
        var t = GoodTemplate();
        var box = t["colorAreas"]![0]!.AsObject();
        switch (kind)
        {
            // Three knots on one line enclose nothing. With no area there is no clockwise turn
            // either, so the message is the same as for a reversed contour.
            case "zero-area": box["points"] = new JsonArray(Knot(-40, 0), Knot(0, 0), Knot(40, 0)); break;
            // The knots are cloned because a JsonNode that still belongs to one array cannot be
            // added to another.
            case "reversed": box["points"] = new JsonArray([.. box["points"]!.AsArray().Select(p => p!.DeepClone()).Reverse()]); break;
            // The area shrinks to a square of half a unit. The start point and first coverage
            // point move inside it, so that only points[1] at (30, 30) is at fault.
            case "tiny":
                box["points"] = new JsonArray(Knot(0, 0), Knot(0, 0.5), Knot(0.5, 0.5), Knot(0.5, 0));
                box["area"]!["points"] = new JsonArray(new JsonArray(0.25, 0.25), new JsonArray(30, 30));
                box["area"]!["startPoint"] = new JsonArray(0.25, 0.25);
                break;
            case "start-outside": box["area"]!["startPoint"] = new JsonArray(0, -90); break;
        }
        WriteTemplate("t", t);
        WriteCatalogue("""{"levelTemplates":["a","t","b"]}""");

        var content = LevelCatalogueLoader.Load(folder);
        Assert.Equal(["a", "b"], content.levelCollection.levelTemplates.Select(x => x.Name));
        // These templates are within the bounds, so the log says "cannot be finished" before the
        // reason, which the oversized ones do not get.
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Level template t.json: cannot be finished, left out: ", StringComparison.Ordinal) && l.Message.Contains(reason, StringComparison.Ordinal));
        // The validator's line is compared as a whole, so the reason column must hold its full
        // text after the file name.
        Assert.Contains(ContentValidator.Validate(folder), l => l == $"levels/t.json: {reason}");
    }
}
