using System.Numerics;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Services;
using InkBloom.UI;

namespace InkBloom.Tests.UI;

public sealed class PlayUIControllerTests : IDisposable
{
    private readonly PlayScreenFixture f = new();

    public void Dispose() => f.Dispose();

    private PlayUIController Ui => f.Ui;

    private static readonly Color A = Color.FromHex("#FF6F61");
    private static readonly Color B = Color.FromHex("#9BD770");
    private static readonly Color C = Color.FromHex("#8FD3F4");

    [Theory]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(2, "C")]
    [InlineData(7, "C")]
    public void Choosing_reports_the_offered_colour_with_the_index_given_and_hides_the_buttons(int index, string expected)
    {
        var got = new List<(Color, int)>();
        Ui.OnColorChoosen = (c, i) => got.Add((c, i));
        Ui.SetColors(A, B, C);
        Ui.ShowColorButtons();
        f.Host.StepSeconds(0.4);
        Ui.ChooseColor(index);
        var want = expected switch { "A" => A, "B" => B, _ => C };
        Assert.Equal([(want, index)], got);
        f.Host.StepSeconds(0.25);
        Assert.False(Ui.colorButtonsGroup!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_colour_discs_are_tinted_and_a_tap_on_the_middle_disc_picks_colour_b()
    {
        var got = new List<(Color, int)>();
        Ui.OnColorChoosen = (c, i) => got.Add((c, i));
        Ui.SetColors(A, B, C);
        Assert.Equal(B, Ui.imageColorButtonB!.Color);
        Ui.ShowColorButtons();
        // While fading in the buttons ignore the finger.
        f.Tap(Ui.buttonColorB!);
        Assert.Empty(got);
        f.Host.StepSeconds(0.3);
        Assert.True(Ui.colorButtonsGroup!.BlocksRaycasts);
        f.Tap(Ui.buttonColorB!);
        Assert.Equal([(B, 1)], got);
    }

    [Fact]
    public void Without_a_callback_choosing_still_hides_the_colour_buttons()
    {
        Ui.ShowColorButtons();
        f.Host.StepSeconds(0.4);
        Ui.ChooseColor(1);
        f.Host.StepSeconds(0.25);
        Assert.False(Ui.colorButtonsGroup!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(90, true)]
    [InlineData(91, false)]
    public void The_win_display_offers_next_up_to_level_90_and_the_event_after(int level, bool next)
    {
        UserData.current.level = level;
        Ui.ShowWin(isGallery: false);
        Assert.Equal(next, Ui.buttonNext!.GameObject.ActiveSelf);
        Assert.Equal(!next, Ui.buttonNextEvent!.GameObject.ActiveSelf);
        Assert.True(Ui.buttonNormalWin!.ActiveSelf);
        Assert.False(Ui.buttonGalleryWin!.ActiveSelf);
    }

    [Fact]
    public void The_win_display_fades_in_its_buttons_after_a_second_and_slides_the_band_down()
    {
        Ui.ShowWin(isGallery: true);
        Assert.True(Ui.buttonGalleryWin!.ActiveSelf);
        var band = Ui.topBackgroundImage!;
        Assert.InRange(band.Color.R, 0.25f, 1f);
        Assert.Equal(1f, band.Color.A);
        f.Host.StepSeconds(0.9);
        Assert.Equal(0f, Ui.levelCompleteBottomGroup!.Alpha);
        Assert.False(Ui.levelCompleteBottomGroup.BlocksRaycasts);
        Assert.Equal(1f, Ui.levelCompleteTopGroup!.Alpha);
        f.Host.StepSeconds(0.7);
        Assert.Equal(1f, Ui.levelCompleteBottomGroup.Alpha);
        Assert.True(Ui.levelCompleteBottomGroup.BlocksRaycasts);
        f.Host.StepSeconds(3.5);
        Assert.Equal(-190f, band.Transform.LocalPosition.Y, 2);
        Assert.Equal(new Vector3(1f, 1.05f, 1f), Ui.levelCompleteTopGroup.Transform.GetChild(0).LocalScale);
    }

    [Fact]
    public void Next_raises_the_callback_hides_the_win_display_and_brings_the_top_bar_back()
    {
        int next = 0;
        Ui.OnNextLevel = () => next++;
        Ui.HidePlay();
        Ui.ShowWin(false);
        f.Host.StepSeconds(1.6);
        Assert.False(Ui.topBarGroup!.GameObject.ActiveSelf);
        f.Tap(Ui.buttonNext!);
        Assert.Equal(1, next);
        Assert.False(Ui.levelCompletePanel!.ActiveSelf);
        f.Host.StepSeconds(0.2);
        Assert.True(Ui.topBarGroup.GameObject.ActiveSelf);
        Assert.Equal(1f, Ui.topBarGroup.Alpha);
    }

    [Fact]
    public void Closing_the_pen_unlock_popup_moves_on_like_next_until_the_screen_is_gone()
    {
        int next = 0;
        Ui.OnNextLevel = () => next++;
        StatExtension.NotifyEventCloseUnlockPen();
        Assert.Equal(1, next);
        EngineObject.DestroyImmediate(Ui.GameObject);
        StatExtension.NotifyEventCloseUnlockPen();
        Assert.Equal(1, next);
    }

    [Fact]
    public void The_level_label_is_one_line_at_55_or_theme_over_level_at_40()
    {
        Ui.SetTextLevel(12, null);
        Assert.Equal("关卡 12", Ui.textLevel!.Value);
        Assert.Equal(55f, Ui.textLevel.FontSize);
        f.Host.Step();
        // One run per face (the two CJK characters, then the Latin rest): lines are told apart by baseline.
        Assert.Single(f.Drawn.Texts.Where(t => t.Name == "LevelText").Select(t => MathF.Round(t.Baseline)).Distinct());

        Ui.SetTextLevel(12, "CUTE ANIMAL");
        Assert.Equal("CUTE ANIMAL\n关卡 12", Ui.textLevel.Value);
        Assert.Equal(40f, Ui.textLevel.FontSize);
        f.Host.Step();
        var runs = f.Drawn.Texts.Where(t => t.Name == "LevelText").ToList();
        Assert.Equal(2, runs.Select(t => MathF.Round(t.Baseline)).Distinct().Count());
        Assert.Equal("CUTE ANIMAL", runs.OrderBy(t => t.Baseline).First().Text.Trim());
        Assert.True(runs.All(t => Math.Abs(t.Size - 40f) < 0.01f));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_level_without_a_slogan_gets_a_start_phrase(string? slogan)
    {
        var starts = Enumerable.Range(0, 200).Select(_ => RandomStringExtentions.GetRandomStartWords()).ToHashSet();
        var avatar = new Sprite(new Texture2D(2, 2)) { Name = "Mia" };
        Ui.SetLevelStart(null, avatar, slogan);
        Assert.Contains(Ui.textEncourage!.Value, starts);
        Assert.Same(avatar, Ui.avatarImage!.Sprite);
        Ui.SetLevelStart(null, avatar, "An apple a day");
        Assert.Equal("An apple a day", Ui.textEncourage.Value);
    }

    [Fact]
    public void The_not_ready_popup_cannot_be_closed_while_it_opens()
    {
        var start = Ui.notReadyStartPosition;
        Assert.Equal(start + new Vector2(0f, 100f), Ui.notReadyHiddenPosition);
        f.ShowLevel(3);
        Ui.SetEnableButtonTheme(false);
        f.Tap(Ui.buttonThemeNotReady!);
        Assert.True(Ui.notReadyGroup!.GameObject.ActiveSelf);
        Ui.ClosePopUpNotReadySelectTheme();
        Assert.False(Ui.canCloseNotReady);
        f.Host.StepSeconds(0.3);
        Assert.True(Ui.notReadyGroup.GameObject.ActiveSelf);
        Assert.Equal(1f, Ui.notReadyGroup.Alpha);
        Assert.Equal(start, Ui.notReadyElement!.AnchoredPosition);
        Assert.True(Ui.canCloseNotReady);

        f.Tap(Ui.buttonCloseNotReady!);
        f.Host.StepSeconds(0.3);
        Assert.False(Ui.notReadyGroup.GameObject.ActiveSelf);
        Assert.Equal(Ui.notReadyHiddenPosition, Ui.notReadyElement.AnchoredPosition);
    }

    [Fact]
    public void Theme_buttons_follow_the_enable_switch_and_can_both_be_hidden()
    {
        Ui.SetEnableButtonTheme(true);
        Assert.True(Ui.buttonTheme!.GameObject.ActiveSelf);
        Assert.False(Ui.buttonThemeNotReady!.GameObject.ActiveSelf);
        Ui.SetEnableButtonTheme(false);
        Assert.False(Ui.buttonTheme.GameObject.ActiveSelf);
        Assert.True(Ui.buttonThemeNotReady.GameObject.ActiveSelf);
        Ui.DisableButtonTheme();
        Assert.False(Ui.buttonTheme.GameObject.ActiveSelf);
        Assert.False(Ui.buttonThemeNotReady.GameObject.ActiveSelf);
    }

    [Fact]
    public void Before_the_first_skip_the_cooldown_does_not_start()
    {
        Ui.SetCooldownSkipLevel();
        f.Host.Step();
        Assert.False(Ui.isCooldown);
        Assert.True(Ui.buttonSkip!.Interactable);
        Assert.False(Ui.cooldownTextButtonSkip!.GameObject.ActiveSelf);
        Assert.Equal(Color.White, Ui.imageButtonSkip!.Color);
    }

    [Fact]
    public void The_cooldown_shows_60_then_counts_whole_seconds_and_a_second_call_changes_nothing()
    {
        GameManager.isCooldownSkiplevel = true;
        Ui.SetCooldownSkipLevel();
        Assert.True(Ui.isCooldown);
        Assert.False(Ui.buttonSkip!.Interactable);
        Assert.Equal(new Color(1f, 1f, 1f, 50f / 255f), Ui.imageButtonSkip!.Color);
        var label = Ui.cooldownTextButtonSkip!;
        Assert.Equal("60", label.Value);
        f.Host.StepSeconds(0.5);
        Assert.Equal("60", label.Value);
        f.Host.StepSeconds(0.55);
        Assert.Equal("59", label.Value);
        Ui.SetCooldownSkipLevel();
        Assert.Equal("59", label.Value);
        f.Host.StepSeconds(9.0);
        Assert.Equal("50", label.Value);
        f.Host.StepSeconds(50.1);
        Assert.False(Ui.isCooldown);
        Assert.True(Ui.buttonSkip.Interactable);
        Assert.Equal(Color.White, Ui.imageButtonSkip.Color);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.True(GameManager.isCooldownSkiplevel);
    }

    [Theory]
    [InlineData(1080, 1920, 440f, false)]
    [InlineData(1536, 2048, 264f, true)]
    [InlineData(1080, 1920, 0f, true)]
    public void The_tablet_test_divides_the_diagonal_by_the_dots_per_inch(int w, int h, float dpi, bool tablet)
        => Assert.Equal(tablet, PlayUIController.IsTablet(w, h, dpi));

    [Fact]
    public void The_done_button_pops_in_with_a_shake_and_goes_at_once()
    {
        Ui.SetColorDrawDoneButtonEnabled(true);
        var face = Ui.drawColorDoneButton!;
        Assert.True(face.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.3);
        Assert.Equal(1f, face.Alpha);
        Assert.NotEqual(Vector3.One, Ui.buttonDone!.Transform.LocalScale);
        f.Host.StepSeconds(1.0);
        Assert.Equal(Vector3.One, Ui.buttonDone.Transform.LocalScale);
        Ui.SetColorDrawDoneButtonEnabled(false);
        f.Host.Step();
        Assert.False(face.GameObject.ActiveSelf);
        Assert.Equal(0f, face.Alpha);
    }

    [Fact]
    public void The_pen_badge_starts_flickering_after_ten_seconds()
    {
        Ui.SetNotificationSkinPen(true);
        var badge = Ui.newPenskinNotification!;
        Assert.True(badge.GameObject.ActiveSelf);
        f.Host.StepSeconds(9.9);
        Assert.Equal(1f, badge.Alpha);
        f.Host.StepSeconds(0.25);
        Assert.True(badge.Alpha < 0.5f, "alpha " + badge.Alpha);
        Ui.SetNotificationSkinPen(false);
        Assert.False(badge.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_gallery_button_shakes_every_15_seconds_and_comes_back_to_rest()
    {
        var rest = Ui.galleryButtonElement!.AnchoredPosition;
        f.Host.StepSeconds(14.9);
        Assert.Equal(rest, Ui.galleryButtonElement.AnchoredPosition);
        f.Host.StepSeconds(0.3);
        Assert.NotEqual(rest, Ui.galleryButtonElement.AnchoredPosition);
        f.Host.StepSeconds(0.7);
        Assert.Equal(rest, Ui.galleryButtonElement.AnchoredPosition);
        f.Host.StepSeconds(14.2);
        Assert.NotEqual(rest, Ui.galleryButtonElement.AnchoredPosition);
    }

    [Fact]
    public void A_gallery_done_puts_the_picture_away_and_opens_the_gallery()
    {
        var calls = new List<string>();
        Ui.OnReplayLevel = () => calls.Add("replay");
        Ui.OnShowGallery = () => calls.Add("gallery");
        Ui.ShowWin(isGallery: true);
        f.Host.StepSeconds(1.6);
        f.Tap(Ui.buttonDoneGallery!);
        Assert.Equal(["replay", "gallery"], calls);
        Assert.False(Ui.levelCompletePanel!.ActiveSelf);
        Assert.Contains("Done_Level_Gallery", InkBloom.Ads.AdsUtility.RequestLog);
    }
}

public sealed class PlayScreenAfterSkipTests : IDisposable
{
    private readonly PlayScreenFixture f = new(skipCooling: true);

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_new_play_screen_after_a_skip_starts_its_own_cooldown()
    {
        Assert.True(f.Ui.isCooldown);
        Assert.False(f.Ui.buttonSkip!.Interactable);
        Assert.Equal("60", f.Ui.cooldownTextButtonSkip!.Value);
    }
}

public sealed class PlayScreenTabletTests : IDisposable
{
    private readonly PlayScreenFixture f = new(1536, 2048, 264f);

    public void Dispose() => f.Dispose();

    [Fact]
    public void On_a_tablet_the_win_band_stops_higher()
    {
        Assert.True(f.Ui.isTablet);
        f.Ui.ShowWin(false);
        f.Host.StepSeconds(5.1);
        Assert.Equal(-115f, f.Ui.topBackgroundImage!.Transform.LocalPosition.Y, 2);
    }
}
