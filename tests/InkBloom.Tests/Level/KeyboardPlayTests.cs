/*
 * Plays a small level of two outlines and two areas through the keyboard alone, stepping the scene
 * by hand and reading the level script's state between steps. Keys go in two ways: Hold sets a
 * key's held state until it is changed again, while Press sends one key press and steps the scene
 * twice so that it takes effect. Waits are bounded by a number of steps, so a stage that never
 * arrives fails the test instead of hanging it.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

public sealed class KeyboardPlayTests
{
    /// <summary>Two outlines and two areas whose coverage points sit in their corners, away from where the pencil starts.</summary>
    private static LevelController TwoAreas() => Template("keys", [Line(0, 0, 40, 0), Line(0, 10, 30, 10)], [Corners(-30, -45, 0, -15, 1), Corners(10, -45, 40, -15, 2)]);

    private static ColorSplineFile Corners(float x0, float y0, float x1, float y1, int right)
    {
        var box = Box(x0, y0, x1, y1, right);
        // Four points lie 3 units in from the corners and one in the middle: the box from (-30,
        // -45) to (0, -15) gets (-27, -42), (-3, -42), (-3, -18), (-27, -18) and (-15, -30).
        // Reaching them all takes movement on both axes.
        box.Area!.Points = [new(x0 + 3, y0 + 3), new(x1 - 3, y0 + 3), new(x1 - 3, y1 - 3), new(x0 + 3, y1 - 3), new((x0 + x1) / 2f, (y0 + y1) / 2f)];
        return box;
    }

    private static void Hold(Key key, bool held) => Input.SetKeyHeld(key, held);

    private static void Press(PlaySceneFixture f, Key key)
    {
        f.Host.PressKey(key);
        f.Host.Step(2);
    }

    /// <summary>The arrows held towards the nearest coverage point left, from where the pencil is going.</summary>
    private static void SteerTowardsNearest(Script s)
    {
        var points = s.currentColorArea!.RemainingAreaPoints;
        // With nothing left to cover the arrows stay as they were; the caller releases them.
        if (points.Count == 0) return;
        // Measured from the target, not from the drawn pencil, because the target is what the
        // arrows are steering.
        var from = s.pencilTargetPosition;
        var aim = points.OrderBy(p => Vector2.DistanceSquared(p, from)).First();
        var d = aim - from;
        // Both keys of an axis are set on every call, so a change of side also releases the
        // opposite arrow. Within half a unit neither is held: an aim 0.3 to the right releases
        // both Left and Right.
        Hold(Key.Right, d.X > 0.5f);
        Hold(Key.Left, d.X < -0.5f);
        Hold(Key.Up, d.Y > 0.5f);
        Hold(Key.Down, d.Y < -0.5f);
    }

    [Fact]
    public void A_level_is_won_and_left_with_the_keyboard_alone()
    {
        using var f = PlaySceneFixture.Playing(TwoAreas);
        f.WaitForLevel();
        var s = f.Script;
        // Taken before play, as the last check compares the player's level with this one plus one.
        int level = PlaySceneFixture.Player.level;

        while (s.drawMode == DrawMode.Line)
        {
            var outline = s.currentMasterOutline!;
            Hold(Key.Space, true);
            Assert.True(f.Host.StepUntil(outline.IsCompleted, 60 * 20), "holding space never drew the outline");
            Hold(Key.Space, false);
            // Letting go leads to the next outline or, after the last one, out of line mode, so
            // either ends the wait.
            Assert.True(f.Host.StepUntil(() => s.currentMasterOutline != outline || s.drawMode != DrawMode.Line, 120), "the outline was not finished on letting go");
            Assert.Equal(0, Input.TouchCount);
        }

        for (int i = 0; i < 2; i++)
        {
            var area = s.currentColorArea!;
            Assert.True(f.Host.StepUntil(() => s.playUIController!.colorButtonsGroup is { Alpha: >= 1f, Interactable: true }, 120), "the colours were never offered");
            // Digit keys count from 1 and colour indexes from 0, so index 1 is picked with the key
            // after Digit1.
            Press(f, Key.Digit1 + area.rightColorIndex);
            Assert.True(f.Host.StepUntil(() => s.canDraw, 120), "painting was never allowed after picking a colour");
            Hold(Key.Space, true);
            // The condition also steers: each time it is checked the arrows are set anew, which
            // turns the pencil to the next point once one is covered.
            Assert.True(f.Host.StepUntil(() =>
            {
                SteerTowardsNearest(s);
                return area.isCompleted;
            }, 60 * 30), "scrubbing with the arrows never covered the area");
            foreach (var k in new[] { Key.Space, Key.Left, Key.Right, Key.Up, Key.Down }) Hold(k, false);
            Assert.True(f.Host.StepUntil(() => KeyboardPlay.Clickable(s.playUIController!.buttonDone!), 120), "done was never offered");
            Press(f, Key.Enter);
            Assert.Equal(0, Input.TouchCount);
        }

        Assert.Equal(["100 % "], f.Wins);
        Assert.True(f.Host.StepUntil(() => KeyboardPlay.Clickable(s.playUIController!.buttonNext!), 300), "next was never offered");
        Press(f, Key.Enter);
        // Next opens the pen unlock popup; Enter goes on from it too.
        var unlock = s.playUIController!.unlockPenPopup;
        if (unlock is not null)
        {
            Assert.True(f.Host.StepUntil(() => unlock.buttonNext is { } n && KeyboardPlay.Clickable(n), 600), "the pen unlock popup never offered next");
            Press(f, Key.Enter);
        }
        Assert.True(f.Host.StepUntil(() => PlaySceneFixture.Player.level == level + 1, 120), "the level did not move on");
    }

    [Fact]
    public void Escape_closes_the_top_popup_first_and_then_goes_back_a_stage()
    {
        using var f = PlaySceneFixture.Playing(TwoAreas);
        f.WaitForLevel();
        var s = f.Script;
        f.DrawCurrentOutline();
        Assert.Equal(1, s.currentMasterOutlineIndex);
        Assert.True(f.Host.StepUntil(() => KeyboardPlay.Clickable(s.playUIController!.buttonBackStage!), 120));

        bool closed = false;
        // Registered after the outline is drawn, so one Escape has two things it could do: close
        // this popup or go back a stage.
        PopupStack.Register(() => closed = true, "test popup");
        f.Host.Step();
        Press(f, Key.Escape);
        Assert.True(closed);
        // The index is unchanged, so the Escape that closed the popup did not go back a stage as
        // well.
        Assert.Equal(1, s.currentMasterOutlineIndex);

        Press(f, Key.Escape);
        f.Host.Step(30);
        // The second outline was not begun, so back is the first one again, to be drawn anew.
        Assert.Equal(0, s.currentMasterOutlineIndex);
        Assert.Equal(0f, s.currentMasterOutline!.GetDrawLength());
    }

    [Fact]
    public void The_keys_are_shown_once_on_the_first_level()
    {
        using var f = PlaySceneFixture.Playing(TwoAreas);
        f.WaitForLevel();
        Assert.Equal(KeyboardPlay.HintText, Toast.Current!.Message);
        Assert.True(Toast.Current.IsShowing);
        f.ReloadScene();
        f.WaitForLevel();
        // The toast object exists after the reload too, so it is its showing state that proves the
        // hint was not repeated.
        Assert.False(Toast.Current!.IsShowing);
    }
}
