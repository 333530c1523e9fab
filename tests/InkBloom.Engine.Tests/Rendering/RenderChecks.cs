/*
 * Draws known meshes, lines and sprites through the engine and compares single pixels with the
 * colours the geometry predicts. Checks that need the screen build a scene around PixelCamera,
 * call SceneRenderPass.Render and fetch the frame through the ScreenReader they are given; the
 * others draw straight into a RenderTexture and read it back from the device. ScreenAt turns a
 * world point into a pixel, and Near compares colours within a tolerance. The render target and
 * view projection are shared state on Graphics, so a target is set before clearing and drawing,
 * and set back to null before anything is read or rendered to the screen.
 */
using System.Numerics;

namespace InkBloom.Engine.Tests.Rendering;

/// <summary>
/// Pixel checks that every graphics device must pass: the software rasteriser runs them headless,
/// the raylib device under a display. The screen is expected to be 160 × 160 pixels; cameras are
/// set up so one world unit is one pixel with the origin in the middle of the screen.
/// </summary>
internal static class RenderChecks
{
    public const int ScreenSize = 160;

    /// <summary>
    /// Call it after each Render, since an earlier result still holds the earlier frame. Pixels
    /// holds Width entries per row, top row first, which is the layout ScreenAt indexes.
    /// </summary>
    public delegate (int Width, int Height, Color[] Pixels) ScreenReader();

    /// <summary>
    /// Each pair of these four colours differs by far more than 0.04 in at least one channel, so
    /// Near cannot take one for another. A changed colour has to keep that distance.
    /// </summary>
    public static readonly Color Paper = Color.FromHex("#FBF8F1");
    public static readonly Color Ink = Color.FromHex("#2B2B2B");
    public static readonly Color Coral = Color.FromHex("#FF6F61");
    public static readonly Color Sky = Color.FromHex("#8FD3F4");

