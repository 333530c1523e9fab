/*
 * Checks the play screen's buttons, labels and timed effects through the overlays that
 * PlayScreenFixture builds on a headless host. A test sets the callbacks it needs, calls an
 * operation or taps a control, steps game time past the fade or shake and reads the elements. Text
 * layout is judged from what the interface pass recorded as drawn, so a frame has to be stepped
 * first. Where a time matters, the state is read on both sides of it.
 */
using System.Numerics;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.UI;

namespace InkBloom.Tests.UI;

/// <summary>The play screen's own operations and controls, on each shipped screen where the layout or a tap is involved.</summary>
public sealed class PlayUIControllerTests
{
    /// <summary>
    /// Three different colours, so the one reported shows which button's colour was taken.
    /// </summary>
    private static readonly Color A = Color.FromHex("#FF6F61");
    private static readonly Color B = Color.FromHex("#9BD770");
    private static readonly Color C = Color.FromHex("#8FD3F4");

    /// <summary>
    /// An index past the last button falls back to colour C but is still reported as given: 7
    /// yields C together with 7.
    /// </summary>
    [Theory]
    [OnEachScreen(0, "A")]
    [OnEachScreen(1, "B")]
    [OnEachScreen(2, "C")]
    [OnEachScreen(7, "C")]
    public void Choosing_reports_the_offered_colour_with_the_index_given_and_hides_the_buttons(int index, string expected, string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        var got = new List<(Color, int)>();
        ui.OnColorChoosen = (c, i) => got.Add((c, i));
        ui.SetColors(A, B, C);
        ui.ShowColorButtons();
        f.Host.StepSeconds(0.4);
        ui.ChooseColor(index);
        var want = expected switch { "A" => A, "B" => B, _ => C };
        Assert.Equal([(want, index)], got);
        // 0.25 s outlasts the fade-out, after which the group is switched off and not merely
        // transparent.
        f.Host.StepSeconds(0.25);
        Assert.False(ui.colorButtonsGroup!.GameObject.ActiveSelf);
    }

    [Theory]
    [OnEachScreen]
    public void The_colour_discs_are_tinted_and_a_tap_on_the_middle_disc_picks_colour_b(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        var got = new List<(Color, int)>();
        ui.OnColorChoosen = (c, i) => got.Add((c, i));
        ui.SetColors(A, B, C);
        // The tint is there straight after SetColors, before the buttons are shown.
        Assert.Equal(B, ui.imageColorButtonB!.Color);
        ui.ShowColorButtons();
        // While fading in the buttons ignore the finger.
        f.Tap(ui.buttonColorB!);
        Assert.Empty(got);
        f.Host.StepSeconds(0.3);
        // The group takes touches only once it has faded in, so the same tap that did nothing
        // before now picks B, with index 1 for the middle disc.
        Assert.True(ui.colorButtonsGroup!.BlocksRaycasts);
        f.Tap(ui.buttonColorB!);
        Assert.Equal([(B, 1)], got);
    }

    /// <summary>
    /// OnColorChoosen is left unset here, so the choice must get past a null callback and still
    /// reach the hiding.
    /// </summary>
    [Theory]
    [OnEachScreen]
    public void Without_a_callback_choosing_still_hides_the_colour_buttons(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        ui.ShowColorButtons();
        f.Host.StepSeconds(0.4);
        ui.ChooseColor(1);
        f.Host.StepSeconds(0.25);
        Assert.False(ui.colorButtonsGroup!.GameObject.ActiveSelf);
    }

    [Theory]
    [OnEachScreen]
    public void Next_raises_the_callback_hides_the_win_display_and_brings_the_top_bar_back(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        int next = 0;
        ui.OnNextLevel = () => next++;
        // The top bar is put away first, so its return after Next can be seen. The 1.6 s let the
        // win display come in far enough for its button to take the tap.
        ui.HidePlay();
        ui.ShowWin(false);
        f.Host.StepSeconds(1.6);
        Assert.False(ui.topBarGroup!.GameObject.ActiveSelf);
        f.Tap(ui.buttonNext!);
        Assert.Equal(1, next);
        // The win panel goes in the same tap, while the top bar needs another 0.2 s to fade back
        // to full alpha.
        Assert.False(ui.levelCompletePanel!.ActiveSelf);
        f.Host.StepSeconds(0.2);
        Assert.True(ui.topBarGroup.GameObject.ActiveSelf);
        Assert.Equal(1f, ui.topBarGroup.Alpha);
    }

