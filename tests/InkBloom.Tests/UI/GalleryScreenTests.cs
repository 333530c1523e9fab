/*
 * Checks the gallery screen on a headless host at two scales. The tile tests build the bare screen
 * with Screen and call InitGalleryItem on one tile, so they need no play scene. The others take a
 * fixture from Scene, which opens the list, taps tiles and paints steps while frames are stepped.
 * Progress is shared through the static UserData.current, so a test that needs certain progress
 * sets it up before the list opens or the tile is initialised, then checks the records in memory,
 * in storage, or both.
 */
using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyGallery;

namespace InkBloom.Tests.UI;

/// <summary>The gallery screen: its tiles' progress and locks, their taps, and the ways in and out.</summary>
public sealed class GalleryScreenTests
{
    /// <summary>A gallery screen on its own, with one tile per item.</summary>
    private static GalleryPopup Screen(HeadlessHost host, params GalleryItem[] items)
    {
        // The host is not read here. Taking it as a parameter makes the caller create one first,
        // because the objects below need a running engine.
        _ = host;
        // This comes before the build, and it is also why a test that needs a certain player level
        // sets it only after calling Screen.
        UserData.Load(false);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Canvas.Create("Interface");
        return GalleryScreenBuilder.Build(canvas.Transform, new LevelGalleryUICollection { galleryItems = items }, null);
    }

    /// <summary>
    /// The rows fit a ceiling of 100 * step / (totalStep + 1) in float, held within 0 to 100. 3 of
    /// 9 is 0.3f, whose product with 100 lands just above 30 and so gives 31, while 0.4f * 100
    /// rounds to exactly 40 and stays there. Computing in double, or rounding to nearest, would
    /// break the 31 and 61 rows. The extra one in the divisor also keeps a total of 0 from dividing
    /// by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 9, 31)]
    [InlineData(6, 9, 61)]
    [InlineData(4, 9, 40)]
    [InlineData(0, 9, 0)]
    [InlineData(9, 9, 90)]
    [InlineData(10, 9, 100)]
    [InlineData(25, 9, 100)]
    [InlineData(-2, 9, 0)]
    [InlineData(1, 0, 100)]
    public void A_tile_shows_its_progress_as_the_32_bit_ceiling_of_step_over_steps(int step, int totalStep, int percent)
    {
        using var host = new HeadlessHost();
        var tile = Screen(host, Item("g", totalStep)).galleryItemFrames[0];
        tile.InitGalleryItem(Item("g", totalStep), false, false, step);

        Assert.Equal(percent, GalleryItemFrame.ProgressPercent(step, totalStep));
        Assert.Equal(percent + " % ", tile.progressText!.Value);
        Assert.Equal(percent / 100f, tile.progressImage!.FillAmount, 5);
        Assert.True(Shown(tile.progressPanel));
    }

