using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using static InkBloom.Tests.Colour.ColourFixtures;

namespace InkBloom.Tests.Colour;

/// <summary>What actually lands in the paint texture, read back pixel by pixel.</summary>
public class PaintPixelTests
{
    private static readonly Color Tangerine = Color.FromHex("#FFA14A");

    private static Color At(ColorArea area, Color[] pixels, Vector2 world)
    {
        var rt = area.PaintTexture!;
        var uv = (world - area.center) / area.size + new Vector2(0.5f);
        int x = Math.Clamp((int)(uv.X * rt.Width), 0, rt.Width - 1);
        int y = Math.Clamp((int)((1f - uv.Y) * rt.Height), 0, rt.Height - 1);
        return pixels[y * rt.Width + x];
    }

    private static void AssertClose(Color expected, Color actual, float tolerance, string where)
    {
        float d = MathF.Max(MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Abs(expected.G - actual.G)), MathF.Abs(expected.B - actual.B));
        Assert.True(d <= tolerance, $"{where}: expected {expected}, got {actual}");
    }

    private static ColorArea ScrubbedArea(HeadlessHost host, out Color[] pixels)
    {
        var area = Area(Rect(0, 0, 40, 40), points: [new(20, 20)]);
        area.drawMaterial!.Color = Tangerine;
        // The pencil crosses the area along y = 20, one unit per frame.
        for (int x = 0; x < 40; x++)
        {
            area.Draw(new Vector2(x, 20), new Vector2(x + 1, 20));
            host.Step();
        }
        host.Step(60); // every stroke grows and is stamped
        Assert.Empty(area.GrowingStrokes);
        pixels = Graphics.Device.ReadPixels(area.PaintTexture!);
        return area;
    }

    [Fact]
    public void Scrubbing_paints_the_chosen_colour_along_the_path_and_leaves_the_rest_white()
    {
        using var host = new HeadlessHost();
        SoftwareDevice.Install();
        var area = ScrubbedArea(host, out var pixels);

        for (float x = 4; x <= 36; x += 4) AssertClose(Tangerine, At(area, pixels, new(x, 20)), 0.08f, $"path at x={x}");
        for (float x = 2; x <= 38; x += 6)
        {
            AssertClose(Color.White, At(area, pixels, new(x, 4)), 0f, $"below at x={x}");
            AssertClose(Color.White, At(area, pixels, new(x, 36)), 0f, $"above at x={x}");
        }
        // The stroke edge is soft, not a box: between solid paint and white there are mixed shades.
        var shades = new HashSet<int>();
        for (float y = 20; y <= 30; y += 0.1f) shades.Add((int)(At(area, pixels, new(20, y)).B * 50));
        Assert.True(shades.Count > 5, $"only {shades.Count} shades across the stroke edge");
    }

    [Fact]
    public void Fill_makes_the_texture_uniformly_the_fill_colour_and_reset_makes_it_white_again()
    {
        using var host = new HeadlessHost();
        SoftwareDevice.Install();
        var area = ScrubbedArea(host, out _);

        area.Fill();
        Assert.All(Graphics.Device.ReadPixels(area.PaintTexture!), p => Assert.Equal(Tangerine, p));

        area.ResetState();
        Assert.All(Graphics.Device.ReadPixels(area.PaintTexture!), p => Assert.Equal(Color.White, p));
    }
}
