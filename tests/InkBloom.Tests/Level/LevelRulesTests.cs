/*
 * Checks the rules behind a level one by one, without the play scene: which template is chosen,
 * what the build makes of it, how a finger move draws or paints, and what a move to another level
 * does to the player's record. The touch steps are plain calculations from values to values.
 * Template choice and progression also write to the UserData they are given, so their tests check
 * the returned answer and the changed record together. Some cases create game objects in the
 * static engine, so it is reset before and after each case.
 */
using System.Numerics;
using InkBloom.Colour;
using InkBloom.Data;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Level;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

/// <summary>The controller's rules on their own: template choice, the level build, the two finger steps and moving on.</summary>
public sealed class LevelRulesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so this runs before every data row and not once
    /// for the class.
    /// </summary>
    public LevelRulesTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Theory]
    // (centre x, centre y, width, height) boxes in order → the bound after the last.
    [InlineData(new float[] { 5, 0, 10, 2 }, 0f, -1f, 10f, 1f)]
    [InlineData(new float[] { 5, 0, 10, 2, 25, 5, 10, 0 }, 0f, -1f, 30f, 5f)]
    // A box inside the bound so far changes nothing.
    [InlineData(new float[] { 0, 0, 40, 40, 1, 1, 2, 2 }, -20f, -20f, 20f, 20f)]
    public void A_running_bound_grows_to_hold_every_box_so_far(float[] boxes, float minX, float minY, float maxX, float maxY)
    {
        // Each box reaches half its size to either side of its centre, and the value reads (min x,
        // min y, max x, max y). In the second row, centre (25, 5) with size (10, 0) spans x 20..30
        // at y 5, which stretches (0, -1, 10, 1) to (0, -1, 30, 5); a box without height still
        // counts.
        var bound = RunningBound.Empty;
        for (int i = 0; i < boxes.Length; i += 4) bound.Grow(new Vector2(boxes[i], boxes[i + 1]), new Vector2(boxes[i + 2], boxes[i + 3]));
        Assert.Equal(new Vector4(minX, minY, maxX, maxY), bound.Value);
    }

    /// <summary>
    /// Levels and event counters count from 1 and the template names from 0, so level 2 gives "n1"
    /// and event 2 gives "ev1"; a theme's index is used as it is, so 4 gives "ca4". Event mode goes
    /// before theme, and a theme before country. The country code matches in either case.
    /// </summary>
    [Theory]
    [InlineData("Normal", 0, "", false, 1, "n1", "Normal")]
    [InlineData("Normal", 0, "US", false, 1, "us1", "Normal")]
    [InlineData("Normal", 0, "jp", false, 1, "jp1", "Normal")]
    // A country whose sequence is empty gets the worldwide one.
    [InlineData("Normal", 0, "jp", false, 1, "n1", "Normal", false)]
    [InlineData("CuteAnimal", 4, "us", false, 1, "ca4", "CuteAnimal")]
    [InlineData("Sport", 3, "", false, 1, "n1", "Normal")]
    [InlineData("Christmas", 0, "", false, 1, "n1", "Normal")]
    [InlineData("Normal", 0, "", true, 2, "ev1", "Normal")]
    [InlineData("CuteAnimal", 4, "", true, 1, "ev0", "CuteAnimal")]
    public void The_template_follows_event_mode_theme_and_country(string theme, int index, string country, bool eventMode, int levelEvent,
        string expected, string themeAfter, bool japan = true)
    {
        // The lists for Sport and Christmas stay empty, so those rows fall back to the normal
        // sequence, and the choice also sets the player's theme back to Normal.
        var catalogue = new LevelCollection
        {
            levelTemplates = Many("n", 3),
            localizedLevelAmerica = Many("us", 3),
            localizedLevelJapan = japan ? Many("jp", 3) : [],
            cuteAnimalsLevels = Many("ca", 6),
            levelHalloweenTemplates = Many("ev", 2),
        };
        var player = new UserData { level = 2, currentThemes = theme, currentCountry = country, isEventMode = eventMode, levelEvent = levelEvent };
        // Every theme gets a record, so a fallback in these rows comes from an empty list and not
        // from a missing record.
        player.themeDatas.AddRange(Enum.GetNames<ThemeType>().Select(n => new ThemeData { nameTheme = n, index = n == theme ? index : 0 }));

        Assert.Equal(expected, LevelTemplateChoice.Choose(catalogue, player, eventMode)!.Name);
        Assert.Equal(themeAfter, player.currentThemes);
        Assert.Equal(eventMode, player.isEventMode);
    }

    [Fact]
    public void An_empty_event_sequence_plays_the_normal_level_and_leaves_the_event_mode()
    {
        var catalogue = new LevelCollection { levelTemplates = Many("n", 3) };
        var player = new UserData { level = 3, isEventMode = true };
        // The fallback uses the ordinary level, 3, and not the event counter. The choice itself
        // clears the event flag on the record.
        Assert.Equal("n2", LevelTemplateChoice.Choose(catalogue, player, true)!.Name);
        Assert.False(player.isEventMode);
    }

    [Fact]
    public void The_build_makes_every_item_inactive_with_a_bound_per_outline_and_per_colour_spline()
    {
        var holder = DrawingTemplates.CreateHolder("Templates");
        var assets = DrawingAssets.Create();
        var outlineTemplate = DrawingTemplates.CreateOutline(holder.Transform, DrawingTemplates.CreateLinePiece(holder.Transform, assets));
        var areaTemplate = ColorAreaTemplate.Create(new ColorAreaMaterials(), holder.Transform);
        var decorLine = new Material(DrawingTemplates.LineShader) { Name = "decor" };
        var decorSprite = new Material(DrawingTemplates.SpriteShader) { Name = "pictures" };
        var place = new DecorSpriteFile { Image = "p", Position = new Vector2(-20, 0), Size = new Vector2(4, 4) };
        // The middle box has no area record because its right index is null. It must end up among
        // the unused areas, yet still widen the running bound.
        var level = Template("build", [Line(0, 0, 10, 0), Line(20, 5, 30, 5)], [Box(4, -10, 8, -2), Box(60, -20, 70, -10, right: null), Box(40, -30, 50, -20)],
            decorLines: 1, pictures: [(place, Solid(Color.White))]);

        var build = LevelBuild.From(level, new LevelBuild.Parts(outlineTemplate, areaTemplate, decorLine, decorSprite));

        Assert.Equal(2, build.Outlines.Count);
        // The second entry holds both lines: x 0..10 at y 0 joined with x 20..30 at y 5.
        AssertBounds([new(0, 0, 10, 0), new(0, 0, 30, 5)], build.OutlineBounds);
        Assert.Equal(2, build.Areas.Count);
        // The unused box is the one that takes the bound's right edge from 30 to 70, so there are
        // three bounds for two playable areas. An index into Areas therefore need not match an
        // index into AreaBounds.
        Assert.False(Assert.Single(build.UnusedAreas).Enabled);
        // The running bound goes on from the outlines, one entry per colour spline.
        AssertBounds([new(0, -10, 30, 5), new(0, -20, 70, 5), new(0, -30, 70, 5)], build.AreaBounds);
        Assert.True(Assert.Single(build.DecorLines).IsCompleted());
        // The material handed in through Parts is used itself, not a copy of it.
        Assert.Same(decorSprite, Assert.Single(build.DecorSprites).SharedMaterial);
        // Used and unused items alike start hidden; whoever takes the build has to activate what
        // should be seen.
        Assert.All(build.Outlines.Concat(build.DecorLines).Select(o => o.GameObject)
            .Concat(build.Areas.Concat(build.UnusedAreas).Select(a => a.GameObject))
            .Concat(build.DecorSprites.Select(d => d.GameObject)), go => Assert.False(go.ActiveSelf));
        // The start position is the middle of the first box: x (4 + 8) / 2 = 6, y (-10 - 2) / 2 =
        // -6.
        Assert.Equal(new Vector2(6, -6), build.Areas[0].startPos);
        Assert.Equal(-100, build.Areas[0].meshRenderer!.SortingOrder);
    }

    private static void AssertBounds(Vector4[] expected, List<Vector4> actual)
    {
        // The counts are compared first, so a missing bound fails here and not as an index error
        // in the loop.
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector4.Distance(expected[i], actual[i]) < 1e-4f, $"bound {i}: expected {expected[i]}, got {actual[i]}");
    }

    /// <summary>
    /// One 60 Hz frame adds 300 / 60 = 5, so 15 becomes 20. In 0.15 s the gain is 45, which takes
    /// 15 exactly to the top; from 60 the added 5 is cut off.
    /// </summary>
    [Theory]
    [InlineData(15f, 1f / 60f, 20f)]
    // Within 0.15 s of contact the top speed is reached, and kept.
    [InlineData(15f, 0.15f, 60f)]
    [InlineData(60f, 1f / 60f, 60f)]
    public void The_line_speeds_up_by_300_a_second_to_60(float speed, float frameTime, float next)
        => Assert.Equal(next, LineTouchStep.Accelerate(speed, frameTime), 0.001f);

    /// <summary>
    /// The limit is the smaller of 7 and half the total: 7 for an outline of 100, 5 for one of 10.
    /// A mark already shown is not due again, however much is drawn.
    /// </summary>
    [Theory]
    [InlineData(false, 7.1f, 100f, true)]
    [InlineData(false, 6.9f, 100f, false)]
    [InlineData(false, 5.1f, 10f, true)]
    [InlineData(false, 4.9f, 10f, false)]
    [InlineData(true, 50f, 100f, false)]
    public void The_end_mark_is_due_after_7_units_or_half_a_short_outline(bool shown, float drawn, float total, bool due)
        => Assert.Equal(due, LineTouchStep.EndMarkDue(shown, drawn, total));

    [Theory]
    // (complete, pencil's distance to the end, tip's distance to the end, drawn) → what the lift does.
    [InlineData(true, 3f, 0f, 40f, LineTouchStep.Lift.FinishedWithPraise)]
    [InlineData(true, 12f, 0f, 40f, LineTouchStep.Lift.Finished)]
    [InlineData(false, 5f, 5f, 20f, LineTouchStep.Lift.CompletedNearEnd)]
    [InlineData(false, 5f, 5f, 6f, LineTouchStep.Lift.Unfinished)]
    [InlineData(false, 9f, 9f, 30f, LineTouchStep.Lift.Unfinished)]
    public void A_lift_finishes_the_outline_near_its_end(bool complete, float pencilToEnd, float tipToEnd, float drawn, LineTouchStep.Lift lift)
    {
        // The pencil is set off along x and the tip along y, so the two distances to the end vary
        // independently.
        var end = new Vector2(100f, 0f);
        // On a complete outline the pencil's distance decides the praise: 3 earns it, 12 does not.
        // An incomplete one needs both a near end and enough drawn: at distance 5, 20 units
        // complete it and 6 do not, while at distance 9 even 30 are too few.
        Assert.Equal(lift, LineTouchStep.OnLift(complete, end - new Vector2(pencilToEnd, 0f), end - new Vector2(0f, tipToEnd), end, drawn));
    }

    /// <summary>A square area x, y 0..20.</summary>
    private static PolygonCollider2D Square()
    {
        var collider = new GameObject("area").AddComponent<PolygonCollider2D>();
        collider.PathCount = 1;
        collider.SetPath(0, [new(0, 0), new(0, 20), new(20, 20), new(20, 0)]);
        return collider;
    }

    /// <summary>
    /// The finger's move counts 1.25 times: 4 takes the aim from 10 to 15. From a free aim of 30 a
    /// move of 20 would reach 55, but it stops at 40, the border at 20 plus the reach of 20. A move
    /// back of 8 starts from the target at 20, not the free aim at 40, and gives 10.
    /// </summary>
    [Theory]
    // (free x, target x) before, finger move x → (target x, free x) after; the area spans x 0..20 at y 10.
    [InlineData(10f, 10f, 4f, 15f, 15f)]
    // Out past the border the target stays on it and the free aim runs on.
    [InlineData(15f, 15f, 8f, 20f, 25f)]
    // ... but no farther than the reach (20, the area's size).
    [InlineData(30f, 20f, 20f, 20f, 40f)]
    // Turning back: from the border at once, 1.25 × the move.
    [InlineData(40f, 20f, -8f, 10f, 10f)]
    // Along the border (no move inwards) the free aim is kept.
    [InlineData(25f, 20f, 0f, 20f, 25f)]
    public void The_colour_target_moves_by_the_finger_stays_on_the_area_and_comes_back_at_once(float free, float target, float move, float targetAfter, float freeAfter)
    {
        // Aim takes the target first, while the data rows give the free aim first.
        var aim = PaintTouchStep.Move(new PaintTouchStep.Aim(new Vector2(target, 10f), new Vector2(free, 10f)), new Vector2(move, 0f), Square(), 20f);
        Assert.Equal(targetAfter, aim.Target.X, 0.001f);
        Assert.Equal(freeAfter, aim.Free.X, 0.001f);
        Assert.Equal(10f, aim.Target.Y, 0.001f);
    }

    [Fact]
    public void Without_a_bound_the_target_is_the_free_aim_and_the_pencil_trails_it()
    {
        // Start puts target and free aim on the same point. Without a collider neither the border
        // nor the reach of 5 holds them back: 1 + 40 × 1.25 = 51 and 1 - 8 × 1.25 = -9.
        var aim = PaintTouchStep.Move(PaintTouchStep.Start(new Vector2(1f, 1f)), new Vector2(40f, -8f), null, 5f);
        Assert.Equal(new Vector2(51f, -9f), aim.Target);
        Assert.Equal(aim.Target, aim.Free);
        // A sixth of the way in a 60 Hz frame, all the way in a long one.
        Assert.Equal(10f, PaintTouchStep.Follow(Vector2.Zero, new Vector2(60f, 0f), 1f / 60f).X, 0.001f);
        // The share of the way must stop at 1, or half a second would carry the pencil past its
        // target.
        Assert.Equal(new Vector2(60f, 0f), PaintTouchStep.Follow(Vector2.Zero, new Vector2(60f, 0f), 0.5f));
        // The least movement that counts as a stroke lies between 0.09 and 0.11 units.
        Assert.True(PaintTouchStep.IsStroke(Vector2.Zero, new Vector2(0.11f, 0f)));
        Assert.False(PaintTouchStep.IsStroke(Vector2.Zero, new Vector2(0.09f, 0f)));
    }

    /// <summary>
    /// Outside the event the level goes up by one, and the badge comes on reaching 11 or 21 but not
    /// 10. Inside it only the event counter moves: with two pictures, 1 to 2 still loads, while 2
    /// to 3 passes the last and ends the event. Entering an event without pictures acts like an
    /// ordinary next level.
    /// </summary>
    [Theory]
    // (move, level, event mode, event counter, event pictures, theme) → (what follows, level, event counter, event mode, new-pen badge).
    [InlineData(LevelMove.Next, 9, false, 1, 2, "Normal", LevelAfterMove.Load, 10, 1, false, false)]
    [InlineData(LevelMove.Next, 10, false, 1, 2, "Normal", LevelAfterMove.Load, 11, 1, false, true)]
    // A theme without its record still moves the level on; a skip needs the record.
    [InlineData(LevelMove.Next, 4, false, 1, 2, "Nowhere", LevelAfterMove.Load, 5, 1, false, false)]
    [InlineData(LevelMove.Skip, 4, false, 1, 2, "Nowhere", LevelAfterMove.Stay, 4, 1, false, false)]
    [InlineData(LevelMove.Skip, 20, false, 1, 2, "Normal", LevelAfterMove.Load, 21, 1, false, true)]
    [InlineData(LevelMove.Replay, 7, false, 1, 2, "Normal", LevelAfterMove.Rebuild, 7, 1, false, false)]
    // Into the event: the won level counts, and the scene reloads in the event mode.
    [InlineData(LevelMove.EnterEvent, 91, false, 1, 2, "Normal", LevelAfterMove.ReloadScene, 92, 1, true, false)]
    [InlineData(LevelMove.EnterEvent, 91, false, 1, 0, "Normal", LevelAfterMove.Load, 92, 1, false, false)]
    // Inside the event every way on is the next event picture, and after the last the popup.
    [InlineData(LevelMove.Next, 92, true, 1, 2, "Normal", LevelAfterMove.Load, 92, 2, true, false)]
    [InlineData(LevelMove.EnterEvent, 92, true, 1, 2, "Normal", LevelAfterMove.Load, 92, 2, true, false)]
    [InlineData(LevelMove.Skip, 92, true, 2, 2, "Normal", LevelAfterMove.EventDone, 92, 3, true, false)]
    public void Moving_on_changes_the_record_and_says_what_follows(LevelMove move, int level, bool eventMode, int levelEvent, int eventPictures, string theme,
        LevelAfterMove after, int levelAfter, int levelEventAfter, bool eventModeAfter, bool badge)
    {
        var player = new UserData { level = level, isEventMode = eventMode, levelEvent = levelEvent, currentThemes = theme };
        // Only Normal has a record, which is what makes "Nowhere" the theme without one.
        player.themeDatas.Add(new ThemeData { nameTheme = "Normal", index = 3 });

        Assert.Equal(after, LevelProgression.Apply(player, move, eventPictures));
        Assert.Equal((levelAfter, levelEventAfter, eventModeAfter, badge), (player.level, player.levelEvent, player.isEventMode, player.isNotifySkin));
        // The theme's index goes up along with the level, also when the event is entered, but
        // stays put on a replay, inside the event and for a theme without a record.
        bool themeMoved = !eventMode && levelAfter > level && theme == "Normal";
        Assert.Equal(themeMoved ? 4 : 3, player.themeDatas[0].index);
    }

    /// <summary>
    /// A value already above MaxCount is left as it is, neither raised nor lowered; MaxCount - 1
    /// may still take its last step.
    /// </summary>
    [Theory]
    [InlineData(LevelMove.Next, false, int.MaxValue, int.MaxValue)]
    [InlineData(LevelMove.Next, false, UserData.MaxCount, UserData.MaxCount)]
    [InlineData(LevelMove.Next, false, UserData.MaxCount - 1, UserData.MaxCount)]
    [InlineData(LevelMove.Skip, false, int.MaxValue, int.MaxValue)]
    [InlineData(LevelMove.Next, true, int.MaxValue, int.MaxValue)]
    public void A_count_at_its_top_stays_there_instead_of_wrapping(LevelMove move, bool eventMode, int stored, int after)
    {
        var player = new UserData { level = stored, levelEvent = stored, isEventMode = eventMode, currentThemes = "Normal" };
        player.themeDatas.Add(new ThemeData { nameTheme = "Normal", index = stored });

        LevelProgression.Apply(player, move, eventPictures: 2);

        // All three counters start equal, so the tuple shows which ones moved: the event counter
        // alone inside the event, level and theme index together outside it.
        Assert.Equal(eventMode ? (stored, after, stored) : (after, stored, after), (player.level, player.levelEvent, player.themeDatas[0].index));
    }

    [Theory]
    [InlineData(7, LevelAfterMove.Load, 7)]
    [InlineData(0, LevelAfterMove.Stay, 30)]
    public void Choosing_a_level_starts_it_in_the_normal_sequence(int chosen, LevelAfterMove after, int levelAfter)
    {
        var player = new UserData { level = 30, currentThemes = "Food", unlockSkinIndex = 2, isEventMode = true };
        // The 2 is the number of event pictures and the last argument the chosen level. Level 0
        // does not exist, so that choice is turned down.
        Assert.Equal(after, LevelProgression.Apply(player, LevelMove.Choose, 2, chosen));
        Assert.Equal(levelAfter, player.level);
        bool chose = after == LevelAfterMove.Load;
        // A refused choice must leave the whole record alone: theme, skin index and event mode
        // keep the values set above.
        Assert.Equal((chose ? "Normal" : "Food", chose ? 0 : 2, !chose), (player.currentThemes, player.unlockSkinIndex, player.isEventMode));
    }
}
