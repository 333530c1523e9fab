using System.Text.RegularExpressions;
using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Tests.Data;

namespace InkBloom.Tests.Services;

/// <summary>Whole headless runs with the remote configuration served from this machine, then with the server gone.</summary>
public sealed partial class RemoteRunTests : ProfileFixture
{
    /// <summary>
    /// Console output is static state, so Dispose has to switch it on again for later tests.
    /// </summary>
    public RemoteRunTests() => Log.ConsoleEnabled = false;

    public override void Dispose()
    {
        Log.Reset();
        Log.ConsoleEnabled = true;
        base.Dispose();
    }

    [GeneratedRegex("^Interstitial asked for at \"next_level\" on level (\\d+)\\.$")]
    private static partial Regex Interstitial();

    [GeneratedRegex("^Bot closes the rating prompt shown after level (\\d+)\\.$")]
    private static partial Regex RatingPrompt();

    /// <summary>
    /// The numbers come back in log order; a start index taken from the line count before a run
    /// leaves out earlier runs.
    /// </summary>
    private int[] Levels(Regex line, int from)
        => [.. LogLines.Messages.Skip(from).Select(m => line.Match(m)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value))];

    /// <summary>A fresh run that logs into <see cref="ProfileFixture.LogLines"/> as well (the log is the run's).</summary>
    private void FreshRun()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.AddSink(LogLines);
    }

    private int Run(int levels, string url)
    {
        FreshRun();
        return HeadlessGameRunner.Run(new GameOptions { Profile = Folder, Headless = true, AutoplayLevels = levels, Seed = 2, Settings = ["remoteConfig.url=" + url] }, openLog: false);
    }

    [Fact]
    public void With_the_network_switched_off_for_the_ads_the_consent_gate_and_the_ads_see_the_same_offline_status()
    {
        using var server = new LocalHttpServer(HttpReply.Json("""{"minLevelShowForceAds": 4}"""));
        FreshRun();
        int exit = HeadlessGameRunner.Run(new GameOptions
        {
            Profile = Folder, Headless = true, AutoplayLevels = 1, Seed = 2,
            Settings = ["remoteConfig.url=" + server.Url("/config"), "ads.network.offline=true"],
        }, openLog: false);

        Assert.Equal(0, exit);
        // One status for the whole game: the gate asks no consent while the ads see no network.
        Assert.Contains("No network: consent is asked at a later start.", LogLines.Messages);
        Assert.DoesNotContain("Gathering consent...", LogLines.Messages);
        // The configuration server on this machine is still asked: it is no ad network.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Fetched_pacing_and_rating_levels_rule_the_run_and_their_cache_the_next_one_offline()
    {
        string url;
        // The server lives only for this block, so the same address fails in the second run.
        using (var server = new LocalHttpServer(HttpReply.Json("""{"minLevelShowForceAds": 4, "levelRateData": "3"}""")))
        {
            url = server.Url("/config");
            Assert.Equal(0, Run(4, url));
            Assert.Single(server.Requests);
        }
        Assert.Equal([4], Levels(Interstitial(), 0));
        Assert.Equal([3], Levels(RatingPrompt(), 0));

        // Back to level 3 for the second start; the server is gone now.
        Prefs.Open(Folder);
        UserData.Load(true);
        // Two levels from level 3 are levels 3 and 4, so both cached thresholds are met once more.
        UserData.current.level = 3;
        UserData.Save();
        int mark = LogLines.Lines.Count;
        Assert.Equal(0, Run(2, url));

        Assert.Contains(LogLines.Messages.Skip(mark), m => m.StartsWith("Remote values of an earlier fetch restored", StringComparison.Ordinal));
        Assert.Contains("Fetch encountered an error.", LogLines.Messages.Skip(mark));
        Assert.Equal([4], Levels(Interstitial(), mark));
        Assert.Equal([3], Levels(RatingPrompt(), mark));
    }
}
