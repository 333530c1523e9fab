/*
 * Checks the record of a play at two levels. The first three tests feed PlayRecord by hand, one
 * call per recorded frame, and read the replay through ReplayCursor, which reports to the Steps
 * target in playing order. The last two run the real scene through PlaySceneFixture, where the
 * script keeps its own record while a level is drawn and the result card replays it. A record is
 * created for a fixed number of outlines and areas, and its bytes load only into a record of the
 * same shape.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

/// <summary>The record of a play, and its replay on the level behind the result card.</summary>
public sealed class PlayRecordTests
{
    /// <summary>Collects what a replay does, in order.</summary>
    private sealed class Steps : IReplayTarget
    {
        public List<string> Done { get; } = [];

        public List<(Vector2 P, Vector2 Q)> Strokes { get; } = [];

        /// <summary>
        /// Only the latest length is kept, so a test can ask how far the line had come when the
        /// cursor stopped.
        /// </summary>
        public float Drawn { get; private set; }

        public void LineStart(int outline) => Done.Add("line " + outline);

        public void LineTo(int outline, float drawn) => Drawn = drawn;

        public void LineDone(int outline) => Done.Add("line done " + outline);

        public void ColourStage() => Done.Add("colour");

        /// <summary>
        /// The colour is left out here and written by AreaDone instead, so the log shows which
        /// colour the area ended with.
        /// </summary>
        public void AreaStart(int area, Color? color) => Done.Add("area " + area);

        public void Stroke(int area, Vector2 p, Vector2 q) => Strokes.Add((p, q));

        public void AreaDone(int area, Color? color) => Done.Add($"area done {area} {color?.ToHex() ?? "none"}");
    }

    [Fact]
    public void A_play_is_replayed_in_order_with_its_lengths_path_rests_and_last_colour()
    {
        var record = new PlayRecord(1, 1);
        // Ten frames with lengths 0.5, 1.0 and so on up to 5.0.
        for (int i = 1; i <= 10; i++) record.Line(0, i * 0.5f);
        record.Choose(0, 1, Color.FromHex("#FF0000"));
        record.Choose(0, 2, Color.FromHex("#00FF00"));
        record.Paint(0, new Vector2(0, 0), new Vector2(1, 0));
        // Start and end are equal: the finger rests. The rest must come back as a stroke of its
        // own, or the replay would lose that time.
        record.Paint(0, new Vector2(1, 0), new Vector2(1, 0));
        // Lifted and put down elsewhere: no stroke joins the two places.
        record.Paint(0, new Vector2(20, 20), new Vector2(21, 20));

        var steps = new Steps();
        var cursor = new ReplayCursor(record);
        cursor.AdvanceTo(5, steps);
        // Frame 5 shows the sixth length, 6 x 0.5 = 3, because the first length belongs to frame
        // 0.
        Assert.Equal(3f, steps.Drawn, 0.01f);
        Assert.Equal(["line 0"], steps.Done);
        cursor.AdvanceTo(cursor.TotalFrames, steps);
        Assert.True(cursor.Done);
        Assert.Equal(5f, steps.Drawn, 0.01f);
        // Two colours were chosen, yet the area starts and ends once, with the second choice.
        Assert.Equal(["line 0", "line done 0", "colour", "area 0", "area done 0 #00FF00"], steps.Done);
        // Three strokes, none of them running from (1, 0) to (20, 20).
        Assert.Equal([(new Vector2(0, 0), new Vector2(1, 0)), (new Vector2(1, 0), new Vector2(1, 0)), (new Vector2(20, 20), new Vector2(21, 20))], steps.Strokes);
    }

    [Fact]
    public void A_very_long_play_keeps_a_bounded_record_that_still_ends_where_the_pencil_did()
    {
        var record = new PlayRecord(1, 1);
        const int frames = 2_000_000;
        var p = Vector2.Zero;
        // Each stroke starts where the one before ended, as in one endless touch, and the outline
        // grows in the same pass, so both kinds of item outgrow their share of the record.
        for (int i = 0; i < frames; i++)
        {
            var q = new Vector2(MathF.Sin(i * 0.01f) * 40f, MathF.Cos(i * 0.013f) * 40f);
            record.Paint(0, p, q);
            p = q;
            record.Line(0, i * 0.01f);
        }
        // The record holds one outline and one area, hence twice the cap of a single item.
        Assert.InRange(record.Samples, 1, 2 * record.ItemCap);
        Assert.InRange(record.ToBytes().Length, 1, 16 * record.ItemCap + 1024);
        // Thinned, not cut: the record still covers the whole play.
        Assert.InRange(record.Frames, frames, frames * 3L);
        var steps = new Steps();
        // Both ways to the end write into the same steps. The checks below read the latest values,
        // and the second cursor runs last.
        new ReplayCursor(record).Finish(steps);
        var cursor = new ReplayCursor(record);
        cursor.AdvanceTo(cursor.TotalFrames, steps);
        // The last recorded length is 1,999,999 x 0.01, about 20,000; thinning may cost up to 1 of
        // it.
        Assert.Equal((frames - 1) * 0.01f, steps.Drawn, 1f);
        Assert.True(Vector2.Distance(p, steps.Strokes[^1].Q) < PlayRecord.PointStep, $"the path ends at {steps.Strokes[^1].Q}, the pencil at {p}");
    }

    [Fact]
    public void A_record_comes_back_from_its_bytes_and_bytes_of_another_shape_are_refused()
    {
        // Only the last outline and the last area get data, so empty items have to survive the
        // round trip too.
        var record = new PlayRecord(2, 3);
        record.Line(1, 12.5f);
        record.Paint(2, new Vector2(-3.3f, 7.7f), new Vector2(4.1f, -2.2f));
        record.Choose(2, 1, Color.FromHex("#8FD3F4"));
        var bytes = record.ToBytes();

        var back = new PlayRecord(2, 3);
        Assert.True(back.TryLoad(bytes));
        // Compared with what the record stored, not with the vectors passed in, so only the trip
        // through the bytes is judged.
        Assert.Equal(record.Areas[2].Points, back.Areas[2].Points);
        Assert.Equal(record.Lines[1].Lengths, back.Lines[1].Lengths);
        Assert.Equal((1, "#8FD3F4"), (back.Areas[2].ColorIndex, back.Areas[2].Color.ToHex()));

        // Refused in turn: one area more than was saved, a tail cut by three bytes, and three
        // bytes that are no record.
        Assert.False(new PlayRecord(2, 4).TryLoad(bytes));
        Assert.False(new PlayRecord(2, 3).TryLoad(bytes[..^3]));
        Assert.False(new PlayRecord(2, 3).TryLoad([1, 2, 3]));
    }

    private static LevelController Wide() => Template("wide", [Line(-60, 12, 60, 12)], [Box(-60, -20, 0, 10, 0), Box(0, -20, 60, 10, 2)]);

    [Fact]
    public void The_watch_control_replays_the_drawing_behind_the_card_in_about_eight_seconds_and_stop_finishes_it()
    {
        using var f = PlaySceneFixture.Playing(Wide);
        f.WaitForLevel();
        f.WinLevel();
        var s = f.Script;
        var ui = s.playUIController!;
        Component[] others = [ui.buttonNext!, ui.buttonReplay!, ui.buttonSave!];
        // Taken before the replay starts, to show at the end that watching leaves the other
        // buttons where they were.
        var places = others.Select(c => c.Transform.Position).ToArray();
        Assert.All(new[] { ui.buttonWatch!, ui.buttonSaveAnimation! }, added =>
            Assert.All(others, other => Assert.False(Overlap(added, other), $"{added.Name} lies over {other.Name}")));

        f.Tap(ui.buttonWatch!);
        var replay = s.cardReplay!;
        Assert.True(replay.IsPlaying);
        f.Host.StepSeconds(0.5);
        var outline = s.masterOutlineInstances[0];
        Assert.True(outline.GetDrawLength() < outline.totalLength, "the outline did not start again from nothing");
        // The pencil is back, at the tip of the line it draws.
        var pencil = s.pencilInstance!;
        Assert.True(Vector2.Distance(pencil.GetPosition(), outline.GetCurrentPosition()) < 0.5f, $"the pencil is at {pencil.GetPosition()}");
        Assert.False(s.colorAreaInstances[1].IsFilled);
        // With the half second above, this is one second before the end: the first area must be
        // painted by then. The next step goes half a second past the end.
        f.Host.StepSeconds(CardReplay.Seconds - 1.5);
        Assert.True(s.colorAreaInstances[0].IsFilled, "the first area was not painted by the end of the drawing");
        f.Host.StepSeconds(1.5);
        Assert.False(replay.IsPlaying);
        Assert.True(Vector2.Distance(pencil.GetPosition(), pencil.hidePoint!.Position.Xy()) < 0.5f, "the pencil was not put away");
        Assert.All(s.colorAreaInstances, a => Assert.True(a.IsFilled));
        Assert.True(outline.IsCompleted());
        Assert.Equal(places, others.Select(c => c.Transform.Position).ToArray());

        // Stopped half-way, the picture is finished at once.
        f.Tap(ui.buttonWatch!);
        f.Host.StepSeconds(2);
        // The second area is still empty, so stopping has something left to finish.
        Assert.False(s.colorAreaInstances[1].IsFilled);
        f.Tap(ui.buttonWatch!);
        Assert.False(replay.IsPlaying);
        Assert.All(s.colorAreaInstances, a => Assert.True(a.IsFilled && a.GameObject.ActiveInHierarchy));
        Assert.True(outline.IsCompleted() && outline.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Rectangles that only share an edge do not overlap: for spans 0..10 and 10..20 the test 10
    /// &lt; 10 fails.
    /// </summary>
    private static bool Overlap(Component a, Component b)
    {
        var ra = a.GameObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        var rb = b.GameObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        return ra.XMin < rb.XMax && rb.XMin < ra.XMax && ra.YMin < rb.YMax && rb.YMin < ra.YMax;
    }

    [Fact]
    public void Going_back_a_stage_replaces_what_was_recorded_for_the_items_played_again()
    {
        using var f = PlaySceneFixture.Playing(Wide);
        f.WaitForLevel();
        f.DrawCurrentOutline();
        var s = f.Script;
        Assert.True(s.playRecord!.Lines[0].Lengths.Count > 0);
        // On the first area, before painting: back to the last outline, drawn again from nothing.
        f.TapBack();
        Assert.True(f.Host.StepUntil(() => s.drawMode == DrawMode.Line && s.canDraw, 120));
        // Going back empties the outline's lengths at once, before anything is drawn again;
        // otherwise the new drawing would be added to the old.
        Assert.Empty(s.playRecord.Lines[0].Lengths);
        f.WinLevel();
        Assert.NotEmpty(s.playRecord.Lines[0].Lengths);
        // Each area needs a chosen colour, so an index of zero or more, and at least one point.
        Assert.All(s.playRecord.Areas, a => Assert.True(a.ColorIndex >= 0 && a.Points.Count > 0));
    }
}
