using System.Text.Json;
using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Services;

namespace InkBloom.Tests.Data;

/// <summary>A profile the disk refuses to write (full, blocked, gone): the game plays on, says so once, keeps the progress and tries again.</summary>
public sealed class UnwritableProfileTests : ProfileFixture
{
    public UnwritableProfileTests() => Log.ConsoleEnabled = false;

    public override void Dispose()
    {
        Log.Reset();
        Log.ConsoleEnabled = true;
        base.Dispose();
    }

    private int Warnings(string fragment) => LogLines.Lines.Count(l => l.Level >= LogLevel.Warning && l.Message.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public async Task A_bot_run_whose_saves_fail_plays_on_says_so_once_and_a_later_save_keeps_every_level_won()
    {
        Directory.CreateDirectory(Folder);
        // Every save writes this temporary file first; a folder in its place refuses each one.
        string blocked = Path.Combine(Folder, PreferenceStore.FileName + PreferenceStore.TempSuffix);
        Directory.CreateDirectory(blocked);
        // The disk gets room again once the failure has been said, while the bot plays on.
        var freed = Task.Run(() =>
        {
            if (SpinWait.SpinUntil(() => Warnings("Could not write the preferences") > 0, TimeSpan.FromSeconds(60))) Directory.Delete(blocked);
        });

        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = Folder, Headless = true, AutoplayLevels = 3, Seed = 3 }));
        await freed;

        Assert.Equal(1, Warnings("Could not write the preferences"));
        Assert.Equal(0, Log.ExceptionCount);
        using var stored = JsonDocument.Parse(PreferenceStore.Open(Folder).GetString(UserData.PrefsKey));
        Assert.Equal(4, stored.RootElement.GetProperty("level").GetInt32());
    }

    [Fact]
    public void Events_on_a_full_disk_are_held_said_once_and_written_when_it_has_room_again()
    {
        Directory.CreateDirectory(Folder);
        string file = Path.Combine(Folder, FileAnalyticsService.FileName);
        // Writes to /dev/full fail with "no space left on device".
        File.CreateSymbolicLink(file, "/dev/full");
        using (var analytics = new FileAnalyticsService(Folder))
        {
            for (int i = 1; i <= 5; i++)
            {
                analytics.LogEvent("held_" + i, []);
                Assert.True(SpinWait.SpinUntil(() => Warnings("Could not write events to") == 1, TimeSpan.FromSeconds(5)), "the failure was never said");
            }
            File.Delete(file);
            analytics.LogEvent("after", []);
        }

        Assert.Equal(1, Warnings("Could not write events to"));
        var names = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal(["held_1", "held_2", "held_3", "held_4", "held_5", "after"], names);
    }

    [Fact]
    public void A_window_place_that_cannot_be_written_is_said_once_and_written_by_a_later_save()
    {
        // The profile folder is gone and a file stands in its place.
        File.WriteAllText(Folder + "-blocked", "in the way");
        string profile = Folder + "-blocked";
        var state = new WindowState { X = 10, Y = 20, Width = 600, Height = 900 };

        for (int i = 0; i < 4; i++) Assert.False(WindowKeeper.Write(profile, state));

        Assert.Equal(1, Warnings("Could not write the window place"));
        File.Delete(profile);
        Directory.CreateDirectory(profile);
        Assert.True(WindowKeeper.Write(profile, state));
        Assert.Equal(600, WindowKeeper.Read(profile)!.Width);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Info && l.Message.StartsWith("Wrote the window place", StringComparison.Ordinal));
        Directory.Delete(profile, recursive: true);
    }
}
