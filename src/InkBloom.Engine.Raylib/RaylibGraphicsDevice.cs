using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace InkBloom.Engine.Backends.Raylib;

/// <summary>
/// Draws meshes with rlgl. Positions are moved to world space here and the view-projection goes
/// to the shader as "mvp", so shaders can work with world coordinates. Culling and depth testing
/// are off: the scene is sorted, and meshes come in both windings. Clearing depth is a no-op for
/// the same reason.
///
/// Uniforms, texture bindings, blending and the projection only take effect when rlgl's batch is
/// drawn, so the batch is drawn whenever one of them changes; consecutive draws that need none of
/// them changed (the guide dots of every outline, finished lines, caps) share one batch. Any other
/// call ends the batch first (<see cref="EndBatch"/>), as must anything else that talks to rlgl.
///
/// With a stencil buffer in the window the stroke mask lives there (<see cref="IStencilMaskDevice"/>):
/// each new mask takes the next stencil value, from frame to frame, so starting one clears nothing
/// until 255 have been used.
/// </summary>
public sealed class RaylibGraphicsDevice : IGraphicsDevice, IStencilMaskDevice, IDisposable
{
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlDstColor = 0x0306;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Triangles put in rlgl's batch between two checks that it has room.</summary>
    private const int TrianglesPerCheck = 64;

    private readonly RaylibShaders shaders;
    private RenderTexture? current;
    private RaylibTextures.Gpu? currentGpu;

    private bool batchOpen;
    private RaylibShaders.Program? batchProgram;
    private BlendMode batchBlend;
    private Matrix4x4 batchViewProjection;
    private StencilMaskUse batchStencil;
    private int batchMaskValue;
    private StencilMaskUse stencilUse;
    private (int X, int Y, int Width, int Height) screenViewport = (0, 0, 1, 1);

    /// <summary>The stencil value of the current mask; the stencil holds only values up to it since it was last cleared.</summary>
    private int maskValue;

    /// <summary>The stencil holds nothing but mask values written since its last clear.</summary>
    private bool stencilClean;

