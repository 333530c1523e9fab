/*
 * Checks the pen templates and how a PencilController moves, turns, scales and plays its sounds.
 * The constructor makes the templates under a holder and copies the first one, and that copy is
 * the pencil most tests drive. A test gives a command such as Drop or Lift, steps the headless
 * host so that tweens advance, then reads flags, position, angle and sound state. Drop, Lift, Hide
 * and start placement take over from one another's running move, while the swing runs
 * independently of them. Wait times are chosen a little short of or beyond a tween's duration, so
 * exact frame boundaries do not matter.
 */
using System.Numerics;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;

namespace InkBloom.Tests.Drawing;

public class PencilTests
{
    private readonly HeadlessHost host = new();
    private readonly List<PencilController> templates;
    private readonly PencilController pencil;

    public PencilTests()
    {
        var holder = DrawingTemplates.CreateHolder();
        templates = PenTemplates.CreateAll(holder.Transform);
        // The templates are inactive in the hierarchy. The copy is active, so its tweens and
        // sounds can run.
        pencil = EngineObject.Instantiate(templates[0]);
    }

    /// <summary>
    /// The tolerance applies to the straight distance between the points, not to each axis.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Euler angles may read as 0 to 360. Taking the difference from 0 gives a signed angle, so 356
    /// becomes -4 and can be compared with negative targets.
    /// </summary>
    private float Angle() => MathUtil.DeltaAngle(0f, pencil.rotationPivot!.LocalEulerAngles.Z);

    [Fact]
    public void Pens_made_a_step_at_a_time_go_on_where_an_interrupted_run_stopped()
    {
        // A separate holder keeps these pens apart from those made in the constructor, so the
        // child count at the end covers this run alone.
        var holder = DrawingTemplates.CreateHolder("Stepped");
        var made = new List<PencilController>();
        int steps = 0;
        foreach (var _ in PenTemplates.CreateMissing(holder.Transform, made))
        {
            // Each step of the enumeration makes one pen and adds it to the list, so leaving after
            // the third step leaves exactly three.
            if (++steps == 3) break;
        }
        Assert.Equal(3, made.Count);
        // The second run works out from the list what is missing. Were the first three made again,
        // the step total would exceed the number of pens.
        foreach (var _ in PenTemplates.CreateMissing(holder.Transform, made)) steps++;
        Assert.Equal(PenTemplates.Pens.Count, steps);
        Assert.Equal(PenTemplates.Pens.Select(p => p.idPen), made.Select(p => p.idPen));
        Assert.Equal(PenTemplates.Pens.Count, holder.Transform.ChildCount);
    }

    [Fact]
    public void Field_defaults()
    {
        // A bare component without a template, so these are the field defaults.
        var p = new GameObject("p").AddComponent<PencilController>();
        Assert.Equal("", p.idPen);
        Assert.False(p.contactPaper);
        Assert.False(p.isDropping);
        Assert.False(p.isLifting);
        Assert.True(p.IsRotateDirect);
        Assert.False(p.IsColorDrawSFXPlaying);
        Assert.Null(p.LiftDropTween);
    }

    [Fact]
    public void Six_pens_told_apart_by_id_with_normal_first_each_complete()
    {
        Assert.True(templates.Count >= 6);
        Assert.Equal("normal", templates[0].idPen);
        Assert.Equal(templates.Count, templates.Select(t => t.idPen).Distinct().Count());
        foreach (var t in templates)
        {
            Assert.NotNull(t.translationPivot);
            Assert.NotNull(t.rotationPivot);
            Assert.NotNull(t.tipRenderer!.Sprite);
            Assert.True(t.hidePoint!.Position.Length() > 300f, "hide point is far off any picture");
            Assert.NotNull(t.lineSFX!.Clip);
            Assert.NotNull(t.colorSFX!.Clip);
            Assert.True(t.lineSFX.Loop && t.colorSFX.Loop);
            Assert.False(t.lineSFX.PlayOnAwake);
            Assert.False(t.GameObject.ActiveInHierarchy);
        }
        // Each pen looks its own way.
        Assert.Equal(templates.Count, templates.Select(t => t.tipRenderer!.Sprite!.Texture).Distinct().Count());
    }

