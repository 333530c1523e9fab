/*
 * Checks which look each pen tile gets and what choosing, unlocking and closing do on the pen
 * screen. The look rule is tested directly with made-up pens, while the other tests start the play
 * scene with a prepared player and mostly open the screen through the pen button. They then tap or
 * press tiles and compare the player record, the stored text and the tiles with each other. The
 * choose event is static, so a test that listens to it must also let go of it.
 */
using InkBloom.Ads;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.UI;

/// <summary>The pen screen in the real play scene, opened from the play screen's pen button, with the shipped pens.</summary>
public sealed class PenScreenTests
{
    private static PenSkinItem Pen(bool byLevel = false, int level = 0, bool byAds = false, bool byDaily = false)
        => new() { idPen = "p", isLockByLevel = byLevel, levelCompleteToUnlock = level, isLockByAds = byAds, isLockByDailyReward = byDaily };

    /// <summary>
    /// The columns are the pen's level lock, its level, its ad and daily-reward locks, then whether
    /// it is unlocked, whether it is selected, the player's level and the expected look. Selection
    /// wins over the level lock: the level-10 pen in use shows as Selected even at level 3. Once
    /// its level is passed, a level pen still needs an ad until its record is unlocked.
    /// </summary>
    [Theory]
    // The level itself does not count as passed: a pen for level 10 is locked at 10 and free of that lock at 11.
    [InlineData(true, 10, false, false, false, false, 10, PenTileLook.LevelLock)]
    [InlineData(true, 10, false, false, false, false, 11, PenTileLook.AdsLock)]
    [InlineData(true, 10, false, false, true, false, 11, PenTileLook.Open)]
    [InlineData(true, 10, true, false, false, false, 11, PenTileLook.AdsLock)]
    [InlineData(true, 10, false, false, false, true, 3, PenTileLook.Selected)]
    [InlineData(false, 0, false, false, false, false, 1, PenTileLook.Open)]
    [InlineData(false, 0, false, true, false, false, 1, PenTileLook.Open)]
    [InlineData(false, 0, true, false, false, false, 1, PenTileLook.AdsLock)]
    [InlineData(false, 0, true, false, true, false, 1, PenTileLook.Open)]
    // Neither free nor locked, and not open yet: the tile is left as it was.
    [InlineData(false, 5, false, false, false, false, 1, PenTileLook.Unchanged)]
    public void A_tile_shows_the_first_look_that_fits(bool byLevel, int level, bool byAds, bool byDaily, bool unlocked, bool selected, int playerLevel, PenTileLook look)
        => Assert.Equal(look, PencilSkin.LookFor(Pen(byLevel, level, byAds, byDaily), unlocked, selected, playerLevel));

    /// <summary>
    /// The optional action edits the player before the scene starts, so the screen sees the
    /// prepared records from its first frame.
    /// </summary>
    private static PlaySceneFixture Scene(string screen, int level = 1, Action<UserData>? player = null)
        => PlaySceneFixture.Started(() => new LevelCollection { levelTemplates = Many("n", 3) }, screen, level, player);

    /// <summary>
    /// Waits until canClose is true, which means the opening has ended, so that taps on the tiles
    /// and the close button count.
    /// </summary>
    private static SkinPopup OpenPens(PlaySceneFixture f)
    {
        var pens = f.Script.skinPopup!;
        f.TapOpen(f.Script.playUIController!.buttonPen!, () => pens.canClose);
        return pens;
    }

    /// <summary>
    /// Single throws when no tile or more than one has the id, so a duplicated pen fails here.
    /// </summary>
    private static PencilSkin Tile(SkinPopup pens, string id) => pens.pencils.Single(t => t.idPen == id);

    /// <summary>
    /// Reads the saved text itself, so a change made only in memory does not pass.
    /// </summary>
    private static string Stored => Prefs.GetString("user_data");