    public RaylibGraphicsDevice(string? shaderFolder = null)
    {
        shaders = new RaylibShaders(shaderFolder);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>rlgl batches drawn on request since the start (each one a round of GL calls and, on software GL, a wait).</summary>
    public static long Flushes => EngineContext.Current.Get<GpuRun>().flushes;

    /// <summary>Draws rlgl's batch now, counted.</summary>
    internal static void Flush()
    {
        EngineContext.Current.Get<GpuRun>().flushes++;
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The framebuffer rlgl is drawing into now (0 = the window).</summary>
    internal static uint BoundFramebuffer => EngineContext.Current.Get<GpuRun>().boundFramebuffer;

    /// <summary>Where the screen is drawn in the window, framebuffer pixels from the bottom-left.</summary>
    public (int X, int Y, int Width, int Height) ScreenViewport
    {
        get => screenViewport;
        set
        {
            // A new size may come with new buffers of unknown content.
            if (value != screenViewport) stencilClean = false;
            screenViewport = value;
        }
    }

    /// <summary>Pixels of every off-screen target alive on the GPU now (their mirrors not counted).</summary>
    public static long RenderTargetPixels => RaylibTextures.TargetPixels;

    public int DrawCalls { get; private set; }

    /// <summary>The window has several samples per pixel (set by the window that owns this device).</summary>
    public bool Multisampled { get; set; }

    /// <summary>Batches begun for meshes: a draw that could not join the one before it starts one.</summary>
    public int BatchesStarted { get; private set; }

    public bool CanUseStencilMask => GlCalls.HasStencil && current is null;

    public StencilMaskUse StencilMask
    {
        get => stencilUse;
        set => stencilUse = CanUseStencilMask ? value : StencilMaskUse.None;
    }

    public void ClearStencilMask()
    {
        if (!CanUseStencilMask) return;
        if (stencilClean && ++maskValue <= 255) return;
        EndBatch();
        ScissorToScreen(true);
        GlCalls.ClearStencil();
        ScissorToScreen(false);
        maskValue = 1;
        stencilClean = true;
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        EndBatch();
        if (currentGpu is not null && !ReferenceEquals(current, target)) RaylibTextures.Left(currentGpu);
        if (target is null)
        {
            if (current is not null) Raylib_cs.Raylib.EndTextureMode();
            EngineContext.Current.Get<GpuRun>().boundFramebuffer = 0;
            currentGpu = null;
        }
        else
        {
            var gpu = RaylibTextures.Target(target);
            Raylib_cs.Raylib.BeginTextureMode(gpu.Target);
            EngineContext.Current.Get<GpuRun>().boundFramebuffer = gpu.Target.Id;
            currentGpu = gpu;
        }
        current = target;
        stencilUse = StencilMaskUse.None;
    }

    public void Clear(Color color, bool clearColor = true, bool clearDepth = true)
    {
        if (!clearColor) return;
        EndBatch();
        var c = ToRl(color);
        if (current is null)
        {
            RaylibTextures.CopyWaitingMirrors();
            ScissorToScreen(true);
            if (GlCalls.HasStencil)
            {
                // The colour alone: depth is never tested, and the stencil is cleared only when
                // its mask values run out, so a frame without a stroke mask never touches it.
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                GlCalls.ClearColor();
            }
            else
            {
                Raylib_cs.Raylib.ClearBackground(c);
            }
            ScissorToScreen(false);
        }
        else
        {
            Raylib_cs.Raylib.ClearBackground(c);
            currentGpu?.MarkAllDirty();
        }
    }

    public void DrawMesh(Mesh mesh, Material material, MaterialPropertyBlock? overrides, in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        if (mesh.IndexCount < 3) return;
        DrawCalls++;
        var program = shaders.Get(material.Shader);
        var inputs = new ShaderInputs(material, overrides);
        var size = current is null ? new Vector2(ScreenViewport.Width, ScreenViewport.Height) : new Vector2(current.Width, current.Height);
        bool sameUniforms = shaders.Stage(program, inputs, size);
        bool joins = batchOpen && sameUniforms && ReferenceEquals(program, batchProgram) && material.Blend == batchBlend
            && stencilUse == batchStencil && (stencilUse == StencilMaskUse.None || maskValue == batchMaskValue)
            && viewProjection == batchViewProjection;
        if (!joins) StartBatch(program, material.Blend, viewProjection, sameUniforms);

        var positions = mesh.Vertices;
        var uv = mesh.HasUv ? mesh.Uv : default;
        var colors = mesh.HasColors ? mesh.Colors : default;
        var normals = mesh.HasNormals ? mesh.Normals : default;
        var tris = mesh.Triangles;
        bool identity = model.IsIdentity;
        var m = model;
        // Drawing into a target: note the texels it may touch, so only those go to the mirror.
        bool track = currentGpu is not null;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture((uint)Rlgl.GetTextureIdDefault());
        if (normals.IsEmpty) Rlgl.Normal3f(0f, 0f, 0f);
        if (colors.IsEmpty) Rlgl.Color4ub(255, 255, 255, 255);
        // rlgl keeps the colour for the vertices that follow: most meshes are one colour.
        uint lastColor = colors.IsEmpty ? 0xFFFFFFFFu : 0u;
        bool colorSet = colors.IsEmpty;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            // Flushes a full batch (rlgl keeps the shader, our texture units and the mode); asked
            // for a run of triangles at a time.
            if ((t / 3) % TrianglesPerCheck == 0) Rlgl.CheckRenderBatchLimit(Math.Min(TrianglesPerCheck, (tris.Length - t) / 3) * 3);
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t + k];
                var p = identity ? positions[i] : Vector3.Transform(positions[i], m);
                if (!colors.IsEmpty)
                {
                    var c = colors[i];
                    byte r = PngFile.ToByte(c.R), g = PngFile.ToByte(c.G), bl = PngFile.ToByte(c.B), al = PngFile.ToByte(c.A);
                    uint packed = (uint)(r << 24 | g << 16 | bl << 8 | al);
                    if (!colorSet || packed != lastColor)
                    {
                        Rlgl.Color4ub(r, g, bl, al);
                        lastColor = packed;
                        colorSet = true;
                    }
                }
                if (uv.IsEmpty) Rlgl.TexCoord2f(0f, 0f);
                else Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
                if (!normals.IsEmpty)
                {
                    // rlgl makes every normal a unit vector (or leaves it zero).
                    var n = identity ? normals[i] : Vector3.TransformNormal(normals[i], m);
                    Rlgl.Normal3f(n.X, n.Y, n.Z);
                }
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
                if (track)
                {
                    var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
                    var ndc = new Vector2(clip.X, clip.Y) / clip.W;
                    lo = Vector2.Min(lo, ndc);
                    hi = Vector2.Max(hi, ndc);
                }
            }
        }
        Rlgl.End();
        if (!track) return;
        var scale = size * 0.5f;
        var a = Vector2.Clamp((lo + Vector2.One) * scale, -Vector2.One, size + Vector2.One);
        var b = Vector2.Clamp((hi + Vector2.One) * scale, -Vector2.One, size + Vector2.One);
        if (float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(b.X) && float.IsFinite(b.Y))
            currentGpu!.MarkDirty((int)MathF.Floor(a.X) - 1, (int)MathF.Floor(a.Y) - 1, (int)MathF.Ceiling(b.X) + 1, (int)MathF.Ceiling(b.Y) + 1);
        else
            currentGpu!.MarkAllDirty();
    }

    /// <summary>Draws what the batch holds and puts rlgl back to its own shader, alpha blending and no stencil.</summary>
    public void EndBatch()
    {
        if (!batchOpen) return;
        Flush();
        Raylib_cs.Raylib.EndShaderMode();
        if (batchBlend != BlendMode.Alpha) SetBlend(BlendMode.Alpha);
        if (batchStencil != StencilMaskUse.None) GlCalls.SetStencil(false, 0, 0, 0, 0xFF);
        batchOpen = false;
        batchProgram = null;
    }

    private void StartBatch(RaylibShaders.Program program, BlendMode blend, in Matrix4x4 viewProjection, bool sameUniforms)
    {
        Flush();
        BatchesStarted++;
        if (!batchOpen || !ReferenceEquals(program, batchProgram)) Raylib_cs.Raylib.BeginShaderMode(program.Shader);
        if (!sameUniforms) shaders.Commit(program);
        if (!batchOpen || blend != batchBlend) SetBlend(blend);
        if (!batchOpen || viewProjection != batchViewProjection)
        {
            SetViewport();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        }
        if (!batchOpen || stencilUse != batchStencil || maskValue != batchMaskValue) ApplyStencil(stencilUse);
        batchOpen = true;
        batchProgram = program;
        batchBlend = blend;
        batchViewProjection = viewProjection;
        batchStencil = stencilUse;
        batchMaskValue = maskValue;
    }

    private void ApplyStencil(StencilMaskUse use)
    {
        switch (use)
        {
            case StencilMaskUse.Mark:
                GlCalls.SetStencil(true, GlCalls.Always, maskValue, GlCalls.Replace, 0xFF);
                break;
            case StencilMaskUse.Inside:
                GlCalls.SetStencil(true, GlCalls.Equal, maskValue, GlCalls.Keep, 0x00);
                break;
            default:
                if (GlCalls.HasStencil) GlCalls.SetStencil(false, 0, 0, 0, 0xFF);
                break;
        }
    }

    private void ScissorToScreen(bool on)
    {
        if (!on)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var v = ScreenViewport;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(v.X, v.Y, v.Width, v.Height);
    }

    public Color[] ReadPixels(RenderTexture target)
    {
        EndBatch();
        var gpu = RaylibTextures.Target(target);
        var image = Raylib_cs.Raylib.LoadImageFromTexture(gpu.Target.Texture);
        try
        {
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            return ImageColors(image);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The window's pixels, top row first (call before the frame is presented).</summary>
    public (int Width, int Height, Color[] Pixels) ReadWindow()
    {
        EndBatch();
        if (Multisampled && GlCalls.HasBlit) return ReadResolvedWindow();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            return (image.Width, image.Height, ImageColors(image));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Reading a multisampled window directly gives one sample per pixel, the jagged picture the
    /// player never sees; its samples are blended into a plain target first, as presenting does.
    /// </summary>
    private (int Width, int Height, Color[] Pixels) ReadResolvedWindow()
    {
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        var target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        try
        {
            GlCalls.ResolveWindowInto(target.Id, w, h);
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib_cs.Raylib.ImageFlipVertical(ref image);
                return (image.Width, image.Height, ImageColors(image));
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Writes the window as a PNG; false (with a log line) when it could not.</summary>
    public bool SaveWindow(string path)
    {
        try
        {
            var (w, h, px) = ReadWindow();
            PngFile.Write(path, w, h, px);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Could not write the screenshot {path}: {ex.Message}");
            return false;
        }
    }

    public void Release(Texture texture)
    {
        EndBatch();
        RaylibTextures.Release(texture);
        shaders.ForgetBoundTextures();
    }

    public void Dispose()
    {
        EndBatch();
        shaders.Unload();
    }

    /// <summary>
    /// "Alpha" is straight-alpha "over" into any target: colour (src α, 1 − src α), alpha
    /// (1, 1 − src α). That equals premultiplied blending of a premultiplied colour, so a
    /// translucent stroke keeps an opaque paint texture opaque and never applies its alpha twice
    /// in a transparent one. The headless rasteriser blends the same way.
    /// </summary>
    internal static void SetBlend(BlendMode mode)
    {
        if (mode == BlendMode.Opaque)
        {
            Rlgl.DisableColorBlend();
            return;
        }
        Rlgl.EnableColorBlend();
        switch (mode)
        {
            case BlendMode.Premultiplied:
                Separate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha);
                return;
            case BlendMode.Additive:
                Separate(GlSrcAlpha, GlOne, GlZero, GlOne);
                return;
            case BlendMode.Multiply:
                Separate(GlDstColor, GlOneMinusSrcAlpha, GlZero, GlOne);
                return;
            default:
                Separate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha);
                return;
        }
    }

    private static void Separate(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha)
    {
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(RlBlend.CustomSeparate);
    }

    private void SetViewport()
    {
        if (current is null)
        {
            var v = ScreenViewport;
            Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
        }
        else
        {
            Rlgl.Viewport(0, 0, current.Width, current.Height);
        }
    }

    internal static RlColor ToRl(Color c) => new(PngFile.ToByte(c.R), PngFile.ToByte(c.G), PngFile.ToByte(c.B), PngFile.ToByte(c.A));

    private static unsafe Color[] ImageColors(Raylib_cs.Image image)
    {
        int n = image.Width * image.Height;
        var result = new Color[n];
        var colors = Raylib_cs.Raylib.LoadImageColors(image);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = colors[i];
                result[i] = new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImageColors(colors);
        }
        return result;
    }
}
