using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Services;

/// <summary>
/// The outside services of a run, made from the settings: remote configuration, web requests,
/// consent, connectivity, and the analytics and attribution files with their optional uploads.
/// Until <see cref="Install"/> they are safe stand-ins that send nothing anywhere.
/// </summary>
public static class GameServices
{
    // One run's services; the event files it opened close with it.
    private sealed class State : IDisposable
    {
        public readonly List<IDisposable> owned = [];
        public IRemoteConfigService RemoteConfig = null!;
        public IWebRequests Web = null!;
        public IConsentService Consent = null!;

        public State() => UseDefaults(this);

        public void Dispose() => Close(this);
    }

    private static State S => Core.GameSession.Current.Get<State>();

    /// <summary>The default settings and the stand-ins, in place (tests).</summary>
    internal static void Reset()
    {
        GameSettings.Current = new GameSettings();
        UseDefaults(S);
    }

    public static IRemoteConfigService RemoteConfig
    {
        get => S.RemoteConfig;
        set => S.RemoteConfig = value;
    }

    public static IWebRequests Web
    {
        get => S.Web;
        set => S.Web = value;
    }

    public static IConsentService Consent
    {
        get => S.Consent;
        set => S.Consent = value;
    }

    /// <summary>The one network status of the run: the consent gate, the ads and the no-connection card all read it.</summary>
    public static IConnectivity Connectivity
    {
        get => Ads.AdPlatform.Connectivity;
        set => Ads.AdPlatform.InstallConnectivity(value);
    }

    /// <summary>The player's stored answer (a service that keeps none counts "may request ads" as agreement).</summary>
    public static ConsentStatus ConsentStatus => StatusOf(Consent);

    private static ConsentStatus StatusOf(IConsentService consent) => consent switch
    {
        DesktopConsentService desktop => desktop.Status,
        { CanRequestAds: true } => ConsentStatus.Agreed,
        _ => ConsentStatus.Unknown,
    };

    /// <summary>Makes the services of <paramref name="settings"/>, with the event files in <paramref name="profile"/>.</summary>
    public static void Install(string profile, GameSettings settings)
    {
        Shutdown();
        GameSettings.Current = settings;
        var s = S;
        UseDefaults(s);
        // The uploaders ask from their own threads: they keep this run's services, not whichever run is current there.
        bool mayUpload() => StatusOf(s.Consent) == ConsentStatus.Agreed;
        var analytics = new FileAnalyticsService(profile, EventUploader.Create("Analytics", settings.Analytics, mayUpload));
        var attribution = new FileAttributionService(profile, EventUploader.Create("Attribution", settings.Attribution, mayUpload), settings.Attribution.AppToken);
        s.owned.Add(analytics);
        s.owned.Add(attribution);
        TrackerController.Service = analytics;
        Attribution.Service = attribution;
        StoreLinks.StoreWebAddress = settings.Store.PageUrl;
        if (settings.Consent.PrivacyPolicyUrl.Length > 0) StoreLinks.PrivacyWebAddress = settings.Consent.PrivacyPolicyUrl;
        Log.Info("Services: remote configuration " + Named(settings.RemoteConfig.Url) + ", geolocation " + Named(settings.Geolocation.Host)
            + ", analytics upload " + Named(settings.Analytics.UploadUrl) + ", attribution upload " + Named(settings.Attribution.UploadUrl) + ".");
    }

    /// <summary>Closes the event files (waiting for what is queued) and puts stand-ins in their place.</summary>
    public static void Shutdown()
    {
        // Events sent after this (a later run in the same process) must not reach a closed file.
        TrackerController.Service = new MemoryAnalyticsService();
        Attribution.Service = new MemoryAttributionService();
        Close(S);
    }

    // The run ends with the session: its files are flushed and closed even if nobody called Shutdown.
    private static void Close(State s)
    {
        foreach (var d in s.owned) d.Dispose();
        s.owned.Clear();
    }

    private static void UseDefaults(State s)
    {
        var settings = GameSettings.Current;
        s.RemoteConfig = new HttpRemoteConfigService(settings.RemoteConfig);
        s.Web = new HttpWebRequests(settings.Geolocation);
        s.Consent = new DesktopConsentService();
    }

    private static string Named(string address) => address.Trim().Length == 0 ? "off" : Redact.Address(address.Trim());
}
