/*
 * Copies the shipped content to a temporary folder, writes faulty JSON into the copy and plays it
 * through HeadlessGameRunner with autoplay. The run has to exit with 0, win two levels and log
 * where each fault sits. Application.ContentPath and the log are static state shared with other
 * tests, so Dispose puts them back after the run.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Tests.Data;

namespace InkBloom.Tests.Level;

/// <summary>The whole game, headless, on a copy of the content with the faults a careless author leaves.</summary>
public sealed class HostileContentRunTests : ProfileFixture
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "inkbloom-hostile-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before the test redirects ContentPath; it is both the source of the copy and the value
    /// Dispose restores.
    /// </summary>
    private readonly string shipped = Application.ContentPath;

    public HostileContentRunTests() => Log.ConsoleEnabled = false;

    public override void Dispose()
    {
        Application.ContentPath = shipped;
        Log.Reset();
        Log.ConsoleEnabled = true;
        base.Dispose();
        // Directory.Delete throws when the folder is missing, so a test added to this class has to
        // make the copy as well.
        Directory.Delete(content, recursive: true);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void Nulls_and_a_template_past_the_bounds_leave_the_other_pictures_playable()
    {
        CopyFolder(shipped, content);
        string levels = Path.Combine(content, "levels");
        var house = JsonNode.Parse(File.ReadAllText(Path.Combine(levels, "house.json")))!;
        house["decorSprites"] = JsonNode.Parse("[null]");
        File.WriteAllText(Path.Combine(levels, "house.json"), house.ToJsonString());
        var far = JsonNode.Parse(File.ReadAllText(Path.Combine(levels, "fish.json")))!;
        far["id"] = "far";
        // 1e30 is a valid, finite JSON number, so the file still parses and it is the 5000 unit
        // limit that reports it.
        far["outlines"]![0]!["points"]![0]!["p"] = new JsonArray(1e30, 0);
        File.WriteAllText(Path.Combine(levels, "far.json"), far.ToJsonString());
        // The bad template stands first, so the run meets it before the two pictures that make up
        // the two wins.
        File.WriteAllText(Path.Combine(content, "catalogue.json"), """{"levelTemplates":["far","house","sun-flower"],"foodLevels":[null]}""");
        File.WriteAllText(Path.Combine(content, "gallery-pens.json"), """{"galleryItems":null,"penSkinItems":[null]}""");
        // Redirected only once the faulty files are in place, since the run reads its content from
        // here.
        Application.ContentPath = content;

        var report = Path.Combine(Folder, "r.json");
        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = Folder, Headless = true, AutoplayLevels = 2, Seed = 3, ReportFile = report }));

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(2, doc.RootElement.GetProperty("levelsWon").GetInt32());
        Assert.True(LogLines.Contains("Level catalogue catalogue.json: null left out at foodLevels[0]"));
        Assert.True(LogLines.Contains("Level template house.json: null left out at decorSprites[0]"));
        Assert.True(LogLines.Contains("Gallery and pen records gallery-pens.json: null left out at galleryItems, penSkinItems[0]"));
        Assert.True(LogLines.Contains("Level template far.json: outlines[0].points[0]: a position or handle lies beyond 5000 units of the centre"));
    }
}
