/*
 * Plays small levels made of one line and one colour area, and checks what a frame of touch does
 * to the line, the end mark and the colour pencil. OneLine, or a test's own template, brings the
 * level up first; the painting tests then go through ReadyToPaint, because painting needs a
 * finished outline and a chosen colour. The host is stepped by hand at 60 frames a second, so
 * frame counts stand for durations. Fingers move in screen pixels while outlines, areas and the
 * pencil are measured in world units, and Drag converts between the two.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Level;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

/// <summary>The per-frame finger step: line speed, finishing an outline, the end mark, and painting.</summary>
public sealed class TouchLoopTests
{
    /// <summary>
    /// The colour area spans x 0..20 and y -25..-5 whatever the length of the line, which runs from
    /// the origin along y 0, so the painting tests can rely on fixed borders.
    /// </summary>
    private static PlaySceneFixture OneLine(float length, string screen, bool useColorBound = false)
    {
        var f = PlaySceneFixture.Playing(() => Template("line", [Line(0, 0, length, 0)], [Box(0, -25, 20, -5)], useColorBound), screen);
        f.WaitForLevel();
        // Let the pencil reach the outline's start.
        f.Host.StepSeconds(0.5);
        return f;
    }

    [Theory]
    [OnEachScreen]
    public void The_line_speeds_up_from_15_to_60_within_0_15_s_of_contact_and_drops_back_on_release(string screen)
    {
        using var f = OneLine(200f, screen);
        var s = f.Script;
        var outline = s.currentMasterOutline!;
        f.Host.TouchDown(PlaySceneFixture.FreeSpot);
        // Contact comes some frames after the touch. The loop below has to start at that frame,
        // with nothing drawn yet, or its frame numbers would not match the speed ramp.
        Assert.True(f.Host.StepUntil(() => s.pencilInstance!.contactPaper, 60));
        Assert.Equal(0f, outline.GetDrawLength());

        var speeds = new List<float>();
        float expectedLength = 0f;
        for (int i = 0; i < 15; i++)
        {
            f.Host.Step();
            speeds.Add(s.drawSpeed);
            // One frame draws a sixtieth of the speed. Along a linear ramp the first nine frames
            // give (20 + 25 + ... + 60) / 60 = 6 units and the six after them 1 unit each, so
            // about 12 of the 200 are drawn and the end of the line never cuts the ramp short.
            expectedLength += s.drawSpeed / 60f;
        }
        // The climb from 15 to 60 takes nine frames, 5 a frame when it is linear: 20 after the
        // first, 55 after the eighth (index 7) and 60 from the ninth on.
        Assert.Equal(20f, speeds[0], 0.01f);
        Assert.True(speeds[7] < 60f, "the speed grows, it does not jump: " + string.Join(", ", speeds));
        // Nine frames of contact are 0.15 s.
        Assert.All(speeds.Skip(8), v => Assert.Equal(60f, v, 0.01f));
        Assert.Equal(expectedLength, outline.GetDrawLength(), 0.01f);

        f.Lift();
        Assert.Equal(15f, s.drawSpeed);
    }

    /// <summary>
    /// Both rows lift about 5 units before the end (25 - 20 and 11 - 6), so the distance left is
    /// the same and the amount drawn decides the result.
    /// </summary>
    [Theory]
    [OnEachScreen(25f, 20f, true)]
    // Only 6 drawn: too little to count as finished, however near the end.
    [OnEachScreen(11f, 6f, false)]
    public void Lifting_near_the_end_finishes_an_outline_only_when_enough_was_drawn(float length, float drawn, bool finished, string screen)
    {
        using var f = OneLine(length, screen);
        var s = f.Script;
        var outline = s.currentMasterOutline!;
        var praise = s.coolEffect!;
        int word = praise.currentWordIndex;

        f.Host.TouchDown(PlaySceneFixture.FreeSpot);
        // At full speed a frame draws 1 unit. Stopping at the first frame past drawn - 0.5
        // therefore lands at most 0.5 beyond the wanted length, which the 0.6 tolerance below
        // covers.
        Assert.True(f.Host.StepUntil(() => outline.GetDrawLength() >= drawn - 0.5f, 600));
        Assert.InRange(Vector2.Distance(outline.GetCurrentPosition(), outline.GetEndPosition()), length - drawn - 0.6f, length - drawn + 0.6f);
        f.Lift(2);

        Assert.Equal(finished, outline.IsCompleted());
        Assert.Equal(finished, s.outlineCompleted);
        // The praise moves on by one word for a finished outline; an unchanged index shows that no
        // praise was given for the unfinished one.
        Assert.Equal(finished ? word + 1 : word, praise.currentWordIndex);
        if (finished)
        {
            Assert.Equal(new Vector3(outline.GetEndPosition(), 0f), praise.Transform.LocalPosition);
            Assert.True(f.Host.StepUntil(() => s.drawMode == DrawMode.Color, 5));
            return;
        }

        // The same outline goes on from where it stopped at the next touch.
        float kept = outline.GetDrawLength();
        // The lift kept the line mode and about 6 units of line. The length is read before the
        // next touch, so a release that threw the progress away would fail the check for more than
        // 5.
        Assert.Equal(DrawMode.Line, s.drawMode);
        f.DrawCurrentOutline();
        Assert.True(kept > 5f);
        Assert.Equal(DrawMode.Color, s.drawMode);
    }

    /// <summary>
    /// The threshold is the smaller of 7 and half the length: 40 / 2 = 20 gives 7, while 9 / 2 =
    /// 4.5 stays below 7.
    /// </summary>
    [Theory]
    [OnEachScreen(40f, 7f)]
    [OnEachScreen(9f, 4.5f)]
    public void The_end_mark_shows_after_7_units_or_half_a_short_outline(float length, float threshold, string screen)
    {
        using var f = OneLine(length, screen);
        var s = f.Script;
        var end = s.endLineMark!;
        Assert.False(end.GameObject.ActiveSelf);
        f.Host.TouchDown(PlaySceneFixture.FreeSpot);
        float before = 0f;
        // The mark is tested before the distance is recorded, so the recorded value belongs to the
        // last frame without the mark. The two checks below then hold the threshold between two
        // neighbouring frames.
        Assert.True(f.Host.StepUntil(() =>
        {
            if (end.GameObject.ActiveSelf) return true;
            before = s.currentLineDrawDistance;
            return false;
        }, 300));
        Assert.True(before <= threshold, $"shown late: {before} drawn in the frame before");
        Assert.True(s.currentLineDrawDistance > threshold, $"shown early: {s.currentLineDrawDistance} drawn");
        // The mark is switched on at scale zero and grows later, so being active does not yet mean
        // being visible.
        Assert.Equal(Vector3.Zero, end.Transform.LocalScale);
        // A short outline is finished before the mark's 0.3 s delay is over, and the finish hides it.
        if (length < 20f) return;
        // Otherwise it pops in after that delay.
        f.Host.StepSeconds(0.2);
        Assert.Equal(Vector3.Zero, end.Transform.LocalScale);
        f.Host.StepSeconds(0.2);
        Assert.True(end.Transform.LocalScale.X > 0f);
    }

    /// <summary>Draws the outline, picks colour A and waits until painting is allowed and the pencil rests.</summary>
    private static void ReadyToPaint(PlaySceneFixture f)
    {
        // The order matters: the finished outline brings the colour stage, and a colour can be
        // chosen only there.
        f.DrawCurrentOutline();
        f.ChooseColor(0);
        Assert.True(f.Host.StepUntil(() => f.Script.canDraw, 120));
        f.Host.Step(5);
    }

    [Theory]
    [OnEachScreen]
    public void Going_back_right_after_a_colour_choice_leaves_the_line_pencil_at_its_line_size(string screen)
    {
        using var f = OneLine(20f, screen);
        var s = f.Script;
        f.DrawCurrentOutline();
        f.ChooseColor(0);
        var pivot = s.pencilInstance!.translationPivot!;
        Assert.Equal(new Vector3(ColourStage.ColorPencilScale), pivot.LocalScale);

        // Within the 0.2 s a growing pencil would still be on its way.
        f.TapBack();
        Assert.Equal(DrawMode.Line, s.drawMode);
        // Half a second outlasts the 0.2 s growth. An animation still running from the colour
        // choice would have overwritten the line size by now.
        f.Host.StepSeconds(0.5);
        Assert.Equal(new Vector3(1.05f), pivot.LocalScale);
    }

    [Theory]
    [OnEachScreen]
    public void A_resting_finger_in_the_colour_stage_paints_a_small_dab_each_frame(string screen)
    {
        using var f = OneLine(20f, screen);
        ReadyToPaint(f);
        var area = f.Script.currentColorArea!;
        var pencil = f.Script.pencilInstance!;
        var at = pencil.GetPosition();
        Assert.Equal(0f, area.GetDrawLength());

        f.Hold(10);

        // The length grows by a fixed step for each held frame and not by distance travelled,
        // since the pencil stays where it was.
        Assert.Equal(10 * ColourStage.PaintStepLength, area.GetDrawLength(), 0.001f);
        Assert.True(Vector2.Distance(at, pencil.GetPosition()) < 0.001f, "the pencil moved");
        Assert.True(area.isCompleted, "the dab at the start point covers its coverage point");
    }

    [Theory]
    [OnEachScreen(true)]
    [OnEachScreen(false)]
    public void With_the_colour_bound_a_finger_dragged_far_out_keeps_the_pencil_on_the_border(bool useColorBound, string screen)
    {
        using var f = OneLine(20f, screen, useColorBound);
        ReadyToPaint(f);
        var pencil = f.Script.pencilInstance!;
        var finger = PlaySceneFixture.FreeSpot;
        f.Host.TouchDown(finger);
        float rightmost = float.MinValue;
        for (int i = 0; i < 70; i++)
        {
            // The finger travels 30 × 25 = 750 pixels and then rests for 40 frames, which gives
            // the trailing pencil time to catch up.
            if (i < 30) finger += new Vector2(25f, 0f);
            f.Host.TouchMove(finger);
            f.Host.Step();
            // Taken in each frame, so a short overshoot past the border counts even if the pencil
            // comes back before the lift.
            rightmost = MathF.Max(rightmost, pencil.GetPosition().X);
        }
        f.Lift();

        // The area spans x 0..20.
        if (useColorBound)
        {
            Assert.InRange(rightmost, 19.5f, 20.01f);
            Assert.InRange(pencil.GetPosition().Y, -25.01f, -4.99f);
        }
        else
        {
            Assert.True(rightmost > 30f, "the pencil followed the finger out: " + rightmost);
        }
    }
    /// <summary>Screen pixels per world unit of the main camera.</summary>
    private static float PixelsPerUnit(PlaySceneFixture f) => Screen.Height / (2f * f.Script.mainCamera!.OrthographicSize);

    /// <summary>Moves the finger by a world-unit step each frame, <paramref name="frames"/> times.</summary>
    private static Vector2 Drag(PlaySceneFixture f, Vector2 finger, Vector2 stepUnits, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The camera's orthographic size is half the visible height, hence the factor 2 in the
            // pixel ratio. It is read again in each frame, so the step stays right in world units
            // if the zoom changes during the drag.
            finger += stepUnits * PixelsPerUnit(f);
            f.Host.TouchMove(finger);
            f.Host.Step();
        }
        return finger;
    }

    [Fact]
    public void With_the_colour_bound_a_finger_turning_back_brings_the_target_back_at_once_and_the_pencil_follows()
    {
        using var f = PlaySceneFixture.Playing(() => Template("wide", [Line(0, 0, 70, 0)], [Box(0, -40, 70, -5)], useColorBound: true));
        f.WaitForLevel();
        ReadyToPaint(f);
        var s = f.Script;
        var pencil = s.pencilInstance!;
        // From the area's middle (x 35) well past its right border (x 70), then rest until the pencil is there.
        var finger = new Vector2(Screen.Width * 0.1f, PlaySceneFixture.FreeSpot.Y);
        f.Host.TouchDown(finger);
        f.Host.Step();
        // 40 frames of 2 units at 1.25 pencil units per finger unit would carry the target from 35
        // to 135; the border holds it at 70.
        finger = Drag(f, finger, new Vector2(2f, 0f), 40);
        f.Host.Step(60);
        Assert.Equal(70f, s.pencilTargetPosition.X, 0.01f);
        Assert.Equal(70f, pencil.GetPosition().X, 0.05f);

        // Back 50 units in one frame: the target comes back 1.25 × 50 from the border.
        Drag(f, finger, new Vector2(-50f, 0f), 1);
        // If the travel beyond the border had piled up, the target would be at 135 - 62.5 = 72.5
        // and still be held at 70. Counting from the border gives 7.5.
        Assert.Equal(70f - 62.5f, s.pencilTargetPosition.X, 0.05f);
        // The pencil trails its target: it has to cover about a sixth of the 62.5 units in this
        // one frame, which puts it below roughly 60.1.
        Assert.True(pencil.GetPosition().X < 70f - 62.5f / 6f + 0.5f, "the pencil stayed at the border: " + pencil.GetPosition());
    }

    [Fact]
    public void With_the_colour_bound_the_finger_carries_the_pencil_across_to_another_shape_of_the_same_area()
    {
        // The second contour joins the same area, leaving a gap of 10 units between x 20 and x 30
        // that belongs to neither shape.
        var twoShapes = Box(0, -25, 20, -5);
        twoShapes.Contours.Add(new SplineFile { Closed = true, Points = [Knot(30, -25), Knot(30, -5), Knot(50, -5), Knot(50, -25)] });
        using var f = PlaySceneFixture.Playing(() => Template("two", [Line(0, 0, 50, 0)], [twoShapes], useColorBound: true));
        f.WaitForLevel();
        ReadyToPaint(f);
        var pencil = f.Script.pencilInstance!;
        Assert.InRange(pencil.GetPosition().X, 9.9f, 10.1f);

        var finger = new Vector2(Screen.Width * 0.2f, PlaySceneFixture.FreeSpot.Y);
        f.Host.TouchDown(finger);
        f.Host.Step();
        // 24 units × 1.25 = 30 takes the target from x 10 to 40, the middle of the second shape. A
        // frame adds just 1.25, so a rule that dropped the excess at x 20 each time would never
        // get over the gap.
        Drag(f, finger, new Vector2(1f, 0f), 24);
        f.Host.Step(60);
        Assert.InRange(pencil.GetPosition().X, 30f, 50f);
        Assert.InRange(pencil.GetPosition().Y, -25f, -5f);
    }
}