    [Theory]
    [OnEachScreen]
    public void Tapping_an_open_pen_chooses_it_once_stores_it_and_swaps_the_pencil(string screen)
    {
        // At level 12 the crayon, a level-10 pen, is past its level and its record is unlocked, so
        // it is open without an ad. The marker is still level-locked.
        using var f = Scene(screen, 12, p => p.skinPenDatas.Add(new SkinPenData { idPen = "crayon", isUnlocked = true }));
        var pens = OpenPens(f);
        Assert.Equal(PenTileLook.Selected, Tile(pens, "normal").Look);
        Assert.Equal(PenTileLook.Open, Tile(pens, "crayon").Look);
        Assert.Equal(PenTileLook.LevelLock, Tile(pens, "marker").Look);
        // Every authored pen got a record, stored with the refresh.
        Assert.Equal(pens.levelGalleryUICollection!.penSkinItems.Length, PlaySceneFixture.Player.skinPenDatas.Count);

        int announced = 0;
        void Count() => announced++;
        StatExtension.OnChoosePen += Count;
        try
        {
            f.Tap(Tile(pens, "crayon").button!);
        }
        finally
        {
            // The event outlives the test, so the handler is removed even when the tap throws;
            // otherwise it would go on counting in later tests.
            StatExtension.OnChoosePen -= Count;
        }
        Assert.Equal(1, announced);
        Assert.Equal("crayon", PlaySceneFixture.Player.idCurrentPen);
        Assert.Contains("\"idCurrentPen\":\"crayon\"", Stored);
        Assert.Equal(PenTileLook.Selected, Tile(pens, "crayon").Look);
        Assert.Equal(PenTileLook.Open, Tile(pens, "normal").Look);
        Assert.True(Tile(pens, "crayon").selectedImage!.ActiveSelf);
        Assert.False(Tile(pens, "normal").selectedImage!.ActiveSelf);
        // The pencil in the scene is compared one frame after the choice, which gives the swap
        // time to happen.
        f.Host.Step();
        Assert.Equal("crayon", f.Script.pencilInstance!.idPen);
        // Exactly one live pencil may be active, so an old one left beside the new one fails.
        Assert.Single(EngineObject.FindObjectsByType<InkBloom.Drawing.PencilController>(), p => p.GameObject.ActiveInHierarchy && p.IsAlive);
    }

    /// <summary>
    /// Each row runs once per screen, with the screen name as the last argument. A level-10 pen at
    /// player level 10 shows the lock with the text 10; at level 11 the lock gives way to the ad
    /// sign and the text is empty.
    /// </summary>
    [Theory]
    [OnEachScreen(10, true, "10")]
    [OnEachScreen(11, false, "")]
    public void A_pen_for_level_10_is_locked_and_untappable_at_10_and_offered_for_an_ad_at_11(int level, bool levelLocked, string text, string screen)
    {
        using var f = Scene(screen, level);
        var pens = OpenPens(f);
        var crayon = Tile(pens, "crayon");
        Assert.Equal(levelLocked, crayon.unlockLevel!.ActiveSelf);
        Assert.Equal(!levelLocked, crayon.unlockAds!.ActiveSelf);
        Assert.Equal(text, crayon.TextUnlock!.Value);
        Assert.Equal(!levelLocked, crayon.button!.IsInteractable());
        // The network now grants rewards, so at level 10 only the level lock can keep the pen from
        // being chosen.
        AdsUtility.Network = new RewardingAdNetwork();
        crayon.button.Press();
        // Only the ad lock leads anywhere: a level-locked pen stays as it was.
        Assert.Equal(levelLocked ? "normal" : "crayon", PlaySceneFixture.Player.idCurrentPen);
    }

    [Theory]
    [OnEachScreen(true)]
    [OnEachScreen(false)]
    public void An_ad_pen_opens_for_good_and_is_chosen_only_when_the_reward_is_earned(bool earned, string screen)
    {
        using var f = Scene(screen);
        // Without this network no reward comes, and the same tap must leave the pen, its record
        // and its tile as they were.
        if (earned) AdsUtility.Network = new RewardingAdNetwork();
        var pens = OpenPens(f);
        var glitter = Tile(pens, "glitter");
        Assert.Equal(PenTileLook.AdsLock, glitter.Look);
        int announced = 0;
        void Count() => announced++;
        StatExtension.OnChoosePen += Count;
        try
        {
            f.Tap(glitter.button!);
        }
        finally
        {
            StatExtension.OnChoosePen -= Count;
        }
        // The request is logged whether or not the reward is earned, so this shows that the tap
        // did ask for an ad.
        Assert.Equal(PencilSkin.RewardedPlacement, AdsUtility.RequestLog[^1]);
        Assert.Equal(earned ? 1 : 0, announced);
        Assert.Equal(earned ? "glitter" : "normal", PlaySceneFixture.Player.idCurrentPen);
        Assert.Equal(earned, PlaySceneFixture.Player.skinPenDatas.Single(r => r.idPen == "glitter").isUnlocked);
        Assert.Equal(earned ? PenTileLook.Selected : PenTileLook.AdsLock, glitter.Look);
        Assert.Equal(!earned, glitter.unlockAds!.ActiveSelf);
        if (earned) Assert.Contains("{\"idPen\":\"glitter\",\"isUnlocked\":true}", Stored);
    }

