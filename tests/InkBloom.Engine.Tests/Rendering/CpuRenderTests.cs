/*
 * Tests the software renderer by drawing small scenes and reading their pixels back. xUnit builds
 * a new instance for each test case, so the constructor gives each one its own host and device.
 * Scene tests set up a camera, add renderers, render through `SceneRenderPass` or a host step, and
 * read the screen; others draw a mesh straight into a render texture through `Graphics`. Most
 * colours are probed at points chosen well inside a shape, away from its edges.
 */
using System.Numerics;
using InkBloom.Engine.Backends.Headless;
using static InkBloom.Engine.Tests.Rendering.RenderChecks;

namespace InkBloom.Engine.Tests.Rendering;

/// <summary>The headless software rasteriser: the shared pixel checks, then what only it needs to show.</summary>
public sealed class CpuRenderTests
{
    private readonly HeadlessHost host;
    private readonly CpuGraphicsDevice device;

    public CpuRenderTests()
    {
        host = new HeadlessHost(ScreenSize, ScreenSize);
        device = host.UseCpuRenderer();
    }

    /// <summary>
    /// The property yields a delegate, so `Read()` takes a fresh picture at that moment. A stored
    /// `shot` does not follow later renders.
    /// </summary>
    private ScreenReader Read => () => (device.ScreenWidth, device.ScreenHeight, device.ReadScreen());

    [Fact]
    public void TriangleLands() => TriangleLandsWhereTheMappingSays();

    [Fact]
    public void LineRevealedToHalf() => LineRevealedToHalfShowsItsFirstHalfOnly(Read);

    [Fact]
    public void MaskedStroke() => MaskedStrokeStaysInsideItsArea(Read);

    [Fact]
    public void PaintRoundTrip() => PaintShowsWhereItWasStamped(Read);

    [Fact]
    public void SpriteUpright() => SpriteShowsItsPictureUpright(Read);

    [Fact]
    public void TranslucentStamp() => TranslucentStampKeepsPaintOpaque();

    [Fact]
    public void HeadlessFramesDrawTheScene()
    {
        // No renderer is added, so the camera's background colour should reach both opposite
        // corners.
        PixelCamera(Coral);
        host.Step();
        Near(Coral, device.GetScreenPixel(0, 0));
        Near(Coral, device.GetScreenPixel(ScreenSize - 1, ScreenSize - 1));
    }

    [Fact]
    public void HigherSortingOrderDrawsOnTopAndTiesKeepCreationOrder()
    {
        PixelCamera(Color.Black);
        MeshRenderer Square(string name, Color c, int order)
        {
            var r = new GameObject(name).AddComponent<MeshRenderer>();
            r.Mesh = Quad(new(-20, -20), new(20, 20));
            r.SharedMaterial = new Material(ShaderNames.Sprite) { Color = c };
            r.SortingOrder = order;
            return r;
        }
        // The four squares cover the same area, and red is created first. By creation order alone
        // white would end on top, so a red centre proves that the sorting order counts.
        Square("top", Color.Red, 5);
        Square("bottom", Color.Blue, -1);
        Square("tie first", Color.Green, 2);
        Square("tie second", Color.White, 2);
        SceneRenderPass.Render();
        Near(Color.Red, ScreenAt(Read(), 0, 0));

        // Loops over a copy, so disabling a renderer cannot disturb the enumeration.
        foreach (var r in Renderer.All.ToArray())
        {
            if (r.SortingOrder == 5) r.Enabled = false;
        }
        SceneRenderPass.Render();
        // With red gone, green and white share the highest order, 2; white was created later and
        // is drawn over green.
        Near(Color.White, ScreenAt(Read(), 0, 0), where: "the later of two equal orders");
    }

