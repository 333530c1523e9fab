/*
 * Boots the whole game on a headless host, with consent already stored, and checks what start-up
 * leaves on view. With a screen named in the options, that screen must be up over a built level.
 * With none, the loading cover must hide the scene until drawing is allowed. Each test creates its
 * host before starting the game, then steps frames until a condition holds or a frame limit runs
 * out.
 */
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;
using InkBloom.UI;

namespace InkBloom.Tests.App;

/// <summary>--open NAME: the game starts as it always does and the named screen opens over the play screen.</summary>
public sealed class ScreenOpenerTests : GameBootTestBase
{
    // A returning player: the consent question was answered on an earlier start.
    public ScreenOpenerTests() => StoreConsent("agreed");

    /// <summary>
    /// An unlisted name throws, so a new case in the theory below needs its own arm here.
    /// </summary>
    private static bool Shown(Script s, string name) => name switch
    {
        ScreenOpener.Pens => s.skinPopup!.IsShown,
        ScreenOpener.PenUnlock => s.playUIController!.unlockPenPopup!.IsShown,
        ScreenOpener.Themes => s.themePopup!.IsShown,
        ScreenOpener.Settings => s.settings!.IsShown,
        ScreenOpener.Rating => s.ratePopup!.popup!.ActiveSelf,
        ScreenOpener.Loading => LoadingController.Instance.IsShowing,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData(ScreenOpener.Pens)]
    [InlineData(ScreenOpener.PenUnlock)]
    [InlineData(ScreenOpener.Themes)]
    [InlineData(ScreenOpener.Settings)]
    [InlineData(ScreenOpener.Rating)]
    [InlineData(ScreenOpener.Loading)]
    public void The_named_screen_is_up_once_the_first_level_is(string name)
    {
        using var host = new HeadlessHost(1080, 1920, 440f);
        GameBoot.Start(new GameOptions { Profile = folder, OpenScreen = name }, openLog: false);
        // The opener's disappearance is the signal that it has done its work.
        Assert.True(host.StepUntil(() => EngineObject.FindFirstObjectByType<ScreenOpener>() is null, 300), "the screen was never opened");
        host.Step();
        var script = EngineObject.FindFirstObjectByType<Script>()!;
        Assert.NotNull(script.levelInstance);
        Assert.True(Shown(script, name));
        // Only the cover itself is shown over a screenshot of the start: every other screen opens without it.
        Assert.Equal(name == ScreenOpener.Loading, LoadingController.IsInstanceExisting);
        // The count covers this run alone, since the base constructor resets the log.
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Without_a_screen_the_game_starts_behind_its_cover_and_the_first_outline_waits_for_it()
    {
        using var host = new HeadlessHost(1080, 1920, 440f);
        GameBoot.Start(new GameOptions { Profile = folder }, openLog: false);
        host.StepSeconds(2);
        var script = EngineObject.FindFirstObjectByType<Script>()!;
        Assert.True(LoadingController.Instance.IsShowing);
        Assert.NotNull(script.levelInstance);
        // The level already exists here, so it is the cover that holds drawing back, not a missing
        // outline.
        Assert.False(script.canDraw);
        Assert.True(host.StepUntil(() => !LoadingController.Instance.IsShowing, 60 * 10));
        // Drawing may start some frames after the cover goes, hence a second wait.
        Assert.True(host.StepUntil(() => script.canDraw, 120));
    }

    [Fact]
    public void The_cover_comes_first_and_the_play_scene_is_prepared_and_built_behind_it_over_several_frames()
    {
        using var host = new HeadlessHost(1080, 1920, 440f);
        GameBoot.Start(new GameOptions { Profile = folder }, openLog: false);
        Assert.True(host.StepUntil(() => LoadingController.IsInstanceExisting, 30), "no cover");
        Assert.True(LoadingController.Instance.IsShowing);
        Assert.Null(EngineObject.FindFirstObjectByType<Script>());
        int frames = 0;
        while (EngineObject.FindFirstObjectByType<Script>() is null && frames < 120)
        {
            host.Step();
            frames++;
        }
        // A scene that never appears leaves the loop with 120, which fails the upper bound; one
        // found after 3 steps or fewer was not spread over enough frames.
        Assert.InRange(frames, 4, 119);
        Assert.True(LoadingController.Instance.IsShowing);
        Assert.Equal(0, Log.ErrorCount);
    }
}
