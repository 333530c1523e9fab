using InkBloom.Ads;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Platform;
using InkBloom.Level;
using InkBloom.Scenes;
using InkBloom.Services;
using InkBloom.UI;

namespace InkBloom.App;

/// <summary>How this run was asked to go.</summary>
public sealed record GameOptions
{
    public string? Profile { get; init; }
    public bool Headless { get; init; }
    public int? Seed { get; init; }
    public int AutoplayLevels { get; init; }
    public float Accuracy { get; init; } = 1f;

    /// <summary>The bot skips every Nth level with a rewarded ad (0: never).</summary>
    public int SkipEvery { get; init; }
    public string? ReportFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public float ScreenshotAt { get; init; }

    /// <summary>"section.key=value" settings for this run only, over those of settings.json.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];

    /// <summary>With a bot: the gallery picture it paints, AutoplayLevels of its steps.</summary>
    public string? GalleryId { get; init; }

    /// <summary>A screen to open over the play screen once the first level is up (<see cref="UI.ScreenOpener.Names"/>).</summary>
    public string? OpenScreen { get; init; }

    /// <summary>An SVG to play at once instead of the numbered level.</summary>
    public string? PictureFile { get; init; }

    /// <summary>The bot saves each finished picture before going on.</summary>
    public bool BotSavesPictures { get; init; }

    /// <summary>Once the bot is done, the replay of its last level is written here as an animated GIF.</summary>
    public string? SaveAnimationFile { get; init; }

    /// <summary>The bot writes the finished picture of the last level it wins here (PNG).</summary>
    public string? SavePictureFile { get; init; }
}

/// <summary>
/// Everything a run sets up before the first frame, shared by the window and the headless host:
/// the profile folder, log, preferences, services and the scenes.
/// </summary>
public static class GameBoot
{
    // The run's bot and what the boot installed for it; disposed with the run's session.
    private sealed class State : IDisposable
    {
        public AutoPlayer? bot;

        /// <summary>The reachability check, and the local ad network behind the ad facade unless the ad settings switch it off.</summary>
        public readonly List<IDisposable> owned = [];

        public void ReleaseOwned()
        {
            foreach (var d in owned) d.Dispose();
            owned.Clear();
        }

        public void Dispose() => ReleaseOwned();
    }

    private static State S => GameSession.Current.Get<State>();

    public static AutoPlayer? Bot
    {
        get => S.bot;
        private set => S.bot = value;
    }

    public static void Start(GameOptions options, bool openLog = true)
    {
        // The run's game session starts with its boot: whatever the game keeps for this run hangs on it.
        var session = GameSession.Current;
        var state = session.Get<State>();
        var profile = options.Profile ?? Application.PersistentDataPath;
        Directory.CreateDirectory(profile);
        Application.PersistentDataPath = profile;
        if (openLog) Log.TryOpenFile(profile);
        Prefs.Open(profile);
        if (options.Seed is int seed) Rng.Seed(seed);

        GameServices.Install(profile, GameSettings.Load(profile, options.Settings));
        Application.Quitting += Shutdown;
        // Known before the play scene is built: the run report starts from it.
        UserData.Load(false);
        var adSettings = InstallAds(state, profile, options.Settings);

        StartScene.Register();
        PlayScene.Register();
        SceneManager.LoadScene(StartScene.Name);
        // The game starts behind its cover; a screen asked for on the command line is shown without it,
        // and a headless run (a bot, a benchmark) draws no interface to cover.
        if (!options.Headless && options.OpenScreen is null or UI.ScreenOpener.Loading) CoverThePlayScene();
        if (options.OpenScreen is { } screen) UI.ScreenOpener.Create(screen);
        if (options.PictureFile is { } picture) PictureInbox.Request(Path.GetFullPath(picture));

        // A bot of an earlier run in this process must not report for this one.
        Bot = null;
        if (options.AutoplayLevels > 0)
        {
            var botObject = new GameObject("AutoPlayer");
            EngineObject.DontDestroyOnLoad(botObject);
            Bot = botObject.AddComponent<AutoPlayer>();
            Bot.levelsToPlay = options.AutoplayLevels;
            Bot.accuracy = Math.Clamp(options.Accuracy, 0f, 1f);
            Bot.galleryId = options.GalleryId;
            Bot.adLookSeconds = adSettings.BotLookSeconds;
            Bot.skipEvery = Math.Max(0, options.SkipEvery);
            Bot.savePictures = options.BotSavesPictures;
            Bot.savePictureTo = options.SavePictureFile;
            // The bot's finger replaces the mouse.
            Input.PointerDrivenByCode = true;
        }
        Log.Info($"InkBloom {Application.Version} started; profile {profile}; level {UserData.current.level}");
    }

    /// <summary>
    /// The cover comes up as the consent gate opens, not before: over the consent dialog it would
    /// hide the question it waits for. The play scene is then prepared and built behind it.
    /// </summary>
    private static void CoverThePlayScene()
    {
        PlayScene.PrefetchContent();
        AdsConsentController.CoverBeforePlay = static () =>
        {
            var cover = UI.LoadingCoverBuilder.Create();
            cover.Play(isReplay: false);
            return cover;
        };
    }

    private static AdSettings InstallAds(State state, string profile, IEnumerable<string> overrides)
    {
        var settings = AdSettings.Load(profile);
        // "--set ads.KEY=VALUE" reaches the ad settings as it reaches the others.
        foreach (var o in overrides)
        {
            if (AdSettings.IsOverride(o, out var key, out var value)) settings.TrySet(key, value);
        }
        var connectivity = new SystemConnectivity(settings.ForceOffline);
        state.owned.Add(connectivity);
        AdPlatform.InstallConnectivity(connectivity);
        if (!settings.Enabled) return settings;
        var network = new LocalAdNetwork(settings, connectivity, new AdOverlayDisplay(settings));
        AdPlatform.Install(settings, network.Mediation, network.HeaderBidding, network.Direct, connectivity);
        AdsUtility.Network = new MediatedAdNetwork();
        AdsUtility.AppOpen = new DirectAppOpenAds();
        return settings;
    }

    /// <summary>Flushes what the services still hold (the save itself runs on the quit notification).</summary>
    public static void Shutdown()
    {
        GameServices.Shutdown();
        S.ReleaseOwned();
        AdsUtility.Reset();
        AdPlatform.Reset();
    }
}
