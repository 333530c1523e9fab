using InkBloom.Data;
using InkBloom.Engine;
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

    /// <summary>"section.key=value" settings for this run only, over those of settings.json.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];

    /// <summary>With a bot: the gallery picture it paints, AutoplayLevels of its steps.</summary>
    public string? GalleryId { get; init; }
}

/// <summary>
/// Everything a run sets up before the first frame, shared by the window and the headless host:
/// the profile folder, log, preferences, services and the scenes.
/// </summary>
public static class GameBoot
{
    public static AutoPlayer? Bot { get; private set; }

    public static void Start(GameOptions options, bool openLog = true)
    {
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

        StartScene.Register();
        PlayScene.Register();
        SceneManager.LoadScene(StartScene.Name);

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
            // The bot's finger replaces the mouse.
            Input.PointerDrivenByCode = true;
        }
        Log.Info($"InkBloom {Application.Version} started; profile {profile}; level {UserData.current.level}");
    }

    /// <summary>Flushes what the services still hold (the save itself runs on the quit notification).</summary>
    public static void Shutdown() => GameServices.Shutdown();
}