    [Fact]
    public void A_copy_keeps_its_look_and_starts_parked_at_the_hide_point()
    {
        Assert.True(pencil.GameObject.ActiveInHierarchy);
        Assert.Same(templates[0].tipRenderer!.Sprite, pencil.tipRenderer!.Sprite);
        // The copy has a renderer of its own but shares the sprite, so tinting the copy does not
        // recolour the template.
        Assert.NotSame(templates[0].tipRenderer, pencil.tipRenderer);
        Assert.Equal(DrawingTemplates.PenOrder + 1, pencil.tipRenderer.SortingOrder);
        Near(pencil.hidePoint!.Position.Xy(), pencil.GetPosition());
        // The tip hangs under the rotation pivot, which hangs under the translation pivot. A turn
        // therefore carries the tip along without changing the position that is read back.
        Assert.True(pencil.tipRenderer.Transform.IsChildOf(pencil.rotationPivot!));
        Assert.True(pencil.rotationPivot!.IsChildOf(pencil.translationPivot!));
    }

    [Fact]
    public void A_drop_lands_after_three_tenths_of_a_second_and_starts_the_line_sound()
    {
        pencil.SetStartPositionAndRotation(new Vector2(10, 10), 0f, 0f, false);
        pencil.Drop(new Vector2(20, 5));
        Assert.True(pencil.isDropping);
        Assert.False(pencil.isLifting);
        // 0.2 s is short of the 0.3 s landing, and the further 0.15 s brings the total to 0.35 s,
        // just past it.
        host.StepSeconds(0.2);
        Assert.False(pencil.contactPaper);
        host.StepSeconds(0.15);
        Assert.True(pencil.contactPaper);
        Assert.False(pencil.isDropping);
        Assert.True(pencil.lineSFX!.IsPlaying);
        Near(new Vector2(20, 5), pencil.GetPosition());
    }

    [Fact]
    public void A_drop_interrupted_by_a_lift_never_reaches_the_paper_nor_starts_the_sound()
    {
        pencil.SetStartPositionAndRotation(new Vector2(10, 10), 0f, 0f, false);
        pencil.Drop(new Vector2(20, 5));
        host.StepSeconds(0.2);
        pencil.Lift(new Vector2(20, 5));
        Assert.True(pencil.isLifting);
        Assert.False(pencil.isDropping);
        // A full second is well beyond the moment of landing, so a landing step that had survived
        // the lift would have set the flag and started the sound by now.
        host.StepSeconds(1.0);
        Assert.False(pencil.contactPaper);
        Assert.False(pencil.lineSFX!.IsPlaying);
        // At angle 0 the lifting axis is +x, so the pen stands at 20 + 10 = 30.
        Near(new Vector2(30, 5), pencil.GetPosition());
    }

    [Fact]
    public void Hide_or_a_new_start_during_a_drop_also_cancel_the_landing()
    {
        pencil.Drop(new Vector2(0, 0));
        host.StepSeconds(0.1);
        pencil.Hide(0.5f);
        // 0.7 s after the drop both its landing time and the 0.5 s of the hide move have passed.
        host.StepSeconds(0.6);
        Assert.False(pencil.contactPaper);
        Near(pencil.hidePoint!.Position.Xy(), pencil.GetPosition());

        pencil.Drop(new Vector2(0, 0));
        host.StepSeconds(0.1);
        pencil.SetStartPositionAndRotation(new Vector2(5, 5), 0f, 0.2f, false);
        host.StepSeconds(0.5);
        Assert.False(pencil.contactPaper);
        // A new start placement leaves the pen in the lifting state, even though its move has
        // finished.
        Assert.True(pencil.isLifting);
        Near(new Vector2(5, 5), pencil.GetPosition());
    }

