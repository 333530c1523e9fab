/*
 * Drives the capture card and the popup that ends an event through a play screen fixture, stepping
 * a headless host to move their animations on. The card tests read values part-way and at the end
 * of an animation, so the step lengths belong to the expected numbers. They also follow the
 * camera's clear flags, which Play changes and Stop puts back. The popup tests reload UserData
 * after building the screen, then check both the live values and the text stored in Prefs.
 */
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.UI;

namespace InkBloom.Tests.UI;

public sealed class CaptureCardTests
{
    /// <summary>
    /// The scale depends on width over height, not on size: 1080 by 1920 and 540 by 960 are both
    /// 0.5625 and give 0.9. The wider portrait shapes 0.625 and 0.75 give 0.8, and landscape
    /// returns to 0.9.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.9f)]
    [InlineData(1200, 1920, 0.8f)]
    [InlineData(1536, 2048, 0.8f)]
    [InlineData(1920, 1080, 0.9f)]
    [InlineData(540, 960, 0.9f)]
    public void The_card_frame_scales_by_the_screen_shape(int width, int height, float scale)
    {
        using var f = new PlayScreenFixture(width, height);
        var card = f.Screen.CaptureCard;
        card.Play();
        // The scale is animated, so it is read only after the opening has had time to finish.
        f.Host.StepSeconds(0.55);
        Assert.Equal(scale, card.mainObject!.Transform.LocalScale.X, 4);
        Assert.Equal(scale, card.mainObject.Transform.LocalScale.Y, 4);
    }

    [Theory]
    [OnEachScreen]
    public void Playing_twice_animates_once_and_keeps_the_drawing_under_the_card(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var card = f.Screen.CaptureCard;
        card.Play();
        // With depth-only clearing the colours already on the screen stay, which keeps the drawing
        // visible under the card. It must apply at once, before a frame is stepped.
        Assert.Equal(CameraClearFlags.Depth, f.Camera.ClearFlags);
        f.Host.StepSeconds(0.3);
        float alpha = card.cardGroup!.Alpha;
        // The range proves that the second Play falls in the middle of the fade; a restarted
        // animation would then show as a changed alpha.
        Assert.InRange(alpha, 0.3f, 0.95f);
        card.Play();
        Assert.Equal(alpha, card.cardGroup.Alpha);
        f.Host.StepSeconds(0.3);
        Assert.Equal(1f, card.cardGroup.Alpha);
        Assert.Equal(0.9f, card.mainObject!.Transform.LocalScale.X, 4);
    }

    [Theory]
    [OnEachScreen]
    public void Stop_while_hidden_leaves_the_camera_alone_and_stop_while_shown_restores_clearing(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var card = f.Screen.CaptureCard;
        // Set by hand while the card is hidden, so a Stop that restored the camera without a
        // preceding Play would be noticed.
        f.Camera.ClearFlags = CameraClearFlags.Depth;
        card.Stop();
        Assert.Equal(CameraClearFlags.Depth, f.Camera.ClearFlags);

        f.Camera.ClearFlags = CameraClearFlags.SolidColor;
        card.Play();
        card.Stop();
        Assert.False(card.IsShown);
        Assert.Equal(CameraClearFlags.SolidColor, f.Camera.ClearFlags);
    }

    [Theory]
    [OnEachScreen]
    public void The_accuracy_bar_fills_from_empty_over_two_seconds(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var card = f.Screen.CaptureCard;
        var avatar = new Sprite(new Texture2D(2, 2)) { Name = "Leo" };
        // The bar takes the fraction while the label takes the finished text, so "67 % " appears
        // as passed, trailing space included.
        card.SetData(avatar, "Leo", "BRAVO!", "67 % ", null, 2f / 3f);
        Assert.Equal(0f, card.accuracyImage!.FillAmount);
        Assert.Equal("67 % ", card.textAccuracy!.Value);
        Assert.Equal("Leo", card.textName!.Value);
        Assert.Same(avatar, card.avatarImage!.Sprite);
        f.Host.StepSeconds(1.0);
        // An even fill would stand near 0.33 after half the time; the wide range leaves room for
        // easing.
        Assert.InRange(card.accuracyImage.FillAmount, 0.1f, 0.6f);
        // Brings the total to 2.05 s, just past the end of the fill.
        f.Host.StepSeconds(1.05);
        Assert.Equal(2f / 3f, card.accuracyImage.FillAmount, 4);
    }

    [Theory]
    [OnEachScreen]
    public void The_picture_window_markers_sit_inside_the_card_window(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var lo = f.Screen.PictureWindowLowerLeft.AnchoredPosition;
        var hi = f.Screen.PictureWindowUpperRight.AnchoredPosition;
        var half = PlayScreenBuilder.CardSize / 2f;
        // Both markers are compared with half the card size, so their positions count from the
        // card's centre.
        Assert.True(lo.X > -half.X && lo.Y > -half.Y && hi.X < half.X && hi.Y < half.Y);
        Assert.True(hi.X - lo.X > 500f && hi.Y - lo.Y > 400f);
        Assert.Same(f.Screen.CaptureCard.mainObject!.GameObject, f.Screen.CaptureImage.GameObject);
    }
}

public sealed class DoneEventPopupTests
{
    private static PlayScreenFixture Open(string screen)
    {
        var f = PlayScreenFixture.On(screen);
        // The forced reload replaces progress held in memory, so the test changes the object that
        // the popup will read.
        UserData.Load(forceReload: true);
        return f;
    }

    [Theory]
    [OnEachScreen(true)]
    [OnEachScreen(false)]
    public void Either_choice_restarts_the_event_counter_saves_and_reloads(bool replayEvent, string screen)
    {
        using var f = Open(screen);
        var popup = f.Screen.DoneEventPopup;
        UserData.current.levelEvent = 7;
        // Starts from the opposite mode, so that the tapped button has to change it.
        UserData.current.isEventMode = !replayEvent;
        popup.Init();
        // Lets the popup fade in before the tap, since closing is ignored until then.
        f.Host.StepSeconds(0.3);
        f.Tap(replayEvent ? popup.buttonReplayEvent! : popup.buttonNormalLevel!);
        Assert.Equal(1, UserData.current.levelEvent);
        Assert.Equal(replayEvent, UserData.current.isEventMode);
        // The reload reads the saved progress, so the stored text matters as much as the object in
        // memory.
        var stored = Prefs.GetString(UserData.PrefsKey);
        Assert.Contains("\"levelEvent\":1", stored);
        Assert.Contains("\"isEventMode\":" + (replayEvent ? "true" : "false"), stored);
        // One build is the fixture's own, the second is the reload caused by the choice.
        Assert.Equal(2, f.SceneBuilds);
    }

    [Theory]
    [OnEachScreen]
    public void Close_is_ignored_until_the_popup_has_faded_in(string screen)
    {
        using var f = Open(screen);
        var popup = f.Screen.DoneEventPopup;
        popup.Init();
        // Called with no frame stepped since Init; the popup must still be up 0.3 s later, so the
        // early call is dropped and not queued.
        popup.Close();
        f.Host.StepSeconds(0.3);
        Assert.True(popup.popupGroup!.GameObject.ActiveSelf);
        Assert.True(popup.canClose);
        popup.Close();
        f.Host.StepSeconds(0.3);
        Assert.False(popup.popupGroup.GameObject.ActiveSelf);
    }
}