    [Theory]
    [OnEachScreen]
    public void Closing_the_pen_unlock_popup_moves_on_like_next_until_the_screen_is_gone(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        int next = 0;
        ui.OnNextLevel = () => next++;
        StatExtension.NotifyEventCloseUnlockPen();
        Assert.Equal(1, next);
        // The close event is static and outlives the screen. OnNextLevel is still set, so the
        // count staying at 1 shows that the destroyed screen no longer listens.
        EngineObject.DestroyImmediate(ui.GameObject);
        StatExtension.NotifyEventCloseUnlockPen();
        Assert.Equal(1, next);
    }

    [Theory]
    [OnEachScreen]
    public void The_level_label_is_one_line_at_55_or_theme_over_level_at_40(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        ui.SetTextLevel(12, null);
        Assert.Equal("关卡 12", ui.textLevel!.Value);
        Assert.Equal(55f, ui.textLevel.FontSize);
        // The recorder holds only what was drawn, so a frame must pass after the label changes.
        f.Host.Step();
        // One run per face (the two CJK characters, then the Latin rest): lines are told apart by baseline.
        Assert.Single(f.Drawn.Texts.Where(t => t.Name == "LevelText").Select(t => MathF.Round(t.Baseline)).Distinct());

        ui.SetTextLevel(12, "CUTE ANIMAL");
        Assert.Equal("CUTE ANIMAL\n关卡 12", ui.textLevel.Value);
        Assert.Equal(40f, ui.textLevel.FontSize);
        f.Host.Step();
        var runs = f.Drawn.Texts.Where(t => t.Name == "LevelText").ToList();
        Assert.Equal(2, runs.Select(t => MathF.Round(t.Baseline)).Distinct().Count());
        // The run with the smallest baseline is the upper line, which must be the theme. Trim
        // drops white space left at the ends of the run.
        Assert.Equal("CUTE ANIMAL", runs.OrderBy(t => t.Baseline).First().Text.Trim());
        // The recorded size is in screen pixels, so the 40 units are multiplied by the canvas
        // scale, which differs between screens.
        Assert.True(runs.All(t => Math.Abs(t.Size - 40f * f.Canvas.ScaleFactor) < 0.01f));
    }

    [Theory]
    [OnEachScreen(null)]
    [OnEachScreen("")]
    public void A_level_without_a_slogan_gets_a_start_phrase(string? slogan, string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        // Start phrases are picked at random, so 200 draws are collected into a set and the label
        // only has to match one of them.
        var starts = Enumerable.Range(0, 200).Select(_ => RandomStringExtentions.GetRandomStartWords()).ToHashSet();
        var avatar = new Sprite(new Texture2D(2, 2)) { Name = "Mia" };
        ui.SetLevelStart(null, avatar, slogan);
        Assert.Contains(ui.textEncourage!.Value, starts);
        Assert.Same(avatar, ui.avatarImage!.Sprite);
        // A slogan that is given replaces the start phrase word for word.
        ui.SetLevelStart(null, avatar, "An apple a day");
        Assert.Equal("An apple a day", ui.textEncourage.Value);
    }

    [Theory]
    [OnEachScreen]
    public void Theme_buttons_follow_the_enable_switch_and_can_both_be_hidden(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        ui.SetEnableButtonTheme(true);
        Assert.True(ui.buttonTheme!.GameObject.ActiveSelf);
        Assert.False(ui.buttonThemeNotReady!.GameObject.ActiveSelf);
        ui.SetEnableButtonTheme(false);
        Assert.False(ui.buttonTheme.GameObject.ActiveSelf);
        Assert.True(ui.buttonThemeNotReady.GameObject.ActiveSelf);
        // The last call leaves neither button showing, a state the switch alone cannot reach,
        // since it shows one or the other.
        ui.DisableButtonTheme();
        Assert.False(ui.buttonTheme.GameObject.ActiveSelf);
        Assert.False(ui.buttonThemeNotReady.GameObject.ActiveSelf);
    }

