using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Backends.Raylib;

namespace InkBloom.App;

/// <summary>What the command line asked for.</summary>
public sealed record StartupOptions
{
    public string? Profile { get; init; }
    public bool Headless { get; init; }
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    public double At { get; init; }
    public int Autoplay { get; init; }
    public double Accuracy { get; init; } = 1.0;
    public int SkipEvery { get; init; }
    public string? Report { get; init; }
    public string? Picture { get; init; }
    public bool BotSavesPictures { get; init; }

    public string? SaveAnimation { get; init; }

    /// <summary>Where the bot writes the finished picture of the last level it wins.</summary>
    public string? SavePicture { get; init; }

    /// <summary>The gallery picture the bot paints instead of levels.</summary>
    public string? Gallery { get; init; }

    /// <summary>A screen to open over the play screen at start (see <see cref="UI.ScreenOpener.Names"/>).</summary>
    public string? Open { get; init; }

    /// <summary>A named sample scene instead of the default one, from <see cref="SampleScenes"/>.</summary>
    public string? SampleScene { get; init; }

    /// <summary>The scenes a development build can show; each builds into the active scene and returns false when it cannot. The shipped program has none.</summary>
    public IReadOnlyDictionary<string, Func<bool>> SampleScenes { get; init; } = new Dictionary<string, Func<bool>>();

    /// <summary>The --set overrides, "section.key=value".</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];
}

/// <summary>Sets up the profile and the log, builds the first scene and runs it in the window or headless.</summary>
public static class Startup
{
    /// <summary>How long a headless run without a bot lasts, in game seconds.</summary>
    public const double HeadlessSeconds = 3.0;

    public static int Run(StartupOptions options)
    {
        var profile = options.Profile ?? Application.PersistentDataPath;
        try
        {
            profile = Path.GetFullPath(profile);
            Directory.CreateDirectory(profile);
            Application.PersistentDataPath = profile;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot use the profile folder {profile}: {ex.Message}");
            return 1;
        }
        // Without its log file the game still plays; the console has the lines.
        var logFile = Log.TryOpenFile(profile);
        try
        {
            if (options.Seed is int seed) Rng.Seed(seed);
            if (options.SampleScene is null) return RunGame(options, profile);
            string scene = options.SampleScene;
            if (!options.SampleScenes.TryGetValue(scene, out var build))
            {
                Log.Error($"No sample scene \"{scene}\"; there are: {string.Join(", ", options.SampleScenes.Keys)}.");
                return 2;
            }
            Log.Info($"InkBloom {Application.Version}: profile {profile}{(options.Headless ? ", headless" : "")}.");
            return options.Headless ? RunHeadless(options, build) : RaylibPlatform.Run(new WindowOptions(), () => Build(build), options.Screenshot, options.At);
        }
        finally
        {
            // A save still with the background writer reaches the disk before the process ends.
            Prefs.Flush();
            if (logFile is not null) Log.RemoveSink(logFile);
        }
    }

    /// <summary>The game itself: in the window, or on the headless host (where a bot may play).</summary>
    private static int RunGame(StartupOptions options, string profile)
    {
        var game = new GameOptions
        {
            Profile = profile,
            Headless = options.Headless,
            Seed = options.Seed,
            AutoplayLevels = options.Autoplay,
            Accuracy = (float)options.Accuracy,
            SkipEvery = options.SkipEvery,
            ReportFile = options.Report,
            GalleryId = options.Gallery,
            ScreenshotFile = options.Screenshot,
            ScreenshotAt = (float)options.At,
            Settings = options.Settings,
            OpenScreen = options.Open,
            PictureFile = options.Picture,
            BotSavesPictures = options.BotSavesPictures,
            SaveAnimationFile = options.SaveAnimation,
            SavePictureFile = options.SavePicture,
        };
        Log.Info($"InkBloom {Application.Version}: profile {profile}{(options.Headless ? ", headless" : "")}.");
        if (options.Headless) return HeadlessGameRunner.Run(game, openLog: false);
        return WindowGameRunner.Run(game);
    }

    /// <summary>
    /// The same scene on the fixed 60 Hz clock, for a few seconds. With --screenshot the software
    /// rasteriser draws the world (the interface is laid out but not rasterised headless).
    /// </summary>
    private static int RunHeadless(StartupOptions options, Func<bool> build)
    {
        // The run the profile, log and seed were given to above.
        using var host = new HeadlessHost(540, 960, 96f, resetEngine: false);
        CpuGraphicsDevice? cpu = options.Screenshot is null ? null : host.UseCpuRenderer();
        Build(build);
        host.Step((int)HeadlessGameRunner.FramesUntil(options.Screenshot is null ? HeadlessSeconds : options.At));
        int exit = cpu is null || HeadlessGameRunner.SaveScreenshot(cpu, options.Screenshot!) ? 0 : 1;
        Log.Info($"Headless run ended after {host.FramesRun} frames.");
        host.Quit();
        return exit;
    }

    private static void Build(Func<bool> build)
    {
        bool built;
        try
        {
            built = build();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Building the first scene");
            built = false;
        }
        if (!built) Log.Warning("The scene could not be built; showing an empty screen.");
    }
}
