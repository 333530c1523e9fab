using System.Diagnostics;
using System.Text.Json;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.App;

/// <summary>Frame times and results of one run, written as JSON for checks and benchmarks.</summary>
public sealed class RunReport
{
    private readonly List<double> frameMs = new(60 * 60 * 10);

    // Frames of the game while an animation was being drawn and encoded on its worker.
    private readonly List<double> encodingMs = [];

    public void AddFrame(double milliseconds) => frameMs.Add(milliseconds);

    public void AddEncodingFrame(double milliseconds) => encodingMs.Add(milliseconds);

    public int Frames => frameMs.Count;

    public double Percentile(double p) => Percentile(frameMs, p);

    public static double Percentile(List<double> frameMs, double p)
    {
        if (frameMs.Count == 0) return 0;
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    /// <summary>Writes the report; a file that cannot be written is logged, and false returned.</summary>
    public bool TryWrite(string path, AutoPlayer? bot, int startLevel)
    {
        try
        {
            Write(path, bot, startLevel);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the run report {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>What the bot did with its gallery picture, and the picture's record as it stands.</summary>
    private static void WriteGallery(Utf8JsonWriter json, AutoPlayer bot, string id)
    {
        json.WriteStartObject("gallery");
        json.WriteString("id", id);
        json.WriteNumber("stepsPainted", bot.GalleryStepsPainted);
        json.WriteBoolean("finished", bot.GalleryFinished);
        if (bot.GalleryProblem is { } problem) json.WriteString("problem", problem);
        if (Level.GalleryRecords.Find(UserData.current.galleryDatas, id) is { } record)
        {
            json.WriteNumber("stepLevel", record.stepLevel);
            json.WriteBoolean("isCompleted", record.isCompleted);
        }
        json.WriteEndObject();
    }

    public void Write(string path, AutoPlayer? bot, int startLevel)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("startLevel", startLevel);
        json.WriteNumber("levelReached", UserData.current.level);
        json.WriteNumber("levelsWon", bot?.Results.Count ?? 0);
        json.WriteStartArray("levels");
        foreach (var (accuracy, level) in bot?.Results ?? [])
        {
            json.WriteStartObject();
            json.WriteNumber("level", level);
            // The share of areas in their right colour, 0..1.
            if (accuracy is float a) json.WriteNumber("accuracy", Math.Round(a, 4));
            else json.WriteNull("accuracy");
            json.WriteEndObject();
        }
        json.WriteEndArray();
        if (bot?.galleryId is { Length: > 0 } id) WriteGallery(json, bot, id);
        json.WriteNumber("frames", Frames);
        json.WriteStartObject("frameMs");
        json.WriteNumber("p50", Math.Round(Percentile(50), 4));
        json.WriteNumber("p90", Math.Round(Percentile(90), 4));
        json.WriteNumber("p99", Math.Round(Percentile(99), 4));
        json.WriteNumber("max", Math.Round(Percentile(100), 4));
        json.WriteEndObject();
        if (encodingMs.Count > 0)
        {
            json.WriteStartObject("encodingFrameMs");
            json.WriteNumber("frames", encodingMs.Count);
            json.WriteNumber("p50", Math.Round(Percentile(encodingMs, 50), 4));
            json.WriteNumber("p99", Math.Round(Percentile(encodingMs, 99), 4));
            json.WriteNumber("max", Math.Round(Percentile(encodingMs, 100), 4));
            json.WriteEndObject();
        }
        if (bot is not null)
        {
            json.WriteStartObject("ads");
            json.WriteNumber("interstitialsSeen", bot.interstitialsSeen);
            json.WriteNumber("rewardedSeen", bot.rewardedSeen);
            json.WriteNumber("rewardsEarned", bot.rewardsEarned);
            json.WriteNumber("appOpenSeen", bot.appOpenSeen);
            json.WriteNumber("productPagesSeen", bot.productPagesSeen);
            json.WriteNumber("bannersFolded", bot.bannersFolded);
            json.WriteNumber("skipsAsked", bot.skipsAsked);
            json.WriteNumber("skipsGranted", bot.skipsGranted);
            json.WriteEndObject();
        }
        if (Level.PictureInbox.Last is { } picture)
        {
            json.WriteStartObject("picture");
            json.WriteString("file", picture.File);
            json.WriteBoolean("playable", picture.Playable);
            json.WriteString("message", picture.Message);
            json.WriteEndObject();
        }
        json.WriteNumber("errors", Log.ErrorCount);
        json.WriteNumber("exceptions", Log.ExceptionCount);
        json.WriteEndObject();
    }
}

/// <summary>Runs the game on the headless host until the bot is done (or a time limit), measuring every frame.</summary>
public static class HeadlessGameRunner
{
    /// <summary>Game minutes a bot may take per level before the run is called stuck.</summary>
    public const double MinutesPerLevel = 4;

    /// <summary>
    /// Runs the game until the bot is done, or for <paramref name="secondsWithoutBot"/> without one.
    /// With a screenshot the run ends at its time instead, and the software rasteriser draws it.
    /// </summary>
    public static int Run(GameOptions options, double secondsWithoutBot = 3, bool openLog = true)
    {
        using var host = new HeadlessHost(1080, 1920, 440f, resetEngine: false);
        // Paint is stamped on the device that draws the shot, so it is in place from the first frame.
        CpuGraphicsDevice? shot = null;
        if (options.ScreenshotFile is not null) Graphics.Device = shot = new CpuGraphicsDevice();
        // The finished picture is drawn by the same rasteriser, so the paint must land on it too.
        else if (options.SavePictureFile is not null) Graphics.Device = new CpuGraphicsDevice();
        GameBoot.Start(options, openLog);
        int startLevel = UserData.current.level;
        var report = new RunReport();
        var bot = GameBoot.Bot;
        using var animation = options.SaveAnimationFile is { } gif && bot is not null ? new AnimationAtEnd(gif, bot) : null;
        long limit = shot is not null ? FramesUntil(options.ScreenshotAt)
            : bot is null ? (long)(secondsWithoutBot * 60)
            : (long)(Math.Max(1, options.AutoplayLevels) * MinutesPerLevel * 60 * 60);
        var watch = new Stopwatch();
        for (long frame = 0; frame < limit; frame++)
        {
            // Only the frame of the shot is drawn: a full picture on the CPU costs far more than a frame of play.
            if (shot is not null && frame == limit - 1) EngineLoop.Render = FrameRender.Draw;
            watch.Restart();
            host.Step();
            report.AddFrame(watch.Elapsed.TotalMilliseconds);
            if (shot is null && bot is not null && bot.Finished) break;
            // A picture that cannot be played ends a bot's run at once: there is nothing for it to win.
            if (bot is not null && options.PictureFile is not null && Level.PictureInbox.Last is { Playable: false }) break;
        }
        bool refused = options.PictureFile is not null && Level.PictureInbox.Last is { Playable: false };
        bool animationFailed = animation is not null && !FinishAnimation(host, animation, report);
        bool shotFailed = shot is not null && !SaveScreenshot(shot, options.ScreenshotFile!);
        host.Quit();
        GameBoot.Shutdown();
        bool stuck = shot is null && bot is not null && !bot.Finished && !refused;
        if (bot?.GalleryProblem is { } problem) Log.Error($"The bot could not paint gallery picture \"{bot.galleryId}\": {problem}.");
        if (stuck) Log.Error(StoppedMessage(bot!, options.AutoplayLevels, limit / 3600.0));
        bool saveFailed = options.SavePictureFile is not null && bot is not null && bot.Finished && !bot.PictureSaved;
        if (saveFailed) Log.Error($"The finished picture was not written to {options.SavePictureFile}.");
        bool reportFailed = options.ReportFile is not null && !report.TryWrite(options.ReportFile, bot, startLevel);
        Log.Info($"Headless run: {report.Frames} frames, p99 {report.Percentile(99):0.000} ms, {bot?.Results.Count ?? 0} levels won, level now {UserData.current.level}.");
        return stuck || refused || shotFailed || saveFailed || reportFailed || animationFailed || Log.ExceptionCount > 0 || bot?.GalleryProblem is not null ? 1 : 0;
    }

    /// <summary>Waits for the animation of the last level won, the game running on meanwhile (those frames measured apart).</summary>
    private static bool FinishAnimation(HeadlessHost host, AnimationAtEnd animation, RunReport report)
    {
        if (animation.Job is not { } job)
        {
            Log.Error("No animation was saved: the bot finished no level or gallery step to replay.");
            return false;
        }
        var watch = new Stopwatch();
        while (!job.IsCompleted)
        {
            watch.Restart();
            host.Step();
            report.AddEncodingFrame(watch.Elapsed.TotalMilliseconds);
            // The fixed clock runs far faster than real time; the worker needs real time, not frames.
            Thread.Sleep(1);
        }
        return job.Result is not null;
    }

    /// <summary>Frames of the fixed clock until the game time reaches <paramref name="seconds"/> (at least one).</summary>
    public static long FramesUntil(double seconds) => Math.Max(1, (long)Math.Ceiling(seconds / HeadlessHost.FrameSeconds - 1e-9));

    /// <summary>Writes what the software rasteriser drew last; the interface is laid out headless but not rasterised.</summary>
    public static bool SaveScreenshot(CpuGraphicsDevice device, string path)
    {
        try
        {
            device.SaveScreen(path);
            Log.Info($"Screenshot {path} at {Time.TimeSinceStart:0.00} s game time (headless: the pictures only, without the interface).");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the screenshot {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Why a bot run ended before its goal: the time limit, and where the bot stood when it ran out.</summary>
    public static string StoppedMessage(AutoPlayer bot, int goal, double gameMinutes)
        => $"The bot stopped before its goal: {(bot.galleryId is null ? $"{bot.Results.Count} of {goal} levels won" : $"{bot.GalleryStepsPainted} of {goal} gallery steps painted")} when the time limit of "
            + $"{gameMinutes.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} game minutes ran out, {bot.Describe()}.";
}

/// <summary>Runs the game in the window; with a bot, the window closes once it is done.</summary>
public static class WindowGameRunner
{
    public static int Run(GameOptions options)
    {
        var report = new RunReport();
        int startLevel = 0;
        AnimationAtEnd? animation = null;
        bool failed = false;
        string profile = options.Profile ?? Application.PersistentDataPath;
        // A bot's run or a screenshot opens at the usual size, so its pictures are comparable.
        bool remembered = GameBoot.Bot is null && options.AutoplayLevels == 0 && options.ScreenshotFile is null;
        var window = new Engine.Backends.Raylib.WindowOptions();
        // The library is read on worker threads while the window opens.
        if (options.OpenScreen is null or UI.ScreenOpener.Loading) Scenes.PlayScene.PrefetchContent();
        int exit = Engine.Backends.Raylib.RaylibPlatform.Run(remembered ? WindowKeeper.Options(profile, window) : window, () =>
        {
            GameBoot.Start(options, openLog: false);
            startLevel = UserData.current.level;
            var timer = new GameObject("Frame Timer");
            EngineObject.DontDestroyOnLoad(timer);
            var frames = timer.AddComponent<FrameTimer>();
            frames.report = report;
            if (options.SaveAnimationFile is { } gif && GameBoot.Bot is { } player) frames.animation = animation = new AnimationAtEnd(gif, player);
            // F11 always; the place is remembered only for a player's own run.
            timer.AddComponent<WindowKeeper>().profile = remembered ? profile : "";
        }, options.ScreenshotFile, options.ScreenshotAt, () =>
        {
            // Still in the window's run: the bot, the log's counts and the player's record are its own.
            GameBoot.Shutdown();
            if (animation is not null)
            {
                animation.Dispose();
                if (animation.Job?.Result is null)
                {
                    Log.Error("No animation was saved.");
                    failed = true;
                }
            }
            if (options.ReportFile is not null && !report.TryWrite(options.ReportFile, GameBoot.Bot, startLevel)) failed = true;
        });
        return failed ? 1 : exit;
    }

    /// <summary>Records the time between frames, and ends the run when the bot is done.</summary>
    private sealed class FrameTimer : Component
    {
        public RunReport? report;

        public AnimationAtEnd? animation;

        protected override void Update()
        {
            bool encoding = animation?.Job is { IsCompleted: false };
            if (Time.FrameCount > 1 && encoding) report?.AddEncodingFrame(Time.UnscaledDeltaTime * 1000.0);
            else if (Time.FrameCount > 1) report?.AddFrame(Time.UnscaledDeltaTime * 1000.0);
            // The window stays until the animation of the last level is written.
            if (GameBoot.Bot is { Finished: true } && !encoding) Application.Quit();
        }
    }
}
