/*
 * Checks how a UiLine turns a list of points into drawn triangles and into positions along its
 * length. Line builds a component on the scene's canvas. The drawing test then sets
 * RevealedLength, steps a frame and measures the recorded vertices, while the other test queries
 * the line without any frame.
 */
using System.Numerics;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.UI;

/// <summary>A pen line on the interface, drawn up to a length.</summary>
public sealed class UiLineTests : IDisposable
{
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The rectangle starts at the canvas's lower-left corner with no offset, so points can be read
    /// as canvas coordinates. The width of 10 is the source of the 5-unit margins expected below.
    /// </summary>
    private UiLine Line(params Vector2[] points)
    {
        var rt = RectTransform.Create("Line", ui.Canvas.Transform);
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(1080f, 1920f), Vector2.Zero);
        var line = rt.GameObject.AddComponent<UiLine>();
        line.Width = 10f;
        line.SetPoints(points);
        return line;
    }

    [Theory]
    [InlineData(0f, 100f, 200f)]
    [InlineData(150f, 100f, 250f)]
    [InlineData(250f, 100f, 300f)]
    [InlineData(1000f, 100f, 300f)]
    public void Only_the_revealed_length_is_drawn_with_round_ends(float revealed, float fromX, float toX)
    {
        // An L: 200 along, then 100 up.
        var line = Line(new Vector2(100f, 100f), new Vector2(300f, 100f), new Vector2(300f, 200f));
        Assert.Equal(300f, line.TotalLength, 3);
        line.RevealedLength = revealed;
        ui.Host.Step();
        var drawn = ui.Drawn.Images.Where(i => i.Name == "Line").ToList();
        // At length zero not even a round end may be left as a dot.
        if (revealed <= 0f)
        {
            Assert.Empty(drawn);
            return;
        }
        var image = Assert.Single(drawn);
        // Screen pixels from the top-left corner, half a canvas unit each on this screen; the round ends are ten-sided.
        float k = ui.Canvas.ScaleFactor;
        Assert.Equal((fromX - 5f) * k, image.Vertices.Min(v => v.Position.X), 0.5);
        Assert.Equal((toX + 5f) * k, image.Vertices.Max(v => v.Position.X), 0.5);
        // Only length beyond the 200-long first leg goes upwards. With 250 revealed the top is 100
        // + 50 + 5 = 155, and a revealed length of 1000 stops at the full 100 up.
        float top = 100f + Math.Clamp(revealed - 200f, 0f, 100f) + 5f;
        Assert.Equal((ui.Canvas.Size.Y - top) * k, image.Vertices.Min(v => v.Position.Y), 0.5);
        Assert.Equal(0, image.Indices.Length % 3);
    }

    [Fact]
    public void A_point_along_the_line_is_clamped_to_its_ends()
    {
        var line = Line(new Vector2(0f, 0f), new Vector2(10f, 0f), new Vector2(10f, 10f));
        Assert.Equal(new Vector2(5f, 0f), line.PointAt(5f));
        // 15 along is the whole first leg of 10 and then 5 up the second.
        Assert.Equal(new Vector2(10f, 5f), line.PointAt(15f));
        Assert.Equal(new Vector2(0f, 0f), line.PointAt(-3f));
        Assert.Equal(new Vector2(10f, 10f), line.PointAt(99f));
        Assert.False(line.Raycast(Vector2.Zero));
    }
}
