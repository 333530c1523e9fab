using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Runtime;
using System.Text;
using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Backends.Raylib;
using InkBloom.Level;
using InkBloom.UI;

namespace InkBloom.Bench;

/// <summary>
/// The long run: the real game with the bot for many levels (1000 headless, 200 in the window with
/// --window), a configuration server on this machine that is sometimes slow and sometimes fails,
/// ads that do not always fill and sometimes fail to load or show, mixed accuracy, skips with a
/// rewarded ad, going back a stage, replays, theme switches, gallery pictures and scene reloads.
/// After every level the player record on the disk is read back as the game reads it. Every 50
/// levels one row: exceptions, managed heap after a full collection, resident memory, live render
/// targets, meshes, textures, sounds (and GPU textures in the window), open files and the level
/// time. PASS when nothing failed and nothing grew after level 50.
/// Usage: soak [--levels N] [--window].
/// </summary>
public static class SoakBench
{
    private const int RowEvery = 50;

    public static int Run(string[] args)
    {
        bool window = false;
        int? levels = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--window") window = true;
            else if (args[i] == "--levels" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) levels = n;
            else
            {
                Console.Error.WriteLine("usage: InkBloom.Bench soak [--levels N] [--window]");
                return 2;
            }
        }
        if (window && !DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(DisplayCheck.Message(reason));
            return 1;
        }
        int goal = levels ?? (window ? 200 : 1000);
        var profile = Path.Combine(Path.GetTempPath(), "inkbloom-soak-" + Guid.NewGuid().ToString("N"));
        Log.ConsoleEnabled = false;
        var errors = new FirstErrors();
        Log.AddSink(errors);
        using var server = new ConfigServer(seed: 19);
        var options = new GameOptions
        {
            Profile = profile,
            Headless = !window,
            AutoplayLevels = int.MaxValue,
            Seed = 19,
            SkipEvery = 9,
            Settings =
            [
                "remoteConfig.url=" + server.Url,
                "remoteConfig.timeoutSeconds=2",
                "ads.network.seed=19",
                "ads.inter.fillRate=0.7", "ads.inter.loadFailureRate=0.15", "ads.inter.displayFailureRate=0.1", "ads.inter.seconds=2",
                "ads.reward.fillRate=0.8", "ads.reward.loadFailureRate=0.1", "ads.reward.displayFailureRate=0.1", "ads.reward.seconds=3",
                "ads.appOpen.fillRate=0.6", "ads.appOpen.displayFailureRate=0.1",
                "ads.banner.fillRate=0.8", "ads.banner.loadFailureRate=0.1",
                "ads.bot.lookSeconds=0.4",
            ],
        };
        Console.WriteLine($"soak: {goal} levels {(window ? "in the window (540 x 960, software GL when LIBGL_ALWAYS_SOFTWARE=1)" : "headless (1080 x 1920)")}, "
            + $"configuration server {server.Url} (slow one time in five, failing one time in four), ads filling 60-80 %, profile {profile}");
        Console.WriteLine("| levels | exceptions | heap MB | RSS MB | render targets | meshes | textures | sounds | GPU textures | open files | s/level |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        string? failure;
        List<Row> rows;
        string acts;
        // Each run has its own log: the soak listens to every one and adds up their exceptions.
        int exceptions = 0;
        void Listen()
        {
            Log.ConsoleEnabled = false;
            Log.AddSink(errors);
        }
        EngineRuntime.Reset();
        Listen();
        if (window)
        {
            // One launch: the window's GL context lives as long as the engine state.
            using var w = RaylibWindow.Open(new WindowOptions { Width = 540, Height = 960, FrameCap = 0, Resizable = false });
            GameBoot.Start(options, openLog: false);
            (failure, rows, acts) = new SoakDriver(profile, goal, relaunch: null).Run(() => w.RunFrame(1.0 / 60.0));
            GameBoot.Shutdown();
            exceptions = Log.ExceptionCount;
        }
        else
        {
            // Headless, the game is also closed and started again on the same profile now and then (a
            // fetch of the remote values each time), in this process as the tests do it.
            int launches = 0;
            var host = new HeadlessHost(1080, 1920, 440f, resetEngine: false);
            GameBoot.Start(options, openLog: false);
            void Quit()
            {
                host.Quit();
                GameBoot.Shutdown();
                exceptions += Log.ExceptionCount;
                host.Dispose();
            }
            void Relaunch()
            {
                Quit();
                host = new HeadlessHost(1080, 1920, 440f, resetEngine: false);
                Listen();
                GameBoot.Start(options with { Seed = options.Seed + ++launches }, openLog: false);
            }
            (failure, rows, acts) = new SoakDriver(profile, goal, Relaunch) { EarlierExceptions = () => exceptions }.Run(() => host.Step());
            Quit();
        }
        Log.RemoveSink(errors);
        Console.WriteLine(acts);
        Console.WriteLine($"configuration server: {server.Served} replies, {server.Slow} slow, {server.Failed} failed");
        foreach (var e in errors.Lines) Console.WriteLine("  error: " + e);
        foreach (var (kind, n) in errors.Warnings.OrderByDescending(w => w.Value).Take(12)) Console.WriteLine($"  warning x{n}: {kind}");
        var growth = Growth(rows);
        failure ??= growth;
        if (exceptions > 0) failure ??= $"{exceptions} exceptions";
        Console.WriteLine($"margins after level {RowEvery}: heap +10 % or +8 MB, RSS +10 % or +64 MB (allocator and JIT settle), counts +25 % + 16 "
            + "for the smallest of any four rows in a row (each row counts the picture on screen with the rest), open files +4 (sockets of the HTTP clients come and go; the runtime's own assemblies, mapped once when first used, not counted)");
        Console.WriteLine(failure is null ? "PASS" : "FAIL: " + failure);
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException)
        {
        }
        return failure is null ? 0 : 1;
    }

    // OwnFiles: open descriptors other than the runtime's own assemblies, which it maps once when first needed.
    internal sealed record Row(int Levels, int Exceptions, double HeapMb, double RssMb, int[] Counts, int OpenFiles, int OwnFiles, double SecondsPerLevel)
    {
        public static readonly string[] CountNames = ["render targets", "meshes", "textures", "sounds", "GPU textures"];

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"| {Levels} | {Exceptions} | {HeapMb:0.0} | {RssMb:0} | {string.Join(" | ", Counts)} | {OpenFiles} | {SecondsPerLevel:0.00} |");
    }

    /// <summary>What grew past its margin after the row of level 50, or null.</summary>
    private static string? Growth(List<Row> rows)
    {
        var first = rows.FirstOrDefault(r => r.Levels == RowEvery);
        if (first is null) return null;
        var later = rows.Where(r => r.Levels > RowEvery).ToList();
        foreach (var r in later)
        {
            if (r.HeapMb > Math.Max(first.HeapMb * 1.10, first.HeapMb + 8)) return $"managed heap grew from {first.HeapMb:0.0} MB to {r.HeapMb:0.0} MB by level {r.Levels}";
            if (r.RssMb > Math.Max(first.RssMb * 1.10, first.RssMb + 64)) return $"resident memory grew from {first.RssMb:0} MB to {r.RssMb:0} MB by level {r.Levels}";
            if (r.OwnFiles > first.OwnFiles + 4) return $"open files (not counting the runtime's assemblies) grew from {first.OwnFiles} to {r.OwnFiles} by level {r.Levels}";
        }
        // The counts follow the picture on screen at each row, so the floor of four rows in a row is
        // what must not rise: a level that leaves something behind lifts every later row.
        for (int w = 0; w + 4 <= later.Count; w++)
        {
            var window = later.GetRange(w, 4);
            for (int i = 0; i < first.Counts.Length; i++)
            {
                int floor = window.Min(r => r.Counts[i]);
                if (floor > first.Counts[i] * 1.25 + 16) return $"{Row.CountNames[i]} grew from {first.Counts[i]} to at least {floor} in levels {window[0].Levels} to {window[^1].Levels}";
            }
        }
        return null;
    }

    /// <summary>What the open descriptors point at (files, sockets, pipes), for telling which ones a long run gains.</summary>
    internal static List<string> OpenFileTargets()
    {
        var targets = new List<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                targets.Add(new FileInfo(fd).LinkTarget ?? "?");
            }
            catch (IOException)
            {
                // Closed while we looked.
            }
        }
        targets.Sort(StringComparer.Ordinal);
        return targets;
    }

    /// <summary>The first few errors of the run, and how often each kind of warning came, for the report.</summary>
    private sealed class FirstErrors : ILogSink
    {
        public readonly List<string> Lines = [];
        public readonly Dictionary<string, int> Warnings = new(StringComparer.Ordinal);

        public void Write(LogLevel level, string message)
        {
            lock (Lines)
            {
                if (level == LogLevel.Warning)
                {
                    // Numbers vary from one line of a kind to the next.
                    var kind = System.Text.RegularExpressions.Regex.Replace(message.Length > 120 ? message[..120] : message, @"\d+", "N");
                    Warnings[kind] = Warnings.GetValueOrDefault(kind) + 1;
                }
                if (level == LogLevel.Error && Lines.Count < 5) Lines.Add(message.Length > 400 ? message[..400] : message);
            }
        }
    }

    /// <summary>Remote values over HTTP on 127.0.0.1: mostly at once, sometimes after a wait, sometimes a server error.</summary>
    private sealed class ConfigServer : IDisposable
    {
        private const string Body = """{"minLevelShowForceAds": 3, "interstitialAds_Interval": 20, "levelRateData": "4,30,120", "bannerCollapAd_Interval": 40}""";
        private readonly HttpListener listener = new();
        private readonly Random random;
        private readonly Thread thread;
        private int served, slow, failed;

        public ConfigServer(int seed)
        {
            random = new Random(seed);
            int port = 0;
            for (int attempt = 0; attempt < 20 && port == 0; attempt++)
            {
                int candidate = 20000 + random.Next(20000);
                try
                {
                    listener.Prefixes.Clear();
                    listener.Prefixes.Add($"http://127.0.0.1:{candidate}/");
                    listener.Start();
                    port = candidate;
                }
                catch (HttpListenerException)
                {
                }
            }
            if (port == 0) throw new InvalidOperationException("no free port for the configuration server");
            Url = $"http://127.0.0.1:{port}/config";
            thread = new Thread(Serve) { IsBackground = true, Name = "soak config server" };
            thread.Start();
        }

        public string Url { get; }

        public int Served => Volatile.Read(ref served);

        public int Slow => Volatile.Read(ref slow);

        public int Failed => Volatile.Read(ref failed);

        private void Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = listener.GetContext();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                int roll;
                lock (random) roll = random.Next(20);
                Interlocked.Increment(ref served);
                try
                {
                    if (roll < 4)
                    {
                        // Slower than the game's time-out some of the time.
                        Interlocked.Increment(ref slow);
                        Thread.Sleep(roll < 2 ? 2500 : 800);
                    }
                    if (roll >= 15)
                    {
                        Interlocked.Increment(ref failed);
                        context.Response.StatusCode = 500;
                        context.Response.Close();
                        continue;
                    }
                    var bytes = Encoding.UTF8.GetBytes(Body);
                    context.Response.ContentType = "application/json";
                    context.Response.ContentLength64 = bytes.Length;
                    context.Response.OutputStream.Write(bytes);
                    context.Response.Close();
                }
                catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
                {
                    // The game gave up on a slow reply: its side is closed.
                }
            }
        }

        public void Dispose()
        {
            listener.Close();
            thread.Join(TimeSpan.FromSeconds(5));
        }
    }
}

