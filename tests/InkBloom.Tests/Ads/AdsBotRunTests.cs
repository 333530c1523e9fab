/*
 * Plays whole games with the bot and judges them by the files they leave behind. Prepare must come
 * first: it writes the saved player and the ad settings into a temporary profile folder.
 * HeadlessGameRunner.Run then plays from that profile, and the tests read its report, its
 * analytics file and its log. The engine, the log and GameManager hold static state, so the
 * constructor resets them before each test.
 */
using System.Text.Json;
using InkBloom.Ads;
using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Services;

namespace InkBloom.Tests.Ads;

/// <summary>The whole game with the local ad network, played headless by the bot.</summary>
public sealed class AdsBotRunTests : IDisposable
{
    /// <summary>
    /// A fresh folder name per test keeps saved levels and analytics lines from mixing between
    /// runs.
    /// </summary>
    private readonly string profile = Path.Combine(Path.GetTempPath(), "inkbloom-ads-" + Guid.NewGuid().ToString("N"));

    public AdsBotRunTests()
    {
        EngineRuntime.Reset();
        Log.Reset();
        Log.ConsoleEnabled = false;
        // A skip of an earlier run in this process would leave the skip button cooling down.
        GameManager.isCooldownSkiplevel = false;
        Directory.CreateDirectory(profile);
    }

    public void Dispose()
    {
        Log.ConsoleEnabled = true;
        Log.Reset();
        // A file still in use may block the deletion, and that must not fail a test whose checks
        // have passed.
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A profile whose player stands at <paramref name="level"/>, with ad settings.</summary>
    private void Prepare(int level, params (string Key, object Value)[] ads)
    {
        // The runner is given only the folder path, so the player has to be saved to disk before
        // it starts.
        var store = PreferenceStore.Open(profile);
        store.SetString(UserData.PrefsKey, UserData.ToJson(new UserData { level = level, session = 3 }));
        store.Save();
        // Values are objects so that each keeps its JSON type: true is written as a boolean, not
        // as text. With no settings passed the file is an empty object.
        File.WriteAllText(Path.Combine(profile, AdSettings.FileName), JsonSerializer.Serialize(ads.ToDictionary(a => a.Key, a => a.Value)));
    }

    /// <summary>
    /// Each line of the file is a JSON document of its own. Parameter values are turned into text,
    /// so a level is compared as "8", and the strings are taken out before the document is
    /// disposed.
    /// </summary>
    private List<(string Event, Dictionary<string, string> Params)> Analytics()
        => [.. File.ReadAllLines(Path.Combine(profile, "analytics.jsonl")).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var p = doc.RootElement.GetProperty("params").EnumerateObject().ToDictionary(x => x.Name, x => x.Value.ToString());
            return (doc.RootElement.GetProperty("event").GetString()!, p);
        })];

    [Fact]
    public void Interstitials_come_after_next_but_not_after_a_tenth_level_and_a_rewarded_skip_is_granted()
    {
        Prepare(8);
        var report = Path.Combine(profile, "r.json");
        // Starting at 8 with three levels to win and a skip at every ninth, the bot wins 8, skips
        // 9, then wins 10 and 11.
        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = 3, SkipEvery = 9, Seed = 2, ReportFile = report }));

        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            var ads = doc.RootElement.GetProperty("ads");
            // Of the three wins, those at 8 and 11 are followed by an interstitial and the one at
            // 10 is not.
            Assert.Equal(2, ads.GetProperty("interstitialsSeen").GetInt32());
            Assert.Equal(1, ads.GetProperty("rewardedSeen").GetInt32());
            Assert.Equal(1, ads.GetProperty("rewardsEarned").GetInt32());
            Assert.Equal(1, ads.GetProperty("skipsGranted").GetInt32());
            // Level 9 is absent because it was skipped, not won.
            Assert.Equal([8, 10, 11], doc.RootElement.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("level").GetInt32()));
            Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        }

        // Level ends and starts, and the full-screen ads between them, in the order they happened.
        var story = Analytics()
            .Where(e => e.Event == "level_status" || (e.Event == "ad_track" && e.Params["action_name"] == "show" && e.Params["ad_format"] is "inter" or "reward_ads"))
            .Select(e => e.Event == "level_status" ? e.Params["action_name"] + " " + e.Params["level"] : e.Params["ad_format"] + " " + e.Params["placement"])
            .ToList();
        // The counts above cannot show order, but this list does. Level 9 starts without
        // finishing, the rewarded ad stands before the start of 10, and 10 runs straight into 11.
        Assert.Equal(
        [
            "_start 8", "_finish 8", "inter next_level",
            "_start 9", "reward_ads rewarded_skip_level",
            "_start 10", "_finish 10",
            "_start 11", "_finish 11", "inter next_level",
            "_start 12",
        ], story);
    }

    [Fact]
    public void Offline_the_bot_plays_on_without_ads_and_the_card_says_so_from_level_2()
    {
        Prepare(1, ("ads.network.offline", true));
        var report = Path.Combine(profile, "r.json");
        // SkipEvery = 2 makes the bot ask for a skip at level 2. Without a network the skip is
        // refused, so it has to win that level as well, and both wins are counted.
        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = 2, SkipEvery = 2, Seed = 2, ReportFile = report }));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var ads = doc.RootElement.GetProperty("ads");
        Assert.Equal(0, ads.GetProperty("interstitialsSeen").GetInt32() + ads.GetProperty("rewardedSeen").GetInt32());
        Assert.Equal(1, ads.GetProperty("skipsAsked").GetInt32());
        Assert.Equal(0, ads.GetProperty("skipsGranted").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("levelsWon").GetInt32());
        var events = Analytics();
        // Shows with the format open_ads are left out of this check.
        Assert.DoesNotContain(events, e => e.Event == "ad_track" && e.Params["action_name"] == "show" && e.Params["ad_format"] != "open_ads");
        // The refused skip still leaves a trace: a show_fail event for its placement, marked with
        // internet status 0.
        Assert.Contains(events, e => e.Event == "ad_track" && e.Params["action_name"] == "show_fail" && e.Params["placement"] == "rewarded_skip_level"
            && e.Params["status_internet"] == "0");
        var log = File.ReadAllText(Path.Combine(profile, "inkbloom.log"));
        Assert.Contains("No connection card shown at level 2", log);
        Assert.DoesNotContain("No connection card shown at level 1", log);
    }
}