    public static Mesh Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        var m = new Mesh();
        m.SetVertices([a, b, c]);
        m.SetUVs([Vector2.Zero, Vector2.UnitX, Vector2.UnitY]);
        m.SetTriangles([0, 1, 2]);
        return m;
    }

    /// <summary>An axis-aligned quad with uv 0..1 from its bottom-left corner.</summary>
    public static Mesh Quad(Vector2 min, Vector2 max)
    {
        var m = new Mesh();
        m.SetVertices([min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y)]);
        m.SetUVs([Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY]);
        // Splits the quad along the diagonal from min to max. Both halves run counter-clockwise as
        // long as min lies below and left of max.
        m.SetTriangles([0, 1, 2, 0, 2, 3]);
        return m;
    }

    /// <summary>
    /// OrthographicSize is half the visible height, so a screen 160 pixels high gets 80 units above
    /// and below the origin, one unit per pixel. Screen.Height is read here, so the screen size
    /// must be settled before the call.
    /// </summary>
    public static Camera PixelCamera(Color background)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = Screen.Height / 2f;
        cam.BackgroundColor = background;
        return cam;
    }

    /// <summary>The screen pixel showing world point (x, y) under <see cref="PixelCamera"/>.</summary>
    public static Color ScreenAt((int Width, int Height, Color[] Pixels) shot, float x, float y)
    {
        // With a width of 160, x = -55 gives column 25. There is no bounds check: x must be at
        // least -80 and below 80, or the index slips into a neighbouring row.
        int px = (int)MathF.Floor(x + shot.Width / 2f);
        // World y grows upwards and rows grow downwards, hence the subtraction: y = 0.5 gives row
        // 79, just above the middle, and y = 0 gives row 80.
        int row = (int)MathF.Floor(shot.Height / 2f - y);
        return shot.Pixels[row * shot.Width + px];
    }

    /// <summary>
    /// Compares all four channels, alpha included, and accepts a difference equal to the tolerance.
    /// The default 0.04 is about 10 steps of an 8-bit channel; the where text tells which probe
    /// failed.
    /// </summary>
    public static void Near(Color expected, Color actual, float tolerance = 0.04f, string? where = null)
    {
        bool ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    public static void TriangleLandsWhereTheMappingSays()
    {
        const int n = 64;
        var rt = new RenderTexture(n, n);
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(Color.Clear);
        // World [10, 30] × [20, 40] covers the whole texture.
        Graphics.ViewProjection = Graphics.OrthoWorld(new Vector2(10, 20), new Vector2(30, 40));
        // The right angle is at (12, 22) and the long side follows x + y = 50. The probes below
        // sit close to these edges on both sides, so a small shift or a wrong scale is caught.
        Graphics.DrawMesh(Triangle(new(12, 22), new(28, 22), new(12, 38)), new Material(ShaderNames.Sprite) { Color = Color.Red }, Matrix4x4.Identity);
        Graphics.SetRenderTarget(null);
        var px = Graphics.Device.ReadPixels(rt);
        Assert.Equal(n * n, px.Length);

        // Top row first: world y = 40 is row 0.
        Color At(float wx, float wy) => px[(int)((40 - wy) / 20 * n) * n + (int)((wx - 10) / 20 * n)];
        // The point (13, 23) reads row 17 / 20 × 64 = 54 and column 3 / 20 × 64 = 9. If the image
        // were upside down, the probe at (26, 23) would show what belongs at (26, 37), which is
        // empty.
        foreach (var (x, y) in new[] { (13f, 23f), (26f, 23f), (13f, 36f), (19f, 29f) }) Near(Color.Red, At(x, y), where: $"inside at ({x}, {y})");
        foreach (var (x, y) in new[] { (11f, 21f), (29f, 39f), (22f, 32f), (29f, 23f), (13f, 39f) }) Near(Color.Clear, At(x, y), where: $"outside at ({x}, {y})");
        Graphics.Device.Release(rt);
    }

    public static void LineRevealedToHalfShowsItsFirstHalfOnly(ScreenReader read)
    {
        PixelCamera(Paper);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        // The length is 120, so half of it ends at x = 0. The middle point sits at one third of
        // the length on purpose: a reveal counted by points would stop at x = -20 and fail the
        // probes at -10 and -3.
        line.SetPositions(new Vector2[] { new(-60, 0), new(-20, 0), new(60, 0) });
        line.Width = 10f;
        var material = new Material(ShaderNames.LineReveal);
        material.SetFloat("_DrawUVDistance", 0.5f);
        material.SetColor("_Color", Ink);
        line.SharedMaterial = material;
        SceneRenderPass.Render();
        var shot = read();

        foreach (var x in new[] { -55f, -30f, -10f, -3f }) Near(Ink, ScreenAt(shot, x, 0.5f), where: $"revealed at x = {x}");
        foreach (var x in new[] { 3f, 20f, 55f }) Near(Paper, ScreenAt(shot, x, 0.5f), where: $"hidden at x = {x}");
        // A width of 10 covers y from -5 to 5, so y = 8 misses the line although this stretch of
        // it is revealed.
        Near(Paper, ScreenAt(shot, -30f, 8f), where: "beside the line");

        // The line holds this same material object, so the new value reaches the next Render
        // without being assigned again.
        material.SetFloat("_DrawUVDistance", 0f);
        SceneRenderPass.Render();
        Near(Paper, ScreenAt(read(), -55f, 0.5f), where: "nothing shown at 0");
    }

    public static void MaskedStrokeStaysInsideItsArea(ScreenReader read)
    {
        PixelCamera(Sky);
        // The area is the left half of a square; its material marks the stroke mask.
        var area = new GameObject("Area").AddComponent<MeshRenderer>();
        area.Mesh = Quad(new(-40, -40), new(0, 40));
        area.SharedMaterial = new Material(ShaderNames.PaintDisplayMask) { Color = Paper };
        area.SortingOrder = 0;
        // Live strokes run across both halves and beyond, two steps above the area.
        var strokes = new GameObject("Strokes").AddComponent<MeshRenderer>();
        strokes.Mesh = Quad(new(-70, -10), new(70, 10));
        strokes.SharedMaterial = new Material(ShaderNames.BrushMasked) { Color = Coral };
        // The higher order draws the strokes after the area, when the mask they are tested against
        // has been marked.
        strokes.SortingOrder = 2;
        SceneRenderPass.Render();
        var shot = read();

        foreach (var x in new[] { -38f, -20f, -2f }) Near(Coral, ScreenAt(shot, x, 0.5f), where: $"stroke inside the area at x = {x}");
        // The area ends at x = 0 while the stroke runs from -70 to 70, so the probes at -2 and 2
        // stand on either side of the mask's edge, and -60 lies past its far side.
        foreach (var x in new[] { -60f, 2f, 20f, 60f }) Near(Sky, ScreenAt(shot, x, 0.5f), where: $"stroke outside the area at x = {x}");
        Near(Paper, ScreenAt(shot, -20f, 30f), where: "area without a stroke");

        // When the area stops being the mask, strokes show nowhere.
        area.SharedMaterial = new Material(ShaderNames.PaintDisplay) { Color = Paper };
        // The area keeps its colour and only stops marking. This point was Coral in the last
        // frame, so Paper here also shows that the old mask is not carried over.
        SceneRenderPass.Render();
        Near(Paper, ScreenAt(read(), -20f, 0.5f), where: "no mask writer");
    }

    /// <summary>A stamp at world P into a paint texture shows at P again when the texture is displayed by "_CenterSize".</summary>
    public static void PaintShowsWhereItWasStamped(ScreenReader read)
    {
        // The area spans x from -50 to 30 and y from -25 to 35. Being off-centre and of another
        // aspect than the 128 × 64 texture, it exposes a forgotten centre or swapped axes.
        var center = new Vector2(-10, 5);
        var size = new Vector2(80, 60);
        var paint = new RenderTexture(128, 64);
        Graphics.SetRenderTarget(paint);
        Graphics.Clear(Color.White, clearColor: true, clearDepth: false);
        Graphics.ViewProjection = Graphics.OrthoWorld(center - size / 2, center + size / 2);
        var brush = new Material(ShaderNames.Brush) { Color = Coral };
        Graphics.DrawMesh(Quad(new(10, 20), new(20, 30)), brush, Matrix4x4.Identity);
        Graphics.SetRenderTarget(null);

        PixelCamera(Sky);
        var area = new GameObject("Area").AddComponent<MeshRenderer>();
        area.Mesh = Quad(center - size / 2, center + size / 2);
        var display = new Material(ShaderNames.PaintDisplay);
        // Holds the centre in x and y and the size in z and w. It must describe the same rectangle
        // as the projection used for stamping, or the stamp shows in another place.
        display.SetVector("_CenterSize", new Vector4(center, size.X, size.Y));
        display.MainTexture = paint;
        area.SharedMaterial = display;
        SceneRenderPass.Render();
        var shot = read();

        Near(Coral, ScreenAt(shot, 15f, 25f), where: "the stamp");
        Near(Coral, ScreenAt(shot, 11.5f, 21.5f), where: "the stamp's lower-left corner");
        Near(Color.White, ScreenAt(shot, 15f, 15f), where: "below the stamp");
        Near(Color.White, ScreenAt(shot, -30f, 25f), where: "left of the stamp");
        Near(Sky, ScreenAt(shot, 45f, 25f), where: "outside the area");
        // Released last, because the display material samples this texture during Render.
        Graphics.Device.Release(paint);
    }

    /// <summary>A picture's top row shows at the top of the sprite, and its left column on the left.</summary>
    public static void SpriteShowsItsPictureUpright(ScreenReader read)
    {
        // Point filtering keeps each texel one flat colour; blending between the four would spoil
        // the expected values.
        var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.Red);
        tex.SetPixel(1, 0, Color.Green);
        tex.SetPixel(0, 1, Color.Blue);
        tex.SetPixel(1, 1, Color.White);
        tex.Apply();
        PixelCamera(Color.Black);
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        // Two pixels at 0.025 pixels per unit make 80 units, so each texel covers 40 × 40 and the
        // probes at ±20 hit texel centres.
        sprite.Sprite = new Sprite(tex, pixelsPerUnit: 2f / 80f);
        SceneRenderPass.Render();
        var shot = read();
        Near(Color.Red, ScreenAt(shot, -20, 20), where: "top-left");
        Near(Color.Green, ScreenAt(shot, 20, 20), where: "top-right");
        Near(Color.Blue, ScreenAt(shot, -20, -20), where: "bottom-left");
        Near(Color.White, ScreenAt(shot, 20, -20), where: "bottom-right");
        Near(Color.Black, ScreenAt(shot, 60, 0), where: "beside the sprite");

        sprite.FlipX = true;
        SceneRenderPass.Render();
        Near(Color.Green, ScreenAt(read(), -20, 20), where: "flipped top-left");
    }

    /// <summary>Half-transparent paint over opaque white leaves the texture opaque with the colours mixed.</summary>
    public static void TranslucentStampKeepsPaintOpaque()
    {
        var paint = new RenderTexture(16, 16);
        Graphics.SetRenderTarget(paint);
        Graphics.Clear(Color.White, clearColor: true, clearDepth: false);
        Graphics.ViewProjection = Graphics.OrthoWorld(Vector2.Zero, new Vector2(16, 16));
        Graphics.DrawMesh(Quad(Vector2.Zero, new Vector2(16, 16)), new Material(ShaderNames.Brush) { Color = new Color(1, 0, 0, 0.5f) }, Matrix4x4.Identity);
        Graphics.SetRenderTarget(null);
        var px = Graphics.Device.ReadPixels(paint);
        // Colour mixes to 0.5 × red + 0.5 × white = (1, 0.5, 0.5). Blending alpha by the same
        // formula would give 0.5 × 0.5 + 0.5 = 0.75, so the expected 1 requires alpha to be
        // handled apart from colour.
        Near(new Color(1f, 0.5f, 0.5f, 1f), px[8 * 16 + 8], 0.02f, "half red over white");
        Graphics.Device.Release(paint);
    }
}
