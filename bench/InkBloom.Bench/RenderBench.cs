/*
 * Measures how fast a real window draws a fixed scene. Run reads the options, checks for a
 * display, resets the engine, opens the window and builds the scene, then runs unmeasured warm-up
 * frames before the timed ones. BuildScene hands the line materials, paint target, stroke mesh and
 * brush to a Driver component, whose frame counter moves the reveal and paces the paint stamping.
 * The same Driver carries the triangle, line and draw-call counts that Run prints.
 */
using System.Diagnostics;
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Raylib;

namespace InkBloom.Bench;

/// <summary>
/// Frames per second of the window at 540 × 960 with the frame cap off: 2,000 textured triangles,
/// 20 line strips being revealed, and one 512 × 512 paint texture stamped with 200 strokes and
/// shown on screen every frame. Timed with a stopwatch around whole frames (input, update,
/// drawing, present). Needs a display (Xvfb will do).
/// Options: --frames N (measured frames, default 600), --no-msaa (window without multisampling).
/// </summary>
public static class RenderBench
{
    private const int WarmupFrames = 60;

    public static int Run(string[] args)
    {
        int frames = 600;
        bool msaa = true;
        for (int i = 0; i < args.Length; i++)
        {
            // The value is consumed by the ++i inside the condition, and only when one follows.
            // "--frames 0" or "--frames abc" leaves the default unused and ends with the usage
            // text and code 2.
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) frames = n;
            else if (args[i] == "--no-msaa") msaa = false;
            else
            {
                Console.Error.WriteLine("usage: InkBloom.Bench render [--frames N] [--no-msaa]");
                return 2;
            }
        }
        if (!DisplayCheck.IsAvailable(out var reason))
        {
            Console.Error.WriteLine(DisplayCheck.Message(reason));
            return 1;
        }
        EngineRuntime.Reset();
        // After the fresh start: the console switch is the run's.
        Log.ConsoleEnabled = false;
        using var window = RaylibWindow.Open(new WindowOptions { Width = 540, Height = 960, FrameCap = 0, Antialias = msaa, Audio = false, Resizable = false });
        EngineLoop.Render = FrameRender.Draw;
        var driver = BuildScene();

