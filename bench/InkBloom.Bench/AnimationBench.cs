/*
 * Measures what it costs to turn a replay into a saved GIF, and how that work weighs on the frames
 * drawn meanwhile. Run picks a mode by the first argument and passes that mode's result back as
 * the exit code: 0 for a pass, 1 for a failed or missed limit, 2 for wrong usage. Sizes and Window
 * each start the game with its bot on a new temporary profile, step the frames themselves, shut
 * the game down, then print their figures and delete the profile. Window is one frame loop that
 * moves through phases held in its locals: card not yet shown, settling, idle, replaying, saving.
 */
using System.Diagnostics;
using System.Globalization;
using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Backends.Raylib;
using InkBloom.Level;
using InkBloom.UI;
using SixLabors.ImageSharp;
using Image = SixLabors.ImageSharp.Image;
using SixLabors.ImageSharp.PixelFormats;

namespace InkBloom.Bench;

/// <summary>
/// The saved animation of a level's replay. "sizes": the bot plays every numbered level headless
/// and each replay is saved; prints the ten longest plays with their files' size, frames and
/// duration. "window": the real window (frame cap off) on the result card of the largest sample
/// picture, first idle (the floor), then while its animation is drawn and encoded on the worker;
/// prints both frame-time rows and their ratio. "frames FILE.gif DIR": writes the first, middle
/// and last frame as PNGs to look at.
/// </summary>
public static class AnimationBench
{
    public static int Run(string[] args)
    {
        // With no arguments FirstOrDefault gives null, which matches no case and ends in the usage
        // text.
        switch (args.FirstOrDefault())
        {
            case "sizes":
                // A missing or unreadable N becomes 10. N limits only the printed rows; the totals
                // and the exit code cover every saved level.
                return Sizes(args.Length > 1 && int.TryParse(args[1], out var n) ? n : 10);
            case "window":
            {
                (int, int) size = (540, 960);
                string? shots = null;
                // Options are read as name and value pairs. A last name without a value is never
                // reached, an unknown name is skipped with its value, and a size that does not
                // parse leaves 540 x 960.
                for (int i = 1; i + 1 < args.Length; i += 2)
                {
                    if (args[i] == "--size" && GameWindowBench.ParseSize(args[i + 1]) is { } s) size = s;
                    else if (args[i] == "--shots") shots = args[i + 1];
                }
                return Window(size, shots);
            }
            case "frames" when args.Length == 3:
                return Frames(args[1], args[2]);
            default:
                Console.Error.WriteLine("usage: InkBloom.Bench animation sizes [N] | window [--size WxH] | frames FILE.gif DIR");
                return 2;
        }
    }

    /// <summary>Frame count, size and duration of a GIF, and its frames as RGBA bytes (first row first).</summary>
    public static (int Width, int Height, int Frames, int DurationCs) Describe(string path)
    {
        using var gif = Image.Load<Rgba32>(path);
        int cs = 0;
        // GIF delays are in hundredths of a second, so 250 frames with a delay of 4 add up to
        // 1000, which is 10 s.
        foreach (var f in gif.Frames) cs += f.Metadata.GetGifMetadata().FrameDelay;
        return (gif.Width, gif.Height, gif.Frames.Count, cs);
    }

