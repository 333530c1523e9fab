using System.Collections;
using System.Text.Json;
using InkBloom.Audio;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Platform;
using InkBloom.UI;

namespace InkBloom.Services;

/// <summary>
/// Start-up services of the play scene: the loading cover, the quality level from the memory,
/// the frame rate from the display, the vibrator, then (once analytics is ready) the remote
/// configuration fetch and the launch milestone, and the country look-up while it is unknown.
/// </summary>
public sealed class GameManager : Core.SingletonComponent<GameManager>
{
    public LoadingController? loadingController;

    // The run's switches, in the game session.
    private sealed class State
    {
        public bool isDoneConsent;
        public bool isCooldownSkiplevel;
        public Func<int> MemoryMegabytes = static () => SystemInfo.SystemMemorySize;
    }

    private static State S => Core.GameSession.Current.Get<State>();

    /// <summary>The consent gate is through; the loading cover waits for it.</summary>
    public static bool isDoneConsent
    {
        get => S.isDoneConsent;
        set => S.isDoneConsent = value;
    }

    /// <summary>A skip happened in this run: every new play screen starts with a skip cooldown.</summary>
    public static bool isCooldownSkiplevel
    {
        get => S.isCooldownSkiplevel;
        set => S.isCooldownSkiplevel = value;
    }

    /// <summary>Where the device memory is read from (tests stand in a device).</summary>
    public static Func<int> MemoryMegabytes
    {
        get => S.MemoryMegabytes;
        set => S.MemoryMegabytes = value;
    }

    // Creation only loads the player record; the play scene makes one of these and keeps it.
    protected override void Awake()
    {
        UserData.Load(false);
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        loadingController?.Play(false);
        CheckRamDevice();
        if (Screen.RefreshRate > 0) Application.TargetFrameRate = Screen.RefreshRate;
        Haptics.Initialize();
        if (Tracker.IsReady) OnAnalyticsReady();
        else Tracker.OnAnalyticsReady += OnAnalyticsReady;
        if (string.IsNullOrEmpty(UserData.current.currentCountry)) StartCoroutine(CheckCountryRoutine());
    }

    public static void OnAnalyticsReady()
    {
        RemoteConfigControl.Instance.Initialize();
        int session = UserData.current.session;
        if (session == 1) AppEventTracker.PushEventProperty_Level(1);
        TrackAttributionEventTotalSession(session);
    }

    /// <summary>0 up to 1 GB, 1 up to 2 GB, 2 above.</summary>
    public static int QualityLevelFor(int megabytes) => megabytes <= 1024 ? 0 : megabytes <= 2048 ? 1 : 2;

    public void CheckRamDevice()
    {
        try
        {
            QualitySettings.SetQualityLevel(QualityLevelFor(MemoryMegabytes()));
        }
        catch (Exception ex)
        {
            // The default quality is a fine fallback.
            Log.Info("Quality level left as it was: " + ex.Message);
        }
    }

    /// <summary>The attribution milestone of launches 1 to 5; later launches send none.</summary>
    public static void TrackAttributionEventTotalSession(int impression)
    {
        var tokens = GameSettings.Current.Attribution.LaunchTokens;
        if (impression >= 1 && impression <= tokens.Length) Attribution.TrackEvent(tokens[impression - 1]);
    }

    /// <summary>Asks the geolocation service for the country, once a launch, only with the player's agreement.</summary>
    public IEnumerator CheckCountryRoutine()
    {
        if (GameServices.ConsentStatus != ConsentStatus.Agreed)
        {
            Log.Info("Country look-up skipped: the player has not agreed to it.");
            yield break;
        }
        var address = HttpWebRequests.CountryAddress(GameSettings.Current.Geolocation, out var problem);
        if (address is null)
        {
            Log.Info("Country look-up skipped: " + problem + ".");
            yield break;
        }
        Task<WebResponse> request;
        try
        {
            request = GameServices.Web.GetAsync(address);
        }
        catch (Exception ex)
        {
            request = Task.FromResult(new WebResponse(false, ex.Message));
        }
        yield return new WaitUntil(() => request.IsCompleted);
        var response = request.IsCompletedSuccessfully ? request.Result : new WebResponse(false, request.Exception?.GetBaseException().Message ?? "cancelled");
        if (!response.Success)
        {
            Log.Error("Error fetching IP information: " + response.Text);
            yield break;
        }
        if (TryParseCountry(response.Text, out var country, out var refusal))
        {
            UserData.current.currentCountry = country;
            Log.Info("Country: " + country);
        }
        else
        {
            Log.Warning("Country: none (" + refusal + "); the levels for every country are played.");
        }
    }

    /// <summary>The lower-cased "country" member of the reply; empty when the text is not such a JSON object or no country code.</summary>
    public static string ParseCountryFromJson(string jsonResponse) => TryParseCountry(jsonResponse, out var country, out _) ? country : "";

    /// <summary>
    /// Reads the "country" member of a geolocation reply: two ASCII letters, lower-cased. Anything
    /// else (not JSON, not an object, another type, another length) is refused with the reason.
    /// </summary>
    public static bool TryParseCountry(string reply, out string country, out string problem)
    {
        country = "";
        try
        {
            using var doc = JsonDocument.Parse(reply);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the reply is JSON but not an object";
                return false;
            }
            if (!doc.RootElement.TryGetProperty("country", out var member))
            {
                problem = "the reply has no \"country\"";
                return false;
            }
            if (member.ValueKind != JsonValueKind.String)
            {
                problem = "\"country\" is not a text";
                return false;
            }
            var code = member.GetString()!;
            if (!UserData.IsCountryCode(code))
            {
                problem = $"\"country\" is not two letters: \"{Shortened(code)}\" ({code.Length} characters)";
                return false;
            }
            country = code.ToLowerInvariant();
            problem = "";
            return true;
        }
        catch (JsonException)
        {
            problem = $"the reply of {reply.Length} characters is not JSON";
            return false;
        }
    }

    // Enough of a bad value to recognise it; the log escapes what is shown.
    private static string Shortened(string text) => text.Length <= 16 ? text : text[..16] + "...";
}
