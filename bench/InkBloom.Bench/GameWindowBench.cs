using System.Diagnostics;
using System.Globalization;
using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Raylib;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.UI;

namespace InkBloom.Bench;

/// <summary>
/// The real game in the window with the frame cap off while the bot plays the largest sample
/// picture: frames per second and frame-time p50 / p99 in the line and the colour stage (frames
/// where the finger draws) and over the whole play up to the win, at 540 × 960 and 1080 × 1920,
/// with 4× multisampling and without. Each frame is also split into the update, the render
/// submission and the present (where software GL does most of its drawing).
/// The clock steps 1/60 s per frame, so every run plays the same frames. The picture is played
/// once to warm up (shaders, textures, pools) and measured on its second play.
///
/// Without options it runs the four windows one after another, each in a process of its own (a
/// process has one GL context), and prints the table. "--size WxH --msaa on|off" runs one;
/// "--shots DIR" also writes the line stage, the colour stage and the result card as PNGs
/// (those frames are not timed). Needs a display large enough for the window (Xvfb will do).
/// </summary>
public static class GameWindowBench
{
    private const int ShotFrame = 240;
    private const int FrameLimit = 60 * 60 * 5;
    private const int CardSettleFrames = 120;

    private static readonly (int Width, int Height)[] Sizes = [(540, 960), (1080, 1920)];

    private enum Stage
    {
        Line,
        Colour,
        Play,
    }

    private sealed class Sample
    {
        public readonly List<double> Whole = [];
        public readonly List<double> Update = [];
        public readonly List<double> Render = [];
        public readonly List<double> Present = [];
        public long Bytes;
        public int Allocating;
        public long Flushes;
        public long Batches;
    }