    /// <summary>
    /// 1080 by 1920 has a diagonal of about 2203 pixels, which at 440 dots per inch is 5.0 inches:
    /// a phone. 1536 by 2048 gives 2560 / 264, about 9.7 inches: a tablet. At 0 dots per inch the
    /// float division gives infinity, which counts as a tablet.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 440f, false)]
    [InlineData(1536, 2048, 264f, true)]
    [InlineData(1080, 1920, 0f, true)]
    public void The_tablet_test_divides_the_diagonal_by_the_dots_per_inch(int w, int h, float dpi, bool tablet)
        => Assert.Equal(tablet, PlayUIController.IsTablet(w, h, dpi));

    [Theory]
    [OnEachScreen]
    public void The_done_button_pops_in_with_a_shake_and_goes_at_once(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        ui.SetColorDrawDoneButtonEnabled(true);
        var face = ui.drawColorDoneButton!;
        Assert.True(face.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.3);
        Assert.Equal(1f, face.Alpha);
        // At 0.3 s the fade is over but the shake is still running, so the scale is off one. By
        // 1.3 s it must be back at exactly one, with nothing left over from the shake.
        Assert.NotEqual(Vector3.One, ui.buttonDone!.Transform.LocalScale);
        f.Host.StepSeconds(1.0);
        Assert.Equal(Vector3.One, ui.buttonDone.Transform.LocalScale);
        ui.SetColorDrawDoneButtonEnabled(false);
        // One frame is enough here, because the button goes without a fade.
        f.Host.Step();
        Assert.False(face.GameObject.ActiveSelf);
        Assert.Equal(0f, face.Alpha);
    }

    [Theory]
    [OnEachScreen]
    public void The_pen_badge_starts_flickering_after_ten_seconds(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        ui.SetNotificationSkinPen(true);
        var badge = ui.newPenskinNotification!;
        Assert.True(badge.GameObject.ActiveSelf);
        // The badge is steady up to 9.9 s and already below half alpha at 10.15 s, which places
        // the start of the flicker between the two.
        f.Host.StepSeconds(9.9);
        Assert.Equal(1f, badge.Alpha);
        f.Host.StepSeconds(0.25);
        Assert.True(badge.Alpha < 0.5f, "alpha " + badge.Alpha);
        ui.SetNotificationSkinPen(false);
        Assert.False(badge.GameObject.ActiveSelf);
    }

    [Theory]
    [OnEachScreen]
    public void The_gallery_button_shakes_every_15_seconds_and_comes_back_to_rest(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        // The rest position is read before any shake, as the later checks compare against it.
        var rest = ui.galleryButtonElement!.AnchoredPosition;
        // The readings fall at 14.9, 15.2, 15.9 and 30.1 s: still, shaking, at rest, shaking
        // again. The last one shows that the 15 seconds run from start to start and not from the
        // end of a shake.
        f.Host.StepSeconds(14.9);
        Assert.Equal(rest, ui.galleryButtonElement.AnchoredPosition);
        f.Host.StepSeconds(0.3);
        Assert.NotEqual(rest, ui.galleryButtonElement.AnchoredPosition);
        f.Host.StepSeconds(0.7);
        Assert.Equal(rest, ui.galleryButtonElement.AnchoredPosition);
        f.Host.StepSeconds(14.2);
        Assert.NotEqual(rest, ui.galleryButtonElement.AnchoredPosition);
    }

    [Theory]
    [OnEachScreen]
    public void A_gallery_done_puts_the_picture_away_and_opens_the_gallery(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        // Both callbacks write to one list, so their order is checked too: the level is reset
        // before the gallery opens.
        var calls = new List<string>();
        ui.OnReplayLevel = () => calls.Add("replay");
        ui.OnShowGallery = () => calls.Add("gallery");
        ui.ShowWin(isGallery: true);
        f.Host.StepSeconds(1.6);
        f.Tap(ui.buttonDoneGallery!);
        Assert.Equal(["replay", "gallery"], calls);
        Assert.False(ui.levelCompletePanel!.ActiveSelf);
        // The tap also asks for an ad under this placement, and the two callbacks have run by the
        // time the tap is over.
        Assert.Contains("Done_Level_Gallery", InkBloom.Ads.AdsUtility.RequestLog);
    }
}