/// <summary>
/// Steps the game frame by frame while the bot plays, and does what a restless player does now and
/// then: changes how carefully the bot picks colours, goes back a stage, replays a won level,
/// switches the picture theme, opens a gallery picture and leaves it, reloads the scene. Reads the
/// stored record back after every level and prints a row every 50 levels.
/// </summary>
internal sealed class SoakDriver(string profile, int goal, Action? relaunch)
{
    private const int RelaunchEvery = 100;

    /// <summary>The first relaunch comes before the row of level 50, so that row already holds what a relaunch leaves.</summary>
    private int nextRelaunch = 25;

    private static readonly float[] Accuracies = [1f, 0.85f, 0.5f, 0.95f, 0.7f];

    /// <summary>Game time the bot may take for one level (ads, replays and reloads included) before the run counts as frozen.</summary>
    private const long FramesPerLevelLimit = 60 * 60 * 4;

    private readonly Stopwatch wall = Stopwatch.StartNew();

    /// <summary>Exceptions logged by the runs before this one (each run counts its own).</summary>
    public Func<int> EarlierExceptions { get; init; } = static () => 0;
    private readonly List<SoakBench.Row> rows = [];
    private readonly Dictionary<string, int> storedGallerySteps = new(StringComparer.Ordinal);
    private Script? script;
    private LevelController? level;
    private int won;
    private int storedLevel = 1;
    private int actedAt = -1;
    private int galleryFrames = -1;
    private int themeSwitches;
    private readonly Dictionary<Act, int> done = [];
    private int wonBeforeLaunch;
    private int launches = 1;
    private (int Skips, int Granted, int Interstitials, int Rewarded, int AppOpen) adsBeforeLaunch;
    private double rowStartedAt;
    private List<string>? filesAt50;

