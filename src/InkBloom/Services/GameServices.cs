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
    private static readonly List<IDisposable> owned = [];

    static GameServices()
    {
        UseDefaults();
    }

    internal static void Reset()
    {
        GameSettings.Current = new GameSettings();
        UseDefaults();
    }

    public static IRemoteConfigService RemoteConfig { get; set; } = null!;

    public static IWebRequests Web { get; set; } = null!;

    public static IConsentService Consent { get; set; } = null!;

    /// <summary>The one network status of the run: the consent gate, the ads and the no-connection card all read it.</summary>
    public static IConnectivity Connectivity
    {
        get => Ads.AdPlatform.Connectivity;
        set => Ads.AdPlatform.InstallConnectivity(value);
    }

    /// <summary>The player's stored answer (a service that keeps none counts "may request ads" as agreement).</summary>
    public static ConsentStatus ConsentStatus => Consent switch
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
        UseDefaults();
        var analytics = new FileAnalyticsService(profile, EventUploader.Create("Analytics", settings.Analytics, MayUpload));
        var attribution = new FileAttributionService(profile, EventUploader.Create("Attribution", settings.Attribution, MayUpload), settings.Attribution.AppToken);
        owned.Add(analytics);
        owned.Add(attribution);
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
        foreach (var d in owned) d.Dispose();
        owned.Clear();
    }

    private static void UseDefaults()
    {
        var settings = GameSettings.Current;
        RemoteConfig = new HttpRemoteConfigService(settings.RemoteConfig);
        Web = new HttpWebRequests(settings.Geolocation);
        Consent = new DesktopConsentService();
    }

    private static bool MayUpload() => ConsentStatus == ConsentStatus.Agreed;

    private static string Named(string address) => address.Trim().Length == 0 ? "off" : Redact.Address(address.Trim());
}
