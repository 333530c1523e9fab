/*
 * Sends events through the tracker into an in-memory service and checks what arrives. A
 * TrackerController has to be added to a game object and the host stepped before Tracker counts as
 * ready; Ready does both. Events offered earlier are dropped, except those logged directly, which
 * need no controller. The service is held in a static property, so it is set before each test and
 * replaced after it.
 */
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Services;

namespace InkBloom.Tests.Services;

/// <summary>The analytics module: records walked into events, and nothing sent before the service is ready.</summary>
public sealed class AnalyticsTests : IDisposable
{
    private readonly HeadlessHost host = new(1080, 1920, 440f);
    private readonly TestLogSink log = RealTime.CaptureLog();
    private readonly MemoryAnalyticsService service = new();

    public AnalyticsTests()
    {
        // Preferences and the service are shared static state. Both are set here, before any test
        // adds a controller that would use them.
        Prefs.Reset();
        TrackerController.Service = service;
    }

    public void Dispose()
    {
        RealTime.Release(log);
        // A fresh service takes this one's place, so anything logged later does not land in a
        // finished test's list.
        TrackerController.Service = new MemoryAnalyticsService();
        host.Dispose();
    }

    private TrackerController Ready()
    {
        var controller = new GameObject("Analytics").AddComponent<TrackerController>();
        host.Step(2);
        Assert.True(Tracker.IsReady);
        return controller;
    }

    /// <summary>The one event sent, as "name: key=value, ...".</summary>
    private string Only()
    {
        // Single fails on no event as well as on two, so each comparison also shows that nothing
        // else was sent.
        var e = Assert.Single(service.Events);
        return e.Name + ": " + string.Join(", ", e.Parameters.Select(p => p.Name + "=" + p.Value));
    }

    private static string Event(string name, params string[] parameters) => name + ": " + string.Join(", ", parameters);

    [Fact]
    public void An_ad_record_with_every_text_empty_carries_exactly_its_three_enumerations()
    {
        Ready();
        Tracker.LogEvent(new Feature_Ads_Track());
        // No field was set, yet the three enumerations are sent with their default values; the
        // empty texts are left out.
        Assert.Equal(Event("ad_track", "action_name=request", "ad_format=inter", "ad_platform=ironSource"), Only());
    }

    [Fact]
    public void An_ad_record_becomes_its_parameters_in_declaration_order_without_the_empty_ones()
    {
        Ready();
        Tracker.LogEvent(new Feature_Ads_Track
        {
            action_name = Feature_Ads_Track.ACTION_NAME.load,
            ad_format = Ad_Format.inter,
            ad_platform = Ad_Platform.AppLovin,
            ad_source = "house",
            ad_unit_name = "inter-1",
            status_internet = "1",
        });
        // status_internet comes before ad_unit_name although the initializer sets them the other
        // way round: the order is the record's, not the caller's.
        Assert.Equal(Event("ad_track", "action_name=load", "ad_format=inter", "ad_platform=AppLovin", "ad_source=house", "status_internet=1", "ad_unit_name=inter-1"), Only());
    }

    /// <summary>
    /// A zero duration is not treated as empty: the start row still carries duration=0.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, new[] { "action_name=_start", "level=7", "duration=0" })]
    [InlineData(false, 12.5f, new[] { "action_name=_finish", "level=7", "duration=12.5" })]
    public void The_level_record_names_the_level_and_its_duration(bool start, float duration, string[] parameters)
    {
        Ready();
        AppEventTracker.PushEvent_LevelStatus(7, start, duration);
        Assert.Equal(Event("level_status", parameters), Only());
    }

    [Fact]
    public void A_NONE_action_is_left_out()
    {
        Ready();
        Tracker.LogEvent(new Feature_LEVEL_STATUS { level = "3", duration = "1" });
        // The action was not set and stays at NONE, which is dropped, unlike the default
        // enumerations of the ad record.
        Assert.Equal(Event("level_status", "level=3", "duration=1"), Only());
    }

    [Fact]
    public void An_event_offered_before_readiness_is_lost_and_the_same_one_after_it_is_sent()
    {
        new GameObject("Analytics").AddComponent<TrackerController>();
        // The controller exists but no frame has run, so neither this event nor the user property
        // below is kept for later.
        AppEventTracker.PushEvent_Feature_ForceAds(1);
        AppEventTracker.PushEventProperty_Level(1);
        Assert.False(Tracker.IsReady);
        host.Step(2);
        AppEventTracker.PushEvent_Feature_ForceAds(2);

        Assert.Equal("fs_forced_ads_2", Assert.Single(service.Events).Name);
        Assert.Empty(service.UserProperties);
    }

    [Fact]
    public void A_failed_dependency_check_keeps_the_module_off_and_the_ready_callbacks_uncalled()
    {
        // Has to be set before the first step, since the dependency check runs while the frames
        // below pass.
        service.Available = false;
        int called = 0;
        Tracker.OnAnalyticsReady += () => called++;
        new GameObject("Analytics").AddComponent<TrackerController>();
        host.Step(3);
        AppEventTracker.PushEvent_Feature_RewardedAds(1);

        Assert.False(Tracker.IsReady);
        Assert.Equal(0, called);
        Assert.Empty(service.Events);
        Assert.True(log.Contains("Could not resolve all analytics dependencies: UnavailableOther"));
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_stays()
    {
        var first = Ready();
        var second = new GameObject("Analytics 2").AddComponent<TrackerController>();
        host.Step();
        // One step is enough for the second controller to be gone, and Instance must still be the
        // first.
        Assert.False(second.IsAlive);
        Assert.Same(first, TrackerController.Instance);
    }

    [Fact]
    public void Direct_events_skip_the_readiness_and_carry_doubles()
    {
        // No controller is created in this test; the event reaches the service all the same, and
        // its value arrives as a double rather than as text.
        AppEventTracker.LogDirect("paid_ad_impression", ("currency", "usd"), ("value", 0.25));
        var e = Assert.Single(service.Events);
        Assert.Equal("paid_ad_impression", e.Name);
        Assert.Equal(0.25, e.Parameters[1].Value);
    }
}
