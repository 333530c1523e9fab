using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>
/// What the interface needs from a renderer. The UI pass walks the canvases and calls this once
/// per visible image and per text run, between <see cref="Begin"/> and <see cref="End"/>.
///
/// Every coordinate handed to the device is in SCREEN PIXELS with the origin at the TOP-LEFT of
/// the window and y growing downwards (the window's own drawing space). Layout, fill geometry,
/// 9-slicing, rotation and text shaping are already done by the engine, so a window backend only
/// rasterises: identical layout with and without a window.
///
/// Data passed in <c>in</c> structs (vertex and index spans, glyph offsets) is only valid during
/// the call; copy what you keep.
/// </summary>
public interface IUiDrawDevice
{
    /// <summary>Start of the interface pass of a frame; the screen size is in pixels.</summary>
    void Begin(int screenWidth, int screenHeight);

    /// <summary>
    /// Draws one image. <see cref="UiImageDraw.Vertices"/>/<see cref="UiImageDraw.Indices"/>
    /// hold ready triangles (counter-clockwise on screen, y down) with texture coordinates;
    /// drawing them textured with <see cref="UiImageDraw.Texture"/> (white when null) is all that
    /// is required. The other fields describe the image for recorders and debugging.
    /// </summary>
    void DrawImage(in UiImageDraw draw);

    /// <summary>
    /// Draws one run of text: one line, one font, one size, one colour. Glyph i (the i-th
    /// codepoint of <see cref="UiTextDraw.Text"/>) is drawn with its line box's top-left corner at
    /// <c>Origin + (GlyphX[i], 0)</c>, at a line height of <see cref="UiTextDraw.LineHeight"/>
    /// pixels (for raylib: <c>DrawTextCodepoint(font, cp, pos, LineHeight, tint)</c>, the font
    /// loaded with <see cref="Font.Codepoints"/>), then the whole run is rotated by
    /// <see cref="UiTextDraw.Rotation"/> degrees clockwise about <see cref="UiTextDraw.Pivot"/>.
    /// </summary>
    void DrawText(in UiTextDraw draw);

    /// <summary>
    /// Restricts drawing to a screen rectangle (already intersected with any enclosing clip) until
    /// the matching <see cref="PopClip"/>.
    /// </summary>
    void PushClip(RectangleF screenRect);

    /// <summary>Returns to the clip that was active before the last <see cref="PushClip"/> (none at the outermost level).</summary>
    void PopClip();

    /// <summary>End of the interface pass.</summary>
    void End();
}

/// <summary>One corner of an interface triangle: screen pixels (top-left origin), texture coordinate (0,0 = texture's top-left), colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only a part of the sprite shows, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>Reveals from the left (origin 0) or right (origin 1) edge.</summary>
    Horizontal,

    /// <summary>Reveals from the bottom (origin 0) or top (origin 1) edge.</summary>
    Vertical,

    /// <summary>A pie sweeping about the centre, starting at bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>An image as the UI pass hands it to the device.</summary>
public readonly ref struct UiImageDraw
{
    /// <summary>Texture to sample; null means plain colour (a white texture).</summary>
    public Texture? Texture { get; init; }

    /// <summary>Axis-aligned bounds of the image's rectangle on the screen, pixels, top-left origin.</summary>
    public RectangleF Rect { get; init; }

    /// <summary>Rotation of the rectangle, degrees clockwise on screen, about <see cref="Pivot"/> (the image's pivot, screen pixels). Already applied to the vertices.</summary>
    public float Rotation { get; init; }

    public Vector2 Pivot { get; init; }

    /// <summary>Final tint: the image colour times the alpha of every enclosing group.</summary>
    public Color Color { get; init; }

    public ImageType Type { get; init; }

    public FillMethod FillMethod { get; init; }

    public float FillAmount { get; init; }

    /// <summary>The owning game object's name (for recorders and tests).</summary>
    public string Name { get; init; }

    /// <summary>Ready triangles: positions in screen pixels, uv in texture space, colour premultiplied by nothing (straight alpha).</summary>
    public ReadOnlySpan<UiVertex> Vertices { get; init; }

    public ReadOnlySpan<int> Indices { get; init; }
}

/// <summary>One line of text in one font, size and colour.</summary>
public readonly ref struct UiTextDraw
{
    public Font Font { get; init; }

    public string Text { get; init; }

    /// <summary>Em size in screen pixels (what a designer calls the font size).</summary>
    public float Size { get; init; }

    /// <summary>Ascender-to-descender height in pixels: the size raylib's text functions expect.</summary>
    public float LineHeight { get; init; }

    /// <summary>Top-left of the run's line box (baseline minus the font's ascender), screen pixels.</summary>
    public Vector2 Origin { get; init; }

    /// <summary>Baseline y in screen pixels (Origin.Y + ascender).</summary>
    public float Baseline { get; init; }

    /// <summary>X of each codepoint's line box relative to <see cref="Origin"/>; one entry per codepoint of <see cref="Text"/>.</summary>
    public ReadOnlySpan<float> GlyphX { get; init; }

    /// <summary>Width of the run in pixels.</summary>
    public float Width { get; init; }

    public Color Color { get; init; }

    public float Rotation { get; init; }

    public Vector2 Pivot { get; init; }

    /// <summary>The owning game object's name (for recorders and tests).</summary>
    public string Name { get; init; }
}
