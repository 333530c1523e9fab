/*
 * Measures the drawing work in pictures and prints it as tables on the console. Run picks the
 * picture ids from the PictureLibrary, optionally lets BotTrial play them first, then prints a
 * table per chosen sequence, with Measure supplying the geometry figures of each row. Bot times
 * are collected by id before printing, so a picture listed in two sequences is looked up twice in
 * the same results. Unreadable pictures, lost games and errors during play turn the exit code to 1
 * without stopping the tables.
 */
using System.Globalization;
using System.Numerics;
using InkBloom.App;
using InkBloom.Level;

namespace InkBloom.LevelTool;

/// <summary>
/// How much work each picture is: outlines and their length, areas and their surfaces, and how
/// long the bot takes to win it on the headless host. One table per sequence, in play order.
/// </summary>
public static class PictureStats
{
    public sealed record Row(string Id, int Outlines, float Length, int Areas, float Surface, float Smallest);

    /// <summary>
    /// Lengths and surfaces are in world units, taken from the sampled points, so curves count as
    /// the straight pieces between samples.
    /// </summary>
    public static Row Measure(string id, LevelTemplateFile file)
    {
        float length = 0f;
        foreach (var o in file.Outlines)
        {
            var s = TemplateGeometry.Samples(o);
            for (int i = 1; i < s.Count; i++) length += Vector2.Distance(s[i - 1], s[i]);
        }
        // Areas without a record are left out, so the count can be lower than the number of colour
        // areas in the file. The sign of a polygon's area depends on its winding, so the absolute
        // value keeps polygons from cancelling each other.
        var surfaces = file.ColorAreas.Where(a => a.Area is not null)
            .Select(a => TemplateGeometry.AreaPolygons(a).Sum(p => MathF.Abs(PolygonGeometry.SignedArea(p)))).ToList();
        // Min throws on an empty list, so a picture without such areas reports 0 as its smallest.
        return new Row(id, file.Outlines.Count, length, surfaces.Count, surfaces.Sum(), surfaces.Count > 0 ? surfaces.Min() : 0f);
    }

    public static int Run(DirectoryInfo content, string? sequence, bool bot)
    {
        var library = PictureLibrary.Read(content.FullName);
        var ids = library.Ids(sequence);
        if (ids.Count == 0)
        {
            Console.Error.WriteLine(sequence is null ? $"{content.Name}: the catalogue lists no pictures" : $"no sequence \"{sequence}\" or it is empty");
            return 1;
        }
        // Ids are unique here because PictureLibrary adds a picture once per id; ToDictionary
        // would throw on a duplicate.
        var files = library.Pictures.Where(p => p.File is not null).ToDictionary(p => p.Id, p => p.File!, StringComparer.Ordinal);
        // A null value means the bot did not win. An id without a result also reads as null below,
        // so both show as LOST.
        var seconds = new Dictionary<string, double?>(StringComparer.Ordinal);
        int exit = 0;
        if (bot)
        {
            // The GUID gives each run a profile folder of its own, so no earlier progress affects
            // the times; it is deleted even when the trial throws.
            string profile = Path.Combine(Path.GetTempPath(), "inkbloom-stats-" + Guid.NewGuid().ToString("N"));
            Console.Error.WriteLine($"The bot plays {ids.Distinct(StringComparer.Ordinal).Count()} pictures headless...");
            try
            {
                var result = BotTrial.Run(content.FullName, ids, profile);
                foreach (var o in result.Pictures) seconds[o.Id] = o.Won ? o.Seconds : null;
                if (result.Exceptions > 0 || result.Errors > 0 || !result.AllWon) exit = 1;
                if (result.Exceptions + result.Errors > 0) Console.Error.WriteLine($"{result.Errors} errors and {result.Exceptions} exceptions while the bot played");
                foreach (var line in result.Problems.Distinct(StringComparer.Ordinal)) Console.Error.WriteLine(line);
            }
            finally
            {
                TryDelete(profile);
            }
        }

        var sequences = sequence is null
            ? library.Catalogue.Sequences().Where(s => s.Ids.Count > 0).ToList()
            : library.Catalogue.Sequences().Where(s => s.Name == sequence || PictureLibrary.ShortName(s.Name) == sequence).ToList();
        foreach (var (name, list) in sequences)
        {
            Console.WriteLine($"{name} ({list.Count} pictures)");
            Console.WriteLine($"{"#",3}  {"picture",-22} {"outlines",8} {"length",7} {"areas",5} {"surface",8} {"smallest",8} {"bot s",6}");
            var times = new List<double>();
            for (int i = 0; i < list.Count; i++)
            {
                string id = list[i];
                if (!files.TryGetValue(id, out var file))
                {
                    Console.WriteLine($"{i + 1,3}  {id,-22} cannot be read");
                    exit = 1;
                    continue;
                }
                var r = Measure(id, file);
                string time = !bot ? "-" : seconds.GetValueOrDefault(id) is { } s ? s.ToString("0.0", CultureInfo.InvariantCulture) : "LOST";
                // Only won games enter the averages, so lost ones do not count as zero.
                if (bot && seconds.GetValueOrDefault(id) is { } t) times.Add(t);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i + 1,3}  {id,-22} {r.Outlines,8} {r.Length,7:0} {r.Areas,5} {r.Surface,8:0} {r.Smallest,8:0} {time,6}"));
            }
            if (times.Count >= 3)
            {
                // Compares the start of a sequence with its end: 7 times give thirds of 2, and the
                // middle 3 are left out. With fewer than 3 times the third would be 0 and Average
                // would throw on an empty list.
                int third = times.Count / 3;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"     bot time: first third {times.Take(third).Average():0.0} s on average, last third {times.Skip(times.Count - third).Average():0.0} s"));
            }
            Console.WriteLine();
        }
        return exit;
    }

    /// <summary>
    /// Called from a finally block, where an IOException let out would replace the one already on
    /// its way.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
