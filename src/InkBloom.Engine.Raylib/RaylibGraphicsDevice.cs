using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace InkBloom.Engine.Backends.Raylib;

/// <summary>
/// Draws meshes with rlgl. Each draw flushes the batch before and after, because uniforms,
/// texture bindings and blending only take effect when a batch is drawn. Positions are moved to
/// world space here and the view-projection goes to the shader as "mvp", so shaders can work with
/// world coordinates. Culling and depth testing are off: the scene is sorted, and meshes come in
/// both windings. Clearing depth is a no-op for the same reason.
/// </summary>
public sealed class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlDstColor = 0x0306;
    private const int GlFuncAdd = 0x8006;

    private readonly RaylibShaders shaders;
    private RenderTexture? current;

    public RaylibGraphicsDevice(string? shaderFolder = null)
    {
        shaders = new RaylibShaders(shaderFolder);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>The framebuffer rlgl is drawing into now (0 = the window).</summary>
    internal static uint BoundFramebuffer { get; private set; }

    /// <summary>Where the screen is drawn in the window, framebuffer pixels from the bottom-left.</summary>
    public (int X, int Y, int Width, int Height) ScreenViewport { get; set; } = (0, 0, 1, 1);

    public int DrawCalls { get; private set; }

    public void SetRenderTarget(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is null)
        {
            if (current is not null) Raylib_cs.Raylib.EndTextureMode();
            BoundFramebuffer = 0;
        }
        else
        {
            var gpu = RaylibTextures.Target(target);
            Raylib_cs.Raylib.BeginTextureMode(gpu.Target);
            BoundFramebuffer = gpu.Target.Id;
        }
        current = target;
    }

    public void Clear(Color color, bool clearColor = true, bool clearDepth = true)
    {
        if (!clearColor) return;
        Rlgl.DrawRenderBatchActive();
        var c = ToRl(color);
        if (current is null)
        {
            var v = ScreenViewport;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(v.X, v.Y, v.Width, v.Height);
            Raylib_cs.Raylib.ClearBackground(c);
            Rlgl.DisableScissorTest();
        }
        else
        {
            Raylib_cs.Raylib.ClearBackground(c);
        }
    }

    public void DrawMesh(Mesh mesh, Material material, MaterialPropertyBlock? overrides, in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        if (mesh.IndexCount < 3) return;
        DrawCalls++;
        Rlgl.DrawRenderBatchActive();
        var program = shaders.Get(material.Shader);
        var inputs = new ShaderInputs(material, overrides);
        Raylib_cs.Raylib.BeginShaderMode(program.Shader);
        shaders.Apply(program, inputs);
        SetBlend(material.Blend);
        SetViewport();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);

        var positions = mesh.Vertices;
        var uv = mesh.HasUv ? mesh.Uv : default;
        var colors = mesh.HasColors ? mesh.Colors : default;
        var tris = mesh.Triangles;
        bool identity = model.IsIdentity;
        var m = model;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture((uint)Rlgl.GetTextureIdDefault());
        try
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                // Flushes a full batch (rlgl keeps the shader, our texture units and the mode).
                Rlgl.CheckRenderBatchLimit(3);
                for (int k = 0; k < 3; k++)
                {
                    int i = tris[t + k];
                    var p = identity ? positions[i] : Vector3.Transform(positions[i], m);
                    if (colors.IsEmpty)
                    {
                        Rlgl.Color4ub(255, 255, 255, 255);
                    }
                    else
                    {
                        var c = colors[i];
                        Rlgl.Color4ub(PngFile.ToByte(c.R), PngFile.ToByte(c.G), PngFile.ToByte(c.B), PngFile.ToByte(c.A));
                    }
                    if (uv.IsEmpty) Rlgl.TexCoord2f(0f, 0f);
                    else Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
            }
        }
        finally
        {
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.EndShaderMode();
            if (material.Blend == BlendMode.Opaque) Rlgl.EnableColorBlend();
            SetBlend(BlendMode.Alpha);
        }
    }

    public Color[] ReadPixels(RenderTexture target)
    {
        Rlgl.DrawRenderBatchActive();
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
        Rlgl.DrawRenderBatchActive();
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

    public void Release(Texture texture) => RaylibTextures.Release(texture);

    public void Dispose() => shaders.Unload();

    /// <summary>
    /// "Alpha" is straight-alpha "over" into any target: colour (src α, 1 − src α), alpha
    /// (1, 1 − src α). That equals premultiplied blending of a premultiplied colour, so a
    /// translucent stroke keeps an opaque paint texture opaque and never applies its alpha twice
    /// in a transparent one. The headless rasteriser blends the same way.
    /// </summary>
    internal static void SetBlend(BlendMode mode)
    {
        switch (mode)
        {
            case BlendMode.Opaque:
                Rlgl.DisableColorBlend();
                return;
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
