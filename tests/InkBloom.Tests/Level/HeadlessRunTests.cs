using System.Text.Json;
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Services;
using InkBloom.Tests.Data;

namespace InkBloom.Tests.Level;

/// <summary>Several headless runs in one process, as tests and benchmarks do them.</summary>
public sealed class HeadlessRunTests : ProfileFixture
{
    public HeadlessRunTests() => Log.ConsoleEnabled = false;

    public override void Dispose()
    {
        // Closes the run's log file before the profile folder goes.
        Log.Reset();
        Log.ConsoleEnabled = true;
        base.Dispose();
    }

    [Fact]
    public void A_later_run_in_the_same_process_starts_clean()
    {
        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = Folder, Headless = true, AutoplayLevels = 1, Seed = 1 }));
        // The run closed its event files; what is sent afterwards must not hit them.
        AppEventTracker.LogDirect("after_the_run");
        Attribution.TrackEvent("abcdef");

        EngineRuntime.Reset();
        var report = Path.Combine(Folder, "r.json");
        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = Folder, Headless = true, ReportFile = report }, secondsWithoutBot: 0.5));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, doc.RootElement.GetProperty("levelsWon").GetInt32());
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("startLevel").GetInt32());
    }
}
