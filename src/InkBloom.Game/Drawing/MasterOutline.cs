/*
 * Turns a list of curves into a chain of line pieces and feeds drawing distance through them one
 * piece at a time. Initialize copies the template once per curve, so the look, material, dot and
 * drawing calls act only on pieces it has already made. Draw moves a shared index along the list,
 * ResetState rewinds it, and the drawn length and current position are worked out from it.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.Drawing;

/// <summary>
/// One outline of a picture: its line pieces in drawing order. Distance goes to the current
/// piece only; what overshoots a piece's end is dropped, and the next piece starts on the next call.
/// </summary>
public sealed class MasterOutline : Component
{
    public SubOutline? subOutlineTemplate;
    [NonSerialized] public List<SubOutline> subOutlines = [];
    /// <summary>
    /// Stays a valid index while there are pieces, because Draw stops it at the last one; with no
    /// pieces it is 0.
    /// </summary>
    private int currentSubOutlineIndex;
    [NonSerialized] public float totalLength;
    private Vector2 startPosition;
    private Vector2 startDirection;
    private Vector2 endPosition;
    private Vector2 endDirection;
    [NonSerialized] public Vector2 center;
    [NonSerialized] public Vector2 size;

    internal int CurrentSubOutlineIndex => currentSubOutlineIndex;

    /// <param name="curves">One polyline per line piece, in drawing order.</param>
    /// <param name="dotSpacing">Spacing of the guide dots authored for this outline; 0 keeps the template's.</param>
    public void Initialize(IReadOnlyList<SplineCurve> curves, float dotSpacing = 0f)
    {
        totalLength = 0f;
        // The corners start inside out, so the first piece's box replaces both.
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(-float.MaxValue, -float.MaxValue);
        if (subOutlineTemplate is null)
        {
            Log.Error($"Outline \"{Name}\" has no line piece template; it stays empty.");
        }
        else
        {
            foreach (var curve in curves)
            {
                var piece = Instantiate(subOutlineTemplate, Transform);
                // The piece gets its points, loop flag and spacing before its Initialize, and its
                // length and box are read only afterwards; keep that order.
                piece.points = curve.points;
                piece.loop = curve.closed;
                piece.dotSpacing = dotSpacing;
                piece.Initialize();
                subOutlines.Add(piece);
                totalLength += piece.totalLength;
                // A piece centred at x = 5 with width 4 spans 3 to 7.
                min = Vector2.Min(min, piece.center - piece.size / 2f);
                max = Vector2.Max(max, piece.center + piece.size / 2f);
            }
        }
        // Reached by a missing template as well as an empty list. Without this reset the extreme
        // starting corners would give an infinite negative size.
        if (subOutlines.Count == 0)
        {
            Log.Warning($"Outline \"{Name}\" was given no curves.");
            min = max = Vector2.Zero;
        }
        center = (min + max) / 2f;
        size = max - min;
        currentSubOutlineIndex = 0;

        if (subOutlines.Count == 0) return;
        var first = subOutlines[0].points;
        var last = subOutlines[^1].points;
        startPosition = first.Length > 0 ? first[0] : Vector2.Zero;
        endPosition = last.Length > 0 ? last[^1] : Vector2.Zero;
        startDirection = first.Length > 1 ? MathUtil.UnitOrZero(first[1] - first[0]) : Vector2.Zero;
        // Points forward along the line, out of its end; a lone point has no direction and gives
        // zero.
        endDirection = last.Length > 1 ? MathUtil.UnitOrZero(last[^1] - last[^2]) : Vector2.Zero;
    }

    /// <summary>Every piece in this colour and width (see <see cref="SubOutline.SetLook"/>).</summary>
    public void SetLook(Color color, float width)
    {
        foreach (var piece in subOutlines) piece.SetLook(color, width);
    }

    public void SetLineMaterial(Material material)
    {
        foreach (var piece in subOutlines) piece.SetLineMaterial(material);
    }

    public void ResetState()
    {
        currentSubOutlineIndex = 0;
        foreach (var piece in subOutlines) piece.ResetState();
    }

    public void ForceCompleted()
    {
        foreach (var piece in subOutlines) piece.ForceCompleted();
    }

    public void SetDotsVisible(bool flag)
    {
        foreach (var piece in subOutlines) piece.SetDotsVisible(flag);
    }

    public void Draw(float distance)
    {
        // Also covers an outline with no pieces, which counts as completed, so the lookup below
        // never indexes an empty list.
        if (IsCompleted()) return;
        var piece = subOutlines[currentSubOutlineIndex];
        piece.Draw(distance);
        // With three pieces the index runs 0, 1, 2 and then stays at 2, so GetDrawLength still
        // counts the last piece by its own drawLength.
        if (piece.IsCompleted()) currentSubOutlineIndex = Math.Min(currentSubOutlineIndex + 1, subOutlines.Count - 1);
    }

    /// <summary>Completed when its last piece is; an outline with no pieces has nothing left to draw.</summary>
    public bool IsCompleted() => subOutlines.Count == 0 || subOutlines[^1].IsCompleted();

    public float GetDrawLength()
    {
        float length = 0f;
        // Pieces before the current one count in full: lengths 10 and 8, with 3 drawn on the
        // second, give 13.
        for (int i = 0; i < currentSubOutlineIndex; i++) length += subOutlines[i].totalLength;
        if (currentSubOutlineIndex < subOutlines.Count) length += subOutlines[currentSubOutlineIndex].drawLength;
        return length;
    }

    public Vector2 GetStartPosition() => startPosition;

    public Vector2 GetEndPosition() => endPosition;

    public Vector2 GetStartDirection() => startDirection;

    public Vector2 GetEndDirection() => endDirection;

    public Vector2 GetCurrentPosition()
        => IsCompleted() ? endPosition : subOutlines[currentSubOutlineIndex].GetCurrentDrawPosition();
}