    /// <summary>
    /// Half is rounded down: 7 records open 3, 2 open 1, and a single record opens none.
    /// </summary>
    [Theory]
    [InlineData(7, 3)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void A_positive_unlock_index_opens_the_first_half_of_the_pen_records_when_the_screen_starts(int records, int opened)
    {
        using var f = Scene(ScreenGeometry.PhoneName, 1, p =>
        {
            p.unlockSkinIndex = 1;
            for (int i = 0; i < records; i++) p.skinPenDatas.Add(new SkinPenData { idPen = "r" + i });
        });
        // Only the records added here are compared, because the pen screen adds records of its own
        // for the shipped pens.
        var flags = PlaySceneFixture.Player.skinPenDatas.Take(records).Select(r => r.isUnlocked).ToArray();
        Assert.Equal(Enumerable.Range(0, records).Select(i => i < opened), flags);
    }

    [Fact]
    public void Without_an_unlock_index_no_record_opens()
    {
        using var f = Scene(ScreenGeometry.PhoneName, 1, p =>
        {
            for (int i = 0; i < 7; i++) p.skinPenDatas.Add(new SkinPenData { idPen = "r" + i });
        });
        // The seven records added above keep this check from passing on an empty list.
        Assert.All(PlaySceneFixture.Player.skinPenDatas, r => Assert.False(r.isUnlocked));
    }

    [Theory]
    [OnEachScreen(false)]
    [OnEachScreen(true)]
    public void Closing_the_pen_screen_by_its_button_or_escape_clears_the_new_pen_badge(bool escape, string screen)
    {
        // Level 2 announces a new pen.
        using var f = Scene(screen, 2);
        var ui = f.Script.playUIController!;
        Assert.True(ui.newPenskinNotification!.GameObject.ActiveSelf);
        var pens = OpenPens(f);
        if (escape)
        {
            f.Host.PressKey(Key.Escape);
            f.Host.Step();
        }
        else
        {
            f.Tap(pens.parts!.Close);
        }
        // The flag and the badge are cleared as soon as the close is asked for, while the screen
        // itself gets 0.3 s to fade.
        Assert.False(PlaySceneFixture.Player.isNotifySkin);
        Assert.False(ui.newPenskinNotification.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.3);
        Assert.False(pens.IsShown);
        // A closed popup must also leave the stack, or the next Escape would find it there.
        Assert.Equal(0, PopupStack.Count);
    }

    [Fact]
    public void Escape_while_the_pen_screen_is_still_opening_leaves_it_open_and_on_top()
    {
        using var f = Scene(ScreenGeometry.PhoneName);
        var pens = f.Script.skinPopup!;
        // A plain tap is used instead of OpenPens, which would wait for the opening to end and
        // miss the moment under test.
        f.Tap(f.Script.playUIController!.buttonPen!);
        Assert.False(pens.canClose);
        f.Host.PressKey(Key.Escape);
        f.Host.Step();
        Assert.True(pens.IsShown);
        // The refused Escape must not take the popup off the stack, or the second Escape below
        // could not close it.
        Assert.Equal(1, PopupStack.Count);
        // 0.8 s outlasts the opening, so the same key now closes the screen.
        f.Host.StepSeconds(0.8);
        f.Host.PressKey(Key.Escape);
        f.Host.Step();
        f.Host.StepSeconds(0.3);
        Assert.False(pens.IsShown);
    }
}
