/*
 * Picks one bench by the first command-line argument and hands it the arguments that follow. The
 * names are matched exactly, case included, and each bench parses its own options. The number a
 * bench returns becomes the process exit code, so a script can tell a failed run from a good one;
 * an unknown or missing name gives 2.
 */
namespace InkBloom.Bench;

public static class BenchProgram
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        // With "render --frames 300" the bench receives "--frames" and "300". The length test
        // matters for an empty command line, where slicing from 1 would throw.
        string[] rest = args.Length > 1 ? args[1..] : [];
        switch (which)
        {
            case "animation":
                return AnimationBench.Run(rest);
            case "budget":
                return BudgetBench.Run(rest);
            case "colour":
                return ColourBench.Run(rest);
            case "catalogue":
                return CatalogueBench.Run(rest);
            case "engine-loop":
                return EngineLoopBench.Run(rest);
            case "fidelity":
                return FidelityBench.Run(rest);
            case "fuzz-content":
                return ContentFuzzBench.Run(rest);
            case "fuzz-storage":
                return FuzzStorageBench.Run(rest);
            case "game":
                return GameBench.Run(rest);
            case "game-window":
                return GameWindowBench.Run(rest);
            case "hostile":
                return HostileBench.Run(rest);
            case "hostile-child":
                return HostileBench.Child(rest);
            case "kill-soak":
                return KillSoakBench.Run(rest);
            case "library-play":
                return LibraryPlayBench.Run(rest);
            case "line":
                return LineBench.Run(rest);
            case "music":
                return MusicBench.Run(rest);
            case "render":
                return RenderBench.Run(rest);
            case "scribble":
                return ScribbleBench.Run(rest);
            case "shot-diff":
                return ShotDiffBench.Run(rest);
            case "soak":
                return SoakBench.Run(rest);
            case "weight":
                return WeightBench.Run(rest);
            case "window-life":
                return WindowLifeBench.Run(rest);
            default:
                // The list is kept by hand beside the cases, so a new case needs its name added
                // here too. It goes to the error stream, apart from the benches' results.
                Console.Error.WriteLine("usage: InkBloom.Bench <animation|budget|colour|catalogue|engine-loop|fidelity|fuzz-content|fuzz-storage|game|game-window|hostile|kill-soak|library-play|line|music|render|scribble|shot-diff|soak|weight|window-life> [options]");
                return 2;
        }
    }
}
