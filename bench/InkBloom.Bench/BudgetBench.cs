/*
 * Measures the game's starts, frame times, allocations and memory, and sets them against fixed
 * goals in one table. Run is the parent: it starts each measurement as a child process, one after
 * another, and reads the figures from the child's standard output. Its own headless child runs
 * Headless, which prints "budget KEY VALUE" lines through Emit; Values reads them back, so the
 * keys must agree on both sides. The row builders turn a missing figure into a "not measured" row
 * instead of throwing. The exit code says whether the figures could be taken, not whether the
 * goals were met.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.Backends.Raylib;
using InkBloom.Level;
using InkBloom.Scenes;
using InkBloom.Services;

namespace InkBloom.Bench;

/// <summary>
/// The performance budget in one run: the start to the first frame that takes input (the published
/// build and dotnet run, in the window), the level load, the game logic per frame, the window's frame
/// time at both sizes, managed allocations per frame while drawing and painting, and resident
/// memory at start and after 100 levels; each figure beside its budget. Every start, the headless
/// play and each window is a process of its own. "--readme" also writes the table (and the
/// game-window table it came with) into README.md between their markers. Needs a display.
/// </summary>
public static partial class BudgetBench
{
    /// <summary>
    /// Between looks for these markers by their exact text and keeps them in the file, so the next
    /// run finds them again. A changed marker must be changed in the README too.
    /// </summary>
    public const string Begin = "<!-- budget:begin -->";
    public const string End = "<!-- budget:end -->";
    public const string WindowBegin = "<!-- game-window:begin -->";
    public const string WindowEnd = "<!-- game-window:end -->";

    /// <summary>
    /// The verdict uses the exact 16.667 ms, while the budget text and the values are rounded:
    /// 16.68 ms is printed as 16.7 and still judged over the frame.
    /// </summary>
    private const double FrameMs = 1000.0 / 60.0;
    /// <summary>
    /// Shared by both processes: the child plays this many levels and fails if fewer are won, and
    /// the parent names the number in its rows.
    /// </summary>
    private const int Levels = 100;
    // The starts are judged on what they take beyond the game's own waits (the loading cover's
    // animation and the first outline's entry), which are part of the design, not of the cost.
    private const double StartGoalPublished = 1.5;
    private const double StartGoalDotnetRun = 4.0;
    /// <summary>
    /// Compared with the average over the drawing or painting frames, for the headless play and the
    /// window separately. The largest single frame is shown but not judged.
    /// </summary>
    private const double AllocationGoalBytes = 1024;
    private const double StartMemoryGoalMb = 256;
    /// <summary>
    /// Allowed rise from the first input frame to the end of the play, both as resident memory of
    /// the headless child.
    /// </summary>
    private const double GrowthGoalMb = 64;
    private const string FrameBudget = "16.7 ms frame (60 Hz)";
    /// <summary>
    /// The closing space is part of the prefix: it separates the word from the key when a line is
    /// split.
    /// </summary>
    private const string Prefix = "budget ";
    /// <summary>
    /// Applies to each single start, while the limit below applies to each dotnet command.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromMinutes(10);

    /// <summary>
    /// One table line, already formatted. Within holds the verdict of Judge, or a dash when nothing
    /// was measured.
    /// </summary>
    private sealed record Row(string Figure, string Value, string Budget, string Within);

    /// <summary>
    /// One start: seconds to the first frame that takes input, the game time in them and how much
    /// of it passed in stalled frames (loading, not the game's own waits), the memory then, and the
    /// real time to the first frame on the screen.
    /// </summary>
    internal sealed record StartTime(double? Seconds, double GameSeconds, double? ResidentMb, string? Problem, double StalledGameSeconds = 0, double? FirstFrameSeconds = null)
    {
        /// <summary>The game's own waits: its game time less what stalled frames counted as game time.</summary>
        public double WaitSeconds => GameSeconds - StalledGameSeconds;
    }

    /// <summary>
    /// Null seconds are the sign of a failed start; StartRow and the exit code both test for it.
    /// </summary>
    private static StartTime Failed(string problem) => new(null, 0, null, problem);

    public static int Run(string[] args)
    {
        // Handled before the display check, because the headless child needs no display.
        if (args is ["headless"]) return Headless();
        bool readme = args is ["--readme"];
        if (args.Length > 0 && !readme)
        {
            Console.Error.WriteLine("usage: InkBloom.Bench budget [--readme]");
            return 2;
        }
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(DisplayCheck.Message(reason));
            return 1;
        }
        // The root is needed for the project paths given to dotnet and for the README.
        if (RepoRoot() is not { } root)
        {
            Console.Error.WriteLine("budget: run it inside the repository (no InkBloom.slnx above the current folder)");
            return 1;
        }
        // Read before any child runs, so it shows how busy the machine was without this
        // benchmark's own load.
        string loadBefore = LoadAverage();
        var work = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "inkbloom-budget-" + Guid.NewGuid().ToString("N"))).FullName;
        var rows = new List<Row>();
        var windowTable = new List<string>();
        string renderer = "?";
        bool ok;
        try
        {
            // The measurements follow one another because processes running side by side would
            // compete for the cores and distort each other's times.
            var published = PublishedStarts(root, work);
            var run = DotnetRunStarts(root, work);
            Progress("the bot plays " + Levels + " levels headless");
            // Returns when the child has ended. A problem here marks all rows of the headless play
            // as not measured, while the start and window rows stay.
            var play = Values(BenchProcess.Self("budget", "headless"), out var playProblem);
            Progress("game-window at both sizes");
            // Also fills the game-window table and replaces the "?" of the renderer when the child
            // names one.
            var window = WindowFigures(windowTable, ref renderer);

            rows.Add(StartRow("Start to the first frame that takes input, published build (first / second start)", published, StartGoalPublished));
            rows.Add(StartRow("Start to the first frame that takes input, `dotnet run` (first / second start)", run, StartGoalDotnetRun));
            rows.Add(Pair($"Level load (clear, load and its first frame) p50 / max over the {Count(play, "load-levels")} numbered levels",
                play, "load-p50", "load-max", playProblem));
            rows.Add(Pair($"Game logic per frame p50 / p99, headless, the bot playing {Levels} levels ({Count(play, "logic-frames")} frames)",
                play, "logic-p50", "logic-p99", playProblem));
            foreach (var (size, figures) in window)
            {
                rows.Add(Pair($"Window frame time p50 / p99 at {size}, frame cap off (the bot plays the largest picture)",
                    figures, "p50", "p99", figures.Count == 0 ? "game-window gave no figure" : null));
            }
            // There is at least one entry: without figures WindowFigures returns two sizes with
            // empty dictionaries.
            var firstWindow = window[0];
            rows.Add(AllocationRow("Managed allocation per frame while drawing (line stage), on the game thread", play, firstWindow, "line", playProblem));
            rows.Add(AllocationRow("Managed allocation per frame while painting (colour stage), on the game thread", play, firstWindow, "colour", playProblem));
            // A missing key gives 0 here, and StartMemoryRow treats 0 as not measured.
            rows.Add(StartMemoryRow("Resident memory at the first frame that takes input, headless", play.GetValueOrDefault("rss-start"), playProblem,
                play.TryGetValue("managed-start", out var managed) ? string.Create(CultureInfo.InvariantCulture, $"; managed heap {managed:0} MB") : ""));
            // PublishedStarts returns two entries even when publishing fails, so index 0 exists
            // and carries the reason.
            rows.Add(StartMemoryRow("Resident memory at the first frame that takes input, window (published build, first start)", published[0].ResidentMb, published[0].Problem, ""));
            rows.Add(GrowthRow(play, playProblem));
            // Only asks whether figures came back. A figure over its budget shows in the table and
            // leaves the exit code at 0.
            ok = published.All(s => s.Seconds is not null) && run.All(s => s.Seconds is not null) && playProblem is null && window.All(w => w.Figures.Count > 0);
        }
        finally
        {
            TryDelete(work);
        }

        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores, GL renderer {renderer}, load average {loadBefore} at the start of the run and {LoadAverage()} at its end.");
        text.AppendLine();
        text.AppendLine("| figure | value | budget | within? |");
        text.AppendLine("|---|---|---|---|");
        foreach (var r in rows) text.AppendLine($"| {r.Figure} | {r.Value} | {r.Budget} | {r.Within} |");
        Console.WriteLine();
        Console.Write(text);
        // A missing marker makes the run fail even when everything was measured; the table has
        // been printed by then.
        if (readme && !WriteReadme(Path.Combine(root, "README.md"), text.ToString(), windowTable)) return 1;
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Progress goes to standard error, so standard output holds just the report.
    /// </summary>
    private static void Progress(string what) => Console.Error.WriteLine("budget: " + what);

    // ---- starts ----

    private static List<StartTime> PublishedStarts(string root, string work)
    {
        var output = Path.Combine(work, "publish");
        Progress("dotnet publish -c Release");
        // A problem is entered for both starts, which keeps the list at the two entries its
        // readers expect.
        if (Tool(root, "publish", Path.Combine("src", "InkBloom.Desktop", "InkBloom.Desktop.csproj"), "-c", "Release", "-o", output) is { } problem)
            return [Failed(problem), Failed(problem)];
        var starts = new List<StartTime>();
        for (int i = 0; i < 2; i++)
        {
            Progress($"published build, start {i + 1}");
            var psi = new ProcessStartInfo(Path.Combine(output, "InkBloom")) { WorkingDirectory = work };
            psi.ArgumentList.Add("--profile");
            // Each start gets a profile of its own, so the second one does not find state saved by
            // the first.
            psi.ArgumentList.Add(ConsentedProfile(work));
            starts.Add(TimeStart(psi, readMemory: true));
        }
        return starts;
    }

    private static List<StartTime> DotnetRunStarts(string root, string work)
    {
        var project = Path.Combine("src", "InkBloom.Desktop");
        // Built beforehand, as a developer's checkout would be: the first start then pays only the up-to-date check.
        Progress("dotnet build src/InkBloom.Desktop");
        // The project path is relative and works because Tool runs in the repository root.
        if (Tool(root, "build", project) is { } problem) return [Failed(problem), Failed(problem)];
        var starts = new List<StartTime>();
        for (int i = 0; i < 2; i++)
        {
            Progress($"dotnet run, start {i + 1}");
            var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = root };
            // What follows the bare "--" is passed on to the game; what stands before it belongs
            // to dotnet run.
            foreach (var a in new[] { "run", "--project", project, "--", "--profile", ConsentedProfile(work) }) psi.ArgumentList.Add(a);
            // The memory would be the dotnet CLI's, not the game's.
            starts.Add(TimeStart(psi, readMemory: false));
        }
        return starts;
    }

    /// <summary>A new profile whose player answered the consent question on an earlier start, so nothing waits for a click.</summary>
    internal static string ConsentedProfile(string work)
    {
        var folder = Directory.CreateDirectory(Path.Combine(work, "profile-" + Guid.NewGuid().ToString("N"))).FullName;
        var prefs = PreferenceStore.Open(folder);
        prefs.SetString(DesktopConsentService.StatusKey, "agreed");
        // The game runs in another process and can only see the answer once it is saved to the
        // folder.
        prefs.Save();
        return folder;
    }

    /// <summary>From the process start to the game's line of its first frame that takes input; the process is ended then.</summary>
    internal static StartTime TimeStart(ProcessStartInfo psi, bool readMemory)
    {
        // Redirecting the output streams requires starting without the shell.
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        var watch = new Stopwatch();
        // Completed from the output handler. Asynchronous continuations keep the waiting code from
        // running on the thread that reads the output.
        var marker = new TaskCompletionSource<StartTime>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Filled by the error handler on another thread while this method may be reading it, hence
        // a concurrent queue.
        var errors = new ConcurrentQueue<string>();
        using var process = new Process { StartInfo = psi };
        // Set by the first-frame line and copied into the result at the input line. It stays null
        // when no such line came before.
        double? firstFrame = null;
        process.OutputDataReceived += (_, e) =>
        {
            // The game's own count from its process start, as the floor counts its own.
            if (e.Data?.Contains(RaylibWindow.FirstFrameLine, StringComparison.Ordinal) == true && FirstFrameMs().Match(e.Data) is { Success: true } ms)
                firstFrame = double.Parse(ms.Groups[1].Value, CultureInfo.InvariantCulture) / 1000.0;
            // At the end of the stream the data is null; comparing with true covers that case
            // together with the lines that do not match.
            if (e.Data?.Contains(Script.TakesInputLine, StringComparison.Ordinal) != true) return;
            // Taken before the memory is read, so that reading does not add to the start time.
            double seconds = watch.Elapsed.TotalSeconds;
            // Must be read now, while the process is alive: it is killed as soon as the marker is
            // seen.
            double? rss = readMemory ? BenchProcess.ResidentMegabytes(process.Id.ToString(CultureInfo.InvariantCulture)) : null;
            var game = GameTime().Match(e.Data);
            // Without a game time in the line the waits count as 0, and the whole start is judged
            // against the goal.
            double gameSeconds = game.Success ? double.Parse(game.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            var stalled = StalledTime().Match(e.Data);
            double stalledSeconds = stalled.Success ? double.Parse(stalled.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            // TrySetResult lets the first input line win; a repeated one is ignored instead of
            // throwing.
            marker.TrySetResult(new StartTime(seconds, gameSeconds, rss, null, stalledSeconds, firstFrame));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) errors.Enqueue(line);
        };
        // Started before the process, so the cost of creating it is part of the start.
        watch.Start();
        process.Start();
        process.BeginOutputReadLine();
        // Both streams have to be drained, or the game could block on a full pipe and never reach
        // its input frame.
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        // Ends at the first of three events: the input line, the end of the process or the
        // timeout. Which one it was is found out below.
        Task.WaitAny([marker.Task, exited], StartTimeout);
        // The whole tree is killed because dotnet run starts the game as a child, which would
        // otherwise keep running.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // Without a timeout this also waits until the redirected output has been handled, so a
        // marker printed just before the exit is not lost.
        process.WaitForExit();
        if (marker.Task.IsCompletedSuccessfully) return marker.Task.Result;
        // The last error line serves as the reason in the table; without one, the trim removes the
        // space left at the end.
        string last = errors.LastOrDefault() ?? "";
        return Failed(exited.IsCompleted
            ? $"ended (exit code {process.ExitCode}) before its first input frame {last}".Trim()
            : $"no input frame in {StartTimeout.TotalSeconds:0} s");
    }

    /// <summary>
    /// Matches text such as "5.00 s of game time". The stalled pattern has "of the game time", and
    /// that extra word keeps the two figures apart in the same line.
    /// </summary>
    [GeneratedRegex(@"([0-9.]+) s of game time")]
    private static partial Regex GameTime();

    [GeneratedRegex(@"([0-9.]+) s of the game time in frames over")]
    private static partial Regex StalledTime();

    /// <summary>
    /// Whole milliseconds; the caller divides by 1000, so "after 850 ms" becomes 0.85 s.
    /// </summary>
    [GeneratedRegex(@"after ([0-9]+) ms")]
    private static partial Regex FirstFrameMs();

    /// <summary>Runs one dotnet command in the repository; null when it worked, else what went wrong.</summary>
    internal static string? Tool(string root, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = root, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Both reads begin before the wait: a command that fills an unread pipe would stop there
        // until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ToolTimeout))
        {
            process.Kill(entireProcessTree: true);
            return $"dotnet {args[0]} took longer than {ToolTimeout.TotalMinutes:0} minutes";
        }
        if (process.ExitCode == 0) return null;
        // The command's output is shown only on failure. Result waits for what is left of both
        // streams.
        Console.Error.WriteLine(output.Result + errors.Result);
        return $"dotnet {args[0]} failed (exit code {process.ExitCode})";
    }

    // ---- the headless play (a child process) ----

    /// <summary>
    /// The bot plays <see cref="Levels"/> levels from a new profile: memory at the first frame that
    /// takes input and at the end, every frame's logic time, the managed bytes of each frame the finger
    /// draws or paints; then every numbered level is loaded once more and timed.
    /// </summary>
    private static int Headless()
    {
        var work = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "inkbloom-budget-play-" + Guid.NewGuid().ToString("N"))).FullName;
        using var host = new HeadlessHost(1080, 1920, 440f);
        // After the fresh start: the console switch is the run's.
        Log.ConsoleEnabled = false;
        GameBoot.Start(new GameOptions { Profile = ConsentedProfile(work), Headless = true, AutoplayLevels = Levels, Seed = 1 });
        var bot = GameBoot.Bot!;
        // Gives the start up to 3,600 steps. Exit code 1 reaches the parent as the problem of the
        // whole play.
        if (!host.StepUntil(() => EngineObject.FindFirstObjectByType<Script>() is { canDraw: true }, 60 * 60))
        {
            Console.Error.WriteLine("the play scene never took input");
            return 1;
        }
        // Where resident memory cannot be read this prints 0, which the parent shows as not
        // measured.
        Emit("rss-start", BenchProcess.ResidentMegabytes() ?? 0);
        // False means no collection is forced, so the figure includes garbage not yet collected.
        Emit("managed-start", GC.GetTotalMemory(false) / (1024.0 * 1024.0));

        var frames = new List<double>();
        // Both stages are entered beforehand, so the lookup in the loop also filters out any other
        // mode. Allocating counts the frames with more than 0 bytes, and Max is the largest frame
        // in bytes.
        var stages = new Dictionary<DrawMode, (long Bytes, int Frames, int Allocating, long Max)> { [DrawMode.Line] = default, [DrawMode.Color] = default };
        var watch = new Stopwatch();
        Script? script = null;
        // Upper bound in frames at 60 a second, so a bot that gets stuck cannot keep the child
        // running for ever.
        long limit = (long)(Levels * HeadlessGameRunner.MinutesPerLevel * 60 * 60);
        for (long frame = 0; frame < limit && !bot.Finished; frame++)
        {
            // The script is looked up again once the old one is gone. This happens before the
            // clock and the byte count start, so the search is in neither figure.
            if (script is not { IsAlive: true }) script = EngineObject.FindFirstObjectByType<Script>();
            // The touch and the mode are read before the step because the step can change both;
            // the mode is compared again afterwards.
            bool drawing = Input.TouchCount > 0 && script is { canDraw: true };
            var mode = script?.drawMode ?? DrawMode.Line;
            // This counter covers the current thread alone, so allocations by other threads do not
            // appear in the figures.
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step();
            frames.Add(watch.Elapsed.TotalMilliseconds);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A frame that changes stage (the button that builds the colour stage) is not a drawing frame.
            if (!drawing || script is not { IsAlive: true } || script.drawMode != mode || !stages.TryGetValue(mode, out var s)) continue;
            // Running totals: (300, 2, 1, 300) and a frame of 500 bytes become (800, 3, 2, 500),
            // an average of 267 bytes.
            stages[mode] = (s.Bytes + bytes, s.Frames + 1, s.Allocating + (bytes > 0 ? 1 : 0), Math.Max(s.Max, bytes));
        }
        Emit("levels", bot.Results.Count);
        // Read before the forced collection, since the growth goal is judged on memory as the play
        // leaves it.
        Emit("rss-end", BenchProcess.ResidentMegabytes() ?? 0);
        // What of it the collector would give back: the managed heap after a full, compacting collection.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        Emit("managed-end", GC.GetTotalMemory(false) / (1024.0 * 1024.0));
        Emit("rss-end-collected", BenchProcess.ResidentMegabytes() ?? 0);
        Emit("logic-frames", frames.Count);
        Emit("logic-p50", Percentiles.Of(frames, 50));
        Emit("logic-p99", Percentiles.Of(frames, 99));
        foreach (var (mode, s) in stages)
        {
            string name = mode == DrawMode.Line ? "line" : "colour";
            Emit(name + "-frames", s.Frames);
            Emit(name + "-allocating", s.Allocating);
            // A stage that was never drawn gives 0 instead of a division by zero.
            Emit(name + "-bytes", s.Frames == 0 ? 0 : (double)s.Bytes / s.Frames);
            Emit(name + "-max", s.Max);
        }

        // Looked up afresh, because the one held by the loop may be gone. With none found no level
        // is loaded, and the count check at the end fails the run.
        script = EngineObject.FindFirstObjectByType<Script>();
        var loads = new List<double>();
        int levels = PlayScene.Content.levelCollection.levelTemplates.Length;
        for (int i = 0; i < levels && script is not null; i++)
        {
            watch.Restart();
            // The index runs from zero over the level templates. The clock covers the load and the
            // one step that follows it.
            SamplePictures.Replay(script, i);
            host.Step();
            loads.Add(watch.Elapsed.TotalMilliseconds);
            // Thirty untimed steps let the loaded level run on before the next load is measured.
            host.Step(30);
        }
        Emit("load-levels", loads.Count);
        Emit("load-p50", Percentiles.Of(loads, 50));
        Emit("load-max", Percentiles.Of(loads, 100));
        host.Quit();
        GameBoot.Shutdown();
        TryDelete(work);
        // Fails on too few wins or too few loads; the figures already printed are then set aside
        // by the parent.
        return bot.Results.Count >= Levels && loads.Count == levels ? 0 : 1;
    }

    /// <summary>
    /// Writes one line, such as "budget load-levels 40". The key must not contain a space, and the
    /// invariant culture keeps the decimal point readable for the parent.
    /// </summary>
    private static void Emit(string key, double value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{key} {value:R}"));

    /// <summary>The "budget KEY VALUE" lines of a child process (or those of another <paramref name="prefix"/>).</summary>
    internal static Dictionary<string, double> Values(ProcessStartInfo psi, out string? problem, string prefix = Prefix)
    {
        // Only standard output is redirected, so the child's error messages go straight to the
        // console.
        psi.RedirectStandardOutput = true;
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        using var child = Process.Start(psi)!;
        // ReadLine gives null when the child closes its output, which ends the loop before the
        // exit code is read.
        for (string? line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
        {
            var parts = line.Split(' ');
            // "budget logic-p50 0.42" splits into three parts and stores 0.42 under logic-p50.
            // Other lines are ignored, and a repeated key keeps its last value.
            if (parts.Length == 3 && line.StartsWith(prefix, StringComparison.Ordinal) && double.TryParse(parts[2], CultureInfo.InvariantCulture, out var v)) values[parts[1]] = v;
        }
        child.WaitForExit();
        problem = child.ExitCode == 0 ? null : $"the headless play failed (exit code {child.ExitCode})";
        return values;
    }

    // ---- the window ----

    /// <summary>game-window's table (all four windows), and the frame times of the whole play without multisampling at each size.</summary>
    private static List<(string Size, Dictionary<string, double> Figures)> WindowFigures(List<string> table, ref string renderer)
    {
        var psi = BenchProcess.Self("game-window");
        psi.RedirectStandardOutput = true;
        var figures = new List<(string, Dictionary<string, double>)>();
        // Kept apart by window size and merged after the child has ended, so the order of
        // allocation lines and table rows does not matter.
        var allocations = new Dictionary<string, Dictionary<string, double>>(StringComparer.Ordinal);
        using var child = Process.Start(psi)!;
        for (string? line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
        {
            int at = line.IndexOf(GameWindowBench.RendererLine, StringComparison.Ordinal);
            if (at >= 0) renderer = line[(at + GameWindowBench.RendererLine.Length)..].Trim();
            // allocated per frame: W x H MSAA STAGE BYTES ALLOCATING FRAMES
            if (line.StartsWith(GameWindowBench.AllocationLine, StringComparison.Ordinal)
                && line[GameWindowBench.AllocationLine.Length..].Split(' ') is [var w, "x", var h, "off", var stage, var bytes, var allocating, var frames])
            {
                // The key is written with the same × sign that the table's size gets below; if the
                // two differed, the merge would find nothing.
                var into = allocations.TryGetValue($"{w} × {h}", out var known) ? known : allocations[$"{w} × {h}"] = [];
                into[stage + "-bytes"] = double.Parse(bytes, CultureInfo.InvariantCulture);
                into[stage + "-allocating"] = double.Parse(allocating, CultureInfo.InvariantCulture);
                into[stage + "-frames"] = double.Parse(frames, CultureInfo.InvariantCulture);
            }
            // Every table line is kept for the README, header and rule included, before the rows
            // that give figures are picked out.
            if (!line.StartsWith('|')) continue;
            table.Add(line);
            // The leading bar makes cell 0 empty, so the window is cell 1, p50 cell 6 and p99 cell
            // 7. A new column in game-window's table would shift these.
            var cells = line.Split('|').Select(c => c.Trim()).ToArray();
            // | window | MSAA | stage | frames | fps | p50 ms | p99 ms | ...
            if (cells.Length < 8 || cells[2] != "off" || cells[3] != "whole play") continue;
            if (double.TryParse(cells[6], CultureInfo.InvariantCulture, out var p50) && double.TryParse(cells[7], CultureInfo.InvariantCulture, out var p99))
                figures.Add((cells[1].Replace(" x ", " × ", StringComparison.Ordinal), new Dictionary<string, double> { ["p50"] = p50, ["p99"] = p99 }));
        }
        child.WaitForExit();
        foreach (var (size, f) in figures)
        {
            foreach (var (key, value) in allocations.GetValueOrDefault(size) ?? []) f[key] = value;
        }
        // Empty figures for the two sizes keep the rows in the table as not measured and make the
        // exit code 1.
        return figures.Count > 0 ? figures : [("540 × 960", []), ("1080 × 1920", [])];
    }

    // ---- rows ----

    private static string Ms(double ms) => ms.ToString(ms < 1 ? "0.00" : "0.0", CultureInfo.InvariantCulture);

    private static string Count(Dictionary<string, double> values, string key) => values.TryGetValue(key, out var v) ? v.ToString("0", CultureInfo.InvariantCulture) : "?";

    /// <summary>
    /// With no problem given, the child ended well but did not print the key.
    /// </summary>
    private static Row Missing(string figure, string budget, string? problem) => new(figure, "not measured: " + (problem ?? "no figure"), budget, "–");

    /// <summary>Two frame figures in milliseconds against the frame.</summary>
    private static Row Pair(string figure, Dictionary<string, double> values, string first, string second, string? problem)
    {
        if (problem is not null || !values.TryGetValue(first, out var a) || !values.TryGetValue(second, out var b)) return Missing(figure, FrameBudget, problem);
        // With p50 at 4.2 ms and p99 at 18 ms the verdict is "**no**: p99".
        return new Row(figure, $"{Ms(a)} / {Ms(b)} ms", FrameBudget, Judge((first, a <= FrameMs), (second, b <= FrameMs)));
    }

    private static string S(double seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Judges the time left after the game's own waits. A start of 6.20 s with 5.00 s of game time,
    /// 1.50 s of it stalled, has 3.50 s of waits and 2.70 s beyond them: over the 1.5 s goal,
    /// within the 4.0 s one.
    /// </summary>
    private static Row StartRow(string figure, List<StartTime> starts, double goal)
    {
        string budget = string.Create(CultureInfo.InvariantCulture, $"goal: {goal:0.0#} s beyond the game's own waits");
        // One failed start turns the whole row into its problem, since the value always shows the
        // starts side by side.
        if (starts.FirstOrDefault(s => s.Seconds is null) is { } failed) return Missing(figure, budget, failed.Problem);
        // Stalled frames are clamped to a third of a second of game time; that share is loading, not a wait of the game's.
        var beyond = starts.Select(s => s.Seconds!.Value - s.WaitSeconds).ToArray();
        // Shown only when every start reported it, so the numbers stay in step with the starts.
        string first = starts.All(s => s.FirstFrameSeconds is not null) ? $"first frame on screen {string.Join(" / ", starts.Select(s => S(s.FirstFrameSeconds!.Value)))} s; " : "";
        string value = $"{first}first input {string.Join(" / ", starts.Select(s => S(s.Seconds!.Value)))} s, of which the game's own waits {string.Join(" / ", starts.Select(s => S(s.WaitSeconds)))} s "
            + $"(game time {string.Join(" / ", starts.Select(s => S(s.GameSeconds)))} s less {string.Join(" / ", starts.Select(s => S(s.StalledGameSeconds)))} s in frames over 50 ms): "
            + $"{string.Join(" / ", beyond.Select(S))} s beyond them";
        // The names go by position and fit the two starts made above.
        return new Row(figure, value, budget, Judge(beyond.Select((b, i) => (i == 0 ? "first" : "second", b <= goal)).ToArray()));
    }

    private static Row AllocationRow(string figure, Dictionary<string, double> headless, (string Size, Dictionary<string, double> Figures) window, string stage, string? problem)
    {
        string budget = string.Create(CultureInfo.InvariantCulture, $"goal: {AllocationGoalBytes:0} B a frame on average");
        // The headless figure is required; the window's is added further down only if it exists.
        if (problem is not null || !headless.TryGetValue(stage + "-bytes", out var bytes)) return Missing(figure, budget, problem);
        string Part(Dictionary<string, double> v) => string.Create(CultureInfo.InvariantCulture,
            $"{v.GetValueOrDefault(stage + "-bytes"):#,0} B on average, {v.GetValueOrDefault(stage + "-allocating"):#,0} of {v.GetValueOrDefault(stage + "-frames"):#,0} frames allocate");
        // Each part is judged on its own, so the verdict can name the one that is over.
        var parts = new List<(string, bool)> { ("headless", bytes <= AllocationGoalBytes) };
        string value = string.Create(CultureInfo.InvariantCulture,
            $"headless, {Levels} levels: {Part(headless)}, the most in one frame {headless.GetValueOrDefault(stage + "-max") / 1024:#,0} KB");
        if (window.Figures.TryGetValue(stage + "-bytes", out var windowBytes))
        {
            value += $"; window {window.Size} (update and render): {Part(window.Figures)}";
            parts.Add(("window", windowBytes <= AllocationGoalBytes));
        }
        return new Row(figure, value, budget, Judge([.. parts]));
    }

    private static Row StartMemoryRow(string figure, double? mb, string? problem, string more)
    {
        string budget = string.Create(CultureInfo.InvariantCulture, $"goal {StartMemoryGoalMb:0} MB");
        // Null and 0 both count as not measured, so an unreadable figure cannot pass as within the
        // goal.
        if (problem is not null || mb is not > 0) return Missing(figure, budget, problem);
        return new Row(figure, string.Create(CultureInfo.InvariantCulture, $"{mb:0} MB{more}"), budget, Judge(("", mb <= StartMemoryGoalMb)));
    }

    private static Row GrowthRow(Dictionary<string, double> values, string? problem)
    {
        string figure = $"Resident memory after {Levels} levels, headless ({Count(values, "levels")} won)";
        string budget = string.Create(CultureInfo.InvariantCulture, $"goal: the start + {GrowthGoalMb:0} MB");
        // Judged on the difference: 180 MB at the start and 230 MB at the end give +50 MB, which
        // is within 64. The figures after a collection are for information.
        if (problem is not null || !values.TryGetValue("rss-start", out var start) || !values.TryGetValue("rss-end", out var end)) return Missing(figure, budget, problem);
        return new Row(figure, string.Create(CultureInfo.InvariantCulture,
            $"{end:0} MB ({end - start:+0;-0;0} MB); after a full collection {values.GetValueOrDefault("rss-end-collected"):0} MB, managed heap {values.GetValueOrDefault("managed-end"):0} MB"),
            budget, Judge(("", end - start <= GrowthGoalMb)));
    }

    /// <summary>"yes" when every part is within its budget, else which parts are not.</summary>
    private static string Judge(params (string Part, bool Within)[] parts)
    {
        if (parts.All(p => p.Within)) return "yes";
        // Rows with a single part pass an empty name, so there is nothing to list.
        if (parts.Length == 1) return "**no**";
        return "**no**: " + string.Join(", ", parts.Where(p => !p.Within).Select(p => p.Part));
    }

    // ---- the README ----

    /// <summary>Puts the table (and game-window's) between their markers; false, and nothing written, when a marker is missing.</summary>
    public static bool WriteReadme(string path, string budgetTable, IReadOnlyList<string> windowTable)
    {
        string text = File.ReadAllText(path);
        // Both replacements are made in memory and written once at the end, so a missing marker
        // leaves the file as it was.
        if (Between(text, Begin, End, budgetTable) is not { } withBudget)
        {
            Console.Error.WriteLine($"budget: {path} has no {Begin} ... {End}");
            return false;
        }
        // Without table lines the old game-window table stays in place, and its markers are not
        // looked for.
        if (windowTable.Count > 0)
        {
            // The closing line break puts the end marker on a line of its own.
            if (Between(withBudget, WindowBegin, WindowEnd, string.Join('\n', windowTable) + "\n") is not { } both)
            {
                Console.Error.WriteLine($"budget: {path} has no {WindowBegin} ... {WindowEnd}");
                return false;
            }
            withBudget = both;
        }
        File.WriteAllText(path, withBudget);
        Console.Error.WriteLine("budget: wrote the tables into " + path);
        return true;
    }

    /// <summary>The text with what lies between the two markers replaced, or null when they are not there in order.</summary>
    public static string? Between(string text, string begin, string end, string content)
    {
        int a = text.IndexOf(begin, StringComparison.Ordinal);
        // The search starts after the begin marker, so an end marker standing earlier does not
        // count.
        int b = a < 0 ? -1 : text.IndexOf(end, a + begin.Length, StringComparison.Ordinal);
        if (b < 0) return null;
        // With the markers "[" and "]", the text "x[old]y" and the content "new" plus a line
        // break, the result is "x[", "new" and "]y" on three lines.
        return string.Concat(text.AsSpan(0, a + begin.Length), "\n", content, text.AsSpan(b));
    }

    // ---- the machine ----

    internal static string? RepoRoot()
    {
        // The current folder and its parents are tried first, then those of the program's own
        // folder. Parent is null at the top, which ends each walk.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "InkBloom.slnx"))) return dir.FullName;
            }
        }
        return null;
    }

    internal static string LoadAverage()
    {
        try
        {
            // The first field is the average over the last minute.
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    internal static void TryDelete(string folder)
    {
        try
        {
            // An IOException, for example from a missing folder or a file still in use, is
            // swallowed, so a temporary folder left behind does not change a benchmark's result.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
