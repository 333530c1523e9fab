/*
 * Fetches the remote configuration from an HTTP server on this machine and checks the values in
 * force, the cache in the preferences and the log. Most tests put an earlier cache in the
 * preferences if they need one and then call FetchOnce, which installs the service, starts the
 * component and steps the host until it reports back. The outcome is read from the static
 * properties of RemoteConfigControl, so the preferences are cleared before and after each test.
 * The throttling tests also call the service directly to look at its failure reason.
 */
using System.Globalization;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Platform;
using InkBloom.Services;

namespace InkBloom.Tests.Services;

/// <summary>The remote configuration fetched from a real HTTP server on this machine, through the component the game uses.</summary>
public sealed class RemoteFetchTests : IDisposable
{
    private readonly HeadlessHost host = new(1080, 1920, 440f);
    private readonly TestLogSink log = RealTime.CaptureLog();
    private readonly List<LocalHttpServer> servers = [];
    /// <summary>
    /// Counts the component's reports. Tests expect exactly 1, for a failed fetch as well as for a
    /// good one.
    /// </summary>
    private int fetchesDone;

    /// <summary>
    /// The preferences hold cached values and the state of throttling, and either one left by
    /// another test would change the result of a fetch.
    /// </summary>
    public RemoteFetchTests() => Prefs.Reset();

    public void Dispose()
    {
        foreach (var s in servers) s.Dispose();
        RealTime.Release(log);
        Prefs.Reset();
        host.Dispose();
    }

    private LocalHttpServer Serve(HttpReply reply)
    {
        var server = new LocalHttpServer(reply);
        servers.Add(server);
        return server;
    }

    /// <summary>
    /// Small limits make the failures cheap to cause: a silent server costs half a second, and 2000
    /// characters are already too many.
    /// </summary>
    private static RemoteConfigSettings Settings(string url) => new() { Url = url, TimeoutSeconds = 0.5, MaxBytes = 1024 };

    /// <summary>
    /// The service is in place before the component starts, and the callback is set before
    /// Initialize, so a report that comes at once is not missed.
    /// </summary>
    private RemoteConfigControl FetchOnce(RemoteConfigSettings settings)
    {
        GameServices.RemoteConfig = new HttpRemoteConfigService(settings);
        var control = new GameObject("Remote Config").AddComponent<RemoteConfigControl>();
        control.OnFetchDone = () => fetchesDone++;
        control.Initialize();
        // The request takes real time, which plain stepping would not wait for. The three steps
        // after it give a second report the chance to show up in the count.
        Assert.True(RealTime.StepUntil(host, () => fetchesDone > 0), "the fetch never reported back");
        host.Step(3);
        return control;
    }

    private RemoteConfigControl FetchOnce(HttpReply reply) => FetchOnce(Settings(Serve(reply).Url("/config")));

