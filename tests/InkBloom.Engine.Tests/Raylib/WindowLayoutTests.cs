using System.Numerics;
using InkBloom.Engine.Backends.Raylib;

namespace InkBloom.Engine.Tests.Raylib;

/// <summary>Window arithmetic and the display check; none of it needs a display.</summary>
public sealed class WindowLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0, 540)]
    [InlineData(540, 540, 0, 540)]
    [InlineData(600, 1300, 0, 600)]
    [InlineData(1280, 720, 437, 405)]
    [InlineData(1920, 1080, 656, 608)]
    [InlineData(961, 960, 210, 540)]
    public void OnlyLandscapeWindowsGetBars(int width, int height, int x, int columnWidth)
    {
        var v = RaylibWindow.Letterbox(width, height);
        Assert.Equal((x, 0, columnWidth, height), v);
        Assert.InRange(v.X + v.Width, 0, width);
    }

    [Theory]
    // Full window: the bottom-left window pixel is (0, 0) from the bottom-left.
    [InlineData(0f, 960f, 1f, 0, 540, 0f, 0f)]
    [InlineData(270f, 480f, 1f, 0, 540, 270f, 480f)]
    // A 1280 × 720 window with a 405-wide column from x = 437: its left edge is x = 0.
    [InlineData(437f, 720f, 1f, 437, 405, 0f, 0f)]
    [InlineData(100f, 360f, 1f, 437, 405, -337f, 360f)]
    // High-DPI: window units are two framebuffer pixels.
    [InlineData(270f, 480f, 2f, 0, 1080, 540f, 960f)]
    public void PointerIsMappedIntoTheColumnFromItsBottomLeft(float mx, float my, float scale, int vx, int vw, float px, float py)
    {
        int fbHeight = scale == 2f ? 1920 : (vw == 405 ? 720 : 960);
        var p = RaylibWindow.MapPointer(new Vector2(mx, my), new Vector2(scale), fbHeight, (vx, 0, vw, fbHeight));
        Assert.Equal(px, p.X, 3);
        Assert.Equal(py, p.Y, 3);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":54321")]
    public void NoUsableDisplayIsReportedWithTheHeadlessHint(string? display)
    {
        Assert.False(DisplayCheck.IsAvailable(display, out var reason));
        Assert.False(string.IsNullOrWhiteSpace(reason));
        Assert.Contains("--headless", DisplayCheck.Message(reason), StringComparison.Ordinal);
    }
}
