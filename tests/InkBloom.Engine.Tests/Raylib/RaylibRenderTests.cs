/*
 * Runs the shared pixel checks against the raylib device, then tests what depends on that device:
 * compiling shader files, falling back for unknown shaders, splitting large meshes and uploading
 * changed textures. Each test calls the fixture's `Prepare` before it draws, because that resets
 * the engine and points `Graphics.Device` at the one shared window. Results come back from the
 * window itself or from a render texture. Tests that watch the log remove their sink in a
 * `finally`, so it does not outlive them.
 */
using System.Numerics;
using InkBloom.Engine.Backends.Raylib;
using InkBloom.Engine.Tests.Rendering;

namespace InkBloom.Engine.Tests.Raylib;

/// <summary>The raylib device passes the same pixel checks as the software rasteriser.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibRenderTests
{
    private readonly WindowFixture fixture;

    public RaylibRenderTests(WindowFixture fixture)
    {
        this.fixture = fixture;
    }

    /// <summary>
    /// Returns a delegate, so the window is read when the check asks for it, after drawing.
    /// `Prepare` has already run by then, as it is evaluated to supply the argument.
    /// </summary>
    private RenderChecks.ScreenReader Reader(RaylibWindow w) => () => w.Graphics.ReadWindow();

    [WindowFact]
    public void TriangleLandsWhereTheMappingSays()
    {
        // The window is not needed here, but the call is: the check draws through the global
        // `Graphics.Device` that it sets.
        fixture.Prepare();
        RenderChecks.TriangleLandsWhereTheMappingSays();
    }

    [WindowFact]
    public void LineRevealedToHalfShowsItsFirstHalfOnly() => RenderChecks.LineRevealedToHalfShowsItsFirstHalfOnly(Reader(fixture.Prepare()));

    [WindowFact]
    public void MaskedStrokeStaysInsideItsArea() => RenderChecks.MaskedStrokeStaysInsideItsArea(Reader(fixture.Prepare()));

    [WindowFact]
    public void PaintShowsWhereItWasStamped() => RenderChecks.PaintShowsWhereItWasStamped(Reader(fixture.Prepare()));

    [WindowFact]
    public void SpriteShowsItsPictureUpright() => RenderChecks.SpriteShowsItsPictureUpright(Reader(fixture.Prepare()));

    [WindowFact]
    public void TranslucentStampKeepsPaintOpaque()
    {
        fixture.Prepare();
        RenderChecks.TranslucentStampKeepsPaintOpaque();
    }

    [WindowFact]
    public void EveryShaderInTheLibraryCompiles()
    {
        fixture.Prepare();
        var sink = new TestLogSink();
        Log.AddSink(sink);
        try
        {
            var library = new RaylibShaders();
            var names = Directory.GetFiles(library.Folder, "*.fs").Select(Path.GetFileNameWithoutExtension).ToArray();
            // Guards the loop below, which would pass without testing anything if the folder held
            // no shaders.
            Assert.Contains(ShaderNames.LineReveal, names);
            // Comparing names catches a lookup that hands back a different program in place of the
            // requested one.
            foreach (var name in names) Assert.Equal(name, library.Get(name!).Name);
            string[] engineShaders = [ShaderNames.Sprite, ShaderNames.LineReveal, ShaderNames.Brush, ShaderNames.BrushMasked, ShaderNames.PaintDisplay, ShaderNames.PaintDisplayMask, ShaderNames.HintPattern, ShaderNames.MaskWrite];
            // An engine shader name need not be a program name itself, so the expected value goes
            // through `ProgramOf`.
            foreach (var name in engineShaders) Assert.Equal(ShaderNames.ProgramOf(name), library.Get(name).Name);
            // Has to follow the lookups, so that errors logged while loading are already in the
            // sink.
            Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error);
            library.Unload();
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [WindowFact]
    public void UnknownShaderIsLoggedAndDrawnAsASprite()
    {
        fixture.Prepare();
        var sink = new TestLogSink();
        Log.AddSink(sink);
        try
        {
            var rt = new RenderTexture(8, 8);
            Graphics.SetRenderTarget(rt);
            Graphics.Clear(Color.Black);
            Graphics.ViewProjection = Graphics.OrthoWorld(Vector2.Zero, new Vector2(8, 8));
            var mesh = RenderChecks.Quad(Vector2.Zero, new Vector2(8, 8));
            Graphics.DrawMesh(mesh, new Material("no-such-shader") { Color = Color.Green }, Matrix4x4.Identity);
            // The second draw, with a new material of the same name, shows that the message is
            // logged once per name and not per draw or material.
            Graphics.DrawMesh(mesh, new Material("no-such-shader") { Color = Color.Green }, Matrix4x4.Identity);
            Graphics.SetRenderTarget(null);
            // Row 4, column 4 of the 8 × 8 target, well inside the quad.
            RenderChecks.Near(Color.Green, Graphics.Device.ReadPixels(rt)[4 * 8 + 4]);
            Assert.Single(sink.Lines, l => l.Message.Contains("no-such-shader", StringComparison.Ordinal));
            Graphics.Device.Release(rt);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [WindowFact]
    public void AMeshLargerThanOneBatchIsDrawnWhole()
    {
        fixture.Prepare();
        // 200 × 100 cells, 40,000 triangles, 120,000 corners: several of rlgl's batches.
        const int nx = 200, ny = 100;
        var v = new List<Vector2>();
        var t = new List<int>();
        for (int y = 0; y < ny; y++)
        {
            for (int x = 0; x < nx; x++)
            {
                // Cells share no corners, so `b` is four times the cell number. The last cell
                // starts at 79,996, which also takes the indices past the 16-bit range.
                int b = v.Count;
                v.AddRange([new(x, y), new(x + 1, y), new(x + 1, y + 1), new(x, y + 1)]);
                t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        }
        var mesh = new Mesh();
        mesh.SetVertices(v.ToArray());
        mesh.SetTriangles(t.ToArray());
        // One pixel per cell: a lost batch leaves black pixels that the check over the whole
        // target finds.
        var rt = new RenderTexture(nx, ny);
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(Color.Black);
        Graphics.ViewProjection = Graphics.OrthoWorld(Vector2.Zero, new Vector2(nx, ny));
        Graphics.DrawMesh(mesh, new Material(ShaderNames.Sprite) { Color = Color.Green }, Matrix4x4.Identity);
        Graphics.SetRenderTarget(null);
        var px = Graphics.Device.ReadPixels(rt);
        Assert.All(px, p => RenderChecks.Near(Color.Green, p));
        Graphics.Device.Release(rt);
    }

    [WindowFact]
    public void ChangedTexturePixelsAreUploadedAgain()
    {
        var w = fixture.Prepare();
        var tex = new Texture2D(1, 1, [Color.Red]);
        RenderChecks.PixelCamera(Color.Black);
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        // At 1/40 pixel per unit, the single texel is 40 units wide.
        sprite.Sprite = new Sprite(tex, pixelsPerUnit: 1f / 40f);
        // Draws once in red so that the texture is already in use; otherwise the blue check would
        // pass on a first upload.
        SceneRenderPass.Render();
        RenderChecks.Near(Color.Red, RenderChecks.ScreenAt(w.Graphics.ReadWindow(), 0, 0));
        tex.SetPixel(0, 0, Color.Blue);
        tex.Apply();
        SceneRenderPass.Render();
        RenderChecks.Near(Color.Blue, RenderChecks.ScreenAt(w.Graphics.ReadWindow(), 0, 0));
    }
}
