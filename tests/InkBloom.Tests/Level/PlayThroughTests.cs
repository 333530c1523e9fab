/*
 * Runs the whole game in-process without a window and judges each run by its exit code and the
 * JSON report it writes. Tests that need saved progress call the runner twice on one profile
 * folder, resetting the engine's static state in between, so that what carries over comes from
 * that folder. The report is written inside the same folder and is read back after each run. A
 * separate class calls the program's entry point directly to check a refused command line.
 */
using System.Text.Json;
using InkBloom.App;
using InkBloom.Engine;

namespace InkBloom.Tests.Level;

/// <summary>The whole game on the headless host, played by the bot through finger input only.</summary>
public class PlayThroughTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID keeps tests apart while the runs
    /// within one test share their saves.
    /// </summary>
    private readonly string profile = Path.Combine(Path.GetTempPath(), "inkbloom-play-" + Guid.NewGuid().ToString("N"));

    public PlayThroughTests()
    {
        EngineRuntime.Reset();
        Log.Reset();
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        Log.ConsoleEnabled = true;
        Log.Reset();
        // A missing folder also raises an IOException, so cleanup passes when a run created
        // nothing; a file still in use merely leaves the folder behind.
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_bot_wins_levels_and_a_second_run_continues_where_the_first_stopped()
    {
        var report = Path.Combine(profile, "r.json");
        int exit = HeadlessGameRunner.Run(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = 2, ReportFile = report, Seed = 3 });
        Assert.Equal(0, exit);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            var root = doc.RootElement;
            Assert.Equal(2, root.GetProperty("levelsWon").GetInt32());
            Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
            Assert.All(root.GetProperty("levels").EnumerateArray(), l => Assert.Equal(1.0, l.GetProperty("accuracy").GetDouble()));
        }

        // Stands in for a fresh process: the engine state goes, the profile folder stays.
        EngineRuntime.Reset();
        exit = HeadlessGameRunner.Run(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = 1, ReportFile = report, Seed = 4 });
        Assert.Equal(0, exit);
        using var second = JsonDocument.Parse(File.ReadAllText(report));
        // A new player starts at level 1, so two wins put the second run at 3.
        Assert.Equal(3, second.RootElement.GetProperty("startLevel").GetInt32());
    }

    [Fact]
    public void A_bot_that_always_picks_a_wrong_colour_reports_an_accuracy_of_zero()
    {
        var report = Path.Combine(profile, "r.json");
        // Wrong colours still win the level, hence exit code 0 even with nothing right.
        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = 1, Accuracy = 0f, ReportFile = report, Seed = 5 }));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var level = Assert.Single(doc.RootElement.GetProperty("levels").EnumerateArray());
        // Checked before the value, because a JSON null would make GetDouble throw instead of
        // failing with a clear assertion.
        Assert.Equal(JsonValueKind.Number, level.GetProperty("accuracy").ValueKind);
        Assert.Equal(0.0, level.GetProperty("accuracy").GetDouble());
        Assert.Equal(1, level.GetProperty("level").GetInt32());
    }

    /// <summary>The gallery part of a run's report: steps painted, finished, and the record's step.</summary>
    private static (int Painted, bool Finished, int StepLevel, bool Completed) GalleryReport(string report)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Asserted here so that every caller also proves its run was free of exceptions and logged
        // errors.
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        var g = doc.RootElement.GetProperty("gallery");
        return (g.GetProperty("stepsPainted").GetInt32(), g.GetProperty("finished").GetBoolean(),
            g.GetProperty("stepLevel").GetInt32(), g.GetProperty("isCompleted").GetBoolean());
    }

    [Fact]
    public void The_bot_paints_half_a_gallery_picture_and_a_second_run_finishes_it()
    {
        // The balloon has 14 steps.
        var report = Path.Combine(profile, "g.json");
        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = 7, GalleryId = "balloon", ReportFile = report, Seed = 5 }));
        Assert.Equal((7, false, 7, false), GalleryReport(report));

        EngineRuntime.Reset();
        // The limit of 20 exceeds the 7 steps left, so the run must end because the picture is
        // finished.
        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = 20, GalleryId = "balloon", ReportFile = report, Seed = 6 }));
        var (painted, finished, _, completed) = GalleryReport(report);
        // Painted counts this run alone: 14 steps less the 7 from the first run.
        Assert.Equal((7, true, true), (painted, finished, completed));
    }

    [Fact]
    public void A_bot_sent_to_a_locked_gallery_picture_says_so_and_the_run_fails()
    {
        // The owl opens at level 5; a new player is at level 1.
        var report = Path.Combine(profile, "locked.json");
        // The run fails with 1 yet still writes its report, which carries the reason.
        Assert.Equal(1, HeadlessGameRunner.Run(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = 3, GalleryId = "owl", ReportFile = report }));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var g = doc.RootElement.GetProperty("gallery");
        Assert.Equal("\"owl\" is locked", g.GetProperty("problem").GetString());
        Assert.Equal(0, g.GetProperty("stepsPainted").GetInt32());
    }
}

/// <summary>The play-through options the command line refuses; it prints the usage to the process's error stream, silenced here.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class PlayThroughUsageTests
{
    [Fact]
    public void The_gallery_option_without_the_bot_is_a_usage_error()
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkbloom-play-" + Guid.NewGuid().ToString("N"));
        var error = Console.Error;
        // Console.Error is shared by the whole process, so it is put back in the finally block
        // even when the assertion fails.
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(Program.UsageError, Program.Main(["--headless", "--profile", profile, "--gallery", "balloon"]));
        }
        finally
        {
            Console.SetError(error);
        }
        // The refusal must come before anything touches the profile, which is also why this test
        // has no folder to delete.
        Assert.False(Directory.Exists(profile));
    }
}