    [Fact]
    public void A_served_object_replaces_the_values_derives_the_lists_and_caches_them()
    {
        // The values come in different forms: a number, a list of levels as text, a fraction, and
        // a list parted by a bar whose spaces are trimmed, so that "a | b" becomes a and b.
        var control = FetchOnce(HttpReply.Json("""{"minLevelShowForceAds": 4, "levelRateData": "3", "taichi_Threshold": 0.3, "id_Admob_Bidding": "a | b"}"""));

        Assert.True(control.isDataFetched);
        Assert.Equal(4, RemoteConfigControl.minLevelShowForceAds);
        Assert.Equal([3], RemoteConfigControl.rateLevels);
        Assert.Equal(["a", "b"], RemoteConfigControl.idsAdmobBidding);
        Assert.Equal(0.3f, RemoteConfigControl.taichi_Threshold);
        // A key the server leaves out keeps the value in force.
        Assert.Equal(30, RemoteConfigControl.interstitialAds_Interval);
        Assert.Equal(4, Prefs.GetInt("minLevelShowForceAds"));
        Assert.Equal(0.3f, Prefs.GetFloat("taichi_Threshold"));
        Assert.Equal("3", Prefs.GetString("levelRateData"));
        // The cache holds the full set after a good fetch: the interval was not served, and its
        // value in force is stored too.
        Assert.Equal(30, Prefs.GetInt("interstitialAds_Interval"));
        Assert.Equal(1, fetchesDone);
        Assert.True(log.Contains("Fetch completed successfully!"));
        Assert.True(log.Contains("Remote data loaded and ready (last fetch time "));
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "stall", "no complete reply within 0.5 s" },
        { "oversized", "over the limit of 1024" },
        { "malformed", "is not JSON" },
        { "list", "not an object" },
        { "500", "HTTP 500" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_changes_nothing_logs_why_and_still_reports_done(string kind, string why)
    {
        // The malformed and the 500 replies both carry level 4. If any of such a body were used,
        // the level would be 4 and not the built-in 2.
        var reply = kind switch
        {
            "stall" => new HttpReply(200, Stall: true),
            "oversized" => HttpReply.Json("{\"startTheme\": \"" + new string('x', 2000) + "\"}"),
            "malformed" => HttpReply.Json("{\"minLevelShowForceAds\": 4,"),
            "list" => HttpReply.Json("[4, 5]"),
            _ => new HttpReply(500, "{\"minLevelShowForceAds\": 4}"),
        };
        var control = FetchOnce(reply);

        Assert.False(control.isDataFetched);
        Assert.Equal(2, RemoteConfigControl.minLevelShowForceAds);
        // The list is derived from a good fetch or a restored cache. With neither it stays empty,
        // although the built-in text names levels.
        Assert.Empty(RemoteConfigControl.rateLevels);
        // A failure must not write the cache, or the next start would take built-in values for
        // fetched ones.
        Assert.False(Prefs.HasKey("minLevelShowForceAds"));
        Assert.Equal(1, fetchesDone);
        Assert.True(log.Contains("Fetch encountered an error."));
        Assert.True(log.Contains("Fetch failed for unknown reason"));
        Assert.True(log.Contains(why), "no line says " + why + ":\n" + string.Join("\n", log.Messages));
    }

    [Fact]
    public void Numbers_out_of_range_take_the_built_in_value_and_values_of_the_wrong_kind_keep_the_value_in_force_each_said_once()
    {
        // "many", the object and 7.5 are of the wrong kind and leave 2, "3|8|15" and 120 in force.
        // The two eleven-digit numbers and 1e60 do not fit their types and give the built-in 30,
        // 30 and 0.01. Harmless differences are converted: the text "12" becomes 12, and the
        // number 5 becomes the text "5".
        var control = FetchOnce(HttpReply.Json("""
            {"minLevelShowForceAds": "many", "interstitialAds_Interval": 99999999999, "bannerCollapAd_Interval": -99999999999,
             "taichi_Threshold": 1e60, "levelRateData": {"a": 1}, "timeReloadBannerAdmob": 7.5, "levelShowAdsBanner": "12", "startTheme": 5}
            """));

        Assert.Equal(2, RemoteConfigControl.minLevelShowForceAds);
        Assert.Equal(30, RemoteConfigControl.interstitialAds_Interval);
        Assert.Equal(30, RemoteConfigControl.bannerCollapAd_Interval);
        Assert.Equal(0.01f, RemoteConfigControl.taichi_Threshold);
        Assert.Equal("3|8|15", RemoteConfigControl.levelRateData);
        Assert.Equal(120, RemoteConfigControl.timeReloadBannerAdmob);
        Assert.Equal(12, RemoteConfigControl.levelShowAdsBanner);
        Assert.Equal("5", RemoteConfigControl.startTheme);
        Assert.Equal([3, 8, 15], RemoteConfigControl.rateLevels);

        // Reading the values a second time must not repeat the warnings, so the count of one per
        // key is taken after this call.
        control.RefrectProperties();
        foreach (var key in new[] { "minLevelShowForceAds", "interstitialAds_Interval", "bannerCollapAd_Interval", "taichi_Threshold", "levelRateData", "timeReloadBannerAdmob" })
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"" + key + "\"", StringComparison.Ordinal));
        // A number sent as text is accepted without a warning.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("\"levelShowAdsBanner\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the served member, its key and the value expected in force. These numbers fit
    /// their types but not the game, so they move to the nearest bound: -5 becomes 0 and 100000
    /// becomes 86400. Text that is too long is replaced as a whole and not cut: 3000 levels give
    /// way to the built-in "3|8|15".
    /// </summary>
    public static TheoryData<string, string, string> OutOfRange => new()
    {
        { "\"interstitialAds_Interval\": -5", "interstitialAds_Interval", "0" },
        { "\"timeReloadBannerAdmob\": 100000", "timeReloadBannerAdmob", "86400" },
        { "\"bannerCollapAd_Interval\": -1", "bannerCollapAd_Interval", "0" },
        { "\"taichi_Threshold\": -0.5", "taichi_Threshold", "0" },
        { "\"minLevelShowForceAds\": -3", "minLevelShowForceAds", "0" },
        { "\"startTheme\": \"" + new string('T', 15_000) + "\"", "startTheme", "" },
        { "\"levelRateData\": \"" + string.Join('|', Enumerable.Repeat("3", 3000)) + "\"", "levelRateData", "3|8|15" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_remote_value_the_game_cannot_use_is_said_once_bounded_and_costs_none_of_the_others(string member, string key, string used)
    {
        // A good value follows the bad one in the same reply, to show that reading goes on after
        // it.
        var settings = Settings(Serve(HttpReply.Json("{" + member + ", \"levelShowAdsPlus\": 7}")).Url("/config"));
        // The usual 1024 bytes would reject the long texts as an oversized reply before any single
        // value was looked at.
        settings.MaxBytes = 64 * 1024;
        FetchOnce(settings);

        // The properties carry the same names as the remote keys, so one lookup by name serves
        // every row. The invariant culture keeps the number's text the same on any machine.
        var value = typeof(RemoteConfigControl).GetProperty(key)!;
        Assert.Equal(used, Convert.ToString(value.GetValue(null), CultureInfo.InvariantCulture));
        Assert.Equal(7, RemoteConfigControl.levelShowAdsPlus);
        var line = Assert.Single(log.Lines, l => l.Message.Contains("\"" + key + "\"", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        // The length limit shows that a text of 15,000 characters is not copied whole into the
        // log.
        Assert.InRange(line.Message.Length, 1, 300);
    }

    /// <summary>
    /// The second and third rows are the first whole numbers beyond the two ends of a 32-bit
    /// integer, where a wrong comparison would show first.
    /// </summary>
    [Theory]
    // Just past the 32-bit range: narrowed it would be 3, clamped it would ask for no interstitial ever.
    [InlineData("4294967299")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    public void A_lowest_interstitial_level_beyond_32_bits_is_the_built_in_level_with_one_line_that_says_so(string served)
    {
        // The cached 5 differs from the built-in 2, so the result tells the two apart: a number
        // that does not fit gives the built-in level, not the cached one.
        Prefs.SetInt("minLevelShowForceAds", 5);
        Prefs.SetString("levelRateData", "3");
        FetchOnce(HttpReply.Json("{\"minLevelShowForceAds\": " + served + "}"));

        Assert.Equal(2, RemoteConfigControl.minLevelShowForceAds);
        Assert.Equal(2, Prefs.GetInt("minLevelShowForceAds"));
        // The line must quote the number as it was served, before any narrowing, and name the
        // value used in its place.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"minLevelShowForceAds\" = " + served, StringComparison.Ordinal)
            && l.Message.Contains("built-in 2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_the_server_no_longer_serves_returns_to_its_built_in_value_while_an_offline_start_keeps_the_cache()
    {
        // An earlier fetch left interval 12 and lowest level 3 in the cache.
        Prefs.SetInt("interstitialAds_Interval", 12);
        Prefs.SetInt("minLevelShowForceAds", 3);
        Prefs.SetString("levelRateData", "3");
        // The fetch succeeds but serves one key. The others go back to their built-in values: the
        // interval from 12 to 30, the level from 3 to 2, and the rating text to "3|8|15".
        var control = FetchOnce(HttpReply.Json("""{"taichi_Threshold": 0.02}"""));

        Assert.True(control.isDataFetched);
        Assert.Equal(0.02f, RemoteConfigControl.taichi_Threshold);
        Assert.Equal(30, RemoteConfigControl.interstitialAds_Interval);
        Assert.Equal(2, RemoteConfigControl.minLevelShowForceAds);
        Assert.Equal("3|8|15", RemoteConfigControl.levelRateData);
        Assert.Equal(30, Prefs.GetInt("interstitialAds_Interval"));
        // The cache is corrected as well; otherwise the next start would bring the old 12 and 3
        // back.
        Assert.Equal(2, Prefs.GetInt("minLevelShowForceAds"));
    }

    [Fact]
    public void Too_many_requests_throttles_until_the_servers_time_even_after_a_restart()
    {
        var server = Serve(new HttpReply(429, "", "Retry-After: 120"));
        var settings = Settings(server.Url("/config"));
        var before = DateTime.UtcNow;
        FetchOnce(settings);

        // The log line ends with the time in round-trip form. It is cut off after the fixed prefix
        // and turned to UTC, so that it compares with the clock read before the fetch.
        var until = DateTime.Parse(log.Messages.Single(m => m.StartsWith("Fetch throttled until ", StringComparison.Ordinal))["Fetch throttled until ".Length..],
            CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime();
        // 120 seconds counted from some moment during the fetch, with one second to spare on
        // either side.
        Assert.InRange(until, before.AddSeconds(119), DateTime.UtcNow.AddSeconds(121));
        Assert.Equal(2, RemoteConfigControl.minLevelShowForceAds);

        // A new service over the same store, as at the next start: no request goes out.
        var again = new HttpRemoteConfigService(settings);
        // A zero time span asks for a new request, as the two fetches in a row of the hourly test
        // show. What stops this one is the stored throttle time.
        var task = again.FetchAsync(TimeSpan.Zero);
        RealTime.Wait(task);
        Assert.True(task.IsFaulted);
        Assert.Equal(FetchFailureReason.Throttled, again.Info.LastFetchFailureReason);
        // The one request is that of the first service; the second failed before anything was
        // sent.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void More_requests_in_an_hour_than_allowed_are_throttled_without_asking()
    {
        var server = Serve(HttpReply.Json("{}"));
        // The limit of 2 lets both fetches in the loop through, and an empty object counts as a
        // good reply. The third is refused by the service itself, so the server still counts 2.
        var service = new HttpRemoteConfigService(new RemoteConfigSettings { Url = server.Url("/config"), MaxFetchesPerHour = 2 });
        for (int i = 0; i < 2; i++)
        {
            var ok = service.FetchAsync(TimeSpan.Zero);
            RealTime.Wait(ok);
            Assert.True(ok.IsCompletedSuccessfully);
        }
        var third = service.FetchAsync(TimeSpan.Zero);
        RealTime.Wait(third);
        Assert.True(third.IsFaulted);
        Assert.Equal(LastFetchStatus.Failure, service.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, service.Info.LastFetchFailureReason);
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void A_file_address_serves_like_a_server_and_plain_http_elsewhere_is_refused()
    {
        var file = Path.Combine(Path.GetTempPath(), "inkbloom-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """{"minLevelShowForceAds": 6}""");
        try
        {
            FetchOnce(Settings(new Uri(file).AbsoluteUri));
            Assert.Equal(6, RemoteConfigControl.minLevelShowForceAds);
        }
        finally
        {
            // Removes the file even when a check above fails.
            File.Delete(file);
        }

        // The fetch ends with a fault and a log line that names the reason, so a caller has to
        // look at the task as well as the values.
        var far = new HttpRemoteConfigService(Settings("http://inkbloom.example/config"));
        var task = far.FetchAsync(TimeSpan.Zero);
        RealTime.Wait(task);
        Assert.True(task.IsFaulted);
        Assert.True(log.Contains("needs https"));
    }

    [Fact]
    public void The_cache_of_an_earlier_fetch_is_restored_at_start_and_a_failed_fetch_keeps_it()
    {
        Prefs.SetInt("minLevelShowForceAds", 4);
        Prefs.SetString("levelRateData", "3");
        Prefs.SetInt("interstitialAds_Interval", 45);

        // The server fails, so the values must come from the cache: 4, 45 and level 3, where the
        // built-in ones would be 2, 30 and an empty list.
        var control = FetchOnce(new HttpReply(500));

        Assert.False(control.isDataFetched);
        Assert.Equal(4, RemoteConfigControl.minLevelShowForceAds);
        Assert.Equal(45, RemoteConfigControl.interstitialAds_Interval);
        Assert.Equal([3], RemoteConfigControl.rateLevels);
        Assert.True(log.Contains("Remote values of an earlier fetch restored"));
    }

    [Fact]
    public void Without_a_cache_the_built_in_values_hold_and_no_level_offers_the_rating_prompt()
    {
        // These settings name no address. The fetch still reports back, so code waiting for
        // OnFetchDone is not held up.
        var control = FetchOnce(new RemoteConfigSettings());

        Assert.False(control.isDataFetched);
        // The built-in rating text is not turned into levels here, so no level offers the prompt
        // until a fetch or a cache supplies the list.
        Assert.Empty(RemoteConfigControl.rateLevels);
        Assert.Equal(2, RemoteConfigControl.minLevelShowForceAds);
        Assert.Equal(30, RemoteConfigControl.interstitialAds_Interval);
        Assert.True(log.Contains("no address is set"));
    }
}
