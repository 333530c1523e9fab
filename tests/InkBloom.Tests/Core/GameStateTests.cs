using InkBloom.App;
using InkBloom.Audio;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;
using InkBloom.Services;

namespace InkBloom.Tests.Core;

public sealed class GameStateTests
{
    // What one run leaves in process-wide state must not reach the next: a disposed host puts the
    // record, the switches, the services and the preference store back as a fresh start finds them.
    [Fact]
    public void Disposing_a_headless_host_leaves_nothing_of_its_run_behind()
    {
        var folder = Directory.CreateTempSubdirectory("inkbloom-state-").FullName;
        try
        {
            var host = new HeadlessHost();
            Prefs.Open(folder);
            Prefs.SetInt("probe", 7);
            Assert.True(Prefs.Current.Save());
            UserData.current = new UserData { level = 12 };
            OptionSettings.musicEnabled = false;
            GameManager.isCooldownSkiplevel = true;
            RemoteConfigControl.minLevelShowForceAds = 99;
            using var file = new FileAttributionService(folder);
            Attribution.Service = file;

            host.Dispose();

            Assert.Equal(1, UserData.current.level);
            Assert.False(UserData.IsLoaded);
            Assert.True(OptionSettings.musicEnabled);
            Assert.False(GameManager.isCooldownSkiplevel);
            Assert.NotEqual(99, RemoteConfigControl.minLevelShowForceAds);
            Assert.IsType<MemoryAttributionService>(Attribution.Service);
            Assert.False(Prefs.Current.HasKey("probe"));
            // What the run stored stays on the disk for the next start.
            Assert.Equal(7, PreferenceStore.Open(folder).GetInt("probe"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // A run in a long-lived process (the test host, a benchmark that starts the game again) must not
    // keep the scene of the one before alive through a subscription that was never taken back.
    [Fact]
    public void A_reset_lets_the_scene_of_a_played_run_go()
    {
        var folder = Directory.CreateTempSubdirectory("inkbloom-state-").FullName;
        try
        {
            var script = PlayWithTheBot(folder);
            EngineRuntime.Reset();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.False(script.IsAlive, "the controller of the last run is still reachable");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PlayWithTheBot(string folder)
    {
        var host = new HeadlessHost(540, 960, 96f);
        GameBoot.Start(new GameOptions { Profile = folder, Headless = true, AutoplayLevels = 2, Seed = 1 }, openLog: false);
        Assert.True(host.StepUntil(() => EngineObject.FindFirstObjectByType<Script>() is { levelInstance: not null }, 60 * 20));
        var script = new WeakReference(EngineObject.FindFirstObjectByType<Script>());
        host.Quit();
        GameBoot.Shutdown();
        Prefs.Flush();
        return script;
    }
}
