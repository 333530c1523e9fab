/*
 * Runs the published game and the floor as child processes, collects their figures under string
 * keys and turns the medians into a Markdown table. Run checks the arguments, the display and the
 * repository before it publishes both programs into a temporary folder; each round then fills one
 * Figures object from Floor, GameWindow and the timed game start. Table reads the same keys back,
 * so a key renamed where it is added must be renamed there too. The headless figures sit in a
 * separate dictionary because they come from a single run, not from rounds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using InkBloom.Engine.Backends.Raylib;

namespace InkBloom.Bench;

/// <summary>
/// The game weighed against the floor (bench/InkBloom.Floor: plain Raylib-cs drawing a frame of the
/// game's kind), both published the same way and run interleaved in one run, round after round:
/// resident memory at the first frame that takes input, the start to the first window frame, the
/// window's frame time at 540 × 960 and 1080 × 1920 and the CPU's part of it. Medians over the
/// rounds, with the ratio to the floor; the headless memory and the managed bytes a frame come
/// from one headless play of 100 levels (they have no floor). "--readme" writes the table into
/// README.md between its weight markers. Needs a display.
/// </summary>
public static class WeightBench
{
    public const string Begin = "<!-- weight:begin -->";
    public const string End = "<!-- weight:end -->";

    private const double MemoryRatioGoal = 1.6;
    private const double StartRatioGoal = 2.0;
    /// <summary>
    /// Upper limit for game over floor, used both for the window's p50 and for the CPU submission
    /// row.
    /// </summary>
    private const double FrameRatioGoal = 1.2;
    /// <summary>
    /// One frame at 60 a second, about 16.67 ms; p99 is held to this absolute limit, not to the
    /// floor.
    /// </summary>
    private const double FrameMs = 1000.0 / 60.0;
    private const double HeadlessMemoryGoalMb = 160;
    private const double AllocationGoalBytes = 256;
    /// <summary>
    /// With 1500 frames the floor's p99 is the 1485th smallest time, so 15 slower frames lie above
    /// it.
    /// </summary>
    private const int FloorFrames = 1500;

    /// <summary>
    /// Each string is passed to both programs as --size and also ends the figure keys. Table names
    /// 540x960 outright in some rows, so that entry has to stay.
    /// </summary>
    private static readonly string[] Sizes = ["540x960", "1080x1920"];

    /// <summary>Every figure of every round, by name.</summary>
    private sealed class Figures
    {
        private readonly Dictionary<string, List<double>> values = new(StringComparer.Ordinal);

        public void Add(string key, double? value)
        {
            // Null, NaN and infinity are dropped here, which lets callers pass on a failed reading
            // unchecked and keeps the median finite.
            if (value is not { } v || !double.IsFinite(v)) return;
            if (!values.TryGetValue(key, out var list)) values[key] = list = [];
            list.Add(v);
        }

        /// <summary>
        /// Null means no round gave a value, which keeps "not measured" apart from a measured zero.
        /// </summary>
        public double? Median(string key) => values.TryGetValue(key, out var list) && list.Count > 0 ? Percentiles.Of(list, 50) : null;

        public int Count(string key) => values.TryGetValue(key, out var list) ? list.Count : 0;
    }

    public static int Run(string[] args)
    {
        int rounds = 5;
        bool readme = false;
        for (int i = 0; i < args.Length; i++)
        {
            // The ++i inside the test consumes the value, so "--rounds 3" is taken as a pair;
            // "--rounds 0" fails the last condition and ends in the usage text with exit code 2.
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], out rounds) && rounds > 0) continue;
            if (args[i] == "--readme")
            {
                readme = true;
                continue;
            }
            Console.Error.WriteLine("usage: InkBloom.Bench weight [--rounds N] [--readme]");
            return 2;
        }
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(DisplayCheck.Message(reason));
            return 1;
        }
        if (BudgetBench.RepoRoot() is not { } root)
        {
            Console.Error.WriteLine("weight: run it inside the repository (no InkBloom.slnx above the current folder)");
            return 1;
        }
        // Read before publishing, so the figure shows the machine's load without the builds this
        // run starts.
        string loadBefore = BudgetBench.LoadAverage();
        // The GUID gives each run its own folder, so two runs at once do not overwrite each
        // other's published programs.
        var work = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "inkbloom-weight-" + Guid.NewGuid().ToString("N"))).FullName;
        var f = new Figures();
        var headless = new Dictionary<string, double>(StringComparer.Ordinal);
        try
        {
            var floor = Path.Combine(work, "floor");
            var game = Path.Combine(work, "game");
            Progress("dotnet publish -c Release (the floor and the game)");
            // A non-null result counts as failure, and the || skips the second publish once the
            // first has failed. The return still passes through the finally block, which removes
            // the folder.
            if (BudgetBench.Tool(root, "publish", Path.Combine("bench", "InkBloom.Floor", "InkBloom.Floor.csproj"), "-c", "Release", "-o", floor) is { } p1
                || BudgetBench.Tool(root, "publish", Path.Combine("src", "InkBloom.Desktop", "InkBloom.Desktop.csproj"), "-c", "Release", "-o", game) is { } p2)
            {
                Console.Error.WriteLine("weight: publishing failed");
                return 1;
            }
            // Floor and game take turns within a round, so a slow spell of the machine tends to
            // touch both sides of the ratio instead of one.
            for (int r = 0; r < rounds; r++)
            {
                Progress($"round {r + 1} of {rounds}");
                // With 0 frames the floor draws once, prints only its first-frame time and memory,
                // and leaves. The time comes in milliseconds and is divided by 1000 to match the
                // game's seconds: 250 becomes 0.25.
                var floorStart = Floor(floor, "540x960", 0);
                f.Add("floor-first-frame", floorStart.GetValueOrDefault("first-frame-ms") / 1000.0);
                f.Add("floor-rss", floorStart.GetValueOrDefault("rss-mb"));
                var psi = new ProcessStartInfo(Path.Combine(game, "InkBloom")) { WorkingDirectory = work };
                psi.ArgumentList.Add("--profile");
                psi.ArgumentList.Add(BudgetBench.ConsentedProfile(work));
                var start = BudgetBench.TimeStart(psi, readMemory: true);
                if (start.Problem is not null) Console.Error.WriteLine("weight: game start: " + start.Problem);
                f.Add("game-first-frame", start.FirstFrameSeconds);
                f.Add("game-rss", start.ResidentMb);
                f.Add("game-input", start.Seconds);
                // What is left of the start once the game's own waits are taken off; Table prints
                // it beside the whole.
                f.Add("game-beyond", start.Seconds - start.WaitSeconds);
                foreach (var size in Sizes)
                {
                    // A new floor process for each size, this time with enough frames for
                    // percentiles.
                    var frames = Floor(floor, size, FloorFrames);
                    f.Add($"floor-p50-{size}", frames.GetValueOrDefault("p50"));
                    f.Add($"floor-p99-{size}", frames.GetValueOrDefault("p99"));
                    f.Add($"floor-cpu-{size}", frames.GetValueOrDefault("cpu-p50"));
                    // GameWindow's keys gain a prefix and the size here: "play-p50" becomes
                    // "game-play-p50-540x960", the form Table asks for.
                    foreach (var (key, value) in GameWindow(size)) f.Add($"game-{key}-{size}", value);
                }
            }
            Progress("the bot plays 100 levels headless");
            foreach (var (key, value) in BudgetBench.Values(BenchProcess.Self("budget", "headless"), out _)) headless[key] = value;
        }
        finally
        {
            BudgetBench.TryDelete(work);
        }

        var text = Table(f, headless, rounds, loadBefore);
        Console.WriteLine();
        Console.Write(text);
        if (readme)
        {
            var path = Path.Combine(root, "README.md");
            // A null result means the marker pair was not found; README.md is then left untouched,
            // and the table has already gone to the console.
            if (BudgetBench.Between(File.ReadAllText(path), Begin, End, text) is not { } written)
            {
                Console.Error.WriteLine($"weight: {path} has no {Begin} ... {End}");
                return 1;
            }
            File.WriteAllText(path, written);
            Console.Error.WriteLine("weight: wrote the table into " + path);
        }
        // Success needs one kept first-frame value per round on both sides. Add drops a missing
        // one, so a single round without the game's first frame gives exit code 1 even though the
        // table was printed.
        return f.Count("game-first-frame") == rounds && f.Count("floor-first-frame") == rounds ? 0 : 1;
    }

    private static void Progress(string what) => Console.Error.WriteLine("weight: " + what);

    /// <summary>One run of the floor: its "floor KEY VALUE" lines.</summary>
    private static Dictionary<string, double> Floor(string folder, string size, int frames)
    {
        var psi = new ProcessStartInfo(Path.Combine(folder, "InkBloom.Floor")) { UseShellExecute = false };
        foreach (var a in new[] { "--size", size, "--frames", frames.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        return BudgetBench.Values(psi, out _, "floor ");
    }

    /// <summary>game-window at one size without multisampling: whole play and colour stage frame times, the render share, bytes a frame.</summary>
    private static Dictionary<string, double> GameWindow(string size)
    {
        var psi = BenchProcess.Self("game-window", "--size", size, "--msaa", "off");
        psi.RedirectStandardOutput = true;
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        using var p = Process.Start(psi)!;
        // The output is read to its end before WaitForExit, because a child that fills the pipe
        // while nobody reads it would block and never exit.
        for (string? line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
        {
            // A row starts with a pipe, so cell 0 is empty and the columns count from 1: MSAA is
            // cell 2, p50 cell 6, render p50 cell 9. The heading has "MSAA" in cell 2, not "off",
            // and is passed over.
            var cells = line.Split('|').Select(c => c.Trim()).ToArray();
            // | window | MSAA | stage | frames | fps | p50 ms | p99 ms | update p50 | render p50 | present p50 |
            if (cells.Length >= 11 && cells[2] == "off")
            {
                // Any stage name other than these two is filed under "line", and a later row with
                // the same key replaces the earlier one.
                string stage = cells[3] switch { "whole play" => "play", "colour" => "colour", _ => "line" };
                values[stage + "-p50"] = Number(cells[6]);
                values[stage + "-p99"] = Number(cells[7]);
                values[stage + "-render"] = Number(cells[9]);
            }
            if (line.StartsWith(GameWindowBench.AllocationLine, StringComparison.Ordinal)
                && line[GameWindowBench.AllocationLine.Length..].Split(' ') is [_, "x", _, "off", var stage2, var bytes, _, _])
                values[stage2 + "-bytes"] = Number(bytes);
        }
        p.WaitForExit();
        return values;
    }

    /// <summary>
    /// Unreadable text becomes NaN instead of an exception or a zero, and Figures.Add then leaves
    /// it out of the median.
    /// </summary>
    private static double Number(string text) => double.TryParse(text, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;

    private static string Table(Figures f, Dictionary<string, double> headless, int rounds, string loadBefore)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores, llvmpipe, medians of {rounds} interleaved rounds; load average {loadBefore} at the start and {BudgetBench.LoadAverage()} at the end.");
        text.AppendLine();
        text.AppendLine("| figure | InkBloom | floor | ratio | goal | met? |");
        text.AppendLine("|---|---|---|---|---|---|");
        void Ratio(string figure, string game, string floor, double goal, string unit, string format)
        {
            var g = f.Median(game);
            var fl = f.Median(floor);
            string G(double? v) => v is { } x ? x.ToString(format, CultureInfo.InvariantCulture) + unit : "?";
            // The ratio exists only when both medians do and the floor's is above zero; 150 MB
            // over 100 MB gives 1.5×, inside a goal of 1.6.
            double? ratio = g is { } a && fl is { } b && b > 0 ? a / b : null;
            string r = ratio is { } q ? q.ToString("0.0#", CultureInfo.InvariantCulture) + "×" : "?";
            text.AppendLine(CultureInfo.InvariantCulture, $"| {figure} | {G(g)} | {G(fl)} | {r} | at most {goal:0.0#}× | {Met(ratio <= goal)} |");
        }
        Ratio("resident memory at the first frame that takes input (window, published)", "game-rss", "floor-rss", MemoryRatioGoal, " MB", "0");
        Ratio("start to the first window frame (published, ReadyToRun)", "game-first-frame", "floor-first-frame", StartRatioGoal, " s", "0.00");
        foreach (var size in Sizes)
        {
            string label = size.Replace("x", " × ", StringComparison.Ordinal);
            var g = f.Median($"game-play-p50-{size}");
            var colour = f.Median($"game-colour-p50-{size}");
            var fl = f.Median($"floor-p50-{size}");
            // Both stages are divided by the same floor median, since the floor draws one kind of
            // frame: 6.6 ms over 6.0 ms is 1.1×.
            double? ratio = g / fl;
            double? colourRatio = colour / fl;
            var p99 = f.Median($"game-play-p99-{size}");
            var colourP99 = f.Median($"game-colour-p99-{size}");
            // Each verdict covers both stages, so a slow colour stage alone turns it to no. The
            // floor's p99 is shown for comparison and decides nothing.
            text.AppendLine(CultureInfo.InvariantCulture,
                $"| window frame p50 / p99, {label}, whole play (colour stage) | {g:0.0} / {p99:0.0} ms ({colour:0.0} / {colourP99:0.0} ms) | {fl:0.0} / {f.Median($"floor-p99-{size}"):0.0} ms | {ratio:0.0#}× ({colourRatio:0.0#}×) | p50 at most {FrameRatioGoal:0.0}×, p99 within {FrameMs:0.0} ms | {Met(ratio <= FrameRatioGoal && colourRatio <= FrameRatioGoal)} p50; {Met(p99 <= FrameMs && colourP99 <= FrameMs)} p99 |");
        }
        Ratio("CPU draw submission per frame, 540 × 960 (whole play)", "game-play-render-540x960", "floor-cpu-540x960", FrameRatioGoal, " ms", "0.00");
        text.AppendLine(CultureInfo.InvariantCulture,
            $"| start to the first frame that takes input (published), beyond the game's own waits | {f.Median("game-input"):0.00} s, {f.Median("game-beyond"):0.00} s beyond | – | – | – | – |");
        double? rssStart = headless.TryGetValue("rss-start", out var rs) ? rs : null;
        text.AppendLine(CultureInfo.InvariantCulture,
            $"| resident memory at the first frame that takes input, headless | {rssStart:0} MB | – | – | at most {HeadlessMemoryGoalMb:0} MB | {Met(rssStart <= HeadlessMemoryGoalMb)} |");
        // The row is left out unless both ends were measured. The "+0;-0" format always shows a
        // sign: 130 MB growing to 142 MB prints +12.
        if (headless.TryGetValue("rss-end", out var rssEnd) && rssStart is { } s0)
            text.AppendLine(CultureInfo.InvariantCulture,
                $"| resident memory after {headless.GetValueOrDefault("levels"):0} levels, headless | {rssEnd:0} MB, {rssEnd - s0:+0;-0} MB over the start (after a full collection {headless.GetValueOrDefault("rss-end-collected"):0} MB, managed heap {headless.GetValueOrDefault("managed-end"):0} MB) | – | – | – | – |");
        foreach (var stage in new[] { "line", "colour" })
        {
            // The window figure is a median over the rounds and the headless one a single reading;
            // both must stay within the byte goal.
            var window = f.Median($"game-{stage}-bytes-540x960");
            double? head = headless.TryGetValue(stage + "-bytes", out var hb) ? hb : null;
            text.AppendLine(CultureInfo.InvariantCulture,
                $"| managed allocation a frame, {stage} stage (window 540 × 960 / headless) | {window:#,0} / {head:#,0} B | – | – | at most {AllocationGoalBytes:0} B | {Met(window <= AllocationGoalBytes && head <= AllocationGoalBytes)} |");
        }
        return text.ToString();
    }

    private static string Met(bool? ok) => ok switch { true => "yes", false => "**no**", null => "?" };
}
