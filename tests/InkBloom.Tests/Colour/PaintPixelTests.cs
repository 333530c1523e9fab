/*
 * Paints with a CPU graphics device and compares the resulting colours, both in an area's paint
 * texture and on the screen. ScrubbedArea does the common work: it draws a horizontal path in
 * short strokes, steps until they are stamped and reads the texture back. At then turns a world
 * position into a pixel, and AssertClose compares colours. A test must install its device before
 * calling ScrubbedArea, which draws to and reads from Graphics.Device. The last test reads screen
 * pixels instead, while the strokes are still growing.
 */
using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;
using static InkBloom.Tests.Colour.ColourFixtures;

namespace InkBloom.Tests.Colour;

/// <summary>What actually lands in the paint texture, read back pixel by pixel.</summary>
public class PaintPixelTests
{
    private static readonly Color Tangerine = Color.FromHex("#FFA14A");

    private static Color At(ColorArea area, Color[] pixels, Vector2 world)
    {
        var rt = area.PaintTexture!;
        // This is the same mapping as the mesh uses. Rows are stored top first, so v is flipped
        // below: in a 40-unit area with a 512-pixel texture, y = 36 gives v = 0.9 and row 51.
        var uv = (world - area.center) / area.size + new Vector2(0.5f);
        // The clamp matters on the far edge, where a coordinate of 1 would give an index one past
        // the last pixel.
        int x = Math.Clamp((int)(uv.X * rt.Width), 0, rt.Width - 1);
        int y = Math.Clamp((int)((1f - uv.Y) * rt.Height), 0, rt.Height - 1);
        return pixels[y * rt.Width + x];
    }

    private static void AssertClose(Color expected, Color actual, float tolerance, string where)
    {
        // The largest difference of the three colour channels decides; alpha is not compared.
        float d = MathF.Max(MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Abs(expected.G - actual.G)), MathF.Abs(expected.B - actual.B));
        Assert.True(d <= tolerance, $"{where}: expected {expected}, got {actual}");
    }

    private static ColorArea ScrubbedArea(HeadlessHost host, out Color[] pixels)
    {
        var area = Area(Rect(0, 0, 40, 40), points: [new(20, 20)]);
        // The colour has to be set before the first step, because strokes are stamped while the
        // loop runs.
        area.drawMaterial!.Color = Tangerine;
        // The pencil crosses the area along y = 20, one unit per frame.
        for (int x = 0; x < 40; x++)
        {
            area.Draw(new Vector2(x, 20), new Vector2(x + 1, 20));
            host.Step();
        }
        host.Step(60); // every stroke grows and is stamped
        // A stroke still growing would be missing from the texture, so the read-back waits until
        // none is left.
        Assert.Empty(area.GrowingStrokes);
        pixels = Graphics.Device.ReadPixels(area.PaintTexture!);
        return area;
    }

    [Fact]
    public void Scrubbing_paints_the_chosen_colour_along_the_path_and_leaves_the_rest_white()
    {
        using var host = new HeadlessHost();
        Graphics.Device = new CpuGraphicsDevice();
        var area = ScrubbedArea(host, out var pixels);

        // Samples stay 4 units away from both ends of the path; the small tolerance allows for
        // blending.
        for (float x = 4; x <= 36; x += 4) AssertClose(Tangerine, At(area, pixels, new(x, 20)), 0.08f, $"path at x={x}");
        for (float x = 2; x <= 38; x += 6)
        {
            // These rows lie 16 units from the path, where the paint must be untouched, hence a
            // tolerance of zero.
            AssertClose(Color.White, At(area, pixels, new(x, 4)), 0f, $"below at x={x}");
            AssertClose(Color.White, At(area, pixels, new(x, 36)), 0f, $"above at x={x}");
        }
        // The stroke edge is soft, not a box: between solid paint and white there are mixed shades.
        var shades = new HashSet<int>();
        // Blue runs from about 0.29 in the stroke colour to 1 in white, so the scaled values span
        // 14 to 50. A hard edge would yield just two of them.
        for (float y = 20; y <= 30; y += 0.1f) shades.Add((int)(At(area, pixels, new(20, y)).B * 50));
        Assert.True(shades.Count > 5, $"only {shades.Count} shades across the stroke edge");
    }

    [Fact]
    public void Fill_makes_the_texture_uniformly_the_fill_colour_and_reset_makes_it_white_again()
    {
        using var host = new HeadlessHost();
        Graphics.Device = new CpuGraphicsDevice();
        var area = ScrubbedArea(host, out _);

        area.Fill();
        Assert.All(Graphics.Device.ReadPixels(area.PaintTexture!), p => Assert.Equal(Tangerine, p));

        area.ResetState();
        Assert.All(Graphics.Device.ReadPixels(area.PaintTexture!), p => Assert.Equal(Color.White, p));
    }

    [Fact]
    public void Live_strokes_show_only_inside_the_area_being_coloured()
    {
        using var host = new HeadlessHost(216, 384);
        var device = host.UseCpuRenderer();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // Half the view height is 40 units, so 384 rows show 80 units and the 216 columns 45,
        // enough to hold the whole diamond.
        camera.OrthographicSize = 40f;
        camera.BackgroundColor = Color.Black;
        // A diamond in the middle of the view; the pencil runs straight through and out of it.
        Vector2[] diamond = [new(0, -20), new(-20, 0), new(0, 20), new(20, 0)];
        var area = Area(diamond, points: [new(0, 0)]);
        area.drawMaterial!.Color = Tangerine;
        // Live strokes are rendered with this renderer's material, so it needs the colour as well
        // as the stamping material.
        area.tempDrawRenderer!.SharedMaterial!.Color = Tangerine;
        area.SetPatternEnabled(false);
        // The mask material confines the live strokes to the area's shape; the stroke itself runs
        // 10 units past both tips.
        area.SetAsColorDrawMask(true);
        area.Draw(new(-30, 0), new(30, 0));
        // A single step keeps the stroke in its growing phase, the only time it is shown live.
        host.Step();

        Assert.NotEmpty(area.GrowingStrokes);
        int inside = 0;
        for (int y = 0; y < 384; y++)
        {
            for (int x = 0; x < 216; x++)
            {
                var p = device.GetScreenPixel(x, y);
                // The stroke colour has R = 1 and G of about 0.63, so it passes, while black fails
                // on red and white on green.
                if (p.R < 0.9f || p.G > 0.8f) continue; // not stroke-coloured
                // The pixel centre is converted to world units with y pointing up. Pixel (108,
                // 192) becomes about (0.1, -0.1).
                var world = new Vector2((x + 0.5f - 108f) * 80f / 384f, (192f - y - 0.5f) * 80f / 384f);
                // Half a unit is 2.4 pixels here, which allows for pixels cut by the slanted edge.
                Assert.True(PolygonGeometry.Contains(diamond, world) || PolygonGeometry.DistanceToBoundary(diamond, world) < 0.5f, $"stroke colour at {world}, outside the area");
                inside++;
            }
        }
        // Without this count the test would also pass if no stroke were visible at all.
        Assert.True(inside > 200, $"only {inside} stroke pixels");
    }
}
