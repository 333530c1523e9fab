using Raylib_cs;
using EngineRenderTexture = InkBloom.Engine.RenderTexture;
using EngineTexture = InkBloom.Engine.Texture;
using EngineTexture2D = InkBloom.Engine.Texture2D;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace InkBloom.Engine.Backends.Raylib;

/// <summary>
/// GPU copies of the engine's textures, kept in <see cref="EngineTexture.BackendHandle"/>.
/// Every GPU texture has v = 0 at its bottom row: a <see cref="EngineTexture2D"/> (row 0 at the
/// top) is uploaded upside down, and render targets are bottom-up anyway. So mesh texture
/// coordinates mean the same for pictures and for paint textures.
///
/// A render target is sampled through a plain texture that mirrors it: what was drawn into the
/// target is copied across (only the rectangle that changed) before the window is cleared for the
/// next picture, or when the mirror is sampled first. Software GL stops and waits for its worker
/// threads every time a draw samples a texture that is still some framebuffer's, about a
/// millisecond each at full size; a texture that never was one costs nothing. Without texture
/// copies in the driver the target is sampled directly.
/// </summary>
internal static class RaylibTextures
{
    [ProcessWide("counts the process's GL contexts (one window at a time); a handle made in an earlier one is stale")]
    private static int contextGeneration;

    private static GpuRun S => EngineContext.Current.Get<GpuRun>();

    /// <summary>Bumped when a window (and with it every GL object) is created; older handles are stale.</summary>
    public static int ContextGeneration => Volatile.Read(ref contextGeneration);

    /// <summary>Pixels of the render targets made in this context and not yet released.</summary>
    public static long TargetPixels => S.targetPixels;

    /// <summary>A window (and its GL context) was made: every handle so far is stale, and this run's targets start from none.</summary>
    public static void NewContext()
    {
        ContextClosed();
        var s = S;
        s.targetPixels = 0;
        s.waiting.Clear();
    }

    /// <summary>The window (and its GL context) was closed: every handle so far is stale.</summary>
    public static void ContextClosed() => Interlocked.Increment(ref contextGeneration);

    internal sealed class Gpu
    {
        public RlTexture Texture;
        public RlRenderTexture Target;
        public bool IsTarget;
        public int Generation;
        public int Version = -1;
        public FilterMode Filter = (FilterMode)(-1);
        public WrapMode Wrap = (WrapMode)(-1);

        /// <summary>The plain texture a target is sampled through (0: none yet, or sampled directly).</summary>
        public RlTexture Mirror;
        public FilterMode MirrorFilter = (FilterMode)(-1);
        public WrapMode MirrorWrap = (WrapMode)(-1);

        /// <summary>Texels drawn since the last copy into the mirror, as [X0, X1) × [Y0, Y1) from the first row; empty when X1 &lt;= X0.</summary>
        public int X0, Y0, X1, Y1;

        public bool Dirty => X1 > X0 && Y1 > Y0;

        public void MarkDirty(int x0, int y0, int x1, int y1)
        {
            int w = Target.Texture.Width, h = Target.Texture.Height;
            x0 = Math.Max(0, x0);
            y0 = Math.Max(0, y0);
            x1 = Math.Min(w, x1);
            y1 = Math.Min(h, y1);
            if (x1 <= x0 || y1 <= y0) return;
            if (!Dirty)
            {
                (X0, Y0, X1, Y1) = (x0, y0, x1, y1);
                return;
            }
            X0 = Math.Min(X0, x0);
            Y0 = Math.Min(Y0, y0);
            X1 = Math.Max(X1, x1);
            Y1 = Math.Max(Y1, y1);
        }

        public void MarkAllDirty() => MarkDirty(0, 0, Target.Texture.Width, Target.Texture.Height);
    }

    /// <summary>The GL texture id to sample, uploading or refreshing as needed; 0 when there is none.</summary>
    public static uint Resolve(EngineTexture? texture)
    {
        switch (texture)
        {
            case EngineTexture2D t:
                return Upload(t).Texture.Id;
            case EngineRenderTexture rt:
                return Sampled(rt);
            default:
                return 0;
        }
    }

