/*
 * Plays a level in a scene fixture, moves on by next or by skip, and compares the player in memory
 * with the record read back from a temp profile folder. The preferences are pointed at that folder
 * only once the level is up, so what OnDisk finds there was stored by moving on.
 */
using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Data;

/// <summary>Progress reaches the disk when the level moves on, not only on pause or quit.</summary>
public sealed class ProgressSaveTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "inkbloom-progress-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private UserData OnDisk()
    {
        // Waits for the background save, then reads through a second store, so the answer comes
        // from the disk and not from memory.
        Prefs.Current.Flush();
        return JsonRecord.Deserialize<UserData>(PreferenceStore.Open(folder).GetString(UserData.PrefsKey));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_on_by_next_or_skip_stores_the_new_level_before_the_next_one_is_played(bool skip)
    {
        using var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = Many("n", 4) });
        PlaySceneFixture.Player.level = 2;
        f.WaitForLevel();
        // From here on the record goes to a real profile folder; nothing pauses or quits.
        Prefs.Open(folder);
        var ui = f.Script.playUIController!;

        if (skip)
        {
            // Skipping depends on a rewarded ad, so the network is replaced before the tap.
            AdsUtility.Network = new RewardingAdNetwork();
            f.Tap(ui.buttonSkip!);
        }
        else
        {
            f.WinLevel();
            f.PressNext();
        }

        Assert.Equal(3, PlaySceneFixture.Player.level);
        var stored = OnDisk();
        Assert.Equal(3, stored.level);
        // Single also fails when the theme is missing or stored twice.
        Assert.Equal(PlaySceneFixture.Player.themeDatas.Single(t => t.nameTheme == "Normal").index,
            stored.themeDatas.Single(t => t.nameTheme == "Normal").index);
        Assert.DoesNotContain(f.LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
