using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using Xunit.Abstractions;

namespace InkBloom.Tests.App;

/// <summary>
/// The game in its real window, played by the bot, while the window is minimised, made tiny or
/// huge, loses the focus and is closed at awkward moments; after each the game is started again on
/// the same profile and must find every level the player got to.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowLifeTests : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("inkbloom-life-").FullName;

    public void Dispose()
    {
        EngineRuntime.Reset();
        Directory.Delete(profile, recursive: true);
    }

    [GameWindowFact]
    public void Minimised_the_game_stands_still_and_plays_on_once_restored()
    {
        using var life = WindowLife.Start(profile);
        Assert.True(life.RunUntil(() => life.Playing && Input.TouchCount > 0), "the bot never started drawing");
        life.Frames(20);

        life.SetMinimised(true);
        life.Frames(2);
        Assert.True(life.Window.IsMinimised, "the window never saw itself minimised");
        float time = Time.TimeSinceStart;
        life.Frames(40);
        Assert.Equal(time, Time.TimeSinceStart);

        life.SetMinimised(false);
        life.Frames(2);
        Assert.False(life.Window.IsMinimised);
        CloseAndExpect(life, AdvanceOneLevel(life));
    }

    [GameWindowFact]
    public void Focus_lost_and_regained_pauses_and_plays_on()
    {
        using var life = WindowLife.Start(profile);
        Assert.True(life.RunUntil(() => life.Playing), "the level never came up");
        life.SetFocus(true);
        life.Frames(3);
        Assert.True(Application.IsFocused);

        life.SetFocus(false);
        life.Frames(3);
        Assert.False(Application.IsFocused);
        Assert.Contains("Window in the background: pausing.", life.LogLines.Messages);

        life.SetFocus(true);
        life.Frames(3);
        Assert.True(Application.IsFocused);
        Assert.Contains("Window back in front: resuming.", life.LogLines.Messages);
        CloseAndExpect(life, AdvanceOneLevel(life));
    }

    public static TheoryData<string> Moments => new() { "ad", "save", "reload" };

    [GameWindowTheory]
    [MemberData(nameof(Moments))]
    public void Closing_the_window_at_an_awkward_moment_loses_no_progress(string moment)
    {
        string[] settings = moment == "ad" ? WindowLife.InterstitialSettings : [];
        // From level 3 on a won level is followed by an interstitial.
        using var life = WindowLife.Start(profile, level: 3, settings);
        Assert.True(life.RunUntil(() => life.Playing), "the level never came up");
        int expected;
        switch (moment)
        {
            case "ad":
                Assert.True(life.RunUntil(() => life.InterstitialUp), "no interstitial came up");
                Assert.Equal("next_level", AdsUtility.RequestLog[^1]);
                // The player won this level and asked for the next: that is where a new start must be.
                expected = UserData.current.level + 1;
                break;
            case "save":
                // The save of the level the player moves on to is held before it reaches the disk, for
                // long enough that a close that did not wait for it would find the old level stored.
                using (var save = WindowLife.HoldNextLevelSave(TimeSpan.FromSeconds(0.5)))
                {
                    Assert.True(life.RunUntil(() => save.Held), "no save came after the win");
                    expected = UserData.current.level;
                    CloseAndExpect(life, expected);
                }
                return;
            default:
                expected = AdvanceOneLevel(life);
                life.Script!.ReloadLevel();
                break;
        }
        CloseAndExpect(life, expected);
    }

    /// <summary>Plays until the bot has won the level and moved on; the level it is on then.</summary>
    internal static int AdvanceOneLevel(WindowLife life)
    {
        int start = UserData.current.level;
        Assert.True(life.RunUntil(() => UserData.current.level > start), $"the bot did not get past level {start}");
        return UserData.current.level;
    }

    /// <summary>Closes with the window's close button; the disk and a new start must both hold <paramref name="level"/>.</summary>
    private void CloseAndExpect(WindowLife life, int level) => CloseAndExpect(life, profile, level);

    internal static void CloseAndExpect(WindowLife life, string profile, int level)
    {
        Assert.True(life.Close(), "the close request did not end the run");
        Assert.Equal("", life.Errors);
        Assert.Equal(level, WindowLife.StoredLevel(profile));
        Assert.Equal(level, WindowLife.LevelAfterRestart(profile));
    }

    /// <summary>Share of pixels that moved by more than a faint shade in any channel.</summary>
    internal static double ChangedShare(Color[] a, Color[] b)
    {
        const float Shade = 0.1f;
        int changed = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (MathF.Abs(a[i].R - b[i].R) > Shade || MathF.Abs(a[i].G - b[i].G) > Shade || MathF.Abs(a[i].B - b[i].B) > Shade) changed++;
        }
        return a.Length == 0 ? 1 : (double)changed / a.Length;
    }
}

