/*
 * Draws small scenes in a real window and judges them by the pixels read back. Each test first
 * calls Prepare on the shared fixture, sets up a camera with PixelCamera, builds objects, runs
 * SceneRenderPass.Render and reads the window. ScreenAt then picks the pixel at a world position,
 * and Near compares it with the expected colour. The render target and ViewProjection in Graphics
 * are global, so code that draws directly sets them itself and returns the target to the window
 * with null.
 */
using System.Numerics;
using static InkBloom.Engine.Tests.Rendering.RenderChecks;

namespace InkBloom.Engine.Tests.Raylib;

/// <summary>
/// What the window device does to stay fast on software GL without changing the picture: lines
/// smooth their own edges, the stroke mask lives in the stencil buffer, render targets are shown
/// through copies, and draws that look alike share a batch.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibDrawingTests
{
    /// <summary>
    /// Tests of one xUnit collection do not run at the same time, which they must not do here, as
    /// they draw in the same window.
    /// </summary>
    private readonly WindowFixture fixture;

    public RaylibDrawingTests(WindowFixture fixture)
    {
        this.fixture = fixture;
    }

    /// <summary>How far a pixel is from paper towards ink, 0..1.</summary>
    private static float Inked(Color c) => (Paper.R - c.R) / (Paper.R - Ink.R);

    /// <summary>
    /// Every call makes a new material, so the colour of one line cannot change another's.
    /// </summary>
    private static Material Line(Color color)
    {
        var m = new Material(ShaderNames.LineReveal);
        m.SetFloat("_DrawUVDistance", 1f);
        m.SetColor("_Color", color);
        return m;
    }

    [WindowFact]
    public void LineEdgesFadeOverAboutAPixelWithoutMultisampling()
    {
        var w = fixture.Prepare();
        PixelCamera(Paper);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        // Slope 1/2, 9 pixels wide: a column crosses 9 / cos(atan(1/2)) = 10.06 pixels of it.
        line.SetPositions(new Vector2[] { new(-70, -35), new(70, 35) });
        line.Width = 9f;
        line.SharedMaterial = Line(Ink);
        SceneRenderPass.Render();
        var shot = w.Graphics.ReadWindow();

        // The half positions are pixel centres. The line's middle is at y = x / 2, here -15.25 to
        // 10.25, and it reaches about 5 pixels up and down from there, so the rows from -25 to 25
        // hold the whole cross-section.
        foreach (float x in new[] { -30.5f, 0.5f, 20.5f })
        {
            float ink = 0f;
            int partial = 0;
            for (int y = -25; y < 25; y++)
            {
                float t = Inked(ScreenAt(shot, x, y + 0.5f));
                // Part-covered pixels add their share, so the sum measures the line's thickness.
                // Smoothing must spread the edge without making the line thicker or thinner.
                ink += t;
                if (t > 0.1f && t < 0.9f) partial++;
            }
            Assert.InRange(ink, 10.06f - 0.6f, 10.06f + 0.6f);
            // A hard edge has no pixel between paper and ink; a smooth one has some on both sides.
            Assert.True(partial >= 2, $"column x = {x}: {partial} pixels between paper and ink");
            Near(Ink, ScreenAt(shot, x, x / 2f), where: $"middle of the line at x = {x}");
        }
    }

    [WindowFact]
    public void BentLinesHaveNoPinholes()
    {
        // Without multisampling a crack between two triangles of a strip shows as a paper pixel
        // inside the ink. Sixty wandering lines of random widths at fractional positions.
        var w = fixture.Prepare();
        PixelCamera(Paper);
        // The fixed seed gives the same lines on each run, so a hole reported by trial number can
        // be found again.
        var rng = new Random(3);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SharedMaterial = Line(Ink);
        var holes = new List<string>();
        for (int trial = 0; trial < 60; trial++)
        {
            var points = new Vector2[30];
            var p = new Vector2(-60 + rng.NextSingle(), -60 + rng.NextSingle());
            float heading = rng.NextSingle() * 6f;
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = p;
                // The heading turns by at most 0.6 radians a point, and points are 2 to 8 units
                // apart. With widths of 8 to 16 the bends are often tighter than the line is wide,
                // which is where strips tend to crack.
                heading += (rng.NextSingle() - 0.5f) * 1.2f;
                p += new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * (2f + rng.NextSingle() * 6f);
            }
            // The same renderer is used again, so each picture holds only the line of its own
            // trial.
            line.SetPositions(points);
            line.Width = 8f + rng.NextSingle() * 8f;
            SceneRenderPass.Render();
            var shot = w.Graphics.ReadWindow();
            bool Dark(int x, int y) => Inked(shot.Pixels[y * shot.Width + x]) > 0.9f;
            // The outermost pixels are skipped, because the test below reads all eight neighbours.
            for (int y = 1; y < shot.Height - 1; y++)
            {
                for (int x = 1; x < shot.Width - 1; x++)
                {
                    if (Dark(x, y)) continue;
                    // Only a single pixel with ink all around it counts as a hole. Wider openings,
                    // such as the paper inside a loop of the line, are part of the picture.
                    if (Dark(x - 1, y - 1) && Dark(x, y - 1) && Dark(x + 1, y - 1) && Dark(x - 1, y) && Dark(x + 1, y) && Dark(x - 1, y + 1) && Dark(x, y + 1) && Dark(x + 1, y + 1))
                        holes.Add($"line {trial} at ({x}, {y})");
                }
            }
        }
        Assert.Empty(holes);
    }

    [WindowFact]
    public void TheStrokeMaskIsKeptInTheStencilBuffer()
    {
        var w = fixture.Prepare();
        Assert.True(w.Graphics.CanUseStencilMask, "the window should have a stencil buffer");
        MaskedStrokeStaysInsideItsArea(() => w.Graphics.ReadWindow());
        // With the mask in the stencil buffer, the pass must not have made a mask texture as well.
        Assert.Null(SceneRenderPass.MaskTexture);
    }

    [WindowFact]
    public void EveryFrameStartsAnEmptyStrokeMask()
    {
        var w = fixture.Prepare();
        // The camera is kept because its ViewProjection is needed again for the direct draw
        // further down.
        var camera = PixelCamera(Sky);
        var area = new GameObject("Area").AddComponent<MeshRenderer>();
        area.Mesh = Quad(new(-40, -40), new(0, 40));
        area.SharedMaterial = new Material(ShaderNames.PaintDisplayMask) { Color = Paper };
        var strokes = new GameObject("Strokes").AddComponent<MeshRenderer>();
        // The strokes reach from -70 to 70, far past the area at -40 to 0, so anything coral
        // outside the area comes from a failing mask.
        strokes.Mesh = Quad(new(-70, -10), new(70, 10));
        strokes.SharedMaterial = new Material(ShaderNames.BrushMasked) { Color = Coral };
        // The strokes must be drawn after the area, because the area writes the mask that they are
        // tested against.
        strokes.SortingOrder = 2;
        SceneRenderPass.Render();
        Near(Coral, ScreenAt(w.Graphics.ReadWindow(), -20f, 0.5f), where: "inside the area");

        // The area moves right: last frame's mask must not let strokes show on the left.
        area.Mesh = Quad(new(0, -40), new(40, 40));
        SceneRenderPass.Render();
        var shot = w.Graphics.ReadWindow();
        Near(Coral, ScreenAt(shot, 20f, 0.5f), where: "inside the moved area");
        Near(Sky, ScreenAt(shot, -20f, 0.5f), where: "where the area was");

        // So many new masks in one frame that the stencil values come round again: the newest is empty.
        for (int i = 0; i < 255; i++) w.Graphics.ClearStencilMask();
        Graphics.ViewProjection = camera.ViewProjection;
        w.Graphics.StencilMask = StencilMaskUse.Inside;
        // This quad asks to be drawn inside a mask that nothing has written to, so not one pixel
        // of it may appear.
        Graphics.DrawMesh(Quad(new(-70, -30), new(70, 30)), new Material(ShaderNames.Sprite) { Color = Color.Green }, Matrix4x4.Identity);
        // The setting stays on the device until it is changed, so it is switched off before
        // anything else is drawn.
        w.Graphics.StencilMask = StencilMaskUse.None;
        shot = w.Graphics.ReadWindow();
        // At y = 25 the quad would cover the picture but the strokes, which end at y = 10, do not.
        // Strong green with almost no red there can only come from the quad.
        foreach (var x in new[] { -60f, -20f, 20f, 60f }) Assert.False(ScreenAt(shot, x, 25f).G > 0.9f && ScreenAt(shot, x, 25f).R < 0.1f, $"drawn inside an empty mask at x = {x}");
        Near(Coral, ScreenAt(shot, 20f, 0.5f), where: "the frame's strokes stay");
    }

    [WindowFact]
    public void ATargetShowsWhatIsDrawnIntoItAfterItWasFirstShown()
    {
        fixture.Prepare();
        var read = fixture.Window.Graphics;
        var paint = new RenderTexture(64, 64);
        // These 80 by 80 units fill the 64 by 64 target, so a texel is 1.25 units wide. The area
        // on screen uses the same corners, which makes a stamp appear at the world position it was
        // drawn at.
        var world = (Min: new Vector2(-40, -40), Max: new Vector2(40, 40));
        void Stamp(Vector2 min, Vector2 max, Color color)
        {
            // The target is bound and let go for each stamp and is not cleared, so earlier stamps
            // have to remain.
            Graphics.SetRenderTarget(paint);
            Graphics.ViewProjection = Graphics.OrthoWorld(world.Min, world.Max);
            Graphics.DrawMesh(Quad(min, max), new Material(ShaderNames.Sprite) { Color = color }, Matrix4x4.Identity);
            Graphics.SetRenderTarget(null);
        }
        Graphics.SetRenderTarget(paint);
        Graphics.Clear(Color.White, clearColor: true, clearDepth: false);
        Graphics.SetRenderTarget(null);

        PixelCamera(Sky);
        var area = new GameObject("Area").AddComponent<MeshRenderer>();
        area.Mesh = Quad(world.Min, world.Max);
        area.SharedMaterial = new Material(ShaderNames.PaintDisplay) { MainTexture = paint };
        // The target is shown once before any stamp. If the device went on showing the copy made
        // here, the stamps below would be missing.
        SceneRenderPass.Render();
        Near(Color.White, ScreenAt(read.ReadWindow(), 0f, 0f), where: "fresh paint");

        Stamp(new(-30, -30), new(-10, -10), Coral);
        SceneRenderPass.Render();
        var shot = read.ReadWindow();
        Near(Coral, ScreenAt(shot, -20f, -20f), where: "first stamp");
        Near(Color.White, ScreenAt(shot, 20f, 20f), where: "not stamped yet");

        // A second round of drawing and showing proves that the copy is renewed each time, not
        // just once.
        Stamp(new(10, 10), new(30, 30), Ink);
        SceneRenderPass.Render();
        shot = read.ReadWindow();
        Near(Coral, ScreenAt(shot, -20f, -20f), where: "first stamp, still");
        Near(Ink, ScreenAt(shot, 20f, 20f), where: "second stamp");

        // Drawn into, then shown in another target with no window picture in between.
        Stamp(new(10, -30), new(30, -10), Color.Green);
        var copy = new RenderTexture(64, 64);
        Graphics.SetRenderTarget(copy);
        Graphics.ViewProjection = Graphics.OrthoWorld(world.Min, world.Max);
        // This draw reads the target straight after the stamp. The stamp must already be in what
        // is sampled, though no window frame has come between.
        Graphics.DrawMesh(Quad(world.Min, world.Max), new Material(ShaderNames.Sprite) { MainTexture = paint }, Matrix4x4.Identity);
        Graphics.SetRenderTarget(null);
        var px = Graphics.Device.ReadPixels(copy);
        // Top row first: world (20, -20) is texel (48, 48).
        Near(Color.Green, px[48 * 64 + 48], where: "third stamp in the other target");
        // World (20, 20) lies 60 of 80 units from the left, which is texel 48, and 20 units from
        // the top, which is texel 16. Rows follow one another, so the index is 16 * 64 + 48.
        Near(Ink, px[16 * 64 + 48], where: "second stamp in the other target");
        // The targets are released only after the last read of their pixels.
        Graphics.Device.Release(copy);
        Graphics.Device.Release(paint);
    }

    [WindowFact]
    public void DrawsThatLookTheSameShareABatchAndKeepTheirOrder()
    {
        var w = fixture.Prepare();
        PixelCamera(Paper);
        var shared = new Material(ShaderNames.Sprite) { Color = Coral };
        var quads = new List<MeshRenderer>();
        for (int i = 0; i < 20; i++)
        {
            var q = new GameObject("Quad " + i).AddComponent<MeshRenderer>();
            // Each quad is 4 units wide and starts 7 after the one before, so they never touch and
            // -68 + i * 7 is the middle of quad i.
            q.Mesh = Quad(new(-70 + i * 7, -3), new(-66 + i * 7, 3));
            q.SharedMaterial = shared;
            quads.Add(q);
        }
        // BatchesStarted keeps counting, so the cost of one render is the difference between two
        // readings.
        int before = w.Graphics.BatchesStarted;
        SceneRenderPass.Render();
        int sharedBatches = w.Graphics.BatchesStarted - before;
        var shot = w.Graphics.ReadWindow();
        for (int i = 0; i < 20; i++) Near(Coral, ScreenAt(shot, -68 + i * 7, 0.5f), where: $"quad {i} with the shared material");

        // The quads stay the same and only the looks change: i / 20 gives each a colour of its
        // own, so no two can share a batch.
        for (int i = 0; i < 20; i++) quads[i].SharedMaterial = new Material(ShaderNames.Sprite) { Color = new Color(i / 20f, 0.5f, 1f - i / 20f) };
        before = w.Graphics.BatchesStarted;
        SceneRenderPass.Render();
        int ownBatches = w.Graphics.BatchesStarted - before;
        shot = w.Graphics.ReadWindow();
        for (int i = 0; i < 20; i++) Near(new Color(i / 20f, 0.5f, 1f - i / 20f), ScreenAt(shot, -68 + i * 7, 0.5f), where: $"quad {i} with its own material");

        // Sharing has to bring 20 draws down to one or two batches. The lower bound makes sure
        // that something was drawn at all.
        Assert.InRange(sharedBatches, 1, 2);
        Assert.True(ownBatches >= 20, $"20 different looks drawn in {ownBatches} batches");

        // Coral, sky, coral again, each over the one before: the second coral cannot join the first.
        foreach (var q in quads) q.Enabled = false;
        var sky = new Material(ShaderNames.Sprite) { Color = Sky };
        // A covers x from -30 to 0, B from -10 to 20 and C from 10 to 40. None sets a sorting
        // order, so they are expected to stack in the order they are made.
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        a.Mesh = Quad(new(-30, -10), new(0, 10));
        a.SharedMaterial = shared;
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        b.Mesh = Quad(new(-10, -10), new(20, 10));
        b.SharedMaterial = sky;
        var c = new GameObject("C").AddComponent<MeshRenderer>();
        c.Mesh = Quad(new(10, -10), new(40, 10));
        c.SharedMaterial = shared;
        SceneRenderPass.Render();
        shot = w.Graphics.ReadWindow();
        // x = -5 lies in both A and B, and x = 15 in both B and C. If C were drawn along with A to
        // save a batch, B would cover it and the second check would find sky.
        Near(Sky, ScreenAt(shot, -5f, 0.5f), where: "B over A");
        Near(Coral, ScreenAt(shot, 15f, 0.5f), where: "C over B");
    }
}