    [Fact]
    public void PropertyBlockOverridesTheSharedMaterialForOneRenderer()
    {
        PixelCamera(Color.Black);
        var shared = new Material(ShaderNames.Sprite) { Color = Color.Red };
        var left = new GameObject("left").AddComponent<MeshRenderer>();
        left.Mesh = Quad(new(-60, -10), new(-20, 10));
        left.SharedMaterial = shared;
        var right = new GameObject("right").AddComponent<MeshRenderer>();
        right.Mesh = Quad(new(20, -10), new(60, 10));
        right.SharedMaterial = shared;
        // Both renderers hold the same material, so writing the colour there would turn the left
        // quad green too.
        right.GetPropertyBlock().SetColor("_Color", Color.Green);
        SceneRenderPass.Render();
        var shot = Read();
        Near(Color.Red, ScreenAt(shot, -40, 0));
        Near(Color.Green, ScreenAt(shot, 40, 0));
        // The override must stay in the block and not be written through to the shared material.
        Assert.Equal(Color.Red, shared.Color);
    }

    [Fact]
    public void TextureTilingRepeatsThePattern()
    {
        // Point filtering keeps the bands unblended, and repeat wrapping supplies the second pair
        // of stripes.
        var stripes = new Texture2D(2, 1, [Color.Red, Color.Blue]) { WrapMode = WrapMode.Repeat, FilterMode = FilterMode.Point };
        PixelCamera(Color.Black);
        var r = new GameObject("pattern").AddComponent<MeshRenderer>();
        r.Mesh = Quad(new(-40, -10), new(40, 10));
        var m = new Material(ShaderNames.HintPattern) { MainTexture = stripes };
        // Tiling of 2 across and 1 down, with no offset. World x = 10 is 50 of 80 units along, so
        // u = 0.625 × 2 = 1.25, which wraps to 0.25, the red texel; clamping would give blue.
        m.SetVector("_MainTex_ST", new Vector4(2, 1, 0, 0));
        m.SetFloat("_Alpha", 1f);
        r.SharedMaterial = m;
        SceneRenderPass.Render();
        var shot = Read();
        // Two repeats over 80 units: red, blue, red, blue in 20-unit bands.
        Near(Color.Red, ScreenAt(shot, -30, 0));
        Near(Color.Blue, ScreenAt(shot, -10, 0));
        Near(Color.Red, ScreenAt(shot, 10, 0));
        Near(Color.Blue, ScreenAt(shot, 30, 0));

        // Changes the material already in use, so the next render must pick up the new value and
        // leave the black background.
        m.SetFloat("_Alpha", 0f);
        SceneRenderPass.Render();
        Near(Color.Black, ScreenAt(Read(), -30, 0), where: "faded out");
    }

