using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace InkBloom.Floor;

/// <summary>
/// The floor: a window of the game's size drawing a frame of the game's kind with nothing else (a
/// clear, one full-screen texture, 2,000 textured triangles, 20 line strips). It prints, as
/// "floor KEY VALUE" lines, when its first frame was on the screen (milliseconds since the process
/// started), its resident memory then, and with --frames N the frame times of N frames with the
/// frame cap off: the whole frame and the CPU's part (handing the drawing to GL).
/// </summary>
public static class FloorProgram
{
    private const int Triangles = 2000;
    private const int Strips = 20;
    private const int StripPoints = 60;

    public static int Main(string[] args)
    {
        int width = 540, height = 960, frames = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--size" && i + 1 < args.Length && args[++i].Split('x') is [var w, var h] && int.TryParse(w, out width) && int.TryParse(h, out height)) continue;
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], out frames)) continue;
            Console.Error.WriteLine("usage: InkBloom.Floor [--size WxH] [--frames N]");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(width, height, "InkBloom floor");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(0);
        var picture = Raylib.GenImageGradientLinear(width, height, 0, new Color(251, 248, 241, 255), new Color(143, 211, 244, 255));
        var texture = Raylib.LoadTextureFromImage(picture);
        Raylib.UnloadImage(picture);
        var scene = new Scene(width, height);

        scene.Draw(texture);
        double firstMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Emit("first-frame-ms", firstMs);
        Emit("rss-mb", ResidentMegabytes());

        var whole = new List<double>(frames);
        var cpu = new List<double>(frames);
        var watch = new Stopwatch();
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            scene.Move(f);
            watch.Restart();
            double submitted = scene.Draw(texture, watch);
            whole.Add(watch.Elapsed.TotalMilliseconds);
            cpu.Add(submitted);
        }
        if (frames > 0)
        {
            Emit("frames", whole.Count);
            Emit("p50", Percentile(whole, 50));
            Emit("p99", Percentile(whole, 99));
            Emit("cpu-p50", Percentile(cpu, 50));
        }
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }

    private static void Emit(string key, double value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"floor {key} {value:0.###}"));

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static double ResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal) && double.TryParse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture, out var kb)) return kb / 1024.0;
        }
        return 0;
    }

    /// <summary>The triangles in a grid over the window and the strips across it, moved a little every frame as a drawing would.</summary>
    private sealed class Scene
    {
        private readonly Vector2[] corners = new Vector2[Triangles * 3];
        private readonly Vector2[] uvs = new Vector2[Triangles * 3];
        private readonly Vector2[][] strips = new Vector2[Strips][];
        private readonly int width;
        private readonly int height;

        public Scene(int width, int height)
        {
            this.width = width;
            this.height = height;
            int columns = 40, rows = Triangles / 2 / columns;
            float cw = width / (float)columns, rh = height / (float)rows;
            int k = 0;
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < columns; c++)
                {
                    var a = new Vector2(c * cw, r * rh);
                    var b = a + new Vector2(cw, 0);
                    var d = a + new Vector2(0, rh);
                    var e = a + new Vector2(cw, rh);
                    // Counter-clockwise on screen (y down), as rlgl culls the other way round.
                    foreach (var p in new[] { a, d, b, b, d, e })
                    {
                        corners[k] = p;
                        uvs[k] = new Vector2(p.X / width, p.Y / height);
                        k++;
                    }
                }
            }
            for (int s = 0; s < Strips; s++) strips[s] = new Vector2[StripPoints];
            Move(0);
        }

        public void Move(int frame)
        {
            for (int s = 0; s < Strips; s++)
            {
                for (int i = 0; i < StripPoints; i++)
                {
                    float x = i * width / (float)(StripPoints - 1);
                    strips[s][i] = new Vector2(x, height * (s + 0.5f) / Strips + 12f * MathF.Sin(i * 0.3f + frame * 0.05f + s));
                }
            }
        }

        /// <summary>One frame; returns the milliseconds until the drawing was handed to GL (before the swap).</summary>
        public double Draw(Texture2D texture, Stopwatch? watch = null)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(251, 248, 241, 255));
            Raylib.DrawTexture(texture, 0, 0, Color.White);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Color4ub(255, 255, 255, 200);
            for (int i = 0; i < corners.Length; i += 3)
            {
                Rlgl.CheckRenderBatchLimit(3);
                for (int k = 0; k < 3; k++)
                {
                    Rlgl.TexCoord2f(uvs[i + k].X, uvs[i + k].Y);
                    Rlgl.Vertex2f(corners[i + k].X, corners[i + k].Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            unsafe
            {
                for (int s = 0; s < Strips; s++)
                {
                    fixed (Vector2* p = strips[s]) Raylib.DrawLineStrip(p, StripPoints, new Color(43, 43, 43, 255));
                }
            }
            Rlgl.DrawRenderBatchActive();
            double submitted = watch?.Elapsed.TotalMilliseconds ?? 0;
            Raylib.EndDrawing();
            return submitted;
        }
    }
}
