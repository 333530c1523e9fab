using System.Diagnostics;
using System.Text.Json;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.Bench;

/// <summary>
/// Start-up load of a catalogue of 100 templates (copies of the sample pictures under new ids)
/// from a temporary folder: the first load in a fresh process, then the median of repeats, each
/// read as the game reads it (pictures named but decoded only when first drawn). Goal: under 50 ms.
/// </summary>
public static class CatalogueBench
{
    public static int Run(string[] args)
    {
        // A folder instead of a count: load that content folder as it is, e.g. the shipped library.
        if (args.Length > 0 && Directory.Exists(args[0])) return Measure(Path.GetFullPath(args[0]), expected: null);
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 100;
        string source = Path.Combine(AppContext.BaseDirectory, "content");
        string folder = Path.Combine(Path.GetTempPath(), "inkbloom-catalogue-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
        try
        {
            // Gallery pictures have no outlines and cannot be numbered levels: only the others are copied.
            var samples = Directory.GetFiles(Path.Combine(source, "levels"), "*.json").Order(StringComparer.Ordinal)
                .Where(f => JsonSerializer.Deserialize(File.ReadAllBytes(f), LevelJsonContext.Default.LevelTemplateFile) is { Outlines.Count: > 0 })
                .ToArray();
            if (samples.Length == 0)
            {
                Console.Error.WriteLine("no sample templates in " + source);
                return 1;
            }
            var ids = new List<string>();
            long bytes = 0;
            for (int i = 0; i < count; i++)
            {
                string id = $"bench-{i:D3}";
                var file = JsonSerializer.Deserialize(File.ReadAllBytes(samples[i % samples.Length]), LevelJsonContext.Default.LevelTemplateFile)!;
                file.Id = id;
                var json = JsonSerializer.SerializeToUtf8Bytes(file, LevelJsonContext.Default.LevelTemplateFile);
                bytes += json.Length;
                File.WriteAllBytes(Path.Combine(folder, "levels", id + ".json"), json);
                ids.Add(id);
            }
            var catalogue = new CatalogueFile { LevelTemplates = ids, FruitLevels = ids.Take(20).ToList(), CuteAnimalsLevels = ids.Skip(20).Take(20).ToList() };
            File.WriteAllBytes(Path.Combine(folder, "catalogue.json"), JsonSerializer.SerializeToUtf8Bytes(catalogue, LevelJsonContext.Default.CatalogueFile));
            File.WriteAllText(Path.Combine(folder, "gallery-pens.json"), """{"galleryItems":[],"penSkinItems":[]}""");

            Console.WriteLine($"catalogue: {count} templates, {bytes / 1024} KiB of JSON");
            return Measure(folder, count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>First load in this process, then the median of 20 more; fails above 50 ms or when templates go missing.</summary>
    private static int Measure(string folder, int? expected)
    {
        Log.ConsoleEnabled = false;
        var errors = new ErrorLines();
        Log.AddSink(errors);
        Application.ContentPath = folder;
        var sw = Stopwatch.StartNew();
        var first = InkBloom.Scenes.PlayScene.LoadContent(folder);
        double firstMs = sw.Elapsed.TotalMilliseconds;
        int loaded = first.templates.Count;
        if ((expected is int e && first.levelCollection.levelTemplates.Length != e) || Log.ErrorCount > 0)
        {
            foreach (var line in errors.Lines.Take(5)) Console.Error.WriteLine(line);
            Console.Error.WriteLine($"load lost templates: {first.levelCollection.levelTemplates.Length} of {expected}, {Log.ErrorCount} errors");
            return 1;
        }

        var times = new List<double>();
        for (int r = 0; r < 20; r++)
        {
            EngineRuntime.Reset();
            sw.Restart();
            InkBloom.Scenes.PlayScene.LoadContent(folder);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        double median = times[times.Count / 2];
        if (expected is null) Console.WriteLine($"catalogue: {folder}: {loaded} templates");
        Console.WriteLine($"catalogue: first load {firstMs:0.0} ms (fresh process), median of 20 loads {median:0.0} ms, worst {times[^1]:0.0} ms (goal < 50 ms)");
        return median < 50 ? 0 : 1;
    }

    private sealed class ErrorLines : ILogSink
    {
        public readonly List<string> Lines = [];

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) lock (Lines) Lines.Add(message);
        }
    }
}
