using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Platform;
using InkBloom.Services;
using InkBloom.Tests.Data;
using InkBloom.UI;

namespace InkBloom.Tests.Ads;

/// <summary>
/// Both ad managers on the headless host's fixed clock, over SDKs the test drives by hand, with
/// analytics and attribution kept in memory. The managers have started; the SDKs are not initialized yet.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <param name="settings">The ad settings (defaults when none).</param>
    /// <param name="local">Serve ads from the local ad network, drawn in the window, instead of the hand-driven SDKs.</param>
    public AdsFixture(AdSettings? settings = null, bool local = false)
    {
        Host = new HeadlessHost();
        Log.ConsoleEnabled = false;
        Log.AddSink(LogLines);
        Prefs.Reset();
        RemoteConfigControl.ResetDefaults();
        TrackerController.Service = Analytics;
        Attribution.Service = Tokens;
        Settings = settings ?? new AdSettings();
        if (local)
        {
            Display = new AdOverlayDisplay(Settings);
            Local = new LocalAdNetwork(Settings, Net, Display);
            AdPlatform.Install(Settings, Local.Mediation, Local.HeaderBidding, Local.Direct, Net);
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }
        else
        {
            AdPlatform.Install(Settings, Mediation, Bidding, Direct, Net);
        }
        AdPlatform.UtcClock = Clock;
        AdsUtility.Network = new MediatedAdNetwork();
        new GameObject("Analytics").AddComponent<TrackerController>();
        Ads = AdManager.Instance;
        Admob = AdsManagerAdmob.Instance;
        // Starts run, then the analytics readiness arrives.
        Host.Step(2);
    }

    public HeadlessHost Host { get; }

    public LocalAdNetwork? Local { get; }

    public AdOverlayDisplay? Display { get; }

    public AdSettings Settings { get; }

    public FakeMediation Mediation { get; } = new();

    public FakeBidding Bidding { get; } = new();

    public FakeDirect Direct { get; } = new();

    public FakeConnectivity Net { get; } = new();

    public ManualClock Clock { get; } = new(Start);

    public MemoryAnalyticsService Analytics { get; } = new();

    public MemoryAttributionService Tokens { get; } = new();

    public TestLogSink LogLines { get; } = new();

    public AdManager Ads { get; }

    public AdsManagerAdmob Admob { get; }

    public List<string> EventNames => [.. Analytics.Events.Select(e => e.Name)];

    /// <summary>Parameters of every "ad_track" event so far, as name → text.</summary>
    public List<Dictionary<string, string>> AdTracks
        => [.. Analytics.Events.Where(e => e.Name == "ad_track").Select(e => e.Parameters.ToDictionary(p => p.Name, p => p.Value.ToString()!))];

    /// <summary>The mediation SDK says it is ready; one interstitial and one rewarded ad are loaded.</summary>
    public void InitializeMediation(bool loadBoth = true)
    {
        Mediation.CompleteInitialization();
        if (!loadBoth) return;
        Mediation.Inter.RaiseLoaded();
        Mediation.Reward.RaiseLoaded();
    }

    /// <summary>Steps past the ten seconds that hold interstitials back after the start.</summary>
    public void PassStartDelay() => Host.StepUntil(() => Ads.doneAdsInterval, 60 * 12);

    /// <summary>The direct network says it is ready; the handover waits for the next frame.</summary>
    public void InitializeDirect()
    {
        Direct.CompleteInitialization();
        Host.Step();
    }

    /// <summary>Answers the pending app-open load with an ad, as of the fake clock's now.</summary>
    public FakeAppOpenAd LoadAppOpen()
    {
        var ad = Direct.AnswerAppOpen(fill: true)!;
        Host.Step();
        return ad;
    }

    public int Shown(FakeFormat format) => format.Shows.Count;

    /// <summary>Taps a control as a finger would.</summary>
    public void Tap(Component control)
    {
        var at = control.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Host.TouchDown(at);
        Host.Step(3);
        Host.TouchUp();
        Host.Step();
    }

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        // Exceptions some tests provoke on purpose must not count against a later run's report.
        Log.Reset();
        Log.ConsoleEnabled = true;
        AdsUtility.Reset();
        TrackerController.Service = new MemoryAnalyticsService();
        Attribution.Service = new MemoryAttributionService();
        new HeadlessHost();
        Prefs.Reset();
        UserData.current = new UserData();
    }
}
