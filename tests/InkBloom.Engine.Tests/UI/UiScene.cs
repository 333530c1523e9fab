using System.Numerics;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.UI;

/// <summary>A headless screen with one canvas, an event system and the UI pass recording each frame.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height);
        Log.ConsoleEnabled = false;
        EngineLoop.Render = UiRenderPass.Render;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas = Canvas.Create();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public RecordingUiDrawDevice Drawn => UiRenderPass.Recorder!;

    /// <summary>A canvas-unit point (bottom-left origin) in screen pixels.</summary>
    public Vector2 Px(float x, float y) => Canvas.CanvasToScreen(new Vector2(x, y));

    /// <summary>An image placed by its lower-left corner in canvas units under <paramref name="parent"/> (the canvas by default).</summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = RectTransform.Create(name, parent ?? Canvas.Transform);
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt.GameObject.AddComponent<Image>();
    }

    public Button ButtonAt(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var image = Box(name, x, y, w, h, parent);
        return image.GameObject.AddComponent<Button>();
    }

    /// <summary>Press at a pixel, hold a frame, release at another (or the same) pixel.</summary>
    public void Tap(Vector2 down, Vector2? up = null)
    {
        Host.TouchDown(down);
        Host.Step();
        if (up is { } u && u != down)
        {
            Host.TouchMove(u);
            Host.Step();
        }
        Host.TouchUp();
        Host.Step();
    }

    public void Dispose()
    {
        Log.ConsoleEnabled = true;
        Host.Dispose();
    }
}
