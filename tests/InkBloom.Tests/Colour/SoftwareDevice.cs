/*
 * Rasterises meshes into colour arrays in memory, so that a test can read back what was drawn
 * without a graphics card. Install makes a new instance the engine's device; SetRenderTarget then
 * selects where Clear and DrawMesh write. Each render texture gets its array on first use and
 * keeps it until Release. With no target selected, clears and draws have no effect, so screen
 * output is not modelled.
 */
using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Tests.Colour;

/// <summary>
/// A tiny CPU rasteriser for the paint tests: render targets are colour buffers, a mesh is drawn
/// with its material's "_MainTex" (when a CPU texture) tinted by "_Color" and alpha-blended.
/// Clip y = +1 is the top row, as <see cref="IGraphicsDevice.ReadPixels"/> returns it.
/// </summary>
internal sealed class SoftwareDevice : IGraphicsDevice
{
    /// <summary>
    /// Keyed by reference, so that two textures of the same size never share pixels.
    /// </summary>
    private readonly Dictionary<RenderTexture, Color[]> buffers = new(ReferenceEqualityComparer.Instance);
    private RenderTexture? target;

    public static SoftwareDevice Install()
    {
        var device = new SoftwareDevice();
        Graphics.Device = device;
        return device;
    }

    public void SetRenderTarget(RenderTexture? t) => target = t;

    public void Clear(Color color, bool clearColor = true, bool clearDepth = true)
    {
        // There is no depth buffer, so a clear of depth alone changes nothing.
        if (target is null || !clearColor) return;
        Array.Fill(Buffer(target), color);
    }

    public void DrawMesh(Mesh mesh, Material material, MaterialPropertyBlock? overrides, in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        if (target is null) return;
        var pixels = Buffer(target);
        int w = target.Width, h = target.Height;
        // Vectors are rows in System.Numerics, so the model matrix comes first in the product.
        var mvp = model * viewProjection;
        // An override wins over the material's texture. If the winner is not a Texture2D, the mesh
        // is drawn in the plain tint.
        var tex = (overrides?.GetTexture("_MainTex") ?? material.MainTexture) as Texture2D;
        var tint = material.HasColor("_Color") ? material.Color : Color.White;
        var v = mesh.Vertices;
        var uv = mesh.Uv;
        var t = mesh.Triangles;
        Span<Vector2> p = stackalloc Vector2[3];
        Span<Vector2> q = stackalloc Vector2[3];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var c = Vector4.Transform(new Vector4(v[t[i + k]], 1f), mvp);
                // Clip range -1 to 1 becomes 0 to w, and y is turned over: clip y = 1 gives row 0,
                // clip y = 0 gives h / 2.
                p[k] = new Vector2((c.X / c.W + 1f) * 0.5f * w, (1f - c.Y / c.W) * 0.5f * h);
                q[k] = uv.Length > t[i + k] ? uv[t[i + k]] : Vector2.Zero;
            }
            // Twice the signed area. Dividing the edge values by it makes the weights add up to 1
            // and positive inside for both windings, so no triangle is culled.
            float area = Edge(p[0], p[1], p[2]);
            // A triangle without area would cause a division by zero below.
            if (MathF.Abs(area) < 1e-9f) continue;
            // The box is cut to the target, so a triangle entirely off it leaves an empty loop.
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p[0].X, MathF.Min(p[1].X, p[2].X))));
            int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(p[0].X, MathF.Max(p[1].X, p[2].X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p[0].Y, MathF.Min(p[1].Y, p[2].Y))));
            int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(p[0].Y, MathF.Max(p[1].Y, p[2].Y))));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var s = new Vector2(x + 0.5f, y + 0.5f);
                    float b0 = Edge(p[1], p[2], s) / area, b1 = Edge(p[2], p[0], s) / area, b2 = Edge(p[0], p[1], s) / area;
                    // A weight of zero passes, so a pixel centre exactly on an edge is drawn.
                    if (b0 < 0f || b1 < 0f || b2 < 0f) continue;
                    var src = tint;
                    if (tex is not null)
                    {
                        // Texture rows are top first; texture v = 0 is the bottom.
                        var st = q[0] * b0 + q[1] * b1 + q[2] * b2;
                        src *= tex.Sample(new Vector2(st.X, 1f - st.Y));
                    }
                    ref var dst = ref pixels[y * w + x];
                    // Colour moves towards the source by its alpha, while coverage adds up: alpha
                    // 0.5 over an opaque pixel gives a half-way colour and alpha 0.5 + 1 × 0.5 =
                    // 1.
                    dst = Color.LerpUnclamped(dst, src.WithAlpha(1f), src.A).WithAlpha(src.A + dst.A * (1f - src.A));
                }
            }
        }
    }

    /// <summary>
    /// A copy is returned, so later draws do not alter pixels a test has already read.
    /// </summary>
    public Color[] ReadPixels(RenderTexture t) => (Color[])Buffer(t).Clone();

    public void Release(Texture texture)
    {
        // Other textures have no array here; a released target starts with a new one if used
        // again.
        if (texture is RenderTexture rt) buffers.Remove(rt);
    }

    private Color[] Buffer(RenderTexture rt)
    {
        if (!buffers.TryGetValue(rt, out var b)) buffers[rt] = b = new Color[rt.Width * rt.Height];
        return b;
    }

    /// <summary>
    /// Cross product of ab and ac, whose sign tells on which side of the line ab the point c lies.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