    [Fact]
    public void Lift_stops_the_line_sound_and_stands_ten_units_off_along_the_lifting_axis()
    {
        pencil.SetStartPositionAndRotation(new Vector2(0, 0), 90f, 0f, false);
        pencil.Drop(new Vector2(0, 0));
        host.StepSeconds(0.4);
        Assert.True(pencil.lineSFX!.IsPlaying);
        pencil.Lift(new Vector2(4, 4));
        Assert.False(pencil.lineSFX.IsPlaying);
        Assert.False(pencil.contactPaper);
        host.StepSeconds(0.4);
        // Turned by 90 degrees, the right axis points up.
        Near(new Vector2(4, 14), pencil.GetPosition());
    }

    [Fact]
    public void Start_placement_without_duration_lands_at_once_with_its_angle_and_silences_the_line()
    {
        pencil.Drop(new Vector2(0, 0));
        host.StepSeconds(0.4);
        Assert.True(pencil.lineSFX!.IsPlaying);
        pencil.SetStartPositionAndRotation(new Vector2(-30, 12), 20f, 0f, false);
        // The last argument is false, so no lifting offset is added and the pen stands exactly on
        // the given point.
        Near(new Vector2(-30, 12), pencil.GetPosition());
        Assert.Equal(20f, Angle(), 3);
        Assert.False(pencil.lineSFX.IsPlaying);
        Assert.True(pencil.isLifting);
        Assert.False(pencil.contactPaper);
        Assert.False(pencil.isDropping);
        Assert.Equal(0f, pencil.translationPivot!.Position.Z);
    }

    [Fact]
    public void Start_placement_with_offset_and_duration_glides_to_the_lifted_spot()
    {
        pencil.SetStartPositionAndRotation(new Vector2(0, 0), 0f, 0f, false);
        // The last argument asks for the ten-unit lifting offset.
        pencil.SetStartPositionAndRotation(new Vector2(20, 0), 30f, 0.4f, true);
        Assert.NotNull(pencil.LiftDropTween);
        host.StepSeconds(0.2);
        // Halfway through the 0.4 s the pen must be between the two ends. The wide range leaves
        // the easing curve open.
        Assert.InRange(pencil.GetPosition().X, 1f, 29f);
        host.StepSeconds(0.3);
        // 20 + 10 = 30 with y still 0: the offset follows the axis as it was before the turn.
        // Along the new angle of 30 degrees it would end near (28.7, 5).
        Near(new Vector2(30, 0), pencil.GetPosition());
        Assert.Equal(30f, Angle(), 2);
    }

    [Fact]
    public void Hide_leaves_the_flags_alone()
    {
        pencil.Drop(new Vector2(0, 0));
        host.StepSeconds(0.4);
        pencil.Hide(0f);
        host.Step(2);
        // contactPaper stays set although the pen has gone to the hide point, so the flag does not
        // tell whether a pen is parked.
        Assert.True(pencil.contactPaper);
        Near(pencil.hidePoint!.Position.Xy(), pencil.GetPosition());
    }

    [Fact]
    public void Swings_alternate_plus_four_and_minus_four_in_four_tenths_each()
    {
        pencil.MakePenSmoothMove();
        Assert.False(pencil.IsRotateDirect);
        host.StepSeconds(0.2);
        // Midway through the 0.4 s swing the angle has left 0 but not yet reached 4.
        Assert.InRange(Angle(), 0.5f, 3.99f);
        host.StepSeconds(0.25);
        Assert.Equal(4f, Angle(), 3);

        pencil.MakePenSmoothMove();
        host.StepSeconds(0.45);
        // The target is an absolute -4, not a step of 4 back, so this swing covers 8 degrees in
        // the same time as the first covered 4.
        Assert.Equal(-4f, Angle(), 3);

        pencil.MakePenSmoothMove();
        host.StepSeconds(0.45);
        Assert.Equal(4f, Angle(), 3);
        Assert.False(pencil.IsRotateDirect);
    }

    [Fact]
    public void A_swing_is_not_cut_by_the_move_tweens()
    {
        pencil.MakePenSmoothMove();
        // KillTween and the kill inside Lift reach the move tween alone. The swing still arrives
        // at 4 degrees.
        pencil.KillTween();
        pencil.Lift(Vector2.Zero);
        host.StepSeconds(0.45);
        Assert.Equal(4f, Angle(), 3);
    }

