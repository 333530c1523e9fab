/*
 * Plays small made-up levels through the real scene and checks the order of the stages: every
 * outline in turn, then every area, then one win. The fixture holds, lifts and taps like a finger
 * and steps the frames, while the tests read the script's current item, its material alphas and
 * the camera between steps. Time matters throughout: a check made right after an item changes sees
 * the start of a fade or camera move, and one made after a longer wait sees its end. Most tests
 * run on each screen, because the bars leave a different part of the view free.
 */
using System.Numerics;
using InkBloom.Ads;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

/// <summary>The play sequence: items in order, camera moves and fades, and going back a stage.</summary>
public sealed class PlaySequenceTests
{
    /// <summary>
    /// A distance equal to the tolerance still passes.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.05f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Fades are read from the alpha of the script's materials, not from the objects drawn with
    /// them.
    /// </summary>
    private static float Alpha(InkBloom.Engine.Material? m, Script s) => m!.GetColor(s.shaderId_Color).A;

    [Theory]
    [OnEachScreen]
    public void Three_outlines_then_two_areas_each_with_its_dots_fade_and_camera_move(string screen)
    {
        // The items lie far apart, with outlines centred near x 5, 65 and 5, so the camera has to
        // travel for each one.
        using var f = PlaySceneFixture.Playing(() => Template("3x2", [Line(0, 0, 10, 0), Line(60, 0, 70, 0), Line(0, 30, 10, 30)],
            [Box(0, -20, 10, -10), Box(60, -40, 70, -30)], decorLines: 1), screen);
        f.WaitForLevel();
        var s = f.Script;
        var decor = Assert.Single(s.decorOutlines);

        // DrawCurrentOutline returns as soon as the sequence moves on, so each pass begins at the
        // start of the next item's fade and camera move.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(DrawMode.Line, s.drawMode);
            Assert.Same(s.masterOutlineInstances[i], s.currentMasterOutline);
            Assert.True(Alpha(s.dotMaterial, s) < 0.2f, "the dots start faded out");
            Assert.False(decor.GameObject.ActiveSelf);
            // Longer than both the dots' fade and the half-second camera move.
            f.Host.StepSeconds(0.65);
            Assert.Equal(1f, Alpha(s.dotMaterial, s), 0.001f);
            Assert.Equal(s.masterOutlineBounds[i], s.currentBound);
            // The bound is centred in the part of the view between the bars, not in the whole
            // screen.
            AssertNear(PlaySceneFixture.Centre(s.masterOutlineBounds[i]), f.FreeCentre());
            f.DrawCurrentOutline();
        }

        Assert.Equal(DrawMode.Color, s.drawMode);
        Assert.True(decor.GameObject.ActiveSelf);
        Assert.True(Alpha(s.decorSpriteMaterial, s) < 0.2f, "the decorations start faded out");
        f.Host.StepSeconds(0.3);
        // Part of the way through the fade; 0.15 s later, at 0.45 s in all, it must be complete.
        Assert.InRange(Alpha(s.decorSpriteMaterial, s), 0.2f, 0.999f);
        f.Host.StepSeconds(0.15);
        Assert.Equal(1f, Alpha(s.decorSpriteMaterial, s), 0.001f);