        var times = new double[frames];
        var watch = new Stopwatch();
        for (int f = 0; f < WarmupFrames; f++) window.RunFrame(1.0 / 60.0);
        // Read after the warm-up, so first-frame work stays out of the figure. It counts this
        // thread's allocations only; work on other threads is not seen.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            watch.Restart();
            window.RunFrame(1.0 / 60.0);
            // The array was sized before measuring, so storing a time allocates nothing inside the
            // counted stretch.
            times[f] = watch.Elapsed.TotalMilliseconds;
        }
        total.Stop();
        // Taken before the sort and the printing, whose own allocations would otherwise be charged
        // to the frames.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        double fps = frames / total.Elapsed.TotalSeconds;
        Console.WriteLine($"render bench: {Screen.Width} x {Screen.Height}, msaa {(msaa ? "4x" : "off")}, {driver.Triangles} textured triangles, {driver.Lines} line strips, one {PaintSize} x {PaintSize} target update per frame");
        Console.WriteLine($"  {frames} frames in {total.Elapsed.TotalSeconds:0.00} s: {fps:0.0} frames per second");
        // The indexes rely on the ascending sort. For 600 frames they are 300 for the median, 570
        // for p95 and 599 for the maximum; a single frame gives index 0 for all three.
        Console.WriteLine($"  frame time median {times[frames / 2]:0.00} ms, p95 {times[(int)(frames * 0.95)]:0.00} ms, max {times[^1]:0.00} ms");
        Console.WriteLine($"  managed allocation {allocated / (double)frames:0} bytes per frame; {driver.DrawCalls} draw calls per frame");
        return 0;
    }

    private const int PaintSize = 512;

    private static Driver BuildScene()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 100f;
        camera.BackgroundColor = Color.FromHex("#FBF8F1");

        // 1,000 quads in a 40 × 25 grid: 2,000 textured triangles in one mesh.
        var texture = new Texture2D(64, 64) { WrapMode = WrapMode.Repeat };
        for (int y = 0; y < 64; y++)
        {
            // Squares of 8 × 8 texels: x 7, y 0 sums to 0 and takes the first colour, x 8, y 0
            // sums to 1 and takes the second.
            for (int x = 0; x < 64; x++) texture.SetPixel(x, y, ((x / 8 + y / 8) % 2 == 0) ? Color.FromHex("#8FD3F4") : Color.FromHex("#9BD770"));
        }
        texture.Apply();
        var grid = new GameObject("Grid").AddComponent<MeshRenderer>();
        grid.Mesh = Grid(40, 25, new Vector2(-50, -90), new Vector2(100, 60));
        grid.SharedMaterial = new Material(ShaderNames.Sprite) { MainTexture = texture };

        var driver = new GameObject("Driver").AddComponent<Driver>();
        driver.Triangles = grid.Mesh.IndexCount / 3;
        for (int i = 0; i < 20; i++)
        {
            var line = new GameObject("Line " + i).AddComponent<LineRenderer>();
            var pts = new Vector2[48];
            for (int k = 0; k < pts.Length; k++)
            {
                // Dividing by the last index makes t run from exactly 0 to 1, so each line spans
                // the full width from -50 to 50.
                float t = k / (pts.Length - 1f);
                pts[k] = new Vector2(-50 + 100 * t, 80 - i * 7f + MathF.Sin(t * 12f + i) * 2.5f);
            }
            line.SetPositions(pts);
            line.Width = 1.5f;
            // Each line gets a material of its own, and the Driver must hold every one of them to
            // move its reveal.
            var m = new Material(ShaderNames.LineReveal) { Color = Color.FromHex("#2B2B2B") };
            line.SharedMaterial = m;
            line.SortingOrder = 10;
            driver.LineMaterials.Add(m);
        }
        driver.Lines = driver.LineMaterials.Count;

        driver.Paint = new RenderTexture(PaintSize, PaintSize);
        var area = new GameObject("Paint").AddComponent<MeshRenderer>();
        area.Mesh = Grid(1, 1, new Vector2(-50, -25), new Vector2(100, 100));
        // The display material reads the very target the Driver stamps, so new strokes reach the
        // screen without a copy.
        var display = new Material(ShaderNames.PaintDisplay) { MainTexture = driver.Paint };
        area.SharedMaterial = display;
        area.SortingOrder = 5;
        driver.Strokes = StrokeQuads(200);
        driver.Brush = new Material(ShaderNames.Brush) { Color = Color.FromHex("#FFA14A") };
        return driver;
    }

    private static Mesh Grid(int nx, int ny, Vector2 origin, Vector2 size)
    {
        var v = new List<Vector2>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        var cell = size / new Vector2(nx, ny);
        for (int y = 0; y < ny; y++)
        {
            for (int x = 0; x < nx; x++)
            {
                // The first index of this cell, read before its four corners are added. The second
                // cell starts at 4 and gets triangles 4, 5, 6 and 4, 6, 7. Corners are not shared
                // between cells, because each cell needs its own 0 to 1 texture coordinates.
                int b = v.Count;
                var p = origin + new Vector2(x, y) * cell;
                v.AddRange([p, p + new Vector2(cell.X, 0), p + cell, p + new Vector2(0, cell.Y)]);
                uv.AddRange([Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY]);
                t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        }
        var mesh = new Mesh();
        mesh.SetVertices(v.ToArray());
        mesh.SetUVs(uv.ToArray());
        mesh.SetTriangles(t.ToArray());
        return mesh;
    }

    /// <summary>Short diagonal dabs spread over the unit square.</summary>
    private static Mesh StrokeQuads(int count)
    {
        var v = new Vector2[count * 4];
        var uv = new Vector2[count * 4];
        var t = new int[count * 6];
        // The fixed seed puts the dabs in the same places on each run, so results can be compared.
        var rng = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var c = new Vector2(rng.NextSingle(), rng.NextSingle());
            var d = new Vector2(0.03f, 0.01f);
            // At right angles to d and equally long, so a dab is a tilted square. Around centre
            // (0.5, 0.5) the corners are (0.48, 0.46), (0.54, 0.48), (0.52, 0.54) and (0.46,
            // 0.52). Near an edge a corner can lie up to 0.04 outside the unit square.
            var n = new Vector2(-0.01f, 0.03f);
            v[i * 4] = c - d - n;
            v[i * 4 + 1] = c + d - n;
            v[i * 4 + 2] = c + d + n;
            v[i * 4 + 3] = c - d + n;
            uv[i * 4] = Vector2.Zero;
            uv[i * 4 + 1] = Vector2.UnitX;
            uv[i * 4 + 2] = Vector2.One;
            uv[i * 4 + 3] = Vector2.UnitY;
            int b = i * 4;
            new[] { b, b + 1, b + 2, b, b + 2, b + 3 }.CopyTo(t, i * 6);
        }
        var mesh = new Mesh();
        mesh.SetVertices(v);
        mesh.SetUVs(uv);
        mesh.SetTriangles(t);
        return mesh;
    }

    /// <summary>Moves the reveal of every line and stamps the paint texture, like a level being played.</summary>
    private sealed class Driver : Component
    {
        public readonly List<Material> LineMaterials = [];
        /// <summary>
        /// This and the two fields below are filled by BuildScene after the component is added, and
        /// must be set before the first frame runs.
        /// </summary>
        public RenderTexture Paint = null!;
        public Mesh Strokes = null!;
        public Material Brush = null!;
        public int Triangles;
        public int Lines;
        private int frame;
        private int lastDrawCalls;

        public int DrawCalls => lastDrawCalls;

        protected override void Update()
        {
            // Climbs in steps of 1/120 from 0 to 119/120, then starts again at 0; count 180 gives
            // 0.5.
            float reveal = (frame % 120) / 120f;
            foreach (var m in LineMaterials) m.SetFloat(ShaderProperties.DrawUVDistance, reveal);
        }

        protected override void LateUpdate()
        {
            frame++;
            var previous = Graphics.ActiveTarget;
            // The target and projection are saved here and put back after the stamp, since both
            // are shared state that later drawing would otherwise inherit.
            var vp = Graphics.ViewProjection;
            Graphics.SetRenderTarget(Paint);
            // The counter has already been raised, so this clears on the first frame, before any
            // stamp, and then on 121, 241 and so on. In between, the translucent strokes pile up
            // on what is there.
            if (frame % 120 == 1) Graphics.Clear(Color.White, clearColor: true, clearDepth: false);
            // Maps the unit square, in which the stroke mesh is laid out, onto the whole paint
            // texture.
            Graphics.ViewProjection = Graphics.OrthoWorld(Vector2.Zero, Vector2.One);
            Brush.Color = Color.FromHex(frame % 2 == 0 ? "#FFA14A" : "#C86FC9").WithAlpha(0.35f);
            Graphics.DrawMesh(Strokes, Brush, Matrix4x4.Identity);
            Graphics.ViewProjection = vp;
            Graphics.SetRenderTarget(previous);
            // The added one stands for the stroke mesh drawn above.
            lastDrawCalls = SceneRenderPass.LastDrawCount + 1;
        }
    }
}