    private enum Act
    {
        None,
        BackStage,
        Replay,
        Theme,
        Gallery,
        Reload,
    }

    /// <summary>The act for the level after <paramref name="levelsWon"/> wins.</summary>
    private static Act ActFor(int levelsWon) => (levelsWon % 25) switch
    {
        3 or 16 => Act.BackStage,
        7 or 20 => Act.Replay,
        11 => Act.Theme,
        14 => Act.Gallery,
        23 => Act.Reload,
        _ => Act.None,
    };

    public (string? Failure, List<SoakBench.Row> Rows, string Acts) Run(Action frame)
    {
        var bot = GameBoot.Bot!;
        long framesSinceWin = 0;
        string? failure = null;
        while (won < goal && failure is null)
        {
            frame();
            framesSinceWin++;
            if (Application.QuitRequested)
            {
                failure = "the game quit";
                break;
            }
            if (wonBeforeLaunch + bot.Results.Count > won)
            {
                won = wonBeforeLaunch + bot.Results.Count;
                framesSinceWin = 0;
                if (won % 50 == 0) AddRow();
            }
            if (framesSinceWin > FramesPerLevelLimit) failure = $"froze: no win for {framesSinceWin / 3600} game minutes after {won} levels, {bot.Describe()}";
            else failure = Step(bot);
            if (relaunch is not null && won >= nextRelaunch && AtLevelStart())
            {
                adsBeforeLaunch = Ads(bot);
                relaunch();
                launches++;
                nextRelaunch += RelaunchEvery;
                wonBeforeLaunch = won;
                bot = GameBoot.Bot!;
                script = null;
                level = null;
            }
        }
        var ads = Ads(bot);
        string acts = $"acts: {Count(Act.BackStage)} times back a stage, {Count(Act.Replay)} replays, {Count(Act.Theme)} theme switches, {Count(Act.Gallery)} gallery pictures, "
            + $"{Count(Act.Reload)} scene reloads, {launches} launches; the bot: {ads.Skips} skips asked ({ads.Granted} granted), {ads.Interstitials} interstitials, "
            + $"{ads.Rewarded} rewarded, {ads.AppOpen} app-open ads seen";
        return (failure, rows, acts);
    }

