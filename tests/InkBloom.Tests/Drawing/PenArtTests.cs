/*
 * Checks the path from SVG text to pen sprites: SvgDocument parses, VectorRaster turns the chosen
 * shapes into a texture, and PenArt builds a body and a tip sprite from it. The raster tests
 * compare alpha with areas that can be worked out by hand. The pen tests check that body and tip
 * line up on a shared pivot, that the tip can be tinted, and that bad input is logged and replaced
 * by a usable fallback.
 */
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Svg;

namespace InkBloom.Tests.Drawing;

/// <summary>
/// xUnit makes a new instance for each test and disposes it afterwards, so no host outlives its
/// test.
/// </summary>
public class PenArtTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static float Alpha(Texture2D t, int x, int y) => t.GetPixel(x, y).A;

    /// <summary>
    /// Sums alpha over the texture, which gives the covered area in pixels, since a partly covered
    /// pixel counts as its fraction.
    /// </summary>
    private static float Opaque(Texture2D t)
    {
        float sum = 0f;
        foreach (var p in t.Pixels) sum += p.A;
        return sum;
    }

    [Fact]
    public void A_rectangle_covers_exactly_its_pixels_and_half_covers_a_split_pixel()
    {
        // The rectangle spans x from 2 to 6.5 and y from 2 to 8, so column 6 is half covered, row
        // 8 is empty and the area is 4.5 × 6 = 27.
        var doc = SvgDocument.Parse("<svg viewBox='0 0 10 10'><rect x='2' y='2' width='4.5' height='6' fill='#FF0000'/></svg>");
        var tex = VectorRaster.Render(doc, _ => true, 1f, "r");
        Assert.Equal(10, tex.Width);
        Assert.Equal(1f, Alpha(tex, 3, 4), 4);
        Assert.Equal(0.5f, Alpha(tex, 6, 4), 4);
        Assert.Equal(0f, Alpha(tex, 1, 4));
        Assert.Equal(0f, Alpha(tex, 3, 8));
        Assert.Equal(27f, Opaque(tex), 3);
        Assert.Equal(1f, tex.GetPixel(3, 4).R);
    }

    [Fact]
    public void A_circle_fills_about_its_area_and_later_shapes_paint_over_earlier_ones()
    {
        // The area is π · 15², about 707 pixels, allowed 1% for the curved edge. The white square
        // lies wholly inside the circle, so it changes colours but not the alpha sum.
        var doc = SvgDocument.Parse("<svg viewBox='0 0 40 40'><circle cx='20' cy='20' r='15' fill='#0000FF'/><rect x='18' y='18' width='4' height='4' fill='#FFFFFF'/></svg>");
        var tex = VectorRaster.Render(doc, _ => true, 1f, "c");
        Assert.InRange(Opaque(tex), MathF.PI * 225f * 0.99f, MathF.PI * 225f * 1.01f);
        Assert.Equal(Color.White, tex.GetPixel(19, 19));
        Assert.Equal(1f, tex.GetPixel(10, 20).B);
    }

    [Fact]
    public void Unfilled_and_excluded_shapes_are_left_out()
    {
        // Each shape is left out for its own reason. The second names no fill, which SVG paints
        // black by default, so it would show if the filter were ignored.
        var doc = SvgDocument.Parse("<svg viewBox='0 0 10 10'><rect x='0' y='0' width='10' height='10' fill='none'/><rect id='skip' x='0' y='0' width='5' height='5'/></svg>");
        var tex = VectorRaster.Render(doc, s => s.Id != "skip", 2f, "n");
        // The view box is 10 units wide and the scale is 2 pixels per unit.
        Assert.Equal(20, tex.Width);
        Assert.Equal(0f, Opaque(tex));
    }

    [Theory]
    [InlineData("normal")]
    [InlineData("crayon")]
    [InlineData("marker")]
    [InlineData("fountain")]
    [InlineData("brush")]
    [InlineData("candy")]
    public void Each_pen_has_a_body_and_a_white_tip_that_meet_at_the_pivot(string id)
    {
        var log = new TestLogSink();
        // Attached before loading, so the empty log proves that the real art was used and not a
        // fallback. The finally block detaches it, because the sink list is static and would
        // otherwise keep collecting after this test.
        Log.AddSink(log);
        try
        {
            var look = PenArt.Load(id);
            Assert.Empty(log.Lines);
            var body = (Texture2D)look.body.Texture;
            var tip = (Texture2D)look.tip.Texture;
            Assert.Equal(body.Width, tip.Width);
            Assert.Equal(body.Height, tip.Height);
            // Equal size and equal pivot let the two sprites be laid over each other without any
            // offset.
            Assert.Equal(look.body.Pivot, look.tip.Pivot);
            Assert.True(Opaque(body) > 1000f, "body is drawn");
            Assert.True(Opaque(tip) > 20f, "tip is drawn");
            // The pivot is the very end of the tip: a little above it the tip is solid.
            int px = (int)(look.tip.Pivot.X * tip.Width);
            // The pivot is a fraction measured from the bottom, while pixel rows count from the
            // top, hence the 1 - Y; py - 6 is then six pixels above the point.
            int py = (int)((1f - look.tip.Pivot.Y) * tip.Height);
            Assert.True(tip.GetPixel(px, py - 6).A > 0.9f, "tip just above the pivot");
            var near = tip.GetPixel(px, py - 6);
            Assert.True(near.R > 0.75f && near.R == near.G && near.G == near.B, $"tip is light grey-scale for tinting: {near}");
            // About 50 world units long and under 10 wide.
            Assert.InRange(look.body.WorldSize.Y, 40f, 56f);
            Assert.InRange(look.body.WorldSize.X, 6f, 10.5f);

            // The tinted picture is read at the same pixel, so it has to keep the layout of the
            // tip texture.
            var red = look.picture(Color.Red);
            var p = red.GetPixel(px, py - 6);
            Assert.True(p.R > 0.75f && p.G < 0.1f, $"tinted tip {p}");
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_missing_pen_file_is_logged_and_gets_a_plain_pencil()
    {
        var log = new TestLogSink();
        Log.AddSink(log);
        try
        {
            var look = PenArt.Load("no-such-pen");
            Assert.True(log.Contains("no-such-pen"), string.Join("\n", log.Messages));
            Assert.True(Opaque((Texture2D)look.tip.Texture) > 10f);
            // The fallback keeps the requested id, so a look can still be matched to the pen that
            // was asked for.
            Assert.Equal("no-such-pen", look.idPen);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_broken_scale_falls_back_to_the_default()
    {
        var log = new TestLogSink();
        Log.AddSink(log);
        try
        {
            // The box runs from x -5 to 5 and y -20 to 1, and the pivot is the SVG origin: halfway
            // across and 1 of 21 units above the bottom. The negative scale is the only unusable
            // value.
            var doc = SvgDocument.Parse("<svg viewBox='-5 -20 10 21' data-scale='-3'><rect x='-4' y='-20' width='8' height='20'/></svg>");
            var look = PenArt.FromDocument("odd", doc);
            Assert.True(log.Contains("data-scale"));
            Assert.Equal(21f * PenArt.DefaultScale, look.body.WorldSize.Y, 3);
            Assert.Equal(0.5f, look.body.Pivot.X, 5);
            Assert.Equal(1f / 21f, look.body.Pivot.Y, 5);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