    public static int Run(string[] args)
    {
        (int Width, int Height)? size = null;
        bool msaa = true;
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--size" && i + 1 < args.Length && ParseSize(args[++i]) is { } s) size = s;
            else if (args[i] == "--msaa" && i + 1 < args.Length && args[i + 1] is "on" or "off") msaa = args[++i] == "on";
            else if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else
            {
                Console.Error.WriteLine("usage: InkBloom.Bench game-window [--size WxH --msaa on|off] [--shots DIR]");
                return 2;
            }
        }
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(DisplayCheck.Message(reason));
            return 1;
        }
        return size is { } one ? RunOne(one.Width, one.Height, msaa, shots) : RunAll(shots);
    }

    internal static (int, int)? ParseSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>Every size with and without multisampling, each in a child process; prints the table.</summary>
    private static int RunAll(string? shots)
    {
        var rows = new List<string>();
        bool ok = true;
        foreach (var (w, h) in Sizes)
        {
            foreach (bool msaa in new[] { true, false })
            {
                var psi = BenchProcess.Self("game-window", "--size", $"{w}x{h}", "--msaa", msaa ? "on" : "off");
                if (shots is not null)
                {
                    psi.ArgumentList.Add("--shots");
                    psi.ArgumentList.Add(shots);
                }
                psi.RedirectStandardOutput = true;
                using var child = Process.Start(psi)!;
                for (string? line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
                {
                    if (line.StartsWith("| ", StringComparison.Ordinal)) rows.Add(line);
                    else Console.WriteLine(line);
                }
                child.WaitForExit();
                ok &= child.ExitCode == 0;
            }
        }
        Console.WriteLine();
        Console.WriteLine(TableHeader);
        Console.WriteLine("|---|---|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows) Console.WriteLine(r);
        return ok ? 0 : 1;
    }

    /// <summary>Managed bytes per drawing frame (update and render): "SIZE MSAA STAGE BYTES-PER-FRAME ALLOCATING FRAMES".</summary>
    public const string AllocationLine = "allocated per frame: ";

    public const string FlushLine = "GL batches per frame: ";

    /// <summary>Before the GL renderer's name in the first line of each window.</summary>
    public const string RendererLine = "GL renderer ";

    private const string TableHeader = "| window | MSAA | stage | frames | fps | p50 ms | p99 ms | update p50 | render p50 | present p50 |";

    private static int RunOne(int width, int height, bool msaa, string? shots)
    {
        var profile = Path.Combine(Path.GetTempPath(), "inkbloom-bench-" + Guid.NewGuid().ToString("N"));
        EngineRuntime.Reset();
        // After the fresh start: the console switch is the run's.
        Log.ConsoleEnabled = false;
        var samples = new Dictionary<Stage, Sample> { [Stage.Line] = new(), [Stage.Colour] = new(), [Stage.Play] = new() };
        string label = $"{width} x {height}";
        string msaaLabel = msaa ? "4x" : "off";
        bool finished;
        using (var window = RaylibWindow.Open(new WindowOptions { Width = width, Height = height, FrameCap = 0, Antialias = msaa, Audio = false, Resizable = false }))
        {
            var clock = new Stopwatch();
            double renderStart = 0, renderEnd = 0, presentStart = 0;
            EngineLoop.Render = () =>
            {
                renderStart = clock.Elapsed.TotalMilliseconds;
                FrameRender.Draw();
                renderEnd = clock.Elapsed.TotalMilliseconds;
            };
            GameBoot.Start(new GameOptions { Profile = profile, AutoplayLevels = 1000, Seed = 1 }, openLog: false);
            var (largest, name) = SamplePictures.Largest();
            UserData.current.level = largest + 1;
            Console.WriteLine($"game-window {label}, msaa {msaaLabel}: the bot plays {name} (level {largest + 1}), window drawing {Screen.Width} x {Screen.Height}; {RendererLine}{SystemInfo.GraphicsDeviceName}");
            if (shots is not null) Directory.CreateDirectory(shots);

            finished = true;
            // Made once: a lambda written in the frame loop would be a new delegate, allocated in every measured frame.
            string? shot = null;
            Action presentFrame = () =>
            {
                presentStart = clock.Elapsed.TotalMilliseconds;
                if (shot is not null) window.Graphics.SaveWindow(Path.Combine(shots!, $"{width}x{height}-msaa-{msaaLabel}-{shot}.png"));
            };
            for (int pass = 0; pass < 2 && finished; pass++)
            {
                bool measure = pass == 1;
                var bot = GameBoot.Bot!;
                int won = bot.Results.Count;
                int lineFrames = 0, colourFrames = 0;
                bool lineShot = false, colourShot = false;
                int cardFrames = -1;
                Script? script = null;
                finished = false;
                for (int frame = 0; frame < FrameLimit && !finished; frame++)
                {
                    script ??= EngineObject.FindFirstObjectByType<Script>();
                    bool drawing = Input.TouchCount > 0 && script is { canDraw: true };
                    var mode = script?.drawMode ?? DrawMode.Line;
                    bool wonAlready = bot.Results.Count > won;
                    shot = null;
                    if (measure && shots is not null && drawing && !wonAlready)
                    {
                        if (mode == DrawMode.Line && !lineShot && lineFrames == ShotFrame) (shot, lineShot) = ("line", true);
                        if (mode == DrawMode.Color && !colourShot && colourFrames == ShotFrame) (shot, colourShot) = ("colour", true);
                    }
                    // The card is shot once it has settled; the bot waits meanwhile instead of pressing next.
                    if (measure && shots is not null && wonAlready && cardFrames < 0 && ResultCardShown(script))
                    {
                        cardFrames = 0;
                        bot.Enabled = false;
                    }
                    if (cardFrames >= 0 && ++cardFrames == CardSettleFrames) shot = "card";
                    long flushesBefore = RaylibGraphicsDevice.Flushes, batchesBefore = window.Graphics.BatchesStarted;
                    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    clock.Restart();
                    window.RunFrame(1.0 / 60.0, presentFrame);
                    double whole = clock.Elapsed.TotalMilliseconds;
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                    long flushes = RaylibGraphicsDevice.Flushes - flushesBefore, batches = window.Graphics.BatchesStarted - batchesBefore;
                    finished = bot.Results.Count > won && (!measure || shots is null || shot == "card");
                    if (!measure || shot is not null || wonAlready || script is null || !script.IsAlive) continue;
                    double update = renderStart, render = renderEnd - renderStart, present = whole - presentStart;
                    Add(samples[Stage.Play], whole, update, render, present);
                    samples[Stage.Play].Flushes += flushes;
                    samples[Stage.Play].Batches += batches;
                    // A frame that changes stage (the button that builds the colour stage) is not a drawing frame.
                    if (!drawing || script.drawMode != mode) continue;
                    if (mode == DrawMode.Line) lineFrames++;
                    else colourFrames++;
                    var stage = samples[mode == DrawMode.Line ? Stage.Line : Stage.Colour];
                    Add(stage, whole, update, render, present);
                    stage.Bytes += allocated;
                    stage.Flushes += flushes;
                    stage.Batches += batches;
                    if (allocated > 0) stage.Allocating++;
                }
                bot.Enabled = true;
                if (!finished) Console.Error.WriteLine($"pass {pass + 1}: the bot did not finish {name} in {FrameLimit} frames");
                if (EngineObject.FindFirstObjectByType<Script>() is not { } played) break;
                SamplePictures.Replay(played, largest);
                window.RunFrame(1.0 / 60.0);
            }
            GameBoot.Shutdown();
        }
        try
        {
            Directory.Delete(profile, true);
        }
        catch (IOException)
        {
        }

        foreach (var (stage, s) in samples)
        {
            string stageName = stage switch { Stage.Line => "line", Stage.Colour => "colour", _ => "whole play" };
            double seconds = s.Whole.Sum() / 1000.0;
            double fps = seconds > 0 ? s.Whole.Count / seconds : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {label} | {msaaLabel} | {stageName} | {s.Whole.Count} | {fps:0} | {Percentiles.Of(s.Whole, 50):0.0} | {Percentiles.Of(s.Whole, 99):0.0} | {Percentiles.Of(s.Update, 50):0.0} | {Percentiles.Of(s.Render, 50):0.0} | {Percentiles.Of(s.Present, 50):0.0} |"));
        }
        foreach (var stage in new[] { Stage.Line, Stage.Colour })
        {
            var s = samples[stage];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{AllocationLine}{label} {msaaLabel} {(stage == Stage.Line ? "line" : "colour")} {(s.Whole.Count == 0 ? 0 : (double)s.Bytes / s.Whole.Count):0.0} {s.Allocating} {s.Whole.Count}"));
        }
        foreach (var (stage, s) in samples)
        {
            if (s.Whole.Count == 0) continue;
            string stageName = stage switch { Stage.Line => "line", Stage.Colour => "colour", _ => "whole play" };
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{FlushLine}{label} {msaaLabel} {stageName}: {(double)s.Flushes / s.Whole.Count:0.0} batch flushes a frame, {(double)s.Batches / s.Whole.Count:0.0} mesh batches begun"));
        }
        bool measured = samples[Stage.Line].Whole.Count > 0 && samples[Stage.Colour].Whole.Count > 0;
        return finished && measured ? 0 : 1;
    }

    private static void Add(Sample s, double whole, double update, double render, double present)
    {
        s.Whole.Add(whole);
        s.Update.Add(update);
        s.Render.Add(render);
        s.Present.Add(present);
    }

    /// <summary>The result card is up and settled: its next button can be pressed.</summary>
    internal static bool ResultCardShown(Script? script)
    {
        var ui = script?.playUIController;
        if (ui?.levelCompletePanel is not { ActiveInHierarchy: true } || ui.buttonNext is not { } next) return false;
        if (!next.IsActiveAndEnabled || !next.IsInteractable()) return false;
        for (var t = next.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && (g.Alpha < 1f || !g.BlocksRaycasts)) return false;
        }
        return true;
    }
}