    /// <summary>
    /// Columns after the reason are completed, opened, ad lock, level lock, required level, player
    /// level and expected look. Rows set several conditions at once to pin the order in which they
    /// are tested: completed, opened, ad lock, level lock. The two level 15 rows pin the boundary,
    /// where reaching the required level is enough.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, int, int, GalleryTileLook> Looks => new()
    {
        { "finished beats the ad lock", true, false, true, false, 0, 1, GalleryTileLook.Completed },
        { "opened beats the ad lock", false, true, true, false, 0, 1, GalleryTileLook.Open },
        { "opened beats the level lock", false, true, false, true, 15, 3, GalleryTileLook.Open },
        { "the ad lock beats the level lock", false, false, true, true, 15, 3, GalleryTileLook.LockedByAds },
        { "level 15 at level 14", false, false, false, true, 15, 14, GalleryTileLook.LockedByLevel },
        { "level 15 at level 15", false, false, false, true, 15, 15, GalleryTileLook.Open },
        { "a level without its lock flag", false, false, false, false, 15, 3, GalleryTileLook.Unchanged },
        { "no lock", false, false, false, false, 0, 1, GalleryTileLook.Open },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_tile_takes_the_first_look_that_applies(string why, bool completed, bool opened, bool ads, bool levelLock, int level, int playerLevel, GalleryTileLook look)
    {
        using var host = new HeadlessHost();
        var item = Item("g", 9, ads, levelLock, level);
        var tile = Screen(host, item).galleryItemFrames[0];
        // Set between Screen, which loads the user data, and InitGalleryItem. The tile gets no
        // level as an argument, while ChooseLook below is handed the same number directly.
        UserData.current.level = playerLevel;
        // The arguments run opened, then completed, the reverse of the theory's columns. Both are
        // bools, so a swap would compile.
        tile.InitGalleryItem(item, opened, completed, 4);

        Assert.True(look == GalleryItemFrame.ChooseLook(item, opened, completed, playerLevel), why);
        // What the player sees: the one overlay of that look (a new tile shows the open look before any refresh).
        var seen = (Shown(tile.completedPicture), Shown(tile.checkDoneImage), Shown(tile.progressPanel), Shown(tile.unlockByAds), Shown(tile.unlockByLevels));
        // Unchanged falls into the last case with Open, because this tile is fresh and has no
        // earlier look to keep.
        var expected = look switch
        {
            GalleryTileLook.Completed => (true, true, false, false, false),
            GalleryTileLook.LockedByAds => (false, false, false, true, false),
            GalleryTileLook.LockedByLevel => (false, false, false, false, true),
            _ => (false, false, true, false, false),
        };
        Assert.True(expected == seen, $"{why}: {seen}");
        Assert.Equal(look == GalleryTileLook.LockedByLevel ? "15" : "", tile.lockByLevelsText!.Value);
    }

    /// <summary>
    /// Covers what the Unchanged row above cannot show on a fresh tile: the tile is first given the
    /// completed look, then initialised again with a requirement of level 15 but no lock flag. The
    /// old overlays must stay while the progress text still follows the new step, 2 of 10 or 20 %.
    /// </summary>
    [Fact]
    public void A_level_requirement_without_its_lock_flag_keeps_the_look_the_tile_had()
    {
        using var host = new HeadlessHost();
        var tile = Screen(host, Item("g", 9)).galleryItemFrames[0];
        tile.InitGalleryItem(Item("g", 9), false, true, 9);
        Assert.True(Shown(tile.checkDoneImage));

        tile.InitGalleryItem(Item("g", 9, level: 15), false, false, 2);
        Assert.True(Shown(tile.completedPicture) && Shown(tile.checkDoneImage));
        Assert.False(Shown(tile.progressPanel));
        // The numbers move on all the same.
        Assert.Equal("20 % ", tile.progressText!.Value);
    }

    [Fact]
    public void The_refresh_keeps_one_record_per_picture_and_every_writer_then_changes_that_one()
    {
        // Picture "a" has 8 areas, so its last step index is 7, and that is the total passed to
        // ProgressPercent below.
        using var f = Scene(() => Picture("a", 8), () => Picture("b", 3));
        var records = UserData.current.galleryDatas;
        records.Clear();
        // Two records for one id that disagree in both fields. The merge must keep the higher
        // step, 5, and the set flag, and must add the missing record for "b".
        records.Add(new GalleryData("a", false) { stepLevel = 2 });
        records.Add(new GalleryData("a", true) { stepLevel = 5 });
        f.OpenGallery();

        Assert.Equal(["a", "b"], records.Select(r => r.id));
        Assert.Equal((5, true), (records[0].stepLevel, records[0].isLock));
        Assert.Equal((5, false, true), Stored("a"));
        Assert.Equal(GalleryItemFrame.ProgressLabel(GalleryItemFrame.ProgressPercent(5, 7)), f.Tile("a").progressText!.Value);

        // Painting resumes at the merged step 5. Finishing that area must move the surviving
        // record to 6. If a second "a" remained, Assert.Single would fail.
        f.Choose("a");
        Assert.Equal(5, f.Script.currentColorAreaIndex);
        f.PaintStep();
        Assert.Equal(6, Assert.Single(records, r => r.id == "a").stepLevel);
        Assert.Contains("merged", f.Problems, StringComparison.Ordinal);
    }

    [Fact]
    public void Tapping_a_level_locked_tile_does_nothing()
    {
        // The item is written out by hand because it needs lock settings. Its total is 2, the last
        // step index of a picture with 3 areas.
        using var f = Scene([() => Picture("g", 3)], () => [Item("g", 2, levelLock: true, level: 15)]);
        f.OpenGallery();
        f.Tap(f.Tile("g").button!);
        // Thirty frames give a delayed reaction time to show before its absence is checked.
        f.Host.Step(30);

        Assert.False(f.Script.IsGalleryPlay);
        Assert.True(f.ListShown());
        Assert.Empty(AdsUtility.RequestLog);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ad_locked_tile_opens_for_good_only_when_the_reward_is_earned(bool earned)
    {
        using var f = Scene([() => Picture("g", 3)], () => [Item("g", 2, ads: true)]);
        // Replaced once the scene stands and before the tap. Without this network the request is
        // still logged but no reward arrives.
        if (earned) AdsUtility.Network = new RewardingAdNetwork();
        f.OpenGallery();
        var tile = f.Tile("g");
        f.Tap(tile.button!);

        Assert.Equal(["unlock_rewarded_gallery"], AdsUtility.RequestLog);
        Assert.False(f.Script.IsGalleryPlay);
        // Despite its name, isLock is true here when the picture has been opened: it follows the
        // earned reward, as the stored Opened does.
        Assert.Equal(earned, Record("g").isLock);
        // A missing stored record would yield null and fail even the unearned case, so the record
        // must exist with Opened false.
        Assert.Equal(earned, Stored("g")?.Opened);
        Assert.Equal(!earned, Shown(tile.unlockByAds));
        Assert.Equal(earned, Shown(tile.progressPanel));
        if (!earned) return;
        // Open from now on: the next tap plays it.
        f.Choose("g");
    }

    [Fact]
    public void Closing_the_gallery_reloads_the_scene_only_after_a_picture_was_played()
    {
        using var f = Scene(() => Picture("g", 3));
        var main = f.Script.playUIController!.topBarGroup!;
        f.OpenGallery();
        // The first close comes with nothing played, so the screen only fades out, the scene stays
        // and the top bar remains active.
        f.Tap(f.Popup().buttonClose!);
        Assert.True(f.Host.StepUntil(() => !f.Popup().screenGroup!.GameObject.ActiveSelf, 60), "the screen did not fade out");
        Assert.Equal(0, f.Reloads);
        Assert.True(main.GameObject.ActiveSelf);

        f.OpenGallery();
        f.Choose("g");
        Assert.False(main.GameObject.ActiveSelf);
        Assert.True(f.Host.StepUntil(() => f.Popup().canvasGameplayGallery!.GameObject.ActiveSelf, 60));
        // Going back to the list does not reload by itself. Having played is remembered until the
        // list is closed, and that is when the one reload happens.
        f.Tap(f.Popup().buttonBackToMain!);
        Assert.True(f.Host.StepUntil(f.ListShown, 60));
        f.Tap(f.Popup().buttonClose!);
        f.WaitForLevel();
        Assert.Equal(1, f.Reloads);
    }

    [Fact]
    public void The_screen_opens_with_its_animation_and_cannot_be_closed_before_it_settles()
    {
        using var f = Scene(() => Picture("g", 3));
        var popup = f.Popup();
        f.Tap(f.Script.playUIController!.buttonGallery!);

        Assert.False(popup.canClose);
        // A direct call while canClose is false must be ignored, so the screen stays active and
        // its opening animation carries on.
        popup.Close();
        Assert.True(popup.screenGroup!.GameObject.ActiveSelf);
        Assert.True(popup.screenGroup.Alpha < 1f);
        Assert.Equal(popup.startPosition.Y - 220f, popup.screenElement!.AnchoredPosition.Y, 1);
        // The wait and slide add up to 0.7 s, or 42 frames at 60 a second. The range leaves a few
        // frames of slack for where the animation starts and ends.
        int from = f.Host.FramesRun;
        Assert.True(f.Host.StepUntil(() => popup.canClose, 60));
        // 0.25 s of waiting and 0.45 s of sliding, the tap's own frame counted in.
        Assert.InRange(f.Host.FramesRun - from, 38, 43);
        Assert.Equal(popup.startPosition, popup.screenElement.AnchoredPosition);
        Assert.Equal(1f, popup.screenGroup.Alpha);
        f.Host.StepSeconds(0.4);
        Assert.Equal(-180f, popup.topBackgroundImage!.RectTransform.AnchoredPosition.Y, 1);
        // The first opening made a record for every picture and stored them.
        Assert.Equal((0, false, false), Stored("g"));
    }

    [Fact]
    public void A_finished_picture_opens_the_done_panel_and_replay_leaves_it_open_at_0_percent_without_playing()
    {
        // Filled in when the item factory runs, so the test can later check that the done panel
        // shows this very sprite and not a copy.
        Sprite? finished = null;
        using var f = Scene([() => Picture("g", 3)], () =>
        {
            var item = Item("g", 2);
            item.completedPicture = finished = TinyLevels.Solid(FirstColor);
            return [item];
        });
        // Stored before the gallery opens, so that the tile is already completed when first shown.
        Store("g", 2, completed: true);
        f.OpenGallery();
        var popup = f.Popup();
        var tile = f.Tile("g");
        Assert.True(Shown(tile.checkDoneImage));
        f.Tap(tile.button!);

        Assert.True(popup.alreadyDoneGroup!.GameObject.ActiveSelf);
        Assert.Equal("g", popup.idGalleryLevel);
        Assert.NotNull(finished);
        Assert.Same(finished, popup.imageAlreadyDone!.Sprite);
        // The done panel has its own canCloseDone flag, and replay is tapped only once it is set.
        Assert.True(f.Host.StepUntil(() => popup.canCloseDone, 60));
        f.Tap(popup.buttonReplay!);
        Assert.True(f.Host.StepUntil(() => !popup.alreadyDoneGroup.GameObject.ActiveSelf, 60));

        // Replay resets the step and the completed flag but keeps the picture opened, so a picture
        // once unlocked does not lock again.
        Assert.Equal((0, false, true), Stored("g"));
        Assert.False(Shown(tile.checkDoneImage));
        Assert.Equal("0 % ", tile.progressText!.Value);
        Assert.False(f.Script.IsGalleryPlay);
        // The level still loaded is the numbered one, so replay did not start the gallery picture.
        Assert.StartsWith("n", f.Script.levelInstance!.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void The_list_ends_above_the_banner_so_its_last_row_can_be_reached()
    {
        using var f = Scene(() => Picture("g", 3));
        f.OpenGallery();
        var list = f.Popup().listGroup!.GetComponent<RectTransform>()!;
        // The bottom edge with no banner is the baseline. A banner of 140 must raise it by 140
        // plus the gap, and a height of 0 must remove the gap as well.
        float without = list.CanvasRect.Min.Y;

        BannerSpace.Set(140f);
        Assert.True(list.CanvasRect.Min.Y >= 140f + BannerSpaceKeeper.Gap, "the list still ends under the banner");
        Assert.Equal(without + 140f + BannerSpaceKeeper.Gap, list.CanvasRect.Min.Y, 1);
        BannerSpace.Set(0f);
        Assert.Equal(without, list.CanvasRect.Min.Y, 1);
    }
}
