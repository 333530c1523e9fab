using System.Text.Json;
using InkBloom.Ads;
using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Platform;
using InkBloom.Services;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

/// <summary>Winning a level and moving on: accuracy, ad gates, the new-pen badge, milestones and the rating prompt.</summary>
public sealed class ProgressionTests
{
    private static LevelCollection Plain() => new() { levelTemplates = Many("n", 3) };

    [Theory]
    [InlineData(2, 3, "67 % ")]
    [InlineData(4, 4, "100 % ")]
    [InlineData(0, 1, "0 % ")]
    // 0.3 and 0.6 are not exact in 32-bit floats, and the ceiling shows it.
    [InlineData(3, 10, "31 % ")]
    [InlineData(6, 10, "61 % ")]
    [InlineData(5, 10, "50 % ")]
    public void Accuracy_text_is_the_32_bit_ceiling_of_the_share_of_right_areas(int right, int total, string text)
        => Assert.Equal(text, Script.AccuracyText(right, total));

    [Theory]
    [OnEachScreen]
    public void The_last_colour_chosen_counts_and_the_win_shows_two_of_three_as_67_percent(string screen)
    {
        using var f = PlaySceneFixture.Playing(() => Template("three", [Line(0, 0, 30, 0)], [Box(0, -20, 8, -10, right: 0), Box(10, -20, 18, -10, right: 1), Box(20, -20, 28, -10, right: 2)]), screen);
        f.WaitForLevel();
        var s = f.Script;
        f.DrawCurrentOutline();

        // B first, then A, which is right. The buttons hide after a choice, so the second goes through their handler.
        f.ChooseColor(1);
        Assert.False(s.currentColorArea!.chooseRightColor);
        s.playUIController!.ChooseColor(0);
        Assert.True(s.currentColorArea.chooseRightColor);
        Assert.True(f.Host.StepUntil(() => s.canDraw, 120));
        f.Hold(3);
        f.Lift();
        f.Tap(s.playUIController!.buttonDone!);

        f.PaintCurrentArea(1);
        f.PaintCurrentArea(0);

        Assert.Equal(["67 % "], f.Wins);
        var card = s.captureImageUIController!;
        Assert.True(card.IsShown);
        Assert.Equal("67 % ", card.textAccuracy!.Value);
        // Praise for a picture that is not perfect (the two lists share a few words).
        Assert.Contains(card.textComment!.Value, RandomStringExtentions.PraiseList);
    }

    [Theory]
    [OnEachScreen]
    public void Every_tenth_level_is_left_without_an_interstitial(string screen)
    {
        using var f = new PlaySceneFixture(Plain, screen);
        RemoteConfigControl.minLevelShowForceAds = 5;
        PlaySceneFixture.Player.level = 30;
        f.WaitForLevel();

        f.WinLevel();
        f.PressNext();
        Assert.Equal(31, PlaySceneFixture.Player.level);
        Assert.DoesNotContain("next_level", AdsUtility.RequestLog);

        f.WinLevel();
        f.PressNext();
        Assert.Equal(32, PlaySceneFixture.Player.level);
        Assert.Equal(["next_level"], AdsUtility.RequestLog.Where(p => p == "next_level"));
    }

    [Theory]
    [OnEachScreen(10, false, true)]
    [OnEachScreen(9, false, false)]
    [OnEachScreen(20, true, true)]
    [OnEachScreen(19, true, false)]
    public void Leaving_a_tenth_level_by_next_or_skip_sets_the_new_pen_badge(int level, bool skip, bool badge, string screen)
    {
        using var f = new PlaySceneFixture(Plain, screen);
        PlaySceneFixture.Player.level = level;
        f.WaitForLevel();
        var ui = f.Script.playUIController!;
        Assert.False(PlaySceneFixture.Player.isNotifySkin);

        if (skip)
        {
            // Without an ad there is no reward and nothing happens.
            f.Tap(ui.buttonSkip!);
            Assert.Equal(level, PlaySceneFixture.Player.level);
            AdsUtility.Network = new RewardingAdNetwork();
            f.Tap(ui.buttonSkip!);
            Assert.Equal(2, AdsUtility.RequestLog.Count(p => p == "rewarded_skip_level"));
            Assert.Empty(f.Wins);
        }
        else
        {
            f.WinLevel();
            f.PressNext();
        }

        Assert.Equal(level + 1, PlaySceneFixture.Player.level);
        Assert.Equal(badge, PlaySceneFixture.Player.isNotifySkin);
        Assert.Equal(badge, ui.newPenskinNotification!.GameObject.ActiveSelf);
    }

    /// <summary>A number of the player record as the preference store holds it now.</summary>
    internal static int Stored(string field)
    {
        using var json = JsonDocument.Parse(Prefs.GetString(UserData.PrefsKey, "{}"));
        return json.RootElement.TryGetProperty(field, out var value) ? value.GetInt32() : -1;
    }

    /// <summary>An interstitial that stays up until <see cref="Close"/>.</summary>
    private sealed class HeldInterstitial : IAdNetwork
    {
        private Action? closed;

        public void ShowInterstitial(string position, Action? closed) => this.closed = closed;

        public void ShowRewarded(string position, Action? succeeded, Action? failed) => failed?.Invoke();

        public void SetBannerVisible(bool visible)
        {
        }

        public void Close() => closed?.Invoke();
    }

