using System.Diagnostics;
using System.Globalization;
using InkBloom.Audio;

namespace InkBloom.Bench;

/// <summary>
/// Rendering the music tracks, which the game does once at start-up: each track alone (the best
/// of a few runs after a warm-up) and the whole playlist side by side as the game does it.
/// Goal: the playlist in under 250 ms, so the first track is ready long before the first level.
/// </summary>
public static class MusicBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(1, n) : 3;
        foreach (var name in Music.Playlist)
        {
            Music.Render(name);
            double best = double.MaxValue;
            for (int i = 0; i < runs; i++)
            {
                var sw = Stopwatch.StartNew();
                Music.Render(name);
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-22} {best,8:0.0} ms"));
        }
        double together = double.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            Parallel.ForEach(Music.Playlist, name => Music.Render(name));
            together = Math.Min(together, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"playlist side by side",-22} {together,8:0.0} ms"));
        return 0;
    }
}
