using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Level;

/// <summary>What a replay does to a picture, step by step (the live level on the card, or frames drawn off the game thread).</summary>
public interface IReplayTarget
{
    /// <summary>The outline's turn has come (it shows from now on).</summary>
    void LineStart(int outline);

    /// <summary>The outline's pencil has drawn <paramref name="drawn"/> units in all.</summary>
    void LineTo(int outline, float drawn);

    void LineDone(int outline);

    /// <summary>The line stage is over: the areas and decorations show from now on.</summary>
    void ColourStage();

    /// <summary>The area's turn, in the colour last chosen for it (null: none was recorded).</summary>
    void AreaStart(int area, Color? color);

    /// <summary>A frame of painting; <paramref name="p"/> = <paramref name="q"/> for a resting pencil.</summary>
    void Stroke(int area, Vector2 p, Vector2 q);

    void AreaDone(int area, Color? color);
}

/// <summary>
/// Walks a <see cref="PlayRecord"/> in play order (the outlines, then the areas) on a clock of
/// recorded frames, so a replay can show the whole play in any time it is given.
/// </summary>
public sealed class ReplayCursor
{
    private readonly PlayRecord record;
    private readonly long[] starts;
    private int item;
    private int sample;
    private bool started;
    private bool colourStage;
    private bool done;
    private uint lastPoint;
    private bool hasLast;

    public ReplayCursor(PlayRecord record)
    {
        this.record = record;
        int n = record.Lines.Count + record.Areas.Count;
        starts = new long[n + 1];
        for (int i = 0; i < n; i++) starts[i + 1] = starts[i] + Math.Max(1, FramesOf(i));
        TotalFrames = starts[n];
    }

    /// <summary>Recorded frames of the whole play (at least one per item, so an empty item still takes its turn).</summary>
    public long TotalFrames { get; }

    public bool Done => done;

    private int Items => record.Lines.Count + record.Areas.Count;

    private int FramesOf(int i) => i < record.Lines.Count ? record.Lines[i].Frames : record.Areas[i - record.Lines.Count].Frames;

    /// <summary>Plays everything recorded up to frame <paramref name="frame"/>.</summary>
    public void AdvanceTo(double frame, IReplayTarget target)
    {
        while (!done && item < Items)
        {
            if (!started) Begin(target);
            long into = (long)Math.Floor(frame) - starts[item];
            if (!Play(target, into)) return;
            End(target);
            item++;
            sample = 0;
            started = false;
        }
        if (!done && item >= Items)
        {
            if (!colourStage) target.ColourStage();
            colourStage = true;
            done = true;
        }
    }

    /// <summary>Jumps to the end: every item not yet finished is finished at once, without its strokes.</summary>
    public void Finish(IReplayTarget target)
    {
        while (!done && item < Items)
        {
            if (!started) Begin(target);
            End(target);
            item++;
            sample = 0;
            started = false;
        }
        AdvanceTo(TotalFrames, target);
    }

    private void Begin(IReplayTarget target)
    {
        started = true;
        hasLast = false;
        if (item < record.Lines.Count)
        {
            target.LineStart(item);
            return;
        }
        if (!colourStage) target.ColourStage();
        colourStage = true;
        int a = item - record.Lines.Count;
        target.AreaStart(a, ColourOf(a));
    }

    private void End(IReplayTarget target)
    {
        if (item < record.Lines.Count) target.LineDone(item);
        else target.AreaDone(item - record.Lines.Count, ColourOf(item - record.Lines.Count));
    }

    private Color? ColourOf(int area) => record.Areas[area].ColorIndex >= 0 ? record.Areas[area].Color : null;

    /// <summary>Plays the current item's samples up to <paramref name="into"/> frames into it; true when it has none left.</summary>
    private bool Play(IReplayTarget target, long into)
    {
        if (item < record.Lines.Count)
        {
            var line = record.Lines[item];
            long upTo = Math.Min(line.Lengths.Count, into < 0 ? 0 : into / line.Stride + 1);
            if (upTo > sample)
            {
                sample = (int)upTo;
                target.LineTo(item, PlayRecord.Length(line.Lengths[sample - 1]));
            }
            return into >= Math.Max(1, line.Frames);
        }
        int a = item - record.Lines.Count;
        var area = record.Areas[a];
        long until = Math.Min(area.Points.Count, into < 0 ? 0 : into / area.Stride + 1);
        for (; sample < until; sample++)
        {
            uint v = area.Points[sample];
            if (PlayRecord.IsBreak(v))
            {
                hasLast = false;
                continue;
            }
            if (hasLast) target.Stroke(a, PlayRecord.Unpack(lastPoint), PlayRecord.Unpack(v));
            lastPoint = v;
            hasLast = true;
        }
        return into >= Math.Max(1, area.Frames);
    }
}
