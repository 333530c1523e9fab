/*
 * Checks that static game state, event listeners and opened event files belong to one
 * EngineContext. The first two tests enter two contexts in turn and look for values or calls that
 * cross over. The last one disposes a run without the game's shutdown and then reads the files its
 * services wrote.
 */
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Platform;
using InkBloom.Services;

namespace InkBloom.Tests.Core;

/// <summary>Two runs in one process each keep their own record, settings, remote values, switches and service slots.</summary>
public sealed class GameSessionTests
{
    [Fact]
    public void A_second_run_starts_fresh_and_leaves_the_first_runs_values_alone()
    {
        using var first = new EngineContext();
        using var second = new EngineContext();
        var settings = new GameSettings();
        var analytics = new MemoryAnalyticsService();
        using (first.Enter())
        {
            // The values set here differ from those a fresh run is expected to show, such as level
            // 7 against 1 and 11 against 2, so a leak in either direction is visible.
            UserData.current = new UserData { level = 7 };
            GameSettings.Current = settings;
            RemoteConfigControl.minLevelShowForceAds = 11;
            RemoteConfigControl.rateLevels.Add(4);
            StatExtension.stepGallery = 3;
            GameManager.isCooldownSkiplevel = true;
            TrackerController.Service = analytics;
            StoreLinks.StoreWebAddress = "https://first.example";
            // Reading Instance fills the service slot of this run. The later checks use
            // IsInstanceExisting, which tells whether the slot is filled.
            _ = TestService.Instance;
        }

        using (second.Enter())
        {
            Assert.Equal(1, UserData.current.level);
            Assert.NotSame(settings, GameSettings.Current);
            Assert.Equal(2, RemoteConfigControl.minLevelShowForceAds);
            Assert.Empty(RemoteConfigControl.rateLevels);
            Assert.Equal(0, StatExtension.stepGallery);
            Assert.False(GameManager.isCooldownSkiplevel);
            Assert.NotSame(analytics, TrackerController.Service);
            Assert.Equal("https://inkbloom.example", StoreLinks.StoreWebAddress);
            Assert.False(TestService.IsInstanceExisting);
            // Writes from the second run test the other direction: back in the first, level must
            // be 7 and not 20, and the ad level 11 and not 5.
            UserData.current.level = 20;
            RemoteConfigControl.minLevelShowForceAds = 5;
        }

        using (first.Enter())
        {
            Assert.Equal(7, UserData.current.level);
            Assert.Same(settings, GameSettings.Current);
            Assert.Equal(11, RemoteConfigControl.minLevelShowForceAds);
            Assert.Equal([4], RemoteConfigControl.rateLevels);
            Assert.Equal(3, StatExtension.stepGallery);
            Assert.True(GameManager.isCooldownSkiplevel);
            Assert.Same(analytics, TrackerController.Service);
            Assert.Equal("https://first.example", StoreLinks.StoreWebAddress);
            Assert.True(TestService.IsInstanceExisting);
        }
    }

    [Fact]
    public void A_listener_of_one_run_is_not_called_by_another()
    {
        using var first = new EngineContext();
        using var second = new EngineContext();
        int heard = 0;
        using (first.Enter())
        {
            // The listeners add different amounts, so the total shows which one ran: 1 for the
            // pen, 10 for analytics, 11 for one call of each.
            StatExtension.OnChoosePen += () => heard++;
            Tracker.OnAnalyticsReady += () => heard += 10;
        }
        using (second.Enter())
        {
            StatExtension.NotifyEventChoosePen();
            Tracker.NotifyAnalyticsReadyEvent();
        }
        Assert.Equal(0, heard);
        // Raising both events in their own run shows that the zero above came from separation and
        // not from events that reach nobody.
        using (first.Enter())
        {
            StatExtension.NotifyEventChoosePen();
            Tracker.NotifyAnalyticsReadyEvent();
        }
        Assert.Equal(11, heard);
    }

    // A run that ends without the game's own shutdown (a test, a crashed start) still puts what its
    // event files had queued on the disk and lets the files go.
    [Fact]
    public void Ending_a_run_closes_the_event_files_its_services_opened()
    {
        var folder = Directory.CreateTempSubdirectory("inkbloom-session-").FullName;
        try
        {
            // Not a using declaration, because Dispose is the step under test and has to finish
            // before the files are read.
            var run = new EngineContext();
            using (run.Enter())
            {
                GameServices.Install(folder, new GameSettings());
                for (int i = 0; i < 200; i++) AppEventTracker.LogDirect("session_probe", ("n", (double)i));
                Attribution.TrackEvent("probe1");
            }
            run.Dispose();

            var events = File.ReadAllLines(Path.Combine(folder, FileAnalyticsService.FileName));
            // The exact count catches events still queued when the run ended, not just an empty
            // file. The quotes in the search text match the whole name.
            Assert.Equal(200, events.Count(l => l.Contains("\"session_probe\"", StringComparison.Ordinal)));
            Assert.Contains(File.ReadAllLines(Path.Combine(folder, FileAttributionService.FileName)), l => l.Contains("\"probe1\"", StringComparison.Ordinal));
        }
        finally
        {
            // On Windows a file still held open would make this delete fail, so it also relies on
            // the run having closed its files.
            Directory.Delete(folder, recursive: true);
        }
    }
}