    public static Gpu Upload(EngineTexture2D texture)
    {
        var gpu = texture.BackendHandle as Gpu;
        if (gpu is not null && (gpu.Generation != ContextGeneration || gpu.IsTarget)) gpu = null;
        if (gpu is null)
        {
            gpu = new Gpu { Generation = ContextGeneration };
            texture.BackendHandle = gpu;
        }
        if (gpu.Version != texture.Version || gpu.Texture.Id == 0)
        {
            // Draws still waiting in the batch must see the old pixels.
            RaylibGraphicsDevice.Flush();
            int w = texture.Width, h = texture.Height;
            if (texture.Rgba is { } rgba)
            {
                // File pictures: their own bytes, turned upside down in place for the upload
                // (nothing allocated in the frame a picture first shows); a file picture then lets
                // them go, its file gives them again should they be wanted.
                FlipRows(rgba, w * 4, h);
                try
                {
                    Send(gpu, rgba, w, h);
                }
                finally
                {
                    if (texture.CanReleaseBytes) texture.ReleaseBytes();
                    else FlipRows(rgba, w * 4, h);
                }
            }
            else
            {
                // One buffer kept for every upload: a new one per size would be garbage in the frame a picture first shows.
                var run = S;
                if (run.scratch.Length < w * h * 4) run.scratch = new byte[w * h * 4];
                var bytes = run.scratch;
                var px = texture.Pixels;
                int o = 0;
                for (int row = h - 1; row >= 0; row--)
                {
                    for (int x = 0; x < w; x++)
                    {
                        var c = px[row * w + x];
                        bytes[o++] = PngFile.ToByte(c.R);
                        bytes[o++] = PngFile.ToByte(c.G);
                        bytes[o++] = PngFile.ToByte(c.B);
                        bytes[o++] = PngFile.ToByte(c.A);
                    }
                }
                Send(gpu, bytes, w, h);
            }
            gpu.Version = texture.Version;
        }
        ApplySampling(ref gpu.Filter, ref gpu.Wrap, gpu.Texture, texture);
        return gpu;
    }

    /// <summary>Bottom-up RGBA bytes into the GPU texture, made on the first upload.</summary>
    private static unsafe void Send(Gpu gpu, byte[] bytes, int w, int h)
    {
        fixed (byte* p = bytes)
        {
            if (gpu.Texture.Id == 0)
            {
                uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                LiveResources.Made(ResourceKind.GpuTexture);
                gpu.Texture = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Filter = (FilterMode)(-1);
                gpu.Wrap = (WrapMode)(-1);
            }
            else
            {
                Raylib_cs.Raylib.UpdateTexture(gpu.Texture, p);
            }
        }
    }

