using System.Diagnostics;
using System.Globalization;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Tests.Data;

namespace InkBloom.Bench;

/// <summary>
/// Seeded fuzz of the preference file and the stored player record, 100,000 cases each by
/// default, then the built game started headless on 1 in 200 of the damaged records: unhandled
/// exceptions, failed checks, the slowest case, cases over one second, and the managed heap and
/// working set as the run goes. Usage: fuzz-storage [CASES] [FIRST SEED].
/// </summary>
public static class FuzzStorageBench
{
    public static int Run(string[] args)
    {
        int cases = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) ? n : 100_000;
        int first = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int f) ? f : 1_000_000;
        var folder = Path.Combine(Path.GetTempPath(), "inkbloom-fuzz-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var host = new HeadlessHost();
        // The sink goes on the host's run: the log is the run's.
        Log.ConsoleEnabled = false;
        var log = new TestLogSink();
        Log.AddSink(log);
        try
        {
            int failed = Fuzz("player record", cases, first, seed => StorageFuzz.RecordCase(seed), log);
            failed += Fuzz("preference file", cases, first, seed => StorageFuzz.PreferenceCase(seed, folder, log), log);
            // How the game uses what was read: a start of the built game, far slower (a process and three
            // seconds of play), so fewer of them and no time limit.
            var game = Path.Combine(AppContext.BaseDirectory, "InkBloom.dll");
            failed += Fuzz("game start with a damaged record", Math.Max(1, cases / 200), first, seed => StorageFuzz.GameStartCase(seed, game, folder), log, timed: false);
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            Log.RemoveSink(log);
            Prefs.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs the cases; the count of those that threw, failed a check or (when <paramref name="timed"/>) took over one second.</summary>
    private static int Fuzz(string what, int cases, int first, Func<int, string?> run, TestLogSink log, bool timed = true)
    {
        int thrown = 0, failed = 0, overOneSecond = 0;
        double slowest = 0;
        int slowestSeed = first;
        long heapPeak = 0;
        int loggedBefore = Log.ExceptionCount;
        var watch = new Stopwatch();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            int seed = first + i;
            string? problem;
            watch.Restart();
            try
            {
                problem = run(seed);
            }
            catch (Exception ex)
            {
                thrown++;
                problem = "threw " + ex.GetType().Name + ": " + ex.Message;
            }
            double ms = watch.Elapsed.TotalMilliseconds;
            log.Clear();
            if (ms > slowest)
            {
                slowest = ms;
                slowestSeed = seed;
            }
            if (ms > 1000) overOneSecond++;
            if (problem is not null && ++failed <= 5) Console.Error.WriteLine($"{what} case {seed}: {problem}");
            if (i % 100 == 99 || i == cases - 1) heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
        }
        long heapAfter = GC.GetTotalMemory(true);
        Console.WriteLine($"{what}: {cases} cases (seeds {first} to {first + cases - 1}) in {wall.Elapsed.TotalSeconds:0.0} s: {thrown} unhandled exceptions, "
            + $"{failed} failed checks, {Log.ExceptionCount - loggedBefore} exceptions logged; slowest case {slowest:0.0} ms (seed {slowestSeed}), {overOneSecond} over 1 s; "
            + $"managed heap peak {heapPeak / 1048576.0:0.0} MB, {heapAfter / 1048576.0:0.0} MB after; working set peak {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MB");
        return thrown + failed + (timed ? overOneSecond : 0);
    }
}