    private int Count(Act act) => done.GetValueOrDefault(act);

    /// <summary>The bot's ad figures of all launches so far.</summary>
    private (int Skips, int Granted, int Interstitials, int Rewarded, int AppOpen) Ads(AutoPlayer bot)
        => (adsBeforeLaunch.Skips + bot.skipsAsked, adsBeforeLaunch.Granted + bot.skipsGranted, adsBeforeLaunch.Interstitials + bot.interstitialsSeen,
            adsBeforeLaunch.Rewarded + bot.rewardedSeen, adsBeforeLaunch.AppOpen + bot.appOpenSeen);

    private void Did(Act act)
    {
        actedAt = won;
        done[act] = Count(act) + 1;
    }

    /// <summary>One frame's look at the game: a new level is checked on the disk, and the act of this level done.</summary>
    private string? Step(AutoPlayer bot)
    {
        if (script is not { IsAlive: true }) script = EngineObject.FindFirstObjectByType<Script>();
        if (script is null) return null;
        if (galleryFrames >= 0)
        {
            // Look at the gallery picture for a few seconds, then leave through the gallery's way back to the levels.
            if (++galleryFrames >= 240)
            {
                galleryFrames = -1;
                script.galleryPopup?.OnReloadNomalLevel?.Invoke();
            }
            return null;
        }
        if (script.levelInstance is { } current && !ReferenceEquals(current, level) && script.drawMode == DrawMode.Line)
        {
            level = current;
            bot.accuracy = Accuracies[won % Accuracies.Length];
            if (CheckRecord() is { } problem) return problem;
        }
        if (actedAt == won || script.levelInstance is null) return null;
        var ui = script.playUIController;
        switch (ActFor(won))
        {
            case Act.BackStage:
                // Escape in the colour stage, once the first area is under way.
                if (script.drawMode == DrawMode.Color && script.canDraw && script.currentColorAreaIndex >= 1)
                {
                    Input.PressKey(Key.Escape);
                    Did(Act.BackStage);
                }
                break;
            case Act.Replay:
                if (ui?.levelCompletePanel is { ActiveInHierarchy: true } && won > 0)
                {
                    ui.ReplayLevel();
                    Did(Act.Replay);
                }
                break;
            case Act.Theme:
                if (AtLevelStart() && script.themePopup is { } themes)
                {
                    var available = ThemePopup.Tiles.Where(t => t != ThemeType.Normal && ThemePopup.IsAvailable(script.levelCollection, t)).ToArray();
                    // Into a theme, and back to the normal pictures the next time.
                    string theme = themeSwitches++ % 2 == 1 || available.Length == 0 ? nameof(ThemeType.Normal) : available[themeSwitches / 2 % available.Length].ToString();
                    themes.ChooseTheme(theme);
                    Did(Act.Theme);
                }
                break;
            case Act.Gallery:
                if (AtLevelStart() && script.galleryPopup is { OnPlayGallery: { } play })
                {
                    var open = UserData.current.galleryDatas.FirstOrDefault(g => g is { isLock: false, isCompleted: false, id: not null });
                    play(open?.id ?? "balloon", open?.stepLevel ?? 0);
                    galleryFrames = 0;
                    Did(Act.Gallery);
                }
                break;
            case Act.Reload:
                if (AtLevelStart())
                {
                    SceneManager.ReloadActiveScene();
                    Did(Act.Reload);
                }
                break;
        }
        return null;
    }

