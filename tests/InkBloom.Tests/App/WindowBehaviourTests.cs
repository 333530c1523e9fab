using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Raylib;
using InkBloom.Engine.UI;
using InkBloom.Tests.Level;
using InkBloom.Tests.UI;

namespace InkBloom.Tests.App;

/// <summary>A desktop window that does what it is asked and says where it is.</summary>
internal sealed class FakeWindow : IDesktopWindow
{
    public WindowPlacement Placement { get; set; } = new(40, 60, 540, 960);

    public bool IsFullscreen { get; set; }

    public bool IsMinimised => false;

    public int Toggles { get; private set; }

    public void ToggleFullscreen()
    {
        Toggles++;
        IsFullscreen = !IsFullscreen;
    }
}

public sealed class WindowBehaviourTests : IDisposable
{
    private readonly string profile = Directory.CreateTempSubdirectory("inkbloom-window-").FullName;

    public void Dispose()
    {
        DesktopWindow.Current = null;
        Directory.Delete(profile, recursive: true);
    }

    private static readonly WindowOptions Defaults = new() { Width = 540, Height = 960 };

    /// <summary>What window.json holds, and the window the next start opens (null: the defaults).</summary>
    public static TheoryData<string?, int, int, int?, bool> Remembered => new()
    {
        { null, 540, 960, null, false },
        { """{"x": 200, "y": 80, "width": 700, "height": 900, "fullscreen": false}""", 700, 900, 200, false },
        { """{"x": -30, "y": 10, "width": 600, "height": 1000, "fullscreen": true}""", 600, 1000, -30, true },
        // Smaller than the window may be: opened at the smallest size that shows the whole column.
        { """{"x": 0, "y": 0, "width": 50, "height": 60, "fullscreen": false}""", WindowKeeper.MinWidth, WindowKeeper.MinHeight, 0, false },
        { """{"x": 0, "y": 0, "width": 0, "height": 0}""", 540, 960, null, false },
        { """{"width": 99999999, "height": 5}""", 540, 960, null, false },
        { "not json", 540, 960, null, false },
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void The_window_opens_as_it_was_left(string? file, int width, int height, int? x, bool fullscreen)
    {
        if (file is not null) File.WriteAllText(WindowKeeper.PathIn(profile), file);
        var o = WindowKeeper.Options(profile, Defaults);
        Assert.Equal((width, height, x, fullscreen), (o.Width, o.Height, o.X, o.Fullscreen));
    }

    [Theory]
    [InlineData(100_000, 100_000, 1280, 1024, 1280, 1024)]
    [InlineData(20_000, 20_000, 1280, 1024, 1280, 1024)]
    [InlineData(700, 900, 1280, 1024, 700, 900)]
    [InlineData(700, 5000, 1920, 1080, 700, 1080)]
    [InlineData(50, 60, 1280, 1024, RaylibWindow.MinWidth, RaylibWindow.MinHeight)]
    // A screen smaller than the smallest window still gets the smallest window.
    [InlineData(540, 960, 100, 100, RaylibWindow.MinWidth, RaylibWindow.MinHeight)]
    // Screen unknown: no side past the bound.
    [InlineData(100_000, 100_000, 0, 0, RaylibWindow.MaxSide, RaylibWindow.MaxSide)]
    public void A_remembered_size_is_kept_within_the_screen(int width, int height, int screenWidth, int screenHeight, int openWidth, int openHeight)
    {
        (int, int)? screen = screenWidth > 0 ? (screenWidth, screenHeight) : null;
        Assert.Equal((openWidth, openHeight), RaylibWindow.FitToScreen(width, height, screen));
    }

    [Fact]
    public void F11_switches_full_screen_and_the_place_is_written_on_quit()
    {
        using var host = new Engine.Backends.Headless.HeadlessHost(540, 960, 96f);
        var window = new FakeWindow();
        DesktopWindow.Current = window;
        new GameObject("Keeper").AddComponent<WindowKeeper>().profile = profile;
        host.Step();
        host.PressKey(Key.F11);
        host.Step(2);
        Assert.Equal(1, window.Toggles);
        Assert.True(window.IsFullscreen);

        window.Placement = new WindowPlacement(300, 120, 720, 1000);
        host.Quit();
        var kept = WindowKeeper.Read(profile)!;
        Assert.Equal((300, 120, 720, 1000, true), (kept.X, kept.Y, kept.Width, kept.Height, kept.Fullscreen));
    }

    [Theory]
    // On the monitor: where it was.
    [InlineData(100, 50, 100, 50)]
    // Off to the right or below a smaller monitor now: pulled back so the title bar can be grabbed.
    [InlineData(3000, 2000, 1280 - 80, 1024 - 80)]
    // Off to the left or above: most of it may hang off the left, none of the title bar off the top.
    [InlineData(-2000, -50, -(540 - 80), 0)]
    public void A_remembered_place_off_the_monitor_is_brought_back(int x, int y, int px, int py)
        => Assert.Equal((px, py), RaylibWindow.KeepOnMonitor(x, y, 540, (0, 0, 1280, 1024)));

    [Fact]
    public void No_time_passes_while_the_window_is_minimised()
    {
        using var f = PlaySceneFixture.Playing(() => TinyLevels.Simple("min", length: 120f));
        f.WaitForLevel();
        f.Hold(20);
        var outline = f.Script.currentMasterOutline!;
        float drawn = outline.GetDrawLength();
        float time = Time.TimeSinceStart;
        Assert.True(drawn > 0f);

        f.Host.Minimise(true);
        f.Host.Step(300);
        Assert.Equal(time, Time.TimeSinceStart);
        Assert.Equal(drawn, outline.GetDrawLength());

        f.Host.Minimise(false);
        f.Host.Step(10);
        Assert.True(outline.GetDrawLength() > drawn, "drawing did not go on once the window was back");
    }

    [Theory]
    // The window's smallest size, a squat one and a flat one made as small as it goes.
    [InlineData(RaylibWindow.MinWidth, RaylibWindow.MinHeight)]
    [InlineData(320, 320)]
    [InlineData(600, RaylibWindow.MinHeight)]
    public void A_very_small_window_still_shows_every_control_of_the_play_column(int windowWidth, int windowHeight)
    {
        var (_, _, w, h) = RaylibWindow.Letterbox(windowWidth, windowHeight);
        Assert.InRange(w, 1, windowWidth);
        using var screen = new PlayScreenFixture(w, h, 96f);
        screen.ShowLevel(3);
        screen.Ui.ShowColorButtons();
        screen.Host.StepSeconds(0.5);
        var buttons = screen.Canvas.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.RectTransform.ScreenRect;
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{b.Name} at {r} is outside the {w} x {h} column");
        }
    }
}