    [Fact]
    public void Set_angle_turns_in_half_a_second_the_short_way()
    {
        pencil.SetStartPositionAndRotation(Vector2.Zero, 170f, 0f, false);
        pencil.SetAngle(-170f);
        host.StepSeconds(0.25);
        // From 170 to -170 the short way is 20 degrees across 180, so the size of the angle stays
        // above 170. The long way would pass through 0.
        Assert.True(MathF.Abs(Angle()) > 170f, $"went the long way: {Angle()}");
        host.StepSeconds(0.3);
        Assert.Equal(-170f, Angle(), 2);
    }

    [Theory]
    [InlineData(DrawMode.Line, 1.05f)]
    [InlineData(DrawMode.Color, 1.3f)]
    [InlineData(DrawMode.Gallery, 1.35f)]
    public void Mode_sets_the_uniform_scale_of_the_tip_pivot(DrawMode mode, float scale)
    {
        pencil.SetMode(mode);
        Assert.Equal(new Vector3(scale), pencil.translationPivot!.LocalScale);
    }

    [Fact]
    public void An_unknown_mode_keeps_the_scale()
    {
        pencil.SetMode(DrawMode.Color);
        // The value 7 matches none of the handled modes, so the scale from the colour mode
        // remains.
        pencil.SetMode((DrawMode)7);
        Assert.Equal(new Vector3(1.3f), pencil.translationPivot!.LocalScale);
    }

    [Fact]
    public void Set_color_tints_the_tip_and_remembers_the_colour()
    {
        var sun = Color.FromHex("#FFD45C");
        pencil.SetColor(sun);
        Assert.Equal(sun, pencil.color);
        Assert.Equal(sun, pencil.tipRenderer!.Color);
    }

    [Fact]
    public void Set_position_is_immediate_flat_and_leaves_a_running_move_alone()
    {
        pencil.Lift(new Vector2(50, 50));
        var move = pencil.LiftDropTween;
        pencil.SetPosition(new Vector2(3, -4));
        // Read without stepping the host, because the lift is still running and could move the pen
        // again in the next frame.
        Near(new Vector2(3, -4), pencil.GetPosition());
        Assert.Equal(0f, pencil.translationPivot!.Position.Z);
        Assert.Same(move, pencil.LiftDropTween);
    }

    [Fact]
    public void Colour_sound_starts_once_and_pauses_only_when_playing()
    {
        // Switching off a sound that is not playing has to be harmless.
        pencil.OnColorDrawOff();
        Assert.False(pencil.colorSFX!.IsPlaying);
        pencil.OnColorDrawOn();
        Assert.True(pencil.colorSFX.IsPlaying);
        // Playback must have moved on before the second call, since a restart would then show as a
        // time back at 0.
        host.StepSeconds(0.3);
        float position = pencil.colorSFX.Time;
        Assert.True(position > 0.1f);
        pencil.OnColorDrawOn();
        // Not restarted by the second call.
        Assert.Equal(position, pencil.colorSFX.Time);
        pencil.OnColorDrawOff();
        Assert.False(pencil.colorSFX.IsPlaying);
        Assert.False(pencil.IsColorDrawSFXPlaying);
        pencil.OnColorDrawOff();
        Assert.False(pencil.IsColorDrawSFXPlaying);
    }

    [Fact]
    public void Destroying_a_pencil_mid_drop_leaves_no_tween_behind()
    {
        pencil.Drop(new Vector2(0, 0));
        // A drop and a swing now run side by side, so both kinds of tween have to end with the
        // object.
        pencil.MakePenSmoothMove();
        EngineObject.Destroy(pencil.GameObject);
        // The destroyed object gets one frame to go away. The half second after it would let a
        // surviving drop land.
        host.Step();
        host.StepSeconds(0.5);
        Assert.False(pencil.contactPaper);
        // The count belongs to the Tween type and not to this pencil, so a leftover from either
        // movement would show here.
        Assert.Equal(0, InkBloom.Engine.Tweening.Tween.ActiveCount);
    }
}
