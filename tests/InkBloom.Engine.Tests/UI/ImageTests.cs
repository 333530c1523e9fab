/*
 * Checks the triangles and texture coordinates made for images: linear and radial fills,
 * nine-slice borders and aspect fitting. Most tests hand an ImageShape to UiGeometry through Build
 * and need no scene, measuring the result by its bounds and its triangle area. The last two also
 * use a scene, for an image's native size and for the mesh that reaches the screen after a host
 * step.
 */
using System.Numerics;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.UI;

public class ImageTests
{
    private static readonly Rect Box = new(0, 0, 200, 100);

    /// <summary>
    /// Gives each call fresh lists, so the vertices, coordinates and indices belong to one shape.
    /// The flag is BuildImage's own answer to whether there is anything to draw.
    /// </summary>
    private static (List<Vector2> P, List<Vector2> Uv, List<int> I, bool Any) Build(ImageShape shape)
    {
        var p = new List<Vector2>();
        var uv = new List<Vector2>();
        var i = new List<int>();
        bool any = UiGeometry.BuildImage(shape, p, uv, i);
        return (p, uv, i, any);
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom, origin 1 from the right or top: a quarter of 200 is
    /// 50, so from the right it starts at 150. A fill above 1 is held at the full rectangle.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 50, 100)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 150, 0, 50, 100)]
    [InlineData(FillMethod.Vertical, 0, 0.3f, 0, 0, 200, 30)]
    [InlineData(FillMethod.Vertical, 1, 0.3f, 0, 70, 200, 30)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, 0, 0, 200, 100)]
    public void Linear_fills_cover_their_part_from_the_origin(FillMethod method, int origin, float fill, float x, float y, float w, float h)
    {
        var r = Build(new ImageShape(Box, null, ImageType.Filled, method, fill, origin));
        CanvasLayoutTests.AssertRect(new Rect(x, y, w, h), Rect.Bounds(r.P.ToArray()));
        // Bounds alone would accept a shape with a hole in it, so the area is checked too.
        Assert.Equal(w * h, UiGeometry.TriangleArea(r.P.ToArray(), r.I.ToArray()), 1);
    }

    /// <summary>
    /// Angles are measured as if the rectangle were stretched to a square, so corners fall on
    /// eighths even at 200 × 100. At 30° the sweep runs 100 × tan 30° = 57.7 along the bottom edge,
    /// and with the 50 to the centre that makes a triangle of 1443, or 0.0722 of 20000.
    /// </summary>
    [Theory]
    // At whole eighths the sweep reaches an edge's middle or a corner, so the area is that fraction too.
    [InlineData(0.125f, 0.125f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.625f, 0.625f)]
    [InlineData(1f, 1f)]
    // 30° from the bottom: a triangle reaching tan 30° along the bottom edge, of the 8 half-edge triangles.
    [InlineData(1f / 12f, 0.0721688f)]
    // 120°: a full eighth, a full eighth, and 30° more past the left edge's middle.
    [InlineData(1f / 3f, 0.25f + 0.0721688f)]
    public void A_radial_fill_sweeps_by_angle_to_the_rectangle_edge(float fill, float areaFraction)
    {
        var r = Build(new ImageShape(Box, null, ImageType.Filled, FillMethod.Radial360, fill));
        Assert.Equal(200 * 100 * areaFraction, UiGeometry.TriangleArea(r.P.ToArray(), r.I.ToArray()), 0);
    }

    [Fact]
    public void A_quarter_radial_fill_clockwise_from_the_bottom_covers_the_lower_left()
    {
        // The sweep starts at the middle of the bottom edge. Clockwise takes it to the left edge's
        // middle, counter-clockwise to the right one's.
        var r = Build(new ImageShape(new Rect(-50, -50, 100, 100), null, ImageType.Filled, FillMethod.Radial360, 0.25f, FillOrigin: 0, FillClockwise: true));
        var bounds = Rect.Bounds(r.P.ToArray());
        CanvasLayoutTests.AssertRect(new Rect(-50, -50, 50, 50), bounds);
        var ccw = Build(new ImageShape(new Rect(-50, -50, 100, 100), null, ImageType.Filled, FillMethod.Radial360, 0.25f, FillOrigin: 0, FillClockwise: false));
        CanvasLayoutTests.AssertRect(new Rect(0, -50, 50, 50), Rect.Bounds(ccw.P.ToArray()));
    }

