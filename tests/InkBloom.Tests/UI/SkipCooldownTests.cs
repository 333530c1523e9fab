/*
 * Checks the wait imposed on the skip button after a level has been skipped. SkipCooldown is
 * tested directly for its label rounding and its start conditions, then through the play screen,
 * where the button, its tint and the label must change together. The static flag
 * GameManager.isCooldownSkiplevel decides whether a cooldown may start, so a test that sets it on
 * a bare button also clears it. The countdown moves only as the host steps.
 */
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Services;
using InkBloom.UI;

namespace InkBloom.Tests.UI;

/// <summary>The skip button's wait after a skip, on its own and on the play screen.</summary>
public sealed class SkipCooldownTests
{
    /// <summary>
    /// Rounding up means 59.01 still reads "60" and the last fraction of a second reads "1". A
    /// frame can overshoot the end, so a slightly negative rest must read "0", without a sign.
    /// </summary>
    [Theory]
    [InlineData(60f, "60")]
    [InlineData(59.01f, "60")]
    [InlineData(59f, "59")]
    [InlineData(0.01f, "1")]
    [InlineData(0f, "0")]
    [InlineData(-0.01f, "0")]
    public void The_label_shows_the_seconds_left_rounded_up(float seconds, string label)
        => Assert.Equal(label, SkipCooldown.WholeSeconds(seconds));

    [Fact]
    public void It_starts_only_after_a_skip_of_this_run_and_only_once_at_a_time()
    {
        new HeadlessHost();
        var button = new GameObject("Skip").AddComponent<Button>();
        // The cooldown gets neither label nor image here and has to run with the button alone.
        var cooldown = new SkipCooldown(button, null, null);
        try
        {
            GameManager.isCooldownSkiplevel = false;
            Assert.Null(cooldown.TryStart(60f));
            Assert.True(button.Interactable);

            GameManager.isCooldownSkiplevel = true;
            Assert.NotNull(cooldown.TryStart(60f));
            Assert.True(cooldown.IsRunning);
            Assert.False(button.Interactable);
            // A running cooldown answers a second start with null, so the caller gets nothing new
            // to run.
            Assert.Null(cooldown.TryStart(60f));
        }
        finally
        {
            GameManager.isCooldownSkiplevel = false;
        }
    }

    [Theory]
    [OnEachScreen]
    public void Before_the_first_skip_the_cooldown_does_not_start(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        // The flag has not been set, so this call must leave the button usable, its face white and
        // its label hidden.
        ui.SetCooldownSkipLevel();
        f.Host.Step();
        Assert.False(ui.isCooldown);
        Assert.True(ui.buttonSkip!.Interactable);
        Assert.False(ui.cooldownTextButtonSkip!.GameObject.ActiveSelf);
        Assert.Equal(Color.White, ui.imageButtonSkip!.Color);
    }

    [Theory]
    [OnEachScreen]
    public void The_cooldown_shows_60_then_counts_whole_seconds_and_a_second_call_changes_nothing(string screen)
    {
        using var f = PlayScreenFixture.On(screen);
        var ui = f.Ui;
        GameManager.isCooldownSkiplevel = true;
        ui.SetCooldownSkipLevel();
        Assert.True(ui.isCooldown);
        Assert.False(ui.buttonSkip!.Interactable);
        Assert.Equal(SkipCooldown.DimmedFace, ui.imageButtonSkip!.Color);
        var label = ui.cooldownTextButtonSkip!;
        Assert.Equal("60", label.Value);
        // Traced: 0.5 s leaves 59.5, shown as "60"; 1.05 s leaves 58.95, shown as "59"; 10.05 s
        // leaves 49.95, shown as "50"; 60.15 s is past the end.
        f.Host.StepSeconds(0.5);
        Assert.Equal("60", label.Value);
        f.Host.StepSeconds(0.55);
        Assert.Equal("59", label.Value);
        // A restart would put the label back to "60".
        ui.SetCooldownSkipLevel();
        Assert.Equal("59", label.Value);
        f.Host.StepSeconds(9.0);
        Assert.Equal("50", label.Value);
        f.Host.StepSeconds(50.1);
        Assert.False(ui.isCooldown);
        Assert.True(ui.buttonSkip.Interactable);
        Assert.Equal(Color.White, ui.imageButtonSkip.Color);
        Assert.False(label.GameObject.ActiveSelf);
        // The end of the wait does not clear the flag, so a later call can start another cooldown.
        Assert.True(GameManager.isCooldownSkiplevel);
    }

    [Theory]
    [OnEachScreen]
    public void A_tap_on_the_skip_button_does_nothing_until_the_cooldown_ends(string screen)
    {
        using var f = PlayScreenFixture.On(screen, skipCooling: true);
        var ui = f.Ui;
        int skips = 0;
        // Counts the taps that get through: the button must swallow the first, made during the
        // wait, and pass on the second.
        ui.buttonSkip!.OnClick.AddListener(() => skips++);
        f.ShowLevel(4);
        f.Tap(ui.buttonSkip);
        Assert.Equal(0, skips);
        f.Host.StepSeconds(60.1);
        f.Tap(ui.buttonSkip);
        Assert.Equal(1, skips);
    }

    [Theory]
    [OnEachScreen]
    public void A_new_play_screen_after_a_skip_starts_its_own_cooldown(string screen)
    {
        using var f = PlayScreenFixture.On(screen, skipCooling: true);
        // The test makes no call to start it: the screen does so itself when it is set up with the
        // flag already on.
        Assert.True(f.Ui.isCooldown);
        Assert.False(f.Ui.buttonSkip!.Interactable);
        Assert.Equal("60", f.Ui.cooldownTextButtonSkip!.Value);
    }
}
