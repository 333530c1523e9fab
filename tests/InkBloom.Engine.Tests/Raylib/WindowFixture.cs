using InkBloom.Engine.Backends.Raylib;

namespace InkBloom.Engine.Tests.Raylib;

/// <summary>A test that needs the real window; skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    // Asked once: test discovery builds attributes on several threads.
    private static readonly Lazy<string?> SkipReason = new(() =>
        DisplayCheck.IsAvailable(out var reason) ? null : $"Window test skipped: {reason}. CI runs these under Xvfb (.ci/run).");

    public WindowFactAttribute()
    {
        if (SkipReason.Value is { } reason) Skip = reason;
    }
}

/// <summary>
/// Every test that draws into the real window: they share the one window and take turns, while the
/// headless tests run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>One hidden window for all window tests (a process gets one GL context).</summary>
public sealed class WindowFixture : IDisposable
{
    private RaylibWindow? window;

    // GL answers only on the thread the window was opened on.
    private int openedOn;

    public RaylibWindow Window => window ??= Open();

    private RaylibWindow Open()
    {
        openedOn = Environment.CurrentManagedThreadId;
        return RaylibWindow.Open(new WindowOptions
        {
            Width = Rendering.RenderChecks.ScreenSize,
            Height = Rendering.RenderChecks.ScreenSize,
            Hidden = true,
            Resizable = false,
            Antialias = false,
            FrameCap = 0,
            Audio = false,
        });
    }

    /// <summary>A clean engine drawing into the window; called by each test itself (not by this fixture's constructor), so the engine it sets up is the test's own run.</summary>
    public RaylibWindow Prepare()
    {
        EngineRuntime.Reset();
        var w = Window;
        Assert.True(openedOn == Environment.CurrentManagedThreadId,
            $"the window was opened on thread {openedOn} but this test runs on {Environment.CurrentManagedThreadId}, where its GL context is not current");
        // The window stays open from test to test; each test's fresh run becomes its run.
        w.Adopt();
        Graphics.Device = w.Graphics;
        Engine.UI.UiRenderPass.Device = w.Ui;
        w.UpdateViewport();
        return w;
    }

    public void Dispose() => window?.Dispose();
}