    [Fact]
    public void An_empty_fill_draws_nothing()
    {
        Assert.False(Build(new ImageShape(Box, null, ImageType.Filled, FillMethod.Radial360, 0f)).Any);
        // A NaN amount counts as empty and must not reach the vertices.
        Assert.False(Build(new ImageShape(Box, null, ImageType.Filled, FillMethod.Horizontal, float.NaN)).Any);
    }

    [Fact]
    public void The_fill_cuts_the_texture_the_same_way()
    {
        var tex = new Texture2D(100, 50);
        var sprite = new Sprite(tex, new RectangleF(0, 0, 100, 50));
        var r = Build(new ImageShape(Box, sprite, ImageType.Filled, FillMethod.Horizontal, 0.5f));
        // Half the width is drawn, so u stops at 0.5 and the sprite is cut, not squeezed.
        Assert.Equal(0.5f, r.Uv.Max(u => u.X), 4);
        // Bottom of the rectangle samples the bottom row of the texture (v = 1, texture rows run top down).
        int bottomLeft = r.P.FindIndex(p => p == Vector2.Zero);
        Assert.Equal(new Vector2(0, 1), r.Uv[bottomLeft]);
    }

    [Fact]
    public void Nine_slice_corners_keep_their_size()
    {
        var sprite = new Sprite(new Texture2D(60, 60));
        var r = Build(new ImageShape(new Rect(0, 0, 300, 120), sprite, ImageType.Sliced, Border: new Vector4(20, 20, 20, 20), PixelsPerUnit: 1f));
        // Nine cells with four vertices each; neighbouring cells share none.
        Assert.Equal(36, r.P.Count);
        var xs = r.P.Select(p => MathF.Round(p.X, 3)).Distinct().Order().ToArray();
        // The borders stay 20 wide at either end and the middle takes the remaining 260.
        Assert.Equal([0f, 20f, 280f, 300f], xs);
        // The corner cell maps to the sprite's 20-pixel corner.
        Assert.Contains(r.Uv, uv => MathF.Abs(uv.X - 20f / 60f) < 1e-4f);
        // A rectangle smaller than the borders shrinks them to fit.
        var small = Build(new ImageShape(new Rect(0, 0, 30, 30), sprite, ImageType.Sliced, Border: new Vector4(20, 20, 20, 20), PixelsPerUnit: 1f));
        // Two borders of 20 need 40 but only 30 is there. The cells must still add up to exactly
        // the rectangle.
        Assert.Equal(30f * 30f, UiGeometry.TriangleArea(small.P.ToArray(), small.I.ToArray()), 1);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_and_native_size_follows_its_pixels()
    {
        var sprite = new Sprite(new Texture2D(100, 50));
        var r = Build(new ImageShape(new Rect(-100, -100, 200, 200), sprite, PreserveAspect: true, Pivot: new Vector2(0.5f, 0.5f)));
        // The sprite is twice as wide as high, so width is the limit: 200 wide gives 100 high, and
        // the centred pivot splits the spare height evenly.
        CanvasLayoutTests.AssertRect(new Rect(-100, -50, 200, 100), Rect.Bounds(r.P.ToArray()));

        using var ui = new UiScene();
        var image = ui.Box("pic", 0, 0, 10, 10);
        image.Sprite = new Sprite(new Texture2D(256, 128), pixelsPerUnit: 50f);
        image.SetNativeSize();
        // At 50 pixels per unit each sprite pixel takes two canvas units, so 256 × 128 becomes 512
        // × 256.
        Assert.Equal(new Vector2(512, 256), image.RectTransform.Size);
    }

    [Fact]
    public void Drawn_triangles_are_counter_clockwise_on_the_screen_even_when_mirrored()
    {
        using var ui = new UiScene();
        var img = ui.Box("mirror", 100, 100, 200, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.625f;
        // A negative scale on one axis reverses the winding of the triangles, so the indices have
        // to be turned round to make up for it.
        img.Transform.LocalScale = new Vector3(-1, 1, 1);
        ui.Host.Step();
        var d = ui.Drawn.Images.Single(i => i.Name == "mirror");
        Assert.Equal(0.625f, d.FillAmount);
        for (int i = 0; i < d.Indices.Length; i += 3)
        {
            var a = d.Vertices[d.Indices[i]].Position;
            var b = d.Vertices[d.Indices[i + 1]].Position;
            var c = d.Vertices[d.Indices[i + 2]].Position;
            // With y running down, a cross product below zero means counter-clockwise. Zero is
            // allowed for triangles without area.
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y) <= 0f);
        }
        // 200 × 100 canvas units at half scale.
        Assert.Equal(100 * 50 * 0.625f, d.CoveredArea, 0);
    }
}
