using System.Runtime.CompilerServices;
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.Tests.Core;

/// <summary>
/// Headless runs one after another in one process, as the test host and the benchmarks do them:
/// each run's scene, textures and listeners must go with the engine's reset.
/// </summary>
[Collection(ProcessMemoryCollection.Name)]
public sealed class RunMemoryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("inkbloom-memory-").FullName;
    private int runs;

    public RunMemoryTests()
    {
        Log.ConsoleEnabled = false;
        EngineRuntime.Reset();
    }

    public void Dispose()
    {
        Log.Reset();
        Log.ConsoleEnabled = true;
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string> Kinds => ["levels", "gallery", "skip"];

    private GameOptions Options(string kind) => kind switch
    {
        "gallery" => new GameOptions { Profile = NextProfile(), Headless = true, AutoplayLevels = 1, GalleryId = "balloon", Seed = 5 },
        "skip" => new GameOptions { Profile = NextProfile(), Headless = true, AutoplayLevels = 1, SkipEvery = 1, Seed = 2 },
        _ => new GameOptions { Profile = NextProfile(), Headless = true, AutoplayLevels = 1, Seed = 1 },
    };

    private string NextProfile() => Path.Combine(folder, "run" + runs++);

    private static long LiveBytesAfterReset()
    {
        Log.Reset();
        EngineRuntime.Reset();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // One run at 1080 x 1920 builds well over 100 MB of scene and textures; a run that keeps even a
    // tenth of that shows in four runs, while a few MB of caches and jitter stay under the bound.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Live_memory_does_not_climb_run_over_run(string kind)
    {
        for (int i = 0; i < 2; i++) Assert.Equal(0, HeadlessGameRunner.Run(Options(kind), openLog: false));
        long warm = LiveBytesAfterReset();
        var after = new List<long>();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(0, HeadlessGameRunner.Run(Options(kind), openLog: false));
            after.Add(LiveBytesAfterReset());
        }
        long bound = warm + 16_000_000;
        Assert.True(after.Max() <= bound,
            $"live managed memory after each run: {string.Join(", ", after.Select(b => $"{b / 1e6:0.0}"))} MB; after the warm-up {warm / 1e6:0.0} MB");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_finished_run_leaves_its_scene_to_the_collector(string kind)
    {
        var scene = RunAndWatch(Options(kind));
        LiveBytesAfterReset();
        Assert.False(scene.TryGetTarget(out _), "the game controller of a finished run is still reachable after the reset");
    }

    // Not inlined, so no local of this frame keeps the scene alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Script> RunAndWatch(GameOptions options)
    {
        var scene = new WeakReference<Script>(null!);
        void Loaded(Scene s)
        {
            if (EngineObject.FindFirstObjectByType<Script>() is { } script) scene.SetTarget(script);
        }
        SceneManager.SceneLoaded += Loaded;
        Assert.Equal(0, HeadlessGameRunner.Run(options, openLog: false));
        SceneManager.SceneLoaded -= Loaded;
        Assert.True(scene.TryGetTarget(out _), "the run built no game controller");
        return scene;
    }
}