        for (int j = 0; j < 2; j++)
        {
            Assert.Equal(j, s.currentColorAreaIndex);
            Assert.Same(s.colorAreaInstances[j], s.currentColorArea);
            f.Host.StepSeconds(0.6);
            AssertNear(PlaySceneFixture.Centre(s.colorAreaBounds[j]), f.FreeCentre());
            Assert.True(s.playUIController!.colorButtonsGroup!.GameObject.ActiveSelf);
            // Box gives an area the right colour 0 unless told otherwise.
            f.PaintCurrentArea(0);
        }
        Assert.Single(f.Wins);
    }

    [Fact]
    public void A_decoration_picture_is_hidden_in_the_line_stage_and_seen_on_screen_in_the_colour_stage()
    {
        var magenta = new Color(1f, 0f, 1f, 1f);
        // A square 6 wide around (10, -30) reaches up to y -27, clear of the area, whose lower
        // edge is at y -20.
        var place = new DecorSpriteFile { Image = "test/magenta", Position = new Vector2(10f, -30f), Size = new Vector2(6f, 6f) };
        using var f = PlaySceneFixture.Playing(() => Template("picture", [Line(0, 0, 40, 0)], [Box(0, -20, 20, -5)], pictures: [(place, Solid(magenta))]));
        f.WaitForLevel();
        var s = f.Script;
        var picture = Assert.Single(s.decorSprites);
        Assert.False(picture.GameObject.ActiveInHierarchy);
        f.DrawCurrentOutline();
        f.Host.StepSeconds(0.6);

        Assert.True(picture.GameObject.ActiveInHierarchy, "the picture is not in the scene's active tree");
        // Drawn by the software rasteriser from here on (only here: it is slow at this size).
        var screen = f.Host.UseCpuRenderer();
        // A frame has to be drawn with this renderer before there are pixels to read.
        f.Host.Step();
        Color Seen(Vector2 world)
        {
            var at = s.mainCamera!.WorldToScreenPoint(new Vector3(world, 0f));
            // Screen points count Y upwards and pixel rows count downwards, so Y is flipped: on a
            // screen 100 high, Y 0 is row 99.
            return screen.GetScreenPixel((int)at.X, screen.ScreenHeight - 1 - (int)at.Y);
        }
        static bool IsMagenta(Color c) => c.R > 0.9f && c.G < 0.1f && c.B > 0.9f;
        // A grid over the picture; the praise sparkles of the finished outline may cross a few points.
        int seen = 0;
        for (int i = -2; i <= 2; i++)
        {
            for (int j = -2; j <= 2; j++)
            {
                // The outermost points are 2 x 1.2 = 2.4 from the centre, inside the picture's
                // half size of 3.
                if (IsMagenta(Seen(place.Position + new Vector2(i, j) * 1.2f))) seen++;
            }
        }
        Assert.True(seen >= 20, $"only {seen} of 25 points of the picture show it");
        // This point is 3 units beyond the right edge. It shows that the magenta counted above is
        // the picture and not the whole screen.
        Assert.False(IsMagenta(Seen(place.Position + new Vector2(6f, 0f))));
    }

    [Theory]
    [OnEachScreen]
    public void The_first_fit_after_a_load_jumps_and_later_fits_take_half_a_second(string screen)
    {
        using var f = PlaySceneFixture.Playing(() => Template("jump", [Line(0, 0, 10, 0), Line(60, 0, 70, 0)], [Box(0, -20, 10, -10)]), screen);
        // WaitForLevel is not used because it steps one frame more, and the jump must be complete
        // in the frame of the load itself.
        Assert.True(f.Host.StepUntil(() => f.Script.levelInstance is not null, 200));
        var s = f.Script;
        // In the very frame of the load: already framed, and zoomed in to the smallest size.
        AssertNear(PlaySceneFixture.Centre(s.masterOutlineBounds[0]), f.FreeCentre(), 0.001f);
        Assert.Equal(s.cameraMotion!.minOrthographicSize, s.mainCamera!.OrthographicSize, 0.001f);

        f.DrawCurrentOutline();
        var from = f.FreeCentre();
        var to = PlaySceneFixture.Centre(s.masterOutlineBounds[1]);
        // The share of the way covered: 0 at the old centre, 1 at the next outline's.
        float Progress() => Vector2.Distance(from, f.FreeCentre()) / Vector2.Distance(from, to);
        Assert.True(Progress() < 0.1f, "moved " + Progress());
        f.Host.StepSeconds(0.25);
        // Half the time has passed. The range is wide so that the movement need not be even, but
        // it rules out both a jump and a camera that stands still.
        Assert.InRange(Progress(), 0.3f, 0.95f);
        // 0.52 s in all, just over the half second the move takes.
        f.Host.StepSeconds(0.27);
        AssertNear(to, f.FreeCentre());
    }

    [Theory]
    [OnEachScreen]
    public void Back_on_the_first_area_fades_the_decorations_out_and_replays_the_last_outline_reset(string screen)
    {
        using var f = PlaySceneFixture.Playing(() => Template("back", [Line(0, 0, 20, 0), Line(0, 10, 20, 10)], [Box(0, -20, 10, -10), Box(12, -20, 20, -10)], decorLines: 1), screen);
        f.WaitForLevel();
        var s = f.Script;
        var first = s.masterOutlineInstances[0];
        var last = s.masterOutlineInstances[1];
        var decor = s.decorOutlines[0];
        f.DrawCurrentOutline();
        f.DrawCurrentOutline();
        Assert.Equal(DrawMode.Color, s.drawMode);
        // Lets the decorations fade in fully, so that the fade out starts from 1.
        f.Host.StepSeconds(0.5);

        f.TapBack();

        Assert.Equal(DrawMode.Line, s.drawMode);
        // Nothing is painted on the first area yet, so going back leads to the last outline
        // instead of resetting the area.
        Assert.Same(last, s.currentMasterOutline);
        Assert.Equal(1, s.currentMasterOutlineIndex);
        Assert.False(last.IsCompleted());
        Assert.Equal(0f, last.GetDrawLength());
        Assert.True(first.IsCompleted(), "the outlines before stay drawn");
        // The player's level is left alone here and no ad is asked for; the test of the areas sets
        // level 3 and does see a request.
        Assert.Empty(AdsUtility.RequestLog);
        // Tapping took a few frames of the 0.7 s fade.
        Assert.InRange(Alpha(s.decorSpriteMaterial, s), 0.7f, 1f);
        f.Host.StepSeconds(0.45);
        Assert.InRange(Alpha(s.decorSpriteMaterial, s), 0.001f, 0.5f);
        // The decorations stay active while they fade and are switched off only when the alpha
        // reaches 0, or they would vanish at once.
        Assert.True(decor.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.25);
        Assert.Equal(0f, Alpha(s.decorSpriteMaterial, s));
        Assert.False(decor.GameObject.ActiveSelf);
        Assert.False(s.playUIController!.colorButtonsGroup!.GameObject.ActiveSelf);

        f.DrawCurrentOutline();
        Assert.Equal(DrawMode.Color, s.drawMode);
        Assert.Same(s.colorAreaInstances[0], s.currentColorArea);
        // Finishing the outline again must bring back what the fade out switched off.
        Assert.True(decor.GameObject.ActiveSelf);
        f.PaintCurrentArea(0);
        f.PaintCurrentArea(0);
        Assert.Single(f.Wins);
    }

    [Theory]
    [OnEachScreen]
    public void Back_on_a_painted_area_replays_it_reset_and_on_an_unpainted_one_goes_to_the_area_before(string screen)
    {
        using var f = PlaySceneFixture.Playing(() => Template("areas", [Line(0, 0, 20, 0)], [Box(0, -20, 10, -10), Box(12, -20, 20, -10)]), screen);
        // Set before the wait, so the first level is built with the player already there.
        PlaySceneFixture.Player.level = 3;
        f.WaitForLevel();
        var s = f.Script;
        f.DrawCurrentOutline();
        var area0 = s.colorAreaInstances[0];

        f.ChooseColor(0);
        Assert.True(f.Host.StepUntil(() => s.canDraw, 120));
        // The area's one coverage point is its start point, where the pencil waits once drawing is
        // allowed, so a few frames cover it. Done is not pressed, and the area stays current.
        f.Hold(5);
        f.Lift();
        Assert.True(area0.GetDrawLength() > 0f);
        Assert.True(area0.isCompleted);

        f.TapBack();
        // From this level on, going back first asks for an interstitial (none is shown here).
        Assert.Equal(["back_stage"], AdsUtility.RequestLog);
        Assert.Equal(DrawMode.Color, s.drawMode);
        // The area has paint on it, so the first step back stays on it and only clears it.
        Assert.Same(area0, s.currentColorArea);
        Assert.Equal(0f, area0.GetDrawLength());
        Assert.False(area0.isCompleted);
        Assert.NotEmpty(area0.RemainingAreaPoints);

        f.PaintCurrentArea(0);
        Assert.Same(s.colorAreaInstances[1], s.currentColorArea);
        f.Host.StepSeconds(0.5);
        // The second area is untouched, so this goes to the one before, which loses its finished
        // painting as well.
        f.TapBack();
        Assert.Same(area0, s.currentColorArea);
        Assert.False(area0.isCompleted);
        Assert.Equal(0f, area0.GetDrawLength());

        f.PaintCurrentArea(0);
        f.PaintCurrentArea(0);
        Assert.Single(f.Wins);
    }

    [Theory]
    [OnEachScreen]
    public void Back_in_the_line_stage_replays_a_started_outline_or_goes_one_back_but_not_below_the_first(string screen)
    {
        using var f = PlaySceneFixture.Playing(() => Template("lines", [Line(0, 0, 40, 0), Line(0, 10, 40, 10)], [Box(0, -20, 10, -10)]), screen);
        f.WaitForLevel();
        var s = f.Script;
        var first = s.masterOutlineInstances[0];
        var second = s.masterOutlineInstances[1];

        f.Host.StepSeconds(0.5);
        f.TapBack();
        // There is no outline before the first: it stays current, and drawing must still be
        // allowed.
        Assert.Same(first, s.currentMasterOutline);
        Assert.Equal(0, s.currentMasterOutlineIndex);
        Assert.True(s.canDraw);
        Assert.Equal(0f, first.GetDrawLength());

        f.DrawCurrentOutline();
        Assert.Same(second, s.currentMasterOutline);
        // Long enough to draw a part of the 40 units, but not to finish the outline.
        f.Hold(40);
        f.Lift();
        Assert.True(second.GetDrawLength() > 1f);
        f.TapBack();
        // The outline was started, so the first tap only resets it. The second tap finds it empty
        // and goes to the first outline, clearing that one too.
        Assert.Same(second, s.currentMasterOutline);
        Assert.Equal(0f, second.GetDrawLength());

        f.TapBack();
        Assert.Same(first, s.currentMasterOutline);
        Assert.False(first.IsCompleted());
        Assert.Equal(0f, first.GetDrawLength());

        f.DrawCurrentOutline();
        f.DrawCurrentOutline();
        f.PaintCurrentArea(0);
        Assert.Single(f.Wins);
    }

    [Theory]
    [OnEachScreen]
    public void The_jump_to_a_new_level_is_not_undone_by_a_camera_move_still_running(string screen)
    {
        using var f = new PlaySceneFixture(() => new LevelCollection
        {
            levelTemplates = [.. Enumerable.Range(0, 3).Select(i => Template("far" + i, [Line(0, 0, 10, 0), Line(80, 0, 90, 0)], [Box(0, -20, 10, -10)]))],
        }, screen);
        // This network reports a rewarded ad as earned within the call, so an ad asked for by the
        // skip would not hold up the change of level.
        AdsUtility.Network = new RewardingAdNetwork();
        f.WaitForLevel();
        var s = f.Script;
        f.DrawCurrentOutline();
        // The camera is on its way to the second outline when the level is skipped.
        f.Tap(s.playUIController!.buttonSkip!);
        Assert.Equal(2, PlaySceneFixture.Player.level);
        // The script's lists now hold the new level's outlines, so this is the first outline of
        // level 2.
        Assert.Same(s.masterOutlineInstances[0], s.currentMasterOutline);

        // Longer than a camera move. If the old one were still running, it would by now have
        // pulled the view to the second outline, some 80 units to the right.
        f.Host.StepSeconds(0.6);
        AssertNear(PlaySceneFixture.Centre(s.masterOutlineBounds[0]), f.FreeCentre());
        Assert.Equal(s.cameraMotion!.minOrthographicSize, s.mainCamera!.OrthographicSize, 0.001f);
    }
}
