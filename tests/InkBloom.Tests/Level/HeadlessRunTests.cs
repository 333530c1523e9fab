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
    public void A_stored_level_and_theme_position_at_the_top_of_a_number_are_won_past_without_wrapping()
    {
        var store = PreferenceStore.Open(Folder);
        store.SetString(InkBloom.Data.UserData.PrefsKey, "{\"level\":2147483647,\"currentThemes\":\"Normal\",\"themeDatas\":[{\"nameTheme\":\"Normal\",\"index\":2147483647}]}");
        Assert.True(store.Save());

        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = Folder, Headless = true, AutoplayLevels = 1, Seed = 1 }));

        using var stored = JsonDocument.Parse(PreferenceStore.Open(Folder).GetString(InkBloom.Data.UserData.PrefsKey));
        Assert.Equal(InkBloom.Data.UserData.MaxCount, stored.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(InkBloom.Data.UserData.MaxCount, stored.RootElement.GetProperty("themeDatas")[0].GetProperty("index").GetInt32());
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("$.level: 2147483647 is above 1000000000", StringComparison.Ordinal));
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
