using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Scenes;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.UI;

/// <summary>The pen unlock popup with the shipped pens: which pen, how much of it, the count, and the get button.</summary>
public sealed class UnlockPenPopupTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly UnlockPenPopup popup;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every row of a theory starts
    /// with its own host, a popup that has never been opened and empty player data.
    /// </summary>
    public UnlockPenPopupTests()
    {
        host = new HeadlessHost();
        Log.ConsoleEnabled = false;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Canvas.Create("Interface");
        popup = UnlockPenPopupBuilder.Build(canvas.Transform, PlayScene.Content.galleryUICollection);
        UserData.current = new UserData();
    }

    /// <summary>
    /// Undoes the static changes: the ad network a test may have installed, the player data and the
    /// silenced console log would otherwise reach the tests that run next.
    /// </summary>
    public void Dispose()
    {
        AdsUtility.Reset();
        UserData.current = new UserData();
        Log.ConsoleEnabled = true;
    }

    /// <summary>
    /// The level is set first because the popup picks its pen and share from the player data. The
    /// 2.2 seconds outlast the two-second reveal, so callers see final values, not ones in motion.
    /// </summary>
    private void OpenAt(int level)
    {
        UserData.current.level = level;
        popup.InitUnlockPenPopup(0);
        host.StepSeconds(2.2);
    }

    [Theory]
    // The pen of the next multiple of ten, a tenth a level; on the multiple itself the whole pen and the way to get it.
    [InlineData(23, "fountain", 0.3f, "30%", false)]
    [InlineData(30, "fountain", 1f, "100%", true)]
    [InlineData(1, "crayon", 0.1f, "10%", false)]
    [InlineData(80, "chalk", 1f, "100%", true)]
    // Past level 90 no pen is picked: the empty record, with nothing in the pictures, while the reveal and the count run.
    [InlineData(95, "", 0.5f, "50%", false)]
    // Level 100 picks no pen either: nothing to get, so no button that would show an ad for nothing.
    [InlineData(100, "", 1f, "100%", false)]
    public void The_popup_reveals_the_earned_share_of_the_next_milestone_pen(int level, string pen, float share, string count, bool offersGet)
    {
        OpenAt(level);
        Assert.True(popup.IsShown);
        Assert.Equal(pen, popup.penSkinItem!.idPen);
        Assert.Equal(pen.Length > 0, popup.penImange!.Sprite is not null);
        Assert.Equal(share, popup.penImange.FillAmount, 3);
        Assert.Equal(share, popup.progressImange!.FillAmount, 3);
        Assert.Equal(count, popup.numberText!.Value);
        Assert.Equal(offersGet, popup.buttonGet!.GameObject.ActiveSelf);
        Assert.True(popup.buttonNext!.GameObject.ActiveSelf);
        // The part not earned yet stays behind, washed out by the image's tint: the same picture, whole.
        Assert.Same(popup.penImange.Sprite, popup.penBackgroundImange!.Sprite);
        Assert.Equal(1f, popup.penBackgroundImange.FillAmount);
        Assert.True(popup.penBackgroundImange.Color.A < 1f, "the picture behind is not washed out");
    }

    [Fact]
    public void Past_level_100_only_the_band_opens_and_nothing_else_changes()
    {
        OpenAt(101);
        Assert.True(popup.IsShown);
        // Level 101 would give 10% if the tenth-a-level rule still held; the count staying at 0%
        // shows that neither the count nor the reveal was started.
        Assert.Equal("0%", popup.numberText!.Value);
        Assert.Equal(0f, popup.penImange!.FillAmount);
        Assert.Null(popup.penImange.Sprite);
        Assert.False(popup.buttonGet!.GameObject.ActiveSelf);
        Assert.False(popup.confettiVFX!.systems[0].IsPlaying);
    }

    [Fact]
    public void Past_level_90_the_pen_shown_last_is_shown_again_at_the_new_share()
    {
        // The first opening leaves the fountain pen in the popup. Level 95 picks no pen and so
        // keeps it, whereas the level 95 row above starts from a fresh popup and finds the empty
        // record.
        OpenAt(30);
        OpenAt(95);
        Assert.Equal("fountain", popup.penSkinItem!.idPen);
        Assert.Equal(0.5f, popup.penImange!.FillAmount, 3);
        Assert.Equal("50%", popup.numberText!.Value);
    }

    [Fact]
    public void A_milestone_without_an_authored_pen_shows_no_pen_no_reveal_and_no_count_and_offers_nothing()
    {
        // No shipped pen asks for level 90.
        OpenAt(90);
        // Null, not the empty record of level 95: at a milestone the search does run, and its
        // empty result replaces the pen.
        Assert.Null(popup.penSkinItem);
        Assert.Null(popup.penImange!.Sprite);
        Assert.Equal(0f, popup.penImange.FillAmount);
        Assert.Equal("0%", popup.numberText!.Value);
        Assert.False(popup.buttonGet!.GameObject.ActiveSelf);
        Assert.True(popup.buttonNext!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_pen_the_player_owns_already_is_not_offered_again()
    {
        // This record is the only difference from the level 30 row above, where the button is
        // offered. The reveal still runs to the full pen; just the offer goes.
        UserData.current.skinPenDatas.Add(new SkinPenData { idPen = "fountain", isUnlocked = true });
        OpenAt(30);
        Assert.Equal("fountain", popup.penSkinItem!.idPen);
        Assert.Equal(1f, popup.penImange!.FillAmount, 3);
        Assert.False(popup.buttonGet!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_counter_shows_every_whole_number_with_a_percent_sign_up_to_its_target()
    {
        // OpenAt is not used here because it would run past the whole count; the values between
        // are what this test is about.
        UserData.current.level = 23;
        popup.InitUnlockPenPopup(0);
        var shown = new List<string> { popup.numberText!.Value };
        // Ninety single steps must be enough for the count to reach 30 yet too few for the reveal
        // to finish; both ends are asserted below.
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            // Only changes are recorded, so a number held for several steps appears once, while a
            // skipped one leaves a gap that fails the comparison with 0% to 30%.
            if (shown[^1] != popup.numberText.Value) shown.Add(popup.numberText.Value);
        }
        Assert.Equal(Enumerable.Range(0, 31).Select(n => n + "%"), shown);
        Assert.Equal(30, popup.currentNumber);
        // The reveal takes its two seconds, the count far less.
        Assert.InRange(popup.penImange!.FillAmount, 0.01f, 0.29f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Get_opens_and_chooses_the_pen_only_when_the_reward_is_earned(bool earned)
    {
        // Without this network the request earns no reward, which is the other row of the theory.
        if (earned) AdsUtility.Network = new RewardingAdNetwork();
        OpenAt(30);
        popup.buttonGet!.Press();
        // The request is logged in both rows: pressing the button asks for the ad either way, and
        // only the outcome decides about the pen.
        Assert.Equal(UnlockPenPopup.RewardedPlacement, AdsUtility.RequestLog[^1]);
        // Single also fails if the press added a second record for the same pen.
        var record = UserData.current.skinPenDatas.Single(r => r.idPen == "fountain");
        Assert.Equal(earned, record.isUnlocked);
        Assert.Equal(earned ? "fountain" : "normal", UserData.current.idCurrentPen);
        // Without a reward the button stays, so the player can try again.
        Assert.Equal(!earned, popup.buttonGet.GameObject.ActiveSelf);
        // Gives the note time to fade in to full alpha.
        host.StepSeconds(0.6);
        Assert.Equal(earned, popup.noteGroup!.GameObject.ActiveSelf);
        if (earned) Assert.Equal(1f, popup.noteGroup.Alpha);
        // Every authored pen has a record from the first get on.
        Assert.Equal(PlayScene.Content.galleryUICollection.penSkinItems.Length, UserData.current.skinPenDatas.Count);
    }
}

/// <summary>The pen unlock popup as it is bound in the play scene: after every win, and the only way on from it.</summary>
public sealed class UnlockPenBindingTests
{
    /// <summary>
    /// Plays a level to its win with the player at the given level, leaving the win display open.
    /// The caller owns the returned fixture and disposes it.
    /// </summary>
    private static PlaySceneFixture Won(string screen, int level)
    {
        var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = Many("n", 3) }, screen);
        PlaySceneFixture.Player.level = level;
        f.WaitForLevel();
        f.WinLevel();
        return f;
    }

    [Theory]
    [OnEachScreen(false)]
    [OnEachScreen(true)]
    public void Next_after_a_win_shows_the_popup_for_the_level_just_won_and_leaving_it_moves_on_exactly_once(bool byEscape, string screen)
    {
        using var f = Won(screen, 23);
        var ui = f.Script.playUIController!;
        var pen = ui.unlockPenPopup!;
        // Kept to compare by reference: the same level object must stand behind the open popup,
        // and a different one once the popup is left.
        var built = f.Script.levelInstance;
        f.Tap(ui.buttonNext!);
        Assert.True(pen.IsShown);
        // The counter still names the level just won, because the popup works out its pen from it;
        // moving on to 24 waits until the popup is left.
        Assert.Equal(23, PlaySceneFixture.Player.level);
        Assert.Equal("fountain", pen.penSkinItem!.idPen);
        Assert.Same(built, f.Script.levelInstance);

        // Leaving is held back until canClose turns true, so the test waits for it before using
        // either way out.
        Assert.True(f.Host.StepUntil(() => pen.canClose, 60));
        if (byEscape)
        {
            f.Host.PressKey(Key.Escape);
            f.Host.Step();
        }
        else
        {
            f.Tap(pen.buttonNext!);
        }
        // A second press on the way out changes nothing.
        pen.Next();
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.3);
        // Exactly 24: had the extra Next call or the second Escape counted, the level would have
        // gone further.
        Assert.Equal(24, PlaySceneFixture.Player.level);
        Assert.False(pen.IsShown);
        Assert.False(ui.levelCompletePanel!.ActiveSelf);
        Assert.NotSame(built, f.Script.levelInstance);
        // The step forward has to be in the stored data too, not just in memory.
        Assert.Contains("\"level\":24", Prefs.GetString("user_data"));
    }

    [Theory]
    [OnEachScreen]
    public void At_a_milestone_the_earned_pen_is_got_from_the_popup_and_drawn_with_on_the_next_level(string screen)
    {
        using var f = Won(screen, 30);
        // Has to be in place before the get button is tapped, as the reward decides whether the
        // pen is opened.
        AdsUtility.Network = new RewardingAdNetwork();
        var ui = f.Script.playUIController!;
        var pen = ui.unlockPenPopup!;
        f.Tap(ui.buttonNext!);
        f.Tap(pen.buttonGet!);
        Assert.Equal("fountain", PlaySceneFixture.Player.idCurrentPen);
        Assert.Contains("\"idCurrentPen\":\"fountain\"", Prefs.GetString("user_data"));
        Assert.False(pen.buttonGet!.GameObject.ActiveSelf);
        f.Tap(pen.buttonNext!);
        f.Host.Step(2);
        Assert.Equal(31, PlaySceneFixture.Player.level);
        // The chosen pen must reach the pencil made for level 31, not only the player data checked
        // above.
        Assert.Equal("fountain", f.Script.pencilInstance!.idPen);
    }
}
