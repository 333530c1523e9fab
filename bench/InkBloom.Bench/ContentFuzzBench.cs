using System.Diagnostics;
using InkBloom.Engine;
using InkBloom.Tests.Fuzz;

namespace InkBloom.Bench;

/// <summary>
/// fuzz-content [CASES] [SEED] [KIND]: mutated level files, catalogues and gallery and pen files
/// (100,000 of each by default) run through reading, the checks and, for a template the game
/// takes, the geometry of its level load. Goal: no exception escapes, no case takes a second,
/// memory stays bounded. A failing case is written to the temporary folder to replay.
/// </summary>
public static class ContentFuzzBench
{
    public static int Run(string[] args)
    {
        int cases = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 100_000;
        int seed = args.Length > 1 && int.TryParse(args[1], out int s) ? s : 1;
        var kinds = args.Length > 2 && Enum.TryParse<ContentKind>(args[2], ignoreCase: true, out var only) ? [only] : Enum.GetValues<ContentKind>();
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        string failures = Path.Combine(Path.GetTempPath(), "inkbloom-fuzz-content");
        Log.ConsoleEnabled = false;
        Console.WriteLine($"fuzz-content: {cases} cases of each kind, seed {seed}");
        bool ok = true;
        foreach (var kind in kinds)
        {
            EngineRuntime.Reset();
            var watch = Stopwatch.StartNew();
            var report = ContentFuzzer.Run(kind, cases, seed, content, (i, bytes, _) =>
            {
                Directory.CreateDirectory(failures);
                File.WriteAllBytes(Path.Combine(failures, $"{kind}-{seed}-{i}.json"), bytes);
            });
            using var self = Process.GetCurrentProcess();
            Console.WriteLine($"  {report}; {watch.Elapsed.TotalSeconds:0} s in all, peak working set {self.PeakWorkingSet64 / 1048576.0:0} MB");
            foreach (var f in report.Failures) Console.WriteLine("    " + f);
            ok &= report.Unhandled == 0 && report.OverOneSecond == 0;
        }
        if (!ok) Console.WriteLine($"  failing cases are in {failures}");
        return ok ? 0 : 1;
    }
}
