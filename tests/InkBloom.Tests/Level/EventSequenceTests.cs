/*
 * Plays the scene with three numbered pictures and a chosen number of event pictures, and follows
 * level, isEventMode and levelEvent through wins, taps and scene reloads. Entering or leaving the
 * event mode reloads the scene, while going from one event picture to the next does not; the
 * Reloads counts tell the two apart. After a reload the UI is fetched from f.Script again. With no
 * event pictures, play falls back to the numbered levels and a problem is logged.
 */
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

/// <summary>Past level 90: the event button, the event pictures in order, and the popup after the last one.</summary>
public sealed class EventSequenceTests
{
    private static LevelCollection WithEvent(int eventPictures) => new()
    {
        levelTemplates = Many("n", 3),
        levelHalloweenTemplates = Many("ev", eventPictures),
    };

    private static int Stored(string field) => ProgressionTests.Stored(field);

    /// <summary>The play scene with this many event pictures, its first level loaded at <paramref name="level"/>.</summary>
    private static PlaySceneFixture Playing(int eventPictures, int level, bool eventMode = false)
    {
        var f = new PlaySceneFixture(() => WithEvent(eventPictures));
        // Set after the fixture is built and before the level loads, so that the first load
        // already sees these values.
        PlaySceneFixture.Player.level = level;
        PlaySceneFixture.Player.isEventMode = eventMode;
        f.WaitForLevel();
        return f;
    }

    [Fact]
    public void The_event_button_plays_the_event_pictures_in_order_and_the_popup_after_the_last_leads_back()
    {
        using var f = Playing(2, level: 91);
        var player = PlaySceneFixture.Player;
        var ui = f.Script.playUIController!;
        Assert.False(ui.buttonBackToNormal!.GameObject.ActiveSelf);

        f.WinLevel();
        Assert.False(ui.buttonNext!.GameObject.ActiveSelf);
        f.Tap(ui.buttonNextEvent!);
        f.WaitForLevel();
        // The won level counts; the scene came back in the event mode, at its first picture.
        Assert.Equal(1, f.Reloads);
        Assert.Equal((92, true, 1), (player.level, player.isEventMode, player.levelEvent));
        Assert.Equal((92, 1), (Stored("level"), Stored("levelEvent")));
        Assert.Equal("ev0", f.Script.levelInstance!.Name);
        ui = f.Script.playUIController!;
        Assert.Equal("HALLOWEEN\n关卡 1", ui.textLevel!.Value);
        Assert.True(ui.buttonBackToNormal!.GameObject.ActiveSelf);

        f.WinLevel();
        f.Tap(ui.buttonNextEvent!);
        Assert.Equal("ev1", f.Script.levelInstance!.Name);
        Assert.Equal(1, f.Reloads);
        // Winning an event picture moves levelEvent on and leaves the numbered level at 92.
        Assert.Equal((92, 2), (player.level, Stored("levelEvent")));
        Assert.False(ui.levelCompletePanel!.ActiveSelf);

        f.WinLevel();
        var popup = f.Script.doneEventPopup!;
        Assert.False(popup.popupGroup!.GameObject.ActiveSelf);
        f.Tap(ui.buttonNextEvent!);
        Assert.True(popup.popupGroup.GameObject.ActiveSelf);
        // levelEvent counts from 1, so with two pictures a value of 3 is past the end, and the
        // button opens the popup instead of loading a picture.
        Assert.Equal(3, Stored("levelEvent"));

        f.Tap(popup.buttonNormalLevel!);
        f.WaitForLevel();
        Assert.Equal(2, f.Reloads);
        Assert.Equal((92, false, 1), (player.level, player.isEventMode, player.levelEvent));
        // Level 92 is far beyond the three numbered pictures, so only the name prefix is checked,
        // not which one was picked.
        Assert.StartsWith("n", f.Script.levelInstance!.Name, StringComparison.Ordinal);
        Assert.False(f.Script.playUIController!.buttonBackToNormal!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_event_pictures_the_event_button_goes_on_with_the_numbered_levels()
    {
        using var f = Playing(0, level: 95);
        var player = PlaySceneFixture.Player;
        f.WinLevel();
        f.Tap(f.Script.playUIController!.buttonNextEvent!);

        Assert.Equal(0, f.Reloads);
        Assert.Equal((96, false), (player.level, player.isEventMode));
        Assert.Equal(96, Stored("level"));
        Assert.NotNull(f.Script.levelInstance);
        Assert.False(f.Script.playUIController!.levelCompletePanel!.ActiveSelf);
        Assert.Contains("no pictures", f.Problems, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stored_event_mode_without_event_pictures_plays_the_numbered_level()
    {
        using var f = Playing(0, level: 2, eventMode: true);
        var player = PlaySceneFixture.Player;

        // Levels count from 1 and the picture names from 0, so level 2 is n1.
        Assert.Equal("n1", f.Script.levelInstance!.Name);
        Assert.False(player.isEventMode);
        Assert.False(f.Script.playUIController!.buttonBackToNormal!.GameObject.ActiveSelf);
        Assert.Contains("no pictures", f.Problems, StringComparison.Ordinal);
    }

    [Fact]
    public void The_bot_follows_the_event_button_and_the_popup_and_plays_on_past_level_90()
    {
        using var f = new PlaySceneFixture(() => WithEvent(2));
        PlaySceneFixture.Player.level = 90;
        var bot = new GameObject("Bot").AddComponent<AutoPlayer>();
        // The bot has to outlive the scene reloads it causes, or the run would end at the first
        // one.
        EngineObject.DontDestroyOnLoad(bot.GameObject);
        // 90 and 91, the two event pictures, then 92 after the popup.
        bot.levelsToPlay = 5;

        Assert.True(f.Host.StepUntil(() => bot.Finished, 60 * 60 * 8), "the bot got stuck " + bot.Describe() + ":\n" + f.Problems);
        Assert.Equal(5, bot.Results.Count);
        // One reload into the event after 91, one back out through the popup, and one into the
        // event again after 92. That last one is why the mode is still on below.
        Assert.Equal(3, f.Reloads);
        // Only the three numbered wins count: 90 + 3 = 93.
        Assert.Equal(93, PlaySceneFixture.Player.level);
        Assert.True(PlaySceneFixture.Player.isEventMode);
    }
}
