/*
 * Draws a string inside its object's rectangle, with an optional caret. The properties only store
 * values; no setter triggers a layout. Reading Layout gathers them into a TextSettings, compares
 * that and the string with the last ones used, and calls TextLayout only on a difference. Draw
 * reads Layout afresh, so a changed property or rectangle size shows up at the next draw.
 */
using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>
/// A text label in the object's rectangle: font (the bundled face by default), size in canvas
/// units, nine-way alignment, colour, wrapping, rich-text size and colour markup, best fit.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string value = "";
    [SerializeField] private Font? font;
    [SerializeField] private float fontSize = 40f;
    [SerializeField] private TextAnchor alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    [SerializeField] private float lineSpacing = 1f;
    [SerializeField] private bool supportRichText = true;
    [SerializeField] private bool resizeTextForBestFit;
    [SerializeField] private int resizeTextMinSize = 10;
    [SerializeField] private int resizeTextMaxSize = 40;

    /// <summary>
    /// These three change together in Layout: the last result and the exact inputs that produced
    /// it.
    /// </summary>
    private TextLayoutResult? cached;
    private TextSettings cachedSettings;
    private string? cachedValue;

    /// <summary>Where an input field's caret stands (index into <see cref="Value"/>), or -1.</summary>
    internal int caretIndex = -1;

    /// <summary>The string shown, markup included.</summary>
    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    public Font Font
    {
        get => font ?? FontLibrary.Default;
        set => font = value;
    }

    /// <summary>Em size in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        // NaN, infinite, zero and negative sizes are ignored and the old size stays.
        set => fontSize = float.IsFinite(value) && value > 0 ? value : fontSize;
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => horizontalOverflow = value;
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => verticalOverflow = value;
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => lineSpacing = value;
    }

    public bool SupportRichText
    {
        get => supportRichText;
        set => supportRichText = value;
    }

    /// <summary>Picks the largest whole size between the limits at which everything fits.</summary>
    public bool ResizeTextForBestFit
    {
        get => resizeTextForBestFit;
        set => resizeTextForBestFit = value;
    }

    public int ResizeTextMinSize
    {
        get => resizeTextMinSize;
        // Only the floor of 1 is enforced here, so the minimum may exceed the maximum. TextLayout
        // then raises the maximum to match: limits 50 and 40 try size 50 alone.
        set => resizeTextMinSize = Math.Max(1, value);
    }

    public int ResizeTextMaxSize
    {
        get => resizeTextMaxSize;
        set => resizeTextMaxSize = Math.Max(1, value);
    }

    /// <summary>
    /// Built anew on each read with the rectangle's current size, which is how a resize reaches the
    /// cache check in Layout.
    /// </summary>
    public TextSettings Settings => new(Font, fontSize, RectTransform.Rect.Size, alignment, horizontalOverflow, verticalOverflow, lineSpacing, supportRichText,
        resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize);

    /// <summary>The layout for the current rectangle (recomputed only when something changed).</summary>
    public TextLayoutResult Layout
    {
        get
        {
            var settings = Settings;
            // Strings are immutable, so the same reference means the same text without comparing
            // characters. An equal string in another instance merely costs one extra layout.
            // Settings compare by value, field by field.
            if (cached is null || !ReferenceEquals(cachedValue, value) || cachedSettings != settings)
            {
                cached = TextLayout.Layout(value, settings);
                cachedSettings = settings;
                cachedValue = value;
            }
            return cached;
        }
    }

    /// <summary>Width the text needs on one line per line break.</summary>
    public float PreferredWidth => TextLayout.Measure(value, Font, fontSize, supportRichText).X;

    /// <summary>Height the text needs at the rectangle's width.</summary>
    public float PreferredHeight => TextLayout.Layout(value, Settings with { BestFit = false, VerticalOverflow = VerticalWrapMode.Overflow }).Height;

    internal override void Draw(UiDrawContext context, in Matrix4x4 toScreen, Color tint)
    {
        var layout = Layout;
        var rect = RectTransform.Rect;
        var color = Color * stateTint * tint;
        context.DrawTextLayout(this, layout, rect, toScreen, color);
        if (caretIndex >= 0) DrawCaret(context, layout, rect, toScreen, color);
    }

    private void DrawCaret(UiDrawContext context, TextLayoutResult layout, Rect rect, in Matrix4x4 toScreen, Color color)
    {
        float x, top, height;
        // LaidGlyph is a struct, so finding no match yields a default value whose Font is null.
        // With "abc" and the caret at 3, the source indices stop at 2 and the fallback below
        // places the caret after the text.
        var glyph = layout.Glyphs.FirstOrDefault(g => g.SourceIndex >= caretIndex);
        if (glyph.Font is not null)
        {
            var line = layout.Lines[glyph.Line];
            (x, top, height) = (glyph.X, line.Top, line.Ascent + line.Descent);
        }
        else if (layout.Lines.Count > 0)
        {
            // Empty text still has one line of zero width whose height comes from the font, so the
            // caret shows there too.
            var line = layout.Lines[^1];
            (x, top, height) = (line.X + line.Width, line.Top, line.Ascent + line.Descent);
            if (layout.Glyphs.Count > 0)
            {
                // Line width leaves out trailing spaces, so after "ab " the caret takes the last
                // glyph's right edge instead. The line check matters after a final line break: the
                // last line is then empty and the last glyph belongs to an earlier one.
                var last = layout.Glyphs[^1];
                if (last.Line == layout.Lines.Count - 1) x = last.X + last.Advance;
            }
        }
        else
        {
            return;
        }
        // Size 40 gives a width of 2.4; size 20 would give 1.2 and is raised to 2.
        float w = MathF.Max(2f, fontSize * 0.06f);
        // Layout measures down from the top while the rectangle's y grows upwards, so the caret's
        // lower edge is YMax minus top and height: 50 - 10 - 30 = 10.
        var caretRect = new Rect(rect.XMin + x, rect.YMax - top - height, w, height);
        context.DrawImage(this, new ImageShape(caretRect, null), toScreen, color, "caret");
    }
}