    private static void FlipRows(byte[] bytes, int stride, int rows)
    {
        Span<byte> spare = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = bytes.AsSpan(top * stride, stride);
            var b = bytes.AsSpan(bottom * stride, stride);
            a.CopyTo(spare);
            b.CopyTo(a);
            spare.CopyTo(b);
        }
    }

    /// <summary>The render target's GPU side, made (and cleared to transparent) on first use.</summary>
    public static Gpu Target(EngineRenderTexture rt)
    {
        var gpu = rt.BackendHandle as Gpu;
        if (gpu is not null && (gpu.Generation != ContextGeneration || !gpu.IsTarget)) gpu = null;
        if (gpu is null)
        {
            var target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
            LiveResources.Made(ResourceKind.GpuTexture);
            gpu = new Gpu { Target = target, IsTarget = true, Generation = ContextGeneration };
            S.targetPixels += (long)rt.Width * rt.Height;
            rt.BackendHandle = gpu;
            ClearFresh(target);
            gpu.MarkAllDirty();
        }
        ApplySampling(ref gpu.Filter, ref gpu.Wrap, gpu.Target.Texture, rt);
        return gpu;
    }

    /// <summary>The texture to sample for a render target: its mirror, brought up to date, or the target itself.</summary>
    private static uint Sampled(EngineRenderTexture rt)
    {
        var gpu = Target(rt);
        if (!GlCalls.HasCopyImage) return gpu.Target.Texture.Id;
        if (gpu.Mirror.Id == 0)
        {
            unsafe
            {
                uint id = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                LiveResources.Made(ResourceKind.GpuTexture);
                gpu.Mirror = new RlTexture { Id = id, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            gpu.MarkAllDirty();
        }
        ApplySampling(ref gpu.MirrorFilter, ref gpu.MirrorWrap, gpu.Mirror, rt);
        CopyToMirror(gpu);
        return gpu.Mirror.Id;
    }

    /// <summary>Drawing into a target has ended: its mirror is brought up to date at the next <see cref="CopyWaitingMirrors"/>.</summary>
    public static void Left(Gpu gpu)
    {
        if (!gpu.Dirty || gpu.Mirror.Id == 0) return;
        var waiting = S.waiting;
        if (!waiting.Contains(gpu)) waiting.Add(gpu);
    }

    /// <summary>
    /// Brings every mirror left out of date up to date. Called before the window is cleared: the
    /// copies wait for the targets' drawing to finish, which has had the time since to run.
    /// </summary>
    public static void CopyWaitingMirrors()
    {
        var waiting = S.waiting;
        foreach (var gpu in waiting)
        {
            if (gpu.Generation == ContextGeneration) CopyToMirror(gpu);
        }
        waiting.Clear();
    }

    /// <summary>Copies what changed in the target into its mirror (nothing when there is no mirror yet).</summary>
    private static void CopyToMirror(Gpu gpu)
    {
        if (!gpu.Dirty || gpu.Mirror.Id == 0) return;
        // The copy must come after the draws still waiting in rlgl's batch.
        RaylibGraphicsDevice.Flush();
        GlCalls.CopyTexels(gpu.Target.Texture.Id, gpu.Mirror.Id, gpu.X0, gpu.Y0, gpu.X1 - gpu.X0, gpu.Y1 - gpu.Y0);
        gpu.X1 = gpu.X0;
    }

    public static void Release(EngineTexture texture)
    {
        if (texture.BackendHandle is not Gpu gpu) return;
        texture.BackendHandle = null;
        var run = S;
        if (gpu.IsTarget && gpu.Generation == ContextGeneration) run.targetPixels -= (long)gpu.Target.Texture.Width * gpu.Target.Texture.Height;
        if (gpu.Generation != ContextGeneration || !Raylib_cs.Raylib.IsWindowReady()) return;
        RaylibGraphicsDevice.Flush();
        if (gpu.IsTarget) Unloaded(() => Raylib_cs.Raylib.UnloadRenderTexture(gpu.Target));
        else if (gpu.Texture.Id != 0) Unloaded(() => Raylib_cs.Raylib.UnloadTexture(gpu.Texture));
        if (gpu.Mirror.Id != 0) Unloaded(() => Raylib_cs.Raylib.UnloadTexture(gpu.Mirror));
        run.waiting.Remove(gpu);
    }

    private static void Unloaded(Action unload)
    {
        unload();
        LiveResources.Gone(ResourceKind.GpuTexture);
    }

    private static void ClearFresh(RlRenderTexture target)
    {
        // A new framebuffer holds whatever the driver left there; start from transparent black
        // without disturbing the target that is bound now.
        RaylibGraphicsDevice.Flush();
        uint previous = RaylibGraphicsDevice.BoundFramebuffer;
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        if (previous == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(previous);
    }

    private static void ApplySampling(ref FilterMode filter, ref WrapMode wrap, RlTexture texture, EngineTexture source)
    {
        if (filter != source.FilterMode || wrap != source.WrapMode) RaylibGraphicsDevice.Flush();
        if (filter != source.FilterMode)
        {
            Raylib_cs.Raylib.SetTextureFilter(texture, source.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            filter = source.FilterMode;
        }
        if (wrap != source.WrapMode)
        {
            Raylib_cs.Raylib.SetTextureWrap(texture, source.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            wrap = source.WrapMode;
        }
    }
}

/// <summary>
/// What one run keeps of the GPU side: mirrors waiting for their copy, the upload buffer and the
/// counters. The GL objects themselves live as long as the window's GL context.
/// </summary>
internal sealed class GpuRun
{
    public readonly List<RaylibTextures.Gpu> waiting = [];
    public byte[] scratch = [];
    public long targetPixels;
    public long flushes;
    public uint boundFramebuffer;
}