    private static int Frames(string path, string dir)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"no animation {path}");
            return 1;
        }
        Directory.CreateDirectory(dir);
        using var gif = Image.Load<Rgba32>(path);
        int n = gif.Frames.Count;
        // The indexes are zero-based and the printed numbers one-based: 10 frames give indexes 0,
        // 5 and 9, printed as 1, 6 and 10. A single frame is written three times.
        foreach (var (name, index) in new[] { ("first", 0), ("middle", n / 2), ("last", n - 1) })
        {
            // CloneFrame makes a separate one-frame image, so it is disposed on its own in each
            // round.
            using var one = gif.Frames.CloneFrame(index);
            string file = Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(path)}-{name}.png");
            one.SaveAsPng(file);
            Console.WriteLine($"{file}: frame {index + 1} of {n}");
        }
        return 0;
    }

    /// <summary>
    /// One saved level. Seconds is the real time of the whole save, while DurationCs is the playing
    /// time of the GIF in hundredths of a second.
    /// </summary>
    private sealed record Row(int Level, string Name, long RecordedFrames, int Samples, int RecordBytes, long FileBytes, int Frames, int DurationCs, int Width, int Height, double Seconds);

    private static int Sizes(int top)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkbloom-bench-" + Guid.NewGuid().ToString("N"));
        var output = Path.Combine(profile, "animations");
        Directory.CreateDirectory(output);
        using var host = new HeadlessHost(1080, 1920, 440f);
        // After the fresh start: the console switch is the run's.
        Log.ConsoleEnabled = false;
        GameBoot.Start(new GameOptions { Profile = profile, Headless = true, AutoplayLevels = 1000, Seed = 1 });
        var bot = GameBoot.Bot!;
        int levels = EngineObject.FindFirstObjectByType<Script>()?.levelCollection?.GetNumberLevelHalloween() ?? 40;
        var rows = new List<Row>();
        // How many bot results have been handled. A higher count after a step means that a level
        // has just ended and its replay can be saved.
        int won = 0;
        bool ok = true;
        // The cap allows 14,400 frames a level, four minutes at 60 frames a second, so 40 levels
        // stop at 576,000 frames at the latest. Normally the loop ends earlier, once every level
        // has its row.
        for (long frame = 0; frame < 60L * 60 * 4 * levels && rows.Count < levels; frame++)
        {
            host.Step();
            if (bot.Results.Count == won) continue;
            // Set before the checks below, so a level without a record or with a failed save is
            // passed over once and not tried again on each later frame.
            won = bot.Results.Count;
            var script = EngineObject.FindFirstObjectByType<Script>();
            if (script?.playRecord is not { } record) continue;
            int level = bot.Results[^1].Level;
            string path = Path.Combine(output, $"level-{level}.gif");
            var watch = Stopwatch.StartNew();
            var job = script.SaveAnimation(path);
            // Waiting here keeps the game from stepping during the save, so the seconds hold the
            // drawing and encoding and no game frames.
            job.Wait();
            double seconds = watch.Elapsed.TotalSeconds;
            if (job.Result is null)
            {
                // One failed save makes the exit code 1, but the remaining levels are still played
                // and reported.
                ok = false;
                Console.Error.WriteLine($"level {level}: the animation was not saved");
                continue;
            }
            var (w, h, n, cs) = Describe(path);
            rows.Add(new Row(level, script.levelInstance?.GameObject.Name ?? "?", record.Frames, record.Samples, record.ToBytes().Length, new FileInfo(path).Length, n, cs, w, h, seconds));
        }
        GameBoot.Shutdown();
        Console.WriteLine($"{rows.Count} levels played and saved; the {Math.Min(top, rows.Count)} longest plays:");
        Console.WriteLine("| level | picture | recorded frames | samples | record bytes | GIF KB | frames | seconds | size | draw + encode s |");
        Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---|---:|");
        // The order follows the recorded frames of the play, not the length of the GIF, which has
        // its own limit.
        foreach (var r in rows.OrderByDescending(r => r.RecordedFrames).Take(top))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.Name} | {r.RecordedFrames} | {r.Samples} | {r.RecordBytes} | {r.FileBytes / 1024.0:0} | {r.Frames} | {r.DurationCs / 100.0:0.0} | {r.Width} x {r.Height} | {r.Seconds:0.0} |"));
        }
        // Max throws on an empty sequence, so a run without rows reports 0 here and fails through
        // the row count below.
        long largest = rows.Count == 0 ? 0 : rows.Max(r => r.FileBytes);
        int longest = rows.Count == 0 ? 0 : rows.Max(r => r.DurationCs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"largest file {largest / 1024.0:0} KB (limit {AnimationSaver.MaxBytes / 1024} KB); longest {longest / 100.0:0.0} s (limit 10 s)"));
        BudgetBench.TryDelete(profile);
        // DurationCs is in hundredths, so 1000 stands for the 10 s limit printed above.
        return ok && largest <= AnimationSaver.MaxBytes && longest <= 1000 && rows.Count > 0 ? 0 : 1;
    }

    private static int Window((int Width, int Height) size, string? shots)
    {
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(DisplayCheck.Message(reason));
            return 1;
        }
        var profile = Path.Combine(Path.GetTempPath(), "inkbloom-bench-" + Guid.NewGuid().ToString("N"));
        EngineRuntime.Reset();
        // After the fresh start: the console switch is the run's.
        Log.ConsoleEnabled = false;
        var idle = new List<double>();
        var replaying = new List<double>();
        // Each replay frame's time with the progress at that moment, so the slowest frames can be
        // placed within the replay.
        var replayAt = new List<(double Ms, float Progress)>();
        var encoding = new List<double>();
        double peakMb = 0, idleMb = 0;
        bool replayed = false;
        double captureMs = 0;
        TimeSpan pauseBefore = TimeSpan.Zero, pauseAfter = TimeSpan.Zero;
        int gcBefore = 0, gcAfter = 0;
        string? saved = null;
        using (var window = RaylibWindow.Open(new WindowOptions { Width = size.Width, Height = size.Height, FrameCap = 0, Antialias = false, Audio = false, Resizable = false }))
        {
            EngineLoop.Render = FrameRender.Draw;
            GameBoot.Start(new GameOptions { Profile = profile, AutoplayLevels = 1000, Seed = 1 }, openLog: false);
            // The console switch is off, so this sink is what brings errors and the animation's
            // lines to the console.
            Log.AddSink(new ConsoleErrors());
            var (largest, name) = SamplePictures.Largest();
            // The sample's index is zero-based and the level number one-based, so index 11 is
            // played as level 12.
            UserData.current.level = largest + 1;
            PictureSaver.FolderOverride = Path.Combine(profile, "pictures");
            Directory.CreateDirectory(PictureSaver.FolderOverride);
            Console.WriteLine($"animation window {size.Width} x {size.Height}: the bot plays {name} (level {largest + 1}); GL renderer {SystemInfo.GraphicsDeviceName}; {Environment.ProcessorCount} cores");
            var bot = GameBoot.Bot!;
            Script? script = null;
            var clock = new Stopwatch();
            Task<string?>? job = null;
            // -1 until the result card is seen, then the number of frames since. The phases below
            // depend on it.
            int cardFrames = -1;
            const int Floor = 600;
            string? shot = null;
            var taken = new HashSet<string>();
            // Handed to RunFrame with every frame, but it does something only when a shot was
            // chosen for that frame. Adding the name to the taken set keeps each shot to one file.
            Action present = () =>
            {
                if (shot is null || shots is null) return;
                Directory.CreateDirectory(shots);
                window.Graphics.SaveWindow(Path.Combine(shots, $"card-replay-{shot}.png"));
                taken.Add(shot);
            };

            // At most 36,000 frames. If they run out before the save completes, the saved path
            // stays null and the exit code is 1.
            for (int frame = 0; frame < 60 * 60 * 10; frame++)
            {
                script ??= EngineObject.FindFirstObjectByType<Script>();
                if (cardFrames < 0 && bot.Results.Count > 0 && GameWindowBench.ResultCardShown(script))
                {
                    cardFrames = 0;
                    // With the bot off, the frames from here on measure the card and not further
                    // play.
                    bot.Enabled = false;
                }
                var replay = script?.cardReplay;
                // Cleared on every frame, because a set name also tells the measuring code below
                // to leave the frame out.
                shot = null;
                if (shots is not null && replay is { IsPlaying: true })
                {
                    // At most one shot is chosen in a frame, in the order start, middle, end; each
                    // is passed over once it is taken.
                    if (!taken.Contains("start") && replay.Progress > 0.03f) shot = "start";
                    else if (!taken.Contains("middle") && replay.Progress >= 0.5f) shot = "middle";
                    else if (!taken.Contains("end") && replay.Progress >= 1f) shot = "end";
                }
                clock.Restart();
                window.RunFrame(1.0 / 60.0, present);
                double ms = clock.Elapsed.TotalMilliseconds;
                if (cardFrames < 0) continue;
                // The frame that finds the card is already counted as 1, so frame 121 is the first
                // one measured.
                cardFrames++;
                // The card settles first (its fade and confetti), then the floor is measured on it.
                if (cardFrames <= 120) continue;
                if (job is null && idle.Count < Floor)
                {
                    idle.Add(ms);
                    // The last idle sample starts the replay, so the idle row never holds replay
                    // frames. If no replay is playing on a later frame, the save starts.
                    if (idle.Count == Floor) script!.ToggleReplay();
                    continue;
                }
                // The replay on the card, then the animation saved.
                if (job is null && script!.cardReplay is { IsPlaying: true })
                {
                    // A frame that also writes a screenshot would show the cost of the PNG, so it
                    // is kept out of the replay figures.
                    if (shot is null)
                    {
                        replaying.Add(ms);
                        replayAt.Add((ms, script.cardReplay.Progress));
                    }
                    replayed = true;
                    continue;
                }
                if (job is null)
                {
                    // The baselines for memory, pauses and collections are read before
                    // SaveAnimation, so that the capture counts towards the save as well.
                    idleMb = BenchProcess.ResidentMegabytes() ?? 0;
                    pauseBefore = GC.GetTotalPauseDuration();
                    gcBefore = GC.CollectionCount(0);
                    // The capture runs in a frame of the game: it counts in the first frame measured.
                    clock.Restart();
                    job = script!.SaveAnimation();
                    // SaveAnimation returns a task, so this is only the part that runs before it
                    // returns. It is added to the first encoding sample: a 6 ms capture and a 5 ms
                    // frame count as 11 ms.
                    captureMs = clock.Elapsed.TotalMilliseconds;
                    continue;
                }
                if (job is null) break;
                encoding.Add(encoding.Count == 0 ? ms + captureMs : ms);
                peakMb = Math.Max(peakMb, BenchProcess.ResidentMegabytes() ?? 0);
                // Checked after the frame's sample is added, so even a save that is done at once
                // leaves one encoding frame to judge.
                if (job.IsCompleted)
                {
                    pauseAfter = GC.GetTotalPauseDuration();
                    gcAfter = GC.CollectionCount(0);
                    saved = job.Result;
                    break;
                }
            }
            GameBoot.Shutdown();
        }
        var file = saved is null ? null : new FileInfo(saved);
        Console.WriteLine($"load average at the end: {LoadAverage()} (on {Environment.ProcessorCount} cores)");
        Console.WriteLine("| card frames | frames | p50 ms | p99 ms | max ms | over 16.7 ms |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        Line("idle (floor)", idle);
        Line("replaying the drawing on the card", replaying);
        Console.WriteLine("slowest replay frames (ms at share of the replay): " + string.Join(", ", replayAt.OrderByDescending(r => r.Ms).Take(6).Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Ms:0.0} at {r.Progress:0.00}"))));
        Line("while the animation is drawn and encoded", encoding);
        // The tiny lower bound keeps the divisor above zero.
        double p99Ratio = Percentiles.Of(encoding, 99) / Math.Max(1e-9, Percentiles.Of(idle, 99));
        double maxRatio = Percentiles.Of(encoding, 100) / Math.Max(1e-9, Percentiles.Of(idle, 100));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio encoding / idle: p99 {p99Ratio:0.00}, max {maxRatio:0.00}; resident memory {idleMb:0} MB idle, {peakMb:0} MB at most while encoding (+{peakMb - idleMb:0} MB)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the capture on the game thread: {captureMs:0.0} ms (counted in the first encoding frame)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"collections while encoding: {gcAfter - gcBefore}, paused {(pauseAfter - pauseBefore).TotalMilliseconds:0} ms in all"));
        Console.WriteLine(file is { Exists: true } ? $"saved {file.Name}: {file.Length / 1024} KB in {encoding.Count} game frames" : "the animation was not saved");
        BudgetBench.TryDelete(profile);
        if (shots is not null) Console.WriteLine($"screenshots of the replay on the card in {shots}");
        // One encoding frame over 16.67 ms is enough to fail. The idle and replay times are only
        // reported, though a replay must have been seen playing.
        return file is { Exists: true } && replayed && encoding.All(ms => ms <= 1000.0 / 60.0) ? 0 : 1;
    }

    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the averages over 1, 5 and 15 minutes. Where the file
            // does not exist the exception is an IOException too, and the answer is "unknown".
            return string.Join(" / ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// One table row. The 100th percentile serves as the maximum, and the last column counts the
    /// frames that missed 60 Hz.
    /// </summary>
    private static void Line(string what, List<double> ms)
        => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {what} | {ms.Count} | {Percentiles.Of(ms, 50):0.00} | {Percentiles.Of(ms, 99):0.00} | {Percentiles.Of(ms, 100):0.00} | {ms.Count(v => v > 1000.0 / 60.0)} |"));

    /// <summary>Errors and the animation's own lines of the game, on the bench's console.</summary>
    private sealed class ConsoleErrors : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // The prefix is compared ordinally, so only messages that begin with exactly
            // "Animation" pass below the error level.
            if (level >= LogLevel.Error || message.StartsWith("Animation", StringComparison.Ordinal)) Console.WriteLine(Log.Prefix(level) + message);
        }
    }
}
