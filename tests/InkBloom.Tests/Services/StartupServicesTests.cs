using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Services;
using InkBloom.Tests.Level;
using InkBloom.UI;

namespace InkBloom.Tests.Services;

/// <summary>The start-up services: the country look-up against a real server on this machine, quality, milestones.</summary>
public sealed class StartupServicesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before the log capture and
    /// before the constructor body touches Prefs.
    /// </summary>
    private readonly HeadlessHost host = new(1080, 1920, 440f);
    private readonly TestLogSink log = RealTime.CaptureLog();
    private readonly MemoryAttributionService tokens = new();
    private LocalHttpServer? server;

    public StartupServicesTests()
    {
        Prefs.Reset();
        Attribution.Service = tokens;
        TrackerController.Service = new MemoryAnalyticsService();
    }

    public void Dispose()
    {
        // The server is null in tests that never call LookUp. The host goes last, after the log
        // capture and the preferences that were used with it.
        server?.Dispose();
        RealTime.Release(log);
        Prefs.Reset();
        host.Dispose();
    }

    private static void Agree() => Prefs.SetString(DesktopConsentService.StatusKey, "agreed");

    /// <summary>Starts the start-up services with the geolocation host at the test server and waits for the look-up's log line.</summary>
    private void LookUp(HttpReply reply)
    {
        server = new LocalHttpServer(reply);
        GameSettings.Current.Geolocation.Host = server.Base;
        // Long enough for a reply on a machine busy with the other tests; only a stalling server waits it out.
        GameSettings.Current.Geolocation.TimeoutSeconds = reply.Stall ? 0.3 : 5;
        new GameObject("Start-up Services").AddComponent<GameManager>();
        Assert.True(RealTime.StepUntil(host, () => log.Contains("Country: ") || log.Contains("Error fetching IP information: ") || log.Contains("Country look-up skipped")),
            "the look-up never ended:\n" + string.Join("\n", log.Messages));
    }

    /// <summary>
    /// The last row carries a valid country with status 500, which shows that the status alone is
    /// enough to reject a reply. The rows before it have status 200 but no text country.
    /// </summary>
    public static TheoryData<int, string, string> Replies => new()
    {
        { 200, """{"ip": "203.0.113.9", "country": "VN"}""", "vn" },
        { 200, """{"country": "GB", "city": "Leeds"}""", "gb" },
        { 200, """{"ip": "203.0.113.9"}""", "" },
        { 200, "<html>busy</html>", "" },
        { 200, """{"country": 44}""", "" },
        { 500, """{"country": "VN"}""", "" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_country_is_stored_lower_case_only_from_a_readable_reply(int status, string body, string country)
    {
        Agree();
        LookUp(new HttpReply(status, body));

        Assert.Equal(country, UserData.current.currentCountry);
        var request = Assert.Single(server!.Requests);
        Assert.Equal(("GET", "/json"), (request.Method, request.Path));
        if (status == 200) Assert.True(log.Contains("Country: " + country));
        // A failed look-up is an error line.
        else Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Error fetching IP information: HTTP 500", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, string?> RefusedReplies => new()
    {
        { "{\"country\": \"vn\\n[error] forged line\"}", "\"country\" is not two letters", null },
        { "{\"country\": \"" + new string('x', 3900) + "\"}", "(3900 characters)", null },
        { "{\"country\": \"US1\"}", "\"country\" is not two letters", null },
        { "{\"country\": \"é\u00e8\"}", "\"country\" is not two letters", null },
        { "[\"VN\"]", "the reply is JSON but not an object", null },
        { "{\"country\": 44}", "\"country\" is not a text", null },
        { "{\"country\": [\"VN\"]}", "\"country\" is not a text", null },
        { "{\"ip\": \"203.0.113.9\"}", "the reply has no \"country\"", null },
        { "<html>busy</html>", "is not JSON", null },
        // A compressed reply is never unpacked: a gzip bomb stays the few bytes it was sent as.
        { "\u001f\u008b\b\0\0\0\0\0\0\u0003", "is not JSON", "Content-Encoding: gzip" },
    };

    [Theory]
    [MemberData(nameof(RefusedReplies))]
    public void A_reply_without_a_two_letter_country_is_said_in_one_line_and_stores_none(string body, string why, string? headers)
    {
        Agree();
        LookUp(new HttpReply(200, body, headers));

        Assert.Equal("", UserData.current.currentCountry);
        var line = Assert.Single(log.Lines, l => l.Message.StartsWith("Country: ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Country: none (", line.Message, StringComparison.Ordinal);
        Assert.Contains(why, line.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Messages, m => m.Contains('\n') || m.Length > 400);
    }

    [Fact]
    public void A_stalling_geolocation_service_times_out_and_leaves_the_country_empty()
    {
        Agree();
        LookUp(new HttpReply(200, Stall: true));

        Assert.Equal("", UserData.current.currentCountry);
        Assert.True(log.Contains("Error fetching IP information: no complete reply within 0.3 s"));
    }

    [Fact]
    public void An_oversized_geolocation_reply_is_not_read_and_leaves_the_country_empty()
    {
        Agree();
        GameSettings.Current.Geolocation.MaxBytes = 64;
        // The padding alone is 200 characters, well over the limit of 64, while the country itself
        // would be readable.
        LookUp(HttpReply.Json("{\"country\": \"VN\", \"padding\": \"" + new string('x', 200) + "\"}"));

        Assert.Equal("", UserData.current.currentCountry);
        Assert.True(log.Contains("Error fetching IP information: reply of"));
        Assert.True(log.Contains("is over the limit of 64"));
    }

    [Fact]
    public void Without_the_players_agreement_nothing_is_asked()
    {
        Prefs.SetString(DesktopConsentService.StatusKey, "declined");
        // The server has a valid country ready, so the empty result comes from the declined status
        // and not from a bad reply.
        LookUp(HttpReply.Json("""{"country": "VN"}"""));

        Assert.Empty(server!.Requests);
        Assert.Equal("", UserData.current.currentCountry);
    }

    [Theory]
    [InlineData("""{"country":"VN"}""", "vn")]
    // Lower-cased and not trimmed: a code with spaces around it is no two-letter code.
    [InlineData("""{"country":" us "}""", "")]
    [InlineData("""{"Country":"VN"}""", "")]
    [InlineData("""["VN"]""", "")]
    [InlineData("", "")]
    [InlineData("{\"country\":", "")]
    public void ParseCountryFromJson_reads_only_a_text_country_member(string json, string country)
        => Assert.Equal(country, GameManager.ParseCountryFromJson(json));

    /// <summary>
    /// The upper bounds belong to the lower level: 1024 is still level 0 and 2048 still level 1,
    /// while one megabyte more moves up. Level 2 has no upper bound here.
    /// </summary>
    [Theory]
    [InlineData(512, 0)]
    [InlineData(1024, 0)]
    [InlineData(1025, 1)]
    [InlineData(2048, 1)]
    [InlineData(2049, 2)]
    [InlineData(16384, 2)]
    public void The_quality_level_follows_the_memory(int megabytes, int level)
    {
        GameManager.MemoryMegabytes = () => megabytes;
        // The check is called directly, without stepping a frame, so it has to read the replaced
        // memory source at the time of the call.
        new GameObject("Start-up Services").AddComponent<GameManager>().CheckRamDevice();
        Assert.Equal(level, QualitySettings.GetQualityLevel());
    }

    /// <summary>
    /// The token is the session number padded to three digits, so 5 gives "ses005"; 0 and 6 lie
    /// just outside the range and send nothing.
    /// </summary>
    [Theory]
    [InlineData(1, "ses001")]
    [InlineData(5, "ses005")]
    [InlineData(6, null)]
    [InlineData(0, null)]
    public void Launches_one_to_five_send_their_milestone(int session, string? token)
    {
        GameManager.TrackAttributionEventTotalSession(session);
        Assert.Equal(token is null ? [] : [token], tokens.Tokens);
    }

    [Fact]
    public void On_the_first_launch_analytics_readiness_sets_the_level_property_sends_the_milestone_and_starts_the_fetch()
    {
        // Replaces the constructor's service with one the test can read, before the
        // TrackerController that will use it is added.
        var analytics = new MemoryAnalyticsService();
        TrackerController.Service = analytics;
        new GameObject("Analytics").AddComponent<TrackerController>();
        new GameObject("Start-up Services").AddComponent<GameManager>();
        host.Step(3);

        Assert.Equal(1, UserData.current.session);
        Assert.Equal("1", analytics.UserProperties["unlock_level"]);
        Assert.Equal(["ses001"], tokens.Tokens);
        Assert.True(log.Contains("RemoteConfig configured and ready!"));
    }
}

/// <summary>The United Kingdom rule of the level loader, with the codes a geolocation service gives.</summary>
public sealed class CountryRuleTests
{
    /// <summary>
    /// The standard code for the United Kingdom is "gb", yet "uk" is accepted too, and "GB" shows
    /// that case does not matter. An empty country, as a failed look-up leaves it, counts as
    /// elsewhere, so the button is shown.
    /// </summary>
    [Theory]
    [InlineData("us", false)]
    [InlineData("uk", false)]
    [InlineData("gb", false)]
    [InlineData("GB", false)]
    [InlineData("vn", true)]
    [InlineData("", true)]
    public void The_theme_button_is_withheld_in_the_United_States_and_the_United_Kingdom(string country, bool shown)
    {
        using var f = PlaySceneFixture.Playing(() => TinyLevels.Simple("t"));
        // Level and country are set before the level loads, because the loader applies the rule
        // during loading.
        PlaySceneFixture.Player.level = 25;
        PlaySceneFixture.Player.currentCountry = country;
        f.WaitForLevel();

        var ui = f.Script.playUIController!;
        // The button has a ready and a not-ready form; either one counts as shown, and withholding
        // it means that both are inactive.
        Assert.Equal(shown, ui.buttonTheme!.GameObject.ActiveSelf || ui.buttonThemeNotReady!.GameObject.ActiveSelf);
    }
}