    private bool AtLevelStart() => script is { drawMode: DrawMode.Line, canDraw: true, currentMasterOutlineIndex: 0 } && AdOverlay.Current is null;

    /// <summary>The player record as the next start would find it on the disk: readable, whole, and never behind.</summary>
    private string? CheckRecord()
    {
        Prefs.Flush();
        if (Directory.GetFiles(profile, "*" + PreferenceStore.CorruptSuffix + "*").Length > 0) return $"after {won} levels a damaged preferences file was set aside";
        var store = PreferenceStore.Open(profile);
        var text = store.GetString(UserData.PrefsKey, "");
        if (text.Length == 0) return $"after {won} levels no player record is stored";
        var problems = new List<JsonRecordException>();
        UserData stored;
        try
        {
            stored = JsonRecord.DeserializeTolerant<UserData>(text, problems);
        }
        catch (JsonRecordException ex)
        {
            return $"after {won} levels the stored record does not read: {ex.Message}";
        }
        if (problems.Count > 0) return $"after {won} levels the stored record has {problems.Count} unreadable values, first {problems[0].Message}";
        if (stored.level < storedLevel) return $"after {won} levels the stored level went back from {storedLevel} to {stored.level}";
        if (stored.level != UserData.current.level) return $"after {won} levels level {UserData.current.level} is played but level {stored.level} is stored";
        storedLevel = stored.level;
        foreach (var g in stored.galleryDatas)
        {
            if (g.id is null) continue;
            if (storedGallerySteps.TryGetValue(g.id, out int before) && g.stepLevel < before) return $"after {won} levels gallery picture {g.id} went back from step {before} to {g.stepLevel}";
            storedGallerySteps[g.id] = g.stepLevel;
        }
        return null;
    }

    private void AddRow()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        int[] counts = [.. new[] { ResourceKind.RenderTarget, ResourceKind.Mesh, ResourceKind.Texture, ResourceKind.Sound, ResourceKind.GpuTexture }.Select(LiveResources.Count)];
        double now = wall.Elapsed.TotalSeconds;
        var targets = SoakBench.OpenFileTargets();
        string runtime = System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory();
        int own = targets.Count(t => !t.StartsWith(runtime, StringComparison.Ordinal));
        var row = new SoakBench.Row(won, EarlierExceptions() + Log.ExceptionCount, heap, BenchProcess.ResidentMegabytes() ?? 0, counts, targets.Count, own, (now - rowStartedAt) / 50);
        rowStartedAt = now;
        rows.Add(row);
        Console.WriteLine(row);
        if (won == 50) filesAt50 = targets;
        else if (filesAt50 is not null && row.OpenFiles > filesAt50.Count)
        {
            var gained = new List<string>(targets);
            foreach (var t in filesAt50) gained.Remove(t);
            Console.WriteLine("  open since level 50: " + string.Join(", ", gained.GroupBy(g => System.Text.RegularExpressions.Regex.Replace(g, @"\d+", "N")).Select(g => $"{g.Count()} x {g.Key}")));
        }
    }
}