/// <summary>
/// The game's window made tiny or huge and brought back. It weighs the whole process's memory, so it
/// runs alone, after every collection that runs in parallel (the window collection among them), and
/// so still holds the process's only window while it runs.
/// </summary>
[Collection(ProcessMemoryCollection.Name)]
public sealed class WindowSizeTripTests(ITestOutputHelper output) : IDisposable
{
    // The window's memory may stay this much above where it was after a huge size has come and gone.
    private const double RssMarginMb = 64;

    // Frames of a trip to another window size and back (each resize runs five).
    private const int TripFrames = 70;

    private readonly string profile = Directory.CreateTempSubdirectory("inkbloom-life-").FullName;

    public void Dispose()
    {
        EngineRuntime.Reset();
        Directory.Delete(profile, recursive: true);
    }

    [GameWindowTheory]
    [InlineData(1, 1)]
    [InlineData(5000, 5000)]
    [InlineData(5000, 1)]
    public void A_tiny_or_huge_window_and_back_keeps_the_picture_and_the_memory(int width, int height)
    {
        using var life = WindowLife.Start(profile);
        Assert.True(life.RunUntil(() => life.Playing), "the level never came up");
        life.Bot.Enabled = false;
        life.Frames(60);
        // The picture moves a little by itself (the pencil, the guide dots): measured over as many
        // frames as the trip to the other size and back takes.
        var first = life.Shot();
        life.Frames(TripFrames);
        var before = life.Shot();
        double drift = WindowLifeTests.ChangedShare(first.Pixels, before.Pixels);
        double rss = WindowLife.RssMb();
        long targets = WindowLife.RenderTargetPixels;

        int tripStart = life.FrameMs.Count;
        life.Resize(width, height);
        life.Frames(30);
        Assert.Equal((width, height), life.Window.FramebufferSize);
        Assert.InRange(WindowLife.ScreenPixels, 1, (long)width * height);
        double rssThere = WindowLife.RssMb();

        life.Resize(WindowLife.Width, WindowLife.Height);
        life.Frames(TripFrames - (life.FrameMs.Count - tripStart));
        var after = life.Shot();
        double rssBack = WindowLife.RssMb();
        double changed = WindowLifeTests.ChangedShare(before.Pixels, after.Pixels);
        output.WriteLine($"{width} x {height}: RSS {rss:0} MB before, {rssThere:0} MB there, {rssBack:0} MB back; render targets {targets} px before, {WindowLife.RenderTargetPixels} px back; {changed:P1} of the picture changed ({drift:P1} by itself)");

        Assert.Equal((before.Width, before.Height), (after.Width, after.Height));
        Assert.True(changed < drift + 0.03, $"{changed:P1} of the play column looks different after the window came back, {drift:P1} without the trip");
        Assert.Equal(targets, WindowLife.RenderTargetPixels);
        Assert.True(rssBack - rss < RssMarginMb, $"memory {rssBack - rss:0} MB above where it was");
        Assert.Equal("", life.Errors);

        life.Bot.Enabled = true;
        WindowLifeTests.CloseAndExpect(life, profile, WindowLifeTests.AdvanceOneLevel(life));
    }
}
