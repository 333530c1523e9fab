using System.Diagnostics;
using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Level;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace InkBloom.UI;

/// <summary>
/// Writes the replay of a finished level as an animated GIF beside the saved pictures: the play
/// in <see cref="MotionFrames"/> frames over 7 s, then a second on the finished picture. The game
/// thread only copies the level (<see cref="ReplayFrames.Capture"/>); the frames are drawn and
/// encoded on a worker thread of lower priority, so the game keeps its frame rate. Memory is
/// bounded by the frame count and size, whatever the level's length.
/// </summary>
public static class AnimationSaver
{
    public const int LongSide = 480;
    public const int MotionFrames = 70;

    /// <summary>Delay of each moving frame, in hundredths of a second (10 frames a second).</summary>
    public const int FrameDelay = 10;

    /// <summary>The finished picture's frame stays this long, in hundredths.</summary>
    public const int HoldDelay = 100;

    public const long MaxBytes = 8L * 1024 * 1024;

    // The run's save under way, and whether its first save was prepared for.
    private sealed class State
    {
        public Task<string?>? running;
        public bool warmed;
        public double lastCaptureMilliseconds;
    }

    private static State S => GameSession.Current.Get<State>();

    /// <summary>
    /// Compiles what a save runs on the game thread ahead, on a worker, so the first save of a run
    /// (in a build that is not precompiled) does not stall a frame with the JIT.
    /// </summary>
    public static void WarmUp()
    {
        var s = S;
        if (s.warmed) return;
        s.warmed = true;
        Task.Run(() =>
        {
            var flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly;
            foreach (var type in new[] { typeof(ReplayFrames), typeof(PlayRecord), typeof(PlayRecord.LineTrack), typeof(PlayRecord.AreaTrack), typeof(SceneRenderPass), typeof(FrozenDraw), typeof(Mesh), typeof(Material), typeof(PictureSaver) })
            {
                foreach (var m in type.GetMethods(flags))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters) continue;
                    try
                    {
                        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    }
                    catch (Exception ex) when (ex is ArgumentException or NotSupportedException or BadImageFormatException)
                    {
                    }
                }
            }
        });
    }

    /// <summary>What the last capture took on the game thread (the only part of a save done there).</summary>
    public static double LastCaptureMilliseconds => S.lastCaptureMilliseconds;

    /// <summary>An animation is being drawn or written.</summary>
    public static bool IsSaving => S.running is { IsCompleted: false };

    /// <summary>The last save's task (tests and the headless runner wait on it).</summary>
    public static Task<string?>? Current => S.running;

    /// <summary>
    /// Starts saving the replay of <paramref name="s"/>'s level, as <paramref name="path"/> or a
    /// new file in the pictures folder. The task gives the path written, or null (logged and told).
    /// </summary>
    public static Task<string?> Save(Script s, string name, string? path = null)
    {
        var state = S;
        if (state.running is { IsCompleted: false } saving)
        {
            Toast.Show("The animation is still being saved.");
            return saving;
        }
        var watch = Stopwatch.StartNew();
        var frames = s.playRecord is { Samples: > 0 } ? ReplayFrames.Capture(s, LongSide) : null;
        state.lastCaptureMilliseconds = watch.Elapsed.TotalMilliseconds;
        if (frames is null)
        {
            Toast.Show("There is no drawing to animate yet.");
            return Task.FromResult<string?>(null);
        }
        path ??= Path.Combine(PictureSaver.Folder(), PictureSaver.FileName(name, DateTime.Now, ".gif"));
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var worker = new Thread(() =>
        {
            WorkerPriority.LowerCurrentThread();
            done.SetResult(Write(frames, path));
        })
        {
            Name = "Animation encoder",
            IsBackground = true,
        };
        state.running = done.Task;
        // Started from the run, the worker sees the run: its log, its main-thread queue and its toast.
        worker.Start();
        return done.Task;
    }

    /// <summary>Draws, encodes and writes; on the worker thread. The path, or null when it failed.</summary>
    private static string? Write(ReplayFrames frames, string path)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            var bytes = Encode(frames);
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            // Through a temporary file: a quit half-way leaves no broken animation behind.
            string temp = path + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            Log.Info($"Animation saved: {path} ({frames.Width} x {frames.Height}, {MotionFrames + 1} frames, {bytes.Length / 1024} KB, {watch.Elapsed.TotalSeconds:0.0} s to draw and encode).");
            EngineLoop.Post(() => PictureSaver.ToastSaved(path));
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or ImageFormatException)
        {
            Log.Error($"The animation could not be saved to {path}: {ex.Message}");
            EngineLoop.Post(() => Toast.Show("The animation could not be saved: " + ex.Message, 3f));
            return null;
        }
    }

    /// <summary>The GIF's bytes; moving frames are dropped two for one until it fits <see cref="MaxBytes"/>.</summary>
    public static byte[] Encode(ReplayFrames frames)
    {
        int w = frames.Width, h = frames.Height;
        var watch = Stopwatch.StartNew();
        using var gif = new Image<Rgb24>(w, h);
        gif.Metadata.GetGifMetadata().RepeatCount = 0;
        var pixels = new Rgb24[w * h];
        frames.Render(MotionFrames, (f, rgba) =>
        {
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Rgb24(rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2]);
            var meta = gif.Frames.AddFrame(pixels).Metadata.GetGifMetadata();
            meta.FrameDelay = f == MotionFrames ? HoldDelay : FrameDelay;
            meta.DisposalMethod = GifDisposalMethod.NotDispose;
        });
        // The blank frame the image was made with.
        gif.Frames.RemoveFrame(0);
        Log.Info($"Animation frames drawn in {watch.Elapsed.TotalSeconds:0.00} s (stamping {frames.StampMilliseconds:0} ms, drawing {frames.DrawMilliseconds:0} ms).");
        for (int round = 0; ; round++)
        {
            var bytes = EncodeGif(gif);
            if (bytes.Length <= MaxBytes || gif.Frames.Count <= 3 || round >= 3) return bytes;
            Log.Warning($"The animation came to {bytes.Length / 1024} KB; keeping every other frame.");
            for (int i = gif.Frames.Count - 2; i >= 0; i--)
            {
                if (i % 2 == 1) gif.Frames.RemoveFrame(i);
                else gif.Frames[i].Metadata.GetGifMetadata().FrameDelay *= 2;
            }
        }
    }

    private static byte[] EncodeGif(Image<Rgb24> gif)
    {
        using var ms = new MemoryStream();
        gif.SaveAsGif(ms, new GifEncoder
        {
            // One palette for the whole animation, taken from all frames: no colour flicker, and flat paint keeps flat.
            ColorTableMode = GifColorTableMode.Local,
            Quantizer = new WuQuantizer(new QuantizerOptions { Dither = null, MaxColors = 256 }),
        });
        return ms.ToArray();
    }
}
