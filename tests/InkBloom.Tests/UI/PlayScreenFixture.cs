using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Services;
using InkBloom.UI;

namespace InkBloom.Tests.UI;

/// <summary>The play scene's overlays on a headless screen (a phone unless given), with the interface pass recording.</summary>
public sealed class PlayScreenFixture : IDisposable
{
    /// <summary>The overlays on one of the shipped screens (<see cref="ScreenGeometry.Names"/>).</summary>
    public static PlayScreenFixture On(string screen, bool skipCooling = false)
    {
        var g = ScreenGeometry.Named(screen);
        return new PlayScreenFixture(g.Width, g.Height, g.Dpi, skipCooling);
    }

    public PlayScreenFixture(int width = 1080, int height = 1920, float dpi = 440f, bool skipCooling = false)
    {
        Host = new HeadlessHost(width, height, dpi);
        Log.ConsoleEnabled = false;
        GameManager.isCooldownSkiplevel = skipCooling;
        EngineLoop.Render = UiRenderPass.Render;
        // A scene of its own, so a screen that reloads the scene can be seen doing it.
        SceneManager.Register("play", () =>
        {
            SceneBuilds++;
            new GameObject("EventSystem").AddComponent<EventSystem>();
            Canvas = Canvas.Create();
            Camera = new GameObject("Main Camera").AddComponent<Camera>();
            Screen = PlayScreenBuilder.Build(Canvas.Transform, Camera);
        });
        SceneManager.LoadScene("play");
        Host.Step();
    }

    /// <summary>How many times the scene was built (1 after start, one more per reload).</summary>
    public int SceneBuilds { get; private set; }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public PlayScreen Screen { get; private set; } = null!;

    public PlayUIController Ui => Screen.PlayUI;

    public RecordingUiDrawDevice Drawn => UiRenderPass.Recorder!;

    /// <summary>Names a level as the game controller does once it is loaded, and waits until the top bar has faded in.</summary>
    public void ShowLevel(int level)
    {
        Ui.SetTextLevel(level, null);
        Host.StepSeconds(0.2);
    }

    /// <summary>Press and release over the middle of a control, as a finger would.</summary>
    public void Tap(Component control)
    {
        var at = control.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Host.TouchDown(at);
        Host.Step(3);
        Host.TouchUp();
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.ConsoleEnabled = true;
    }
}