    [Fact]
    public void TranslucentQuadHasNoSeamAlongItsDiagonal()
    {
        var rt = new RenderTexture(32, 32);
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(Color.Black);
        Graphics.ViewProjection = Graphics.OrthoWorld(Vector2.Zero, new Vector2(32, 32));
        // Half-transparent white over black gives 0.5 where one triangle covers a pixel. Covered
        // by both it would be 0.75, by neither 0, so a seam shows up either way.
        Graphics.DrawMesh(Quad(Vector2.Zero, new Vector2(32, 32)), new Material(ShaderNames.Sprite) { Color = new Color(1, 1, 1, 0.5f) }, Matrix4x4.Identity);
        var px = Graphics.Device.ReadPixels(rt);
        // Pixel centres on the diagonal belong to exactly one of the two triangles.
        Assert.All(px, p => Near(new Color(0.5f, 0.5f, 0.5f, 1f), p, 0.01f));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 30f, -20f)]
    [InlineData(-30f, -15f, 40f)]
    public void ADotDrawnAtAWorldPointIsWhereScreenToWorldPointSays(float angle, float camX, float camY)
    {
        var cam = PixelCamera(Color.Black);
        cam.OrthographicSize = 40f;
        cam.Transform.Position = new Vector3(camX, camY, -10);
        cam.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        // The offsets differ and are both non-zero, so a mirrored, swapped or wrongly turned axis
        // moves the dot away from the expected place.
        var world = new Vector2(camX + 12f, camY + 7f);
        var dot = new GameObject("dot").AddComponent<MeshRenderer>();
        dot.Mesh = Quad(world - new Vector2(0.5f), world + new Vector2(0.5f));
        dot.SharedMaterial = new Material(ShaderNames.Sprite) { Color = Color.White };
        SceneRenderPass.Render();
        var px = device.ReadScreen();
        // Keeps indices into the row-by-row pixel array: the remainder by `ScreenSize` is the
        // column, the whole quotient the row.
        var lit = Enumerable.Range(0, px.Length).Where(i => px[i].R > 0.5f).ToArray();
        Assert.NotEmpty(lit);
        // The mean of the lit pixels, with 0.5 added to reach pixel centres. Rows count down from
        // the top but screen points count up from the bottom, hence the flip: a dot in row 0 gets
        // y = `ScreenSize` - 0.5.
        var centre = new Vector2((float)lit.Average(i => i % ScreenSize) + 0.5f, ScreenSize - ((float)lit.Average(i => i / ScreenSize) + 0.5f));
        var back = cam.ScreenToWorldPoint(new Vector3(centre, 0f));
        // Checked in both directions with different units: half a world unit on the way back, two
        // pixels on the way forth.
        Assert.InRange(Vector2.Distance(new Vector2(back.X, back.Y), world), 0f, 0.5f);
        var forth = cam.WorldToScreenPoint(new Vector3(world, 0f));
        Assert.InRange(Vector2.Distance(new Vector2(forth.X, forth.Y), centre), 0f, 2f);
    }

    [Fact]
    public void ExplicitMaskTextureCoversItsWorldRectangle()
    {
        // Mask: left half white, right half black, covering world [0, 20] × [0, 10].
        var mask = new Texture2D(2, 1, [Color.White, Color.Black]) { FilterMode = FilterMode.Point };
        var rt = new RenderTexture(40, 10);
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(Color.Black);
        // Forty units across 40 pixels and ten across 10, so one pixel is one world unit.
        Graphics.ViewProjection = Graphics.OrthoWorld(new Vector2(-10, 0), new Vector2(30, 10));
        var m = new Material(ShaderNames.BrushMasked) { Color = Color.Red };
        m.SetTexture(StrokeMask.TextureName, mask);
        m.SetVector(StrokeMask.RectName, new Vector4(0, 0, 20, 10));
        Graphics.DrawMesh(Quad(new Vector2(-10, 0), new Vector2(30, 10)), m, Matrix4x4.Identity);
        var px = Graphics.Device.ReadPixels(rt);
        // Reads row 5 and adds 10 because the view starts at x = -10: world x = 5 is column 15,
        // index 215.
        Color At(int worldX) => px[5 * 40 + worldX + 10];
        // Across the 20-unit rectangle, x = 5 lies a quarter along, in the white texel, and x = 15
        // three quarters along, in the black one.
        Near(Color.Red, At(5));
        Near(Color.Black, At(15));
        // Outside the rectangle the mask's edge texels repeat (clamp).
        Near(Color.Red, At(-5));
        Near(Color.Black, At(25));
    }

    [Fact]
    public void UnknownShaderWarnsOnceAndDrawsAsASprite()
    {
        var sink = new TestLogSink();
        Log.AddSink(sink);
        try
        {
            var rt = new RenderTexture(4, 4);
            Graphics.SetRenderTarget(rt);
            Graphics.ViewProjection = Graphics.OrthoWorld(Vector2.Zero, new Vector2(4, 4));
            var m = new Material("nope") { Color = Color.Green };
            Graphics.DrawMesh(Quad(Vector2.Zero, new Vector2(4, 4)), m, Matrix4x4.Identity);
            // Drawn twice so that the single matching log line proves the warning is not repeated.
            Graphics.DrawMesh(Quad(Vector2.Zero, new Vector2(4, 4)), m, Matrix4x4.Identity);
            // Index 5 is row 1, column 1 of the 4 × 4 target.
            Near(Color.Green, Graphics.Device.ReadPixels(rt)[5]);
            Assert.Single(sink.Lines, l => l.Message.Contains("\"nope\"", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void ScreenshotIsAPngOfTheScreen()
    {
        PixelCamera(Coral);
        // The step draws the frame that is then saved.
        host.Step();
        // The random part of the name keeps parallel runs from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"inkbloom-shot-{Guid.NewGuid():N}.png");
        try
        {
            device.SaveScreen(path);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            // In a PNG, the 8-byte signature and the header chunk's 4-byte length and 4-byte type
            // come first, so the big-endian width is at byte 16 and the height at byte 20.
            Assert.Equal(ScreenSize, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(ScreenSize, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
