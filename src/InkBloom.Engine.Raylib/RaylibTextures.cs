using System.Buffers;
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
/// </summary>
internal static class RaylibTextures
{
    /// <summary>Bumped when a window (and with it every GL object) is created; older handles are stale.</summary>
    public static int ContextGeneration { get; set; }

    internal sealed class Gpu
    {
        public RlTexture Texture;
        public RlRenderTexture Target;
        public bool IsTarget;
        public int Generation;
        public int Version = -1;
        public FilterMode Filter = (FilterMode)(-1);
        public WrapMode Wrap = (WrapMode)(-1);
    }

    /// <summary>The GL texture id to sample, uploading or refreshing as needed; 0 when there is none.</summary>
    public static uint Resolve(EngineTexture? texture)
    {
        switch (texture)
        {
            case EngineTexture2D t:
                return Upload(t).Texture.Id;
            case EngineRenderTexture rt:
                return Target(rt).Target.Texture.Id;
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
            int w = texture.Width, h = texture.Height;
            var bytes = ArrayPool<byte>.Shared.Rent(w * h * 4);
            try
            {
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
                unsafe
                {
                    fixed (byte* p = bytes)
                    {
                        if (gpu.Texture.Id == 0)
                        {
                            uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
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
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(bytes);
            }
            gpu.Version = texture.Version;
        }
        ApplySampling(gpu, gpu.Texture, texture);
        return gpu;
    }

    /// <summary>The render target's GPU side, made (and cleared to transparent) on first use.</summary>
    public static Gpu Target(EngineRenderTexture rt)
    {
        var gpu = rt.BackendHandle as Gpu;
        if (gpu is not null && (gpu.Generation != ContextGeneration || !gpu.IsTarget)) gpu = null;
        if (gpu is null)
        {
            var target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
            gpu = new Gpu { Target = target, IsTarget = true, Generation = ContextGeneration };
            rt.BackendHandle = gpu;
            ClearFresh(target);
        }
        ApplySampling(gpu, gpu.Target.Texture, rt);
        return gpu;
    }

    public static void Release(EngineTexture texture)
    {
        if (texture.BackendHandle is not Gpu gpu) return;
        texture.BackendHandle = null;
        if (gpu.Generation != ContextGeneration || !Raylib_cs.Raylib.IsWindowReady()) return;
        Rlgl.DrawRenderBatchActive();
        if (gpu.IsTarget) Raylib_cs.Raylib.UnloadRenderTexture(gpu.Target);
        else if (gpu.Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
    }

    private static void ClearFresh(RlRenderTexture target)
    {
        // A new framebuffer holds whatever the driver left there; start from transparent black
        // without disturbing the target that is bound now.
        Rlgl.DrawRenderBatchActive();
        uint previous = RaylibGraphicsDevice.BoundFramebuffer;
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        if (previous == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(previous);
    }

    private static void ApplySampling(Gpu gpu, RlTexture texture, EngineTexture source)
    {
        if (gpu.Filter != source.FilterMode)
        {
            Raylib_cs.Raylib.SetTextureFilter(texture, source.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Filter = source.FilterMode;
        }
        if (gpu.Wrap != source.WrapMode)
        {
            Raylib_cs.Raylib.SetTextureWrap(texture, source.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Wrap = source.WrapMode;
        }
    }
}
