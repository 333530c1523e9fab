/*
 * Times record saves inside this process, then hands a fresh temporary profile to one KillRun that
 * starts and kills the game. The soak loop asks that KillRun for one kill at a time, stops at the
 * first problem text, and ends with a run that is checked after the last kill. KillRun carries the
 * counters and start times, which are only read here for the report. The exit code is 0 when no
 * problem was reported and 1 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Tests.Data;

namespace InkBloom.Bench;

/// <summary>
/// The built game, headless with the bot, killed at random moments on one profile and started
/// again each time (default 200 kills): every start must start, the stored level never goes back,
/// and at most the level in flight is lost. First, what one save of the player record costs the
/// main thread: handed to the background writer, and written on the spot.
/// Usage: kill-soak [KILLS] [SEED].
/// </summary>
public static class KillSoakBench
{
    public static int Run(string[] args)
    {
        // A missing or unreadable number falls back to its default without a message, so "abc 7"
        // means 200 kills with seed 7. Zero or a negative count skips the kill loop and leaves
        // only the final run.
        int kills = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int k) ? k : 200;
        int seed = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int s) ? s : 2025;
        var profile = Path.Combine(Path.GetTempPath(), "inkbloom-kill-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Saves go to a folder of their own, so the soak does not begin on a record this
            // measurement has already raised.
            MeasureSaves(profile + "-saves");
            return Soak(profile, kills, seed);
        }
        finally
        {
            // Cleanup also follows a failed soak or an exception, when either folder may not exist
            // yet; deleting a missing folder would throw.
            foreach (var folder in (string[])[profile, profile + "-saves"])
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static void MeasureSaves(string profile)
    {
        Log.ConsoleEnabled = false;
        Prefs.Open(profile);
        UserData.Load(true);
        for (int i = 0; i < 13; i++) UserData.current.themeDatas.Add(new ThemeData("Theme" + i, i));
        var handOff = new List<double>();
        var onTheSpot = new List<double>();
        var watch = new Stopwatch();
        for (int i = 0; i < 200; i++)
        {
            UserData.current.level++;
            watch.Restart();
            UserData.Save();
            // The time is read before Flush, so the wait for the writer stays out of the hand-off
            // figure.
            handOff.Add(watch.Elapsed.TotalMilliseconds);
            Prefs.Flush();

            UserData.current.level++;
            watch.Restart();
            UserData.Save();
            // Save is inside the timed span, so this figure is the hand-off plus the write.
            Prefs.Save();
            onTheSpot.Add(watch.Elapsed.TotalMilliseconds);
        }
        Prefs.Reset();
        Log.ConsoleEnabled = true;
        Console.WriteLine($"save of the player record, main thread, 200 each: handed to the writer p50 {Percentile(handOff, 50):0.000} ms "
            + $"p99 {Percentile(handOff, 99):0.000} ms; written on the spot p50 {Percentile(onTheSpot, 50):0.000} ms p99 {Percentile(onTheSpot, 99):0.000} ms "
            + $"max {Percentile(onTheSpot, 100):0.000} ms");
    }

    private static int Soak(string profile, int kills, int seed)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "InkBloom.dll");
        var run = new KillRun(game, profile, seed);
        var wall = Stopwatch.StartNew();
        Console.WriteLine($"kill-soak: {kills} kills of {game} on {profile}, seed {seed}");
        for (int i = 0; i < kills; i++)
        {
            var problem = run.KillOnce();
            if (problem is not null)
            {
                Console.Error.WriteLine($"kill {run.Kills}: {problem}");
                return 1;
            }
            if ((i + 1) % 20 == 0) Console.WriteLine($"  {i + 1} kills, level {run.StoredLevel} stored, {wall.Elapsed.TotalSeconds:0} s");
        }
        // Each kill is put to the test by the next start, and the last one has none, hence the
        // extra start in Kills + 1.
        var last = run.FinalRun();
        if (last is not null)
        {
            Console.Error.WriteLine("after the last kill: " + last);
            return 1;
        }
        Console.WriteLine($"{run.Kills} kills and {run.Kills + 1} starts in {wall.Elapsed.TotalSeconds:0} s: every start started, the stored level never went back "
            + $"(level {run.StoredLevel} at the end; {run.LevelsWon} wins in the killed runs, a level lost in flight being won again)");
        Console.WriteLine($"kills after a win: {run.KillsAfterAdvanceStored} with the next level already stored, {run.KillsLosingLevelInFlight} took the level in flight, "
            + $"{run.KillsWithoutWin} came without the win they waited for");
        Console.WriteLine($"time to start: p50 {Percentile(run.StartMs, 50):0} ms, p99 {Percentile(run.StartMs, 99):0} ms, max {Percentile(run.StartMs, 100):0} ms");
        return 0;
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        // Nearest rank, turned into an index: for 200 values p99 gives 198 - 1 = 197, the 198th
        // smallest, and p100 gives 199. The clamp keeps p0 from becoming -1.
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }
}
