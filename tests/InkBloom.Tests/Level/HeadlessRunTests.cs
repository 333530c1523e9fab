/*
 * Plays the game through HeadlessGameRunner.Run and checks what a run leaves in the profile
 * folder: the stored record, the JSON report and the saved picture. Folder comes from the fixture
 * and is each run's profile, so a second run in a test picks up what the first one stored. The log
 * and the engine are static and outlive a run, which is why Dispose resets the log and one test
 * resets the engine between its runs.
 */
using System.Text.Json;
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Services;
using InkBloom.Tests.Data;
using InkBloom.UI;

namespace InkBloom.Tests.Level;

/// <summary>Several headless runs in one process, as tests and benchmarks do them.</summary>
public sealed class HeadlessRunTests : ProfileFixture
{
    public HeadlessRunTests() => Log.ConsoleEnabled = false;

    public override void Dispose()
    {
        // Closes the run's log file before the profile folder goes.
        Log.Reset();
        // Turned on outright, not put back to an earlier value; the switch is shared by the whole
        // process.
        Log.ConsoleEnabled = true;
        base.Dispose();
    }

    [Fact]
    public void A_stored_level_and_theme_position_at_the_top_of_a_number_are_won_past_without_wrapping()
    {
        var store = PreferenceStore.Open(Folder);
        // Both counters hold int.MaxValue, where a plain add of one would wrap to -2147483648.
        store.SetString(InkBloom.Data.UserData.PrefsKey, "{\"level\":2147483647,\"currentThemes\":\"Normal\",\"themeDatas\":[{\"nameTheme\":\"Normal\",\"index\":2147483647}]}");
        Assert.True(store.Save());

        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = Folder, Headless = true, AutoplayLevels = 1, Seed = 1 }));

        using var stored = JsonDocument.Parse(PreferenceStore.Open(Folder).GetString(InkBloom.Data.UserData.PrefsKey));
        // MaxCount is the 1000000000 named in the warning below: the run lowers the stored number
        // to it, and the win leaves it there.
        Assert.Equal(InkBloom.Data.UserData.MaxCount, stored.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(InkBloom.Data.UserData.MaxCount, stored.RootElement.GetProperty("themeDatas")[0].GetProperty("index").GetInt32());
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("$.level: 2147483647 is above 1000000000", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_run_in_the_same_process_starts_clean()
    {
        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = Folder, Headless = true, AutoplayLevels = 1, Seed = 1 }));
        // The run closed its event files; what is sent afterwards must not hit them.
        AppEventTracker.LogDirect("after_the_run");
        Attribution.TrackEvent("abcdef");

        EngineRuntime.Reset();
        var report = Path.Combine(Folder, "r.json");
        Assert.Equal(0, HeadlessGameRunner.Run(new GameOptions { Profile = Folder, Headless = true, ReportFile = report }, secondsWithoutBot: 0.5));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, doc.RootElement.GetProperty("levelsWon").GetInt32());
        // Half a second without the bot gives 30 frames, so a frame counts as 1/60 s. The start
        // level is 2 because the first run's win was stored.
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("startLevel").GetInt32());
    }

    [Fact]
    public void A_headless_bot_saves_the_finished_picture_with_its_shading_blended_over_the_square()
    {
        string svg = Path.Combine(AppContext.BaseDirectory, "Level", "PlainPictures", "fidelity-shading.svg");
        string png = Path.Combine(Folder, "finished.png");
        int exit = HeadlessGameRunner.Run(new GameOptions { Profile = Folder, Headless = true, AutoplayLevels = 1, Seed = 1, PictureFile = svg, SavePictureFile = png });
        Assert.Equal(0, exit);
        Assert.True(File.Exists(png), "no picture was written");
        var image = new PngDecoder().Decode(File.ReadAllBytes(png));
        Color At(float fx, float fy)
        {
            // Four bytes a pixel, row after row. Fractions scale by the size minus one, so 1 lands
            // on the last pixel and not past it.
            int i = ((int)(fy * (image.Height - 1)) * image.Width + (int)(fx * (image.Width - 1))) * 4;
            return new Color(image.Rgba[i] / 255f, image.Rgba[i + 1] / 255f, image.Rgba[i + 2] / 255f, 1f);
        }
        Assert.Equal(PictureSaver.LongSide, Math.Max(image.Width, image.Height));
        // The square's corner is its own blue; its middle is lighter under the highlight, yet still blue, not paper.
        var corner = At(0.2f, 0.2f);
        var middle = At(0.5f, 0.5f);
        Assert.Equal(0x30 / 255f, corner.R, 0.04f);
        Assert.Equal(0xC0 / 255f, corner.B, 0.04f);
        // The two margins together ask for a blend: the bare blue fails the first, and white, with
        // red equal to blue, fails the second.
        Assert.True(middle.R > corner.R + 0.1f, $"the highlight does not show: {middle}");
        Assert.True(middle.B > middle.R + 0.1f, $"the highlight hides the square: {middle}");
    }
}
