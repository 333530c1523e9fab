using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Scenes;
using InkBloom.Services;

namespace InkBloom.App;

/// <summary>How this run was asked to go.</summary>
public sealed record GameOptions
{
    public string? Profile { get; init; }
    public bool Headless { get; init; }
    public int? Seed { get; init; }
    public int AutoplayLevels { get; init; }
    public float Accuracy { get; init; } = 1f;
    public string? ReportFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public float ScreenshotAt { get; init; }

    /// <summary>An SVG to play at once instead of the numbered level.</summary>
    public string? PictureFile { get; init; }

    /// <summary>The bot saves each finished picture before going on.</summary>
    public bool BotSavesPictures { get; init; }
}

/// <summary>
/// Everything a run sets up before the first frame, shared by the window and the headless host:
/// the profile folder, log, preferences, services and the scenes.
/// </summary>
public static class GameBoot
{
    private static readonly List<IDisposable> owned = [];

    public static AutoPlayer? Bot { get; private set; }

    public static void Start(GameOptions options, bool openLog = true)
    {
        var profile = options.Profile ?? Application.PersistentDataPath;
        Directory.CreateDirectory(profile);
        Application.PersistentDataPath = profile;
        if (openLog) Log.OpenFile(profile);
        Prefs.Open(profile);
        if (options.Seed is int seed) Rng.Seed(seed);

        var analytics = new FileAnalyticsService(profile);
        var attribution = new FileAttributionService(profile);
        owned.Add(analytics);
        owned.Add(attribution);
        TrackerController.Service = analytics;
        Attribution.Service = attribution;
        Application.Quitting += Shutdown;

        PlayScene.Register();
        SceneManager.LoadScene(PlayScene.Name);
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
            Bot.savePictures = options.BotSavesPictures;
            // The bot's finger replaces the mouse.
            Input.PointerDrivenByCode = true;
        }
        Log.Info($"InkBloom {Application.Version} started; profile {profile}; level {UserData.current.level}");
    }

    /// <summary>Flushes what the services still hold (the save itself runs on the quit notification).</summary>
    public static void Shutdown()
    {
        // Events sent after this (a later run in the same process) must not reach a closed file.
        TrackerController.Service = new MemoryAnalyticsService();
        Attribution.Service = new MemoryAttributionService();
        foreach (var d in owned) d.Dispose();
        owned.Clear();
    }
}
