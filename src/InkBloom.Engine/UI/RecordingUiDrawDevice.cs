using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>An image as recorded: screen bounds are pixels from the top-left.</summary>
public sealed record RecordedImage(string Name, Texture? Texture, RectangleF Rect, float Rotation, Color Color, ImageType Type, FillMethod FillMethod, float FillAmount, UiVertex[] Vertices, int[] Indices, RectangleF? Clip)
{
    /// <summary>Area the triangles cover, square pixels.</summary>
    public float CoveredArea
    {
        get
        {
            var p = Vertices.Select(v => v.Position).ToArray();
            return UiGeometry.TriangleArea(p, Indices);
        }
    }
}

/// <summary>A text run as recorded: <see cref="Rect"/> is its line box on the screen, pixels from the top-left.</summary>
public sealed record RecordedText(string Name, string Text, string FontName, float Size, RectangleF Rect, float Baseline, Color Color, float Rotation, RectangleF? Clip);

/// <summary>
/// The headless interface device: keeps what the last frame drew (images, text runs, clip
/// rectangles) so tests and tools can check what is on the screen without a window.
/// </summary>
public sealed class RecordingUiDrawDevice : IUiDrawDevice
{
    private readonly List<RecordedImage> images = [];
    private readonly List<RecordedText> texts = [];
    private readonly Stack<RectangleF> clips = new();

    public IReadOnlyList<RecordedImage> Images => images;

    public IReadOnlyList<RecordedText> Texts => texts;

    public int Frames { get; private set; }

    public Vector2 ScreenSize { get; private set; }

    public int MaxClipDepth { get; private set; }

    /// <summary>Every run of text drawn, in drawing order.</summary>
    public IEnumerable<string> Strings => texts.Select(t => t.Text);

    /// <summary>The runs of one text object joined by spaces, line by line.</summary>
    public string TextOf(string objectName) => string.Join(" ", texts.Where(t => t.Name == objectName).Select(t => t.Text));

    public bool Shows(string fragment) => texts.Any(t => t.Text.Contains(fragment, StringComparison.Ordinal));

    public void Begin(int screenWidth, int screenHeight)
    {
        images.Clear();
        texts.Clear();
        clips.Clear();
        MaxClipDepth = 0;
        ScreenSize = new Vector2(screenWidth, screenHeight);
        Frames++;
    }

    public void DrawImage(in UiImageDraw draw)
    {
        images.Add(new RecordedImage(draw.Name, draw.Texture, draw.Rect, draw.Rotation, draw.Color, draw.Type, draw.FillMethod, draw.FillAmount,
            draw.Vertices.ToArray(), draw.Indices.ToArray(), CurrentClip));
    }

    public void DrawText(in UiTextDraw draw)
    {
        var rect = new RectangleF(draw.Origin.X, draw.Origin.Y, draw.Width, draw.LineHeight);
        texts.Add(new RecordedText(draw.Name, draw.Text, draw.Font.Name, draw.Size, rect, draw.Baseline, draw.Color, draw.Rotation, CurrentClip));
    }

    public void PushClip(RectangleF screenRect)
    {
        clips.Push(screenRect);
        MaxClipDepth = Math.Max(MaxClipDepth, clips.Count);
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
    }

    public void End()
    {
    }

    private RectangleF? CurrentClip => clips.Count > 0 ? clips.Peek() : null;
}
