using System.Diagnostics;
using System.Globalization;
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Tests.Level;

namespace InkBloom.Bench;

/// <summary>
/// library-play [EVERY]: the bot wins every template of every sequence but the gallery's on the
/// headless host, each as level n of a fresh player (the tests play one in ten). Prints the
/// pictures won, the game seconds each took (median, 90th percentile, slowest) and the wall time;
/// fails when one is not won, takes longer than a level may, or an error is logged. EVERY N plays
/// one template in N.
/// </summary>
public static class LibraryPlayBench
{
    public static int Run(string[] args)
    {
        int every = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1;
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        var profiles = Path.Combine(Path.GetTempPath(), "inkbloom-library-play-" + Guid.NewGuid().ToString("N"));
        Log.ConsoleEnabled = false;
        try
        {
            var ids = LibraryPlay.Ids(content, every);
            Console.WriteLine($"library-play: {ids.Count} templates" + (every > 1 ? $" (one in {every})" : ""));
            var wall = Stopwatch.StartNew();
            var result = BotTrial.Run(content, ids, profiles);
            double seconds = wall.Elapsed.TotalSeconds;

            var won = result.Pictures.Where(p => p.Won).ToList();
            var times = won.Select(p => p.Seconds).Order().ToList();
            var slowest = won.OrderByDescending(p => p.Seconds).FirstOrDefault();
            var tooLong = won.Where(p => p.Seconds < 1 || p.Seconds > HeadlessGameRunner.MinutesPerLevel * 60).Select(p => p.Id).ToList();
            var lost = result.Pictures.Where(p => !p.Won).Select(p => p.Id).ToList();
            Console.WriteLine($"  won {won.Count} of {result.Pictures.Count}; game seconds a picture: median {Percentiles.Of(times, 50):0.0}, p90 {Percentiles.Of(times, 90):0.0}, "
                + $"slowest {slowest?.Seconds ?? 0:0.0} ({slowest?.Id ?? "-"}); {result.Errors} errors, {result.Exceptions} exceptions");
            Console.WriteLine($"  {seconds:0.0} s wall, {seconds / Math.Max(1, result.Pictures.Count):0.00} s a picture, {times.Sum() / Math.Max(0.001, seconds):0} game seconds per wall second");
            if (lost.Count > 0) Console.WriteLine("  not won: " + string.Join(", ", lost));
            if (tooLong.Count > 0) Console.WriteLine("  outside 1 s to " + HeadlessGameRunner.MinutesPerLevel + " min: " + string.Join(", ", tooLong));
            foreach (var line in result.Problems.Distinct(StringComparer.Ordinal).Take(20)) Console.WriteLine("  " + line);
            return lost.Count == 0 && tooLong.Count == 0 && result.Errors == 0 && result.Exceptions == 0 ? 0 : 1;
        }
        finally
        {
            EngineRuntime.Reset();
            if (Directory.Exists(profiles)) Directory.Delete(profiles, recursive: true);
        }
    }
}