    [Theory]
    // Next from level 3 waits for its interstitial; a quit during it keeps the level left, and the ad closing late changes nothing.
    [InlineData(3, true, 4)]
    // The ad closes before the quit: moved on once.
    [InlineData(3, false, 4)]
    // A tenth level goes on without an ad.
    [InlineData(10, true, 11)]
    public void Quitting_while_the_interstitial_after_next_is_up_keeps_the_level_left(int level, bool quitDuringAd, int stored)
    {
        using var f = new PlaySceneFixture(Plain);
        var ads = new HeldInterstitial();
        AdsUtility.Network = ads;
        PlaySceneFixture.Player.level = level;
        f.WaitForLevel();
        f.WinLevel();
        f.PressNext();
        if (!quitDuringAd) ads.Close();
        f.Host.Quit();
        Assert.Equal(stored, Stored("level"));

        // The ad closing late, as the window goes, moves nothing further.
        ads.Close();
        f.Host.Step();
        Assert.Equal(stored, PlaySceneFixture.Player.level);
        Assert.Equal(stored, Stored("level"));
    }

    [Theory]
    [InlineData("next", 2)]
    [InlineData("skip", 2)]
    [InlineData("choose", 7)]
    public void Moving_on_stores_the_new_level_at_once_without_a_pause_or_quit(string move, int level)
    {
        using var f = new PlaySceneFixture(Plain);
        f.WaitForLevel();
        var s = f.Script;
        Assert.Equal(1, Stored("level"));
        switch (move)
        {
            case "next":
                f.WinLevel();
                f.PressNext();
                break;
            case "skip":
                AdsUtility.Network = new RewardingAdNetwork();
                f.Tap(s.playUIController!.buttonSkip!);
                break;
            default:
                s.chooseLevelInput = new GameObject("Chooser").AddComponent<InputField>();
                s.chooseLevelInput.Text = "7";
                s.ChooseLevel();
                break;
        }
        Assert.Equal(level, PlaySceneFixture.Player.level);
        Assert.Equal(level, Stored("level"));
    }

    [Theory]
    [OnEachScreen(5, "lv5won")]
    [OnEachScreen(6, null)]
    public void Winning_a_milestone_level_sends_its_attribution_token(int level, string? token, string screen)
    {
        using var f = new PlaySceneFixture(Plain, screen);
        PlaySceneFixture.Player.level = level;
        f.WaitForLevel();
        // The start-up services send the launch milestone; only what the win sends counts here.
        int before = f.Tokens.Tokens.Count;
        f.WinLevel();
        Assert.Equal(token is null ? [] : [token], f.Tokens.Tokens.Skip(before));
    }

    [Theory]
    [OnEachScreen]
    public void The_rating_prompt_shows_once_per_scene(string screen)
    {
        using var f = new PlaySceneFixture(Plain, screen);
        RemoteConfigControl.rateLevels.AddRange([3, 4]);
        PlaySceneFixture.Player.level = 3;
        f.WaitForLevel();

        f.WinLevel();
        var popup = f.Script.ratePopup!;
        f.Host.StepSeconds(0.9);
        Assert.Equal(0, popup.TimesShown);
        f.Host.StepSeconds(0.2);
        Assert.Equal(1, popup.TimesShown);
        Assert.True(popup.popup!.ActiveSelf);
        f.Tap(popup.popup.GetComponentsInChildren<Button>().Single(b => b.Name == "Close"));
        // It fades out over a quarter of a second.
        f.Host.StepSeconds(0.3);
        Assert.False(popup.popup.ActiveSelf);

        f.PressNext();
        f.WinLevel();
        f.Host.StepSeconds(1.5);
        Assert.Equal(1, popup.TimesShown);

        // A reloaded scene has a new controller that may ask again; the level was not advanced by the win.
        f.ReloadScene();
        f.WaitForLevel();
        Assert.Equal(4, PlaySceneFixture.Player.level);
        f.WinLevel();
        f.Host.StepSeconds(1.1);
        Assert.NotSame(popup, f.Script.ratePopup);
        Assert.Equal(1, f.Script.ratePopup!.TimesShown);
    }

    [Fact]
    public void A_bot_run_that_stops_early_says_what_stopped_it_and_where_the_bot_stood()
    {
        using var f = new PlaySceneFixture(Plain);
        var bot = new GameObject("Bot").AddComponent<AutoPlayer>();
        bot.levelsToPlay = 3;
        Assert.True(f.Host.StepUntil(() => f.Script.drawMode == DrawMode.Color, 60 * 30), f.Problems);

        Assert.Equal("The bot stopped before its goal: 0 of 3 levels won when the time limit of 12 game minutes ran out, "
            + "at level 1 painting area 1 of 1, 1 coverage point left.", HeadlessGameRunner.StoppedMessage(bot, 3, 12));
    }

    [Theory]
    [OnEachScreen]
    public void The_bot_closes_a_rating_prompt_and_plays_on(string screen)
    {
        using var f = new PlaySceneFixture(Plain, screen);
        RemoteConfigControl.rateLevels.Add(1);
        var bot = new GameObject("Bot").AddComponent<AutoPlayer>();
        bot.levelsToPlay = 2;
        Assert.True(f.Host.StepUntil(() => bot.Finished, 60 * 60 * 3), "the bot got stuck:\n" + f.Problems);
        Assert.Equal(1, f.Script.ratePopup!.TimesShown);
        Assert.Equal(3, PlaySceneFixture.Player.level);
    }
}
