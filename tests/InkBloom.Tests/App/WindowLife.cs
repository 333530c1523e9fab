using System.Diagnostics;
using System.Text.Json;
using InkBloom.Ads;
using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Backends.Raylib;
using InkBloom.Level;
using InkBloom.UI;

namespace InkBloom.Tests.App;

/// <summary>
/// The real game in a real window, played by the bot on one profile, for doing to the window what
/// players and desktops do: minimise it, make it tiny or huge, take the focus away, close it at
/// awkward moments. Frames step the clock 1/60 s each, so a run plays the same frames every time.
/// Shared by the window-life tests and the window-life benchmark.
/// </summary>
internal sealed class WindowLife : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;
    public const double Step = 1.0 / 60.0;

    private readonly DesktopStandIn desktop;
    private readonly ulong handle;
    private bool ended;

    private WindowLife(string profile, RaylibWindow window, DesktopStandIn desktop, ulong handle)
    {
        Profile = profile;
        Window = window;
        this.desktop = desktop;
        this.handle = handle;
    }

    public string Profile { get; }

    /// <summary>Every line the game logged in this run.</summary>
    public TestLogSink LogLines { get; } = new();

    /// <summary>Errors and exceptions logged, one a line (empty when there were none).</summary>
    public string Errors => string.Join("\n", LogLines.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message));

    public RaylibWindow Window { get; }

    /// <summary>Milliseconds of every frame run so far.</summary>
    public List<double> FrameMs { get; } = [];

    public AutoPlayer Bot => GameBoot.Bot!;

    public Script? Script => EngineObject.FindFirstObjectByType<Script>();

    public bool AdShowing => EngineObject.FindFirstObjectByType<AdOverlay>() is { IsShowing: true };

    /// <summary>An interstitial is on screen (not the banner's expanded card).</summary>
    public bool InterstitialUp => AdShowing && AdManager.Instance.isInterstitialShowing;

    /// <summary>Settings under which every won level from the third on is followed by an interstitial that waits for its close.</summary>
    public static readonly string[] InterstitialSettings =
        ["ads.inter.fillRate=1", "ads.inter.loadFailureRate=0", "ads.inter.displayFailureRate=0", "ads.inter.seconds=60", "ads.bot.lookSeconds=60"];

    /// <summary>A background save held before it reaches the disk, for the given time at most or until disposed.</summary>
    public sealed class HeldSave : IDisposable
    {
        private readonly ManualResetEventSlim release = new();
        private bool held;

        internal HeldSave(int aboveLevel, TimeSpan hold)
        {
            // The store writes from a pool thread that does not carry the run: the record is read in it.
            var run = EngineContext.Current;
            Prefs.Current.BeforeBackgroundWrite = () =>
            {
                using (run.Enter())
                {
                    if (UserData.current.level <= aboveLevel) return;
                }
                Volatile.Write(ref held, true);
                release.Wait(hold);
            };
        }

        public bool Held => Volatile.Read(ref held);

        public void Dispose() => release.Set();
    }

    /// <summary>Holds the first save of a level past the one the player is on now (three seconds unless told).</summary>
    public static HeldSave HoldNextLevelSave(TimeSpan? hold = null) => new(UserData.current.level, hold ?? TimeSpan.FromSeconds(3));

    /// <summary>Opens the window and starts the game on <paramref name="profile"/> with the bot playing.</summary>
    public static WindowLife Start(string profile, int level = 1, params string[] settings)
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        string title = $"InkBloom window life {Environment.ProcessId} {Guid.NewGuid():N}";
        var window = RaylibWindow.Open(new WindowOptions { Width = Width, Height = Height, Title = title, FrameCap = 0, Audio = false });
        EngineLoop.Render = FrameRender.Draw;
        var desktop = DesktopStandIn.Connect();
        var life = new WindowLife(profile, window, desktop, desktop.Find(title));
        if (life.handle == 0) throw new InvalidOperationException("The window is not on the display.");
        Log.AddSink(life.LogLines);
        GameBoot.Start(new GameOptions { Profile = profile, AutoplayLevels = 1000, Seed = 1, Settings = settings }, openLog: false);
        if (level > 1) UserData.current.level = level;
        return life;
    }

    /// <summary>One frame; false once the window was asked to close (the game has then been told it quits).</summary>
    public bool Frame(Action? beforePresent = null)
    {
        if (ended) return false;
        if (RaylibPlatform.Closing(Window))
        {
            End();
            return false;
        }
        long start = Stopwatch.GetTimestamp();
        Window.RunFrame(Step, beforePresent);
        FrameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        return true;
    }

    /// <summary>The window's pixels after one more frame (empty when the run has ended).</summary>
    public (int Width, int Height, Color[] Pixels) Shot()
    {
        (int, int, Color[]) shot = (0, 0, []);
        Frame(() => shot = Window.Graphics.ReadWindow());
        return shot;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count && Frame(); i++)
        {
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (true) or <paramref name="maxFrames"/> have run (false).</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Frame()) return condition();
        }
        return condition();
    }

    /// <summary>Plays until the bot has won <paramref name="wins"/> more levels.</summary>
    public bool WinLevels(int wins)
    {
        int target = Bot.Results.Count + wins;
        return RunUntil(() => Bot.Results.Count >= target);
    }

    /// <summary>The level's picture is up and the finger may draw on it.</summary>
    public bool Playing => Script is { canDraw: true, levelInstance: not null } && !AdShowing;

    /// <summary>Asks for a new size and runs a few frames so the window takes it.</summary>
    public void Resize(int width, int height)
    {
        Window.Resize(width, height);
        for (int i = 0; i < 5; i++) Frame();
    }

    public void SetMinimised(bool minimised) => desktop.SetMinimised(handle, minimised);

    public void SetFocus(bool focused) => desktop.SetFocus(handle, focused);

    /// <summary>The close button: the request is sent; the next frame sees it and ends the run.</summary>
    public void RequestClose() => desktop.RequestClose(handle);

    /// <summary>Sends the close request and runs frames until the run has ended (false when it never did).</summary>
    public bool Close()
    {
        RequestClose();
        RunUntil(() => ended, 60);
        return ended;
    }

    /// <summary>What the platform does after the last frame: the window goes, the services flush, the last save reaches the disk.</summary>
    private void End()
    {
        ended = true;
        Window.Dispose();
        GameBoot.Shutdown();
        Prefs.Flush();
    }

    public void Dispose()
    {
        if (!ended)
        {
            Application.Quit();
            Frame();
        }
        desktop.Dispose();
        Log.RemoveSink(LogLines);
    }

    /// <summary>This process's resident memory in megabytes.</summary>
    public static double RssMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        return 0;
    }

    public static long RenderTargetPixels => RaylibGraphicsDevice.RenderTargetPixels;

    /// <summary>Pixels the window's portrait column has now.</summary>
    public static long ScreenPixels => (long)Screen.Width * Screen.Height;

    /// <summary>The level in the record as the file on disk holds it, read strictly (null: no whole, readable record).</summary>
    public static int? StoredLevel(string profile)
    {
        var path = Path.Combine(profile, PreferenceStore.FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllBytes(path));
            if (!prefs.RootElement.TryGetProperty("string", out var strings) || !strings.TryGetProperty(UserData.PrefsKey, out var record)) return null;
            using var user = JsonDocument.Parse(record.GetString() ?? "");
            return user.RootElement.GetProperty("level").GetInt32();
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Starts the game again on the profile (headless), waits for its first level and says which
    /// level the player finds, or null when the game did not get that far.
    /// </summary>
    public static int? LevelAfterRestart(string profile)
    {
        using var host = new HeadlessHost(Width, Height, 96f);
        Log.ConsoleEnabled = false;
        GameBoot.Start(new GameOptions { Profile = profile, Headless = true, Seed = 1 }, openLog: false);
        bool built = host.StepUntil(() => EngineObject.FindFirstObjectByType<Script>() is { levelInstance: not null }, 60 * 20);
        int level = UserData.current.level;
        host.Quit();
        GameBoot.Shutdown();
        Prefs.Flush();
        return built ? level : null;
    }
}
