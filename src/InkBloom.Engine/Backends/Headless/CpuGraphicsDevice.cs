/*
 * Draws triangle meshes into colour arrays on the CPU and lets callers read the result back.
 * SetRenderTarget chooses where Clear and DrawMesh write, and the choice holds until the next
 * call; null means the screen. DrawMesh resolves the shader inputs once through Prepare, projects
 * three corners at a time, and passes them to Rasterise, which runs Shade, Blend and Quantise for
 * each covered pixel. The pixels of a render texture live in a Surface kept in its BackendHandle,
 * so a texture drawn into earlier can be sampled by a later draw. Surfaces are made on demand and
 * replaced when the size no longer matches, which loses their contents.
 */
using System.Numerics;

namespace InkBloom.Engine.Backends.Headless;

/// <summary>
/// A small software rasteriser with the same shaders as the window backend, so paint, reveal and
/// masking can be checked pixel by pixel without a window. Render targets and the screen are CPU
/// buffers of 8-bit-per-channel colours (stored as floats, rounded to 1/255 on every write, as a
/// GPU target would), top row first. Triangles cover the pixels whose centres they contain; a
/// centre exactly on an edge shared by two triangles belongs to one of them only, so translucent
/// meshes show no seams. Sampling is bilinear or nearest as the texture asks, with clamp or repeat.
/// </summary>
/// <remarks>
/// Texture v runs up from the bottom row for every texture (a <see cref="Texture2D"/>'s row 0 is
/// its top, sampled at v = 1), matching what the window backend uploads. Blending follows
/// <see cref="Material.Blend"/> the way the window backend sets it up: "alpha" uses
/// (src α, 1 − src α) for colour and (1, 1 − src α) for alpha, so a translucent stamp into an
/// opaque paint texture leaves it opaque.
/// </remarks>
public sealed class CpuGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Null until something first asks for the screen; reach it through ScreenSurface, which also
    /// follows size changes.
    /// </summary>
    private Surface? screen;
    private RenderTexture? target;
    /// <summary>
    /// Names already reported, so an unknown shader drawn every frame logs one warning.
    /// </summary>
    private readonly HashSet<string> warnedShaders = new(StringComparer.Ordinal);

    public int DrawCalls { get; private set; }

    /// <summary>
    /// Counts triangles submitted, including those that turn out to be degenerate or off the
    /// surface. Like DrawCalls it only grows.
    /// </summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>
    /// Reading the size goes through ScreenSurface, so it can create the screen buffer or replace
    /// it after a resize.
    /// </summary>
    public int ScreenWidth => ScreenSurface().Width;

    public int ScreenHeight => ScreenSurface().Height;

    public void SetRenderTarget(RenderTexture? renderTarget) => target = renderTarget;

    public void Clear(Color color, bool clearColor = true, bool clearDepth = true)
    {
        // There is no depth buffer, so a depth-only clear has nothing to do and later draws simply
        // cover earlier ones.
        if (!clearColor) return;
        Array.Fill(Current().Pixels, Quantise(color));
    }

    /// <summary>
    /// Returns a copy, so later draws do not change it. A target that was never drawn gets its
    /// surface here and reads as blank.
    /// </summary>
    public Color[] ReadPixels(RenderTexture renderTarget) => (SurfaceOf(renderTarget, create: true)!.Pixels).ToArray();

    /// <summary>The target's pixels, top row first, into a buffer of the caller's (no allocation).</summary>
    public void CopyPixels(RenderTexture renderTarget, Span<Color> into) => SurfaceOf(renderTarget, create: true)!.Pixels.AsSpan(0, into.Length).CopyTo(into);

    /// <summary>The screen's pixels, top row first.</summary>
    public Color[] ReadScreen() => ScreenSurface().Pixels.ToArray();

    /// <summary>A screen pixel, counted from the top-left.</summary>
    public Color GetScreenPixel(int x, int y)
    {
        var s = ScreenSurface();
        // Rows are stored one after another: on a screen 100 wide, (5, 2) is index 205.
        return s.Pixels[y * s.Width + x];
    }

    public void SaveScreen(string path)
    {
        var s = ScreenSurface();
        PngFile.Write(path, s.Width, s.Height, s.Pixels);
    }

    public void Release(Texture texture)
    {
        // Only handles made by this class are dropped. The texture stays usable: the next draw
        // into it starts with a new, blank surface.
        if (texture.BackendHandle is Surface) texture.BackendHandle = null;
    }

    public void DrawMesh(Mesh mesh, Material material, MaterialPropertyBlock? overrides, in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        DrawCalls++;
        var surface = Current();
        var shader = Prepare(material, overrides);
        // System.Numerics transforms row vectors, so the left matrix applies first: model, then
        // view and projection. Swapping them would misplace every mesh.
        var mvp = model * viewProjection;
        bool identityModel = model.IsIdentity;
        var positions = mesh.Vertices;
        // A mesh without UVs or colours leaves these empty; the corners then fall back to UV (0,
        // 0) and white, which keeps the tint unchanged.
        var uv = mesh.HasUv ? mesh.Uv : default;
        var colors = mesh.HasColors ? mesh.Colors : default;
        var tris = mesh.Triangles;
        Span<Corner> c = stackalloc Corner[3];
        // One or two leftover indices at the end are ignored.
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t + k];
                var p = positions[i];
                var clip = Vector4.Transform(new Vector4(p, 1f), mvp);
                // Avoids dividing by zero for a corner with w = 0.
                float w = clip.W != 0f ? clip.W : 1f;
                var ndc = new Vector2(clip.X / w, clip.Y / w);
                // NDC y points up while rows count down, so y is flipped: on a 200 x 100 surface,
                // NDC (-1, 1) is pixel (0, 0) and (0, 0) is (100, 50). World is kept because some
                // shaders take their texture position from it.
                c[k] = new Corner
                {
                    Pixel = new Vector2((ndc.X * 0.5f + 0.5f) * surface.Width, (0.5f - ndc.Y * 0.5f) * surface.Height),
                    Ndc = ndc,
                    World = identityModel ? p : Vector3.Transform(p, model),
                    Uv = uv.IsEmpty ? Vector2.Zero : uv[i],
                    Color = colors.IsEmpty ? Vector4.One : colors[i].ToVector4(),
                };
            }
            TrianglesDrawn++;
            Rasterise(surface, c[0], c[1], c[2], shader, material.Blend);
        }
    }

    /// <summary>
    /// Tests the centre of each candidate pixel against the three edges, and uses the same edge
    /// values as weights to interpolate the corners.
    /// </summary>
    private void Rasterise(Surface s, Corner a, Corner b, Corner c, in Shading shader, BlendMode blend)
    {
        float area = Edge(a.Pixel, b.Pixel, c.Pixel);
        // A triangle with no area covers nothing, and 1 / area below would blow up; NaN or
        // infinite corners are dropped here too.
        if (!float.IsFinite(area) || MathF.Abs(area) < 1e-9f) return;
        // After the swap the inside is where all three edge values are positive, whichever way the
        // triangle was wound. Both windings are therefore drawn. Whole corners are swapped, so
        // their UVs and colours move along.
        if (area < 0f)
        {
            (b, c) = (c, b);
            area = -area;
        }
        // The bounding box is cut to the surface, which keeps every pixel index below in range.
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Pixel.X, MathF.Min(b.Pixel.X, c.Pixel.X))));
        int maxX = Math.Min(s.Width - 1, (int)MathF.Ceiling(MathF.Max(a.Pixel.X, MathF.Max(b.Pixel.X, c.Pixel.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Pixel.Y, MathF.Min(b.Pixel.Y, c.Pixel.Y))));
        int maxY = Math.Min(s.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Pixel.Y, MathF.Max(b.Pixel.Y, c.Pixel.Y))));
        if (minX > maxX || minY > maxY) return;
        // Ownership depends on edge direction, so it must be worked out after the swap above.
        bool ownBC = Owns(b.Pixel, c.Pixel);
        bool ownCA = Owns(c.Pixel, a.Pixel);
        bool ownAB = Owns(a.Pixel, b.Pixel);
        float inv = 1f / area;
        for (int y = minY; y <= maxY; y++)
        {
            // Only the span the triangle crosses on this row is tested: a thin sliver across a
            // large box would otherwise test every pixel of the box.
            var (spanMin, spanMax) = RowSpan(a.Pixel, b.Pixel, c.Pixel, y + 0.5f);
            // One extra pixel on each side absorbs rounding in the crossing points. This only
            // widens the search; the edge tests below still decide.
            int x0 = Math.Max(minX, (int)MathF.Floor(spanMin) - 1);
            int x1 = Math.Min(maxX, (int)MathF.Ceiling(spanMax) + 1);
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Each value belongs to the corner opposite its edge, and the three add up to the
                // area. For a (0, 0), b (4, 0), c (0, 4) and centre (1.5, 0.5) they are 8, 6 and 2
                // of 16, giving weights 0.5, 0.375 and 0.125.
                float w0 = Edge(b.Pixel, c.Pixel, p);
                float w1 = Edge(c.Pixel, a.Pixel, p);
                float w2 = Edge(a.Pixel, b.Pixel, p);
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                // A centre exactly on an edge is kept only by the owner; otherwise a translucent
                // mesh would blend it twice along its inner edges.
                if ((w0 == 0f && !ownBC) || (w1 == 0f && !ownCA) || (w2 == 0f && !ownAB)) continue;
                float l0 = w0 * inv, l1 = w1 * inv, l2 = w2 * inv;
                var frag = new Fragment
                {
                    Uv = a.Uv * l0 + b.Uv * l1 + c.Uv * l2,
                    Color = a.Color * l0 + b.Color * l1 + c.Color * l2,
                    World = a.World * l0 + b.World * l1 + c.World * l2,
                    Ndc = a.Ndc * l0 + b.Ndc * l1 + c.Ndc * l2,
                };
                // A discarded fragment leaves the pixel as it was, whatever the blend mode.
                if (!Shade(shader, frag, out var src)) continue;
                int at = y * s.Width + x;
                // Rounding after every blend means the next layer starts from the rounded colour,
                // so many faint layers build up as they would in 8 bits.
                s.Pixels[at] = Quantise(Blend(src, s.Pixels[at], blend));
            }
        }
    }

    /// <summary>Where the triangle's edges cross the row at height <paramref name="y"/> (an empty span when none does).</summary>
    private static (float Min, float Max) RowSpan(Vector2 a, Vector2 b, Vector2 c, float y)
    {
        // Starts inside out, so an untouched pair still has lo > hi and is reported as empty.
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        Cross(a, b, y, ref lo, ref hi);
        Cross(b, c, y, ref lo, ref hi);
        Cross(c, a, y, ref lo, ref hi);
        return lo <= hi ? (lo, hi) : (0f, -1f);

        static void Cross(Vector2 p, Vector2 q, float y, ref float lo, ref float hi)
        {
            float ylo = MathF.Min(p.Y, q.Y), yhi = MathF.Max(p.Y, q.Y);
            // Rows up to one pixel beyond the edge still count, so rounding cannot lose a row at a
            // triangle's tip.
            if (y < ylo - 1f || y > yhi + 1f) return;
            // A nearly level edge would divide by almost zero below, so both its ends go into the
            // span.
            if (yhi - ylo < 1e-6f)
            {
                lo = MathF.Min(lo, MathF.Min(p.X, q.X));
                hi = MathF.Max(hi, MathF.Max(p.X, q.X));
                return;
            }
            // Clamping y keeps the crossing on the edge itself for the rows let in by the
            // tolerance. From (0, 0) to (4, 8), row 2.5 crosses at x = 1.25.
            float x = p.X + (Math.Clamp(y, ylo, yhi) - p.Y) * (q.X - p.X) / (q.Y - p.Y);
            lo = MathF.Min(lo, x);
            hi = MathF.Max(hi, x);
        }
    }

    /// <summary>
    /// Twice the signed area of (a, b, p); positive when p is on the inner side of a → b for the
    /// orientation the rasteriser normalises to.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>Which of the two triangles sharing edge a → b owns centres lying exactly on it (exactly one does).</summary>
    private static bool Owns(Vector2 a, Vector2 b)
    {
        // Two neighbours of the same orientation run along their shared edge in opposite
        // directions, so dy is positive for just one of them; for a level edge the sign of dx
        // decides instead.
        float dy = b.Y - a.Y;
        return dy > 0f || (dy == 0f && b.X - a.X > 0f);
    }

    /// <summary>
    /// Resolved once per draw, so Shade does not compare shader names for every pixel.
    /// </summary>
    private enum Kind
    {
        Sprite,
        LineReveal,
        Brush,
        BrushMasked,
        PaintDisplay,
        MaskWrite,
    }

    /// <summary>
    /// Reads from Pixels, from Rgba, or, when both are null, returns Constant for every UV. The
    /// arrays are referenced, not copied.
    /// </summary>
    private readonly struct Sampler
    {
        public readonly Color[]? Pixels;
        public readonly byte[]? Rgba;
        public readonly int Width;
        public readonly int Height;
        public readonly WrapMode Wrap;
        public readonly FilterMode Filter;
        public readonly Vector4 Constant;

        public Sampler(Color[]? pixels, int width, int height, WrapMode wrap, FilterMode filter, Vector4 constant)
        {
            Pixels = pixels;
            Rgba = null;
            Width = width;
            Height = height;
            Wrap = wrap;
            Filter = filter;
            Constant = constant;
        }

        /// <summary>A texture's pixels as they are kept: colours, or the bytes of a file picture.</summary>
        public Sampler(Texture2D t)
            : this(null, t.Width, t.Height, t.WrapMode, t.FilterMode, Vector4.One)
        {
            // The byte form wins when the texture has one; Pixels is asked for only without it.
            Rgba = t.Rgba;
            if (Rgba is null) Pixels = t.Pixels;
        }

        /// <summary>v = 0 is the bottom row.</summary>
        public Vector4 Sample(Vector2 uv)
        {
            if (Pixels is null && Rgba is null) return Constant;
            // Casting NaN or infinity to an int gives no usable texel index.
            if (!float.IsFinite(uv.X) || !float.IsFinite(uv.Y)) uv = Vector2.Zero;
            float fx = uv.X * Width;
            float fy = (1f - uv.Y) * Height;
            if (Filter == FilterMode.Point) return Texel((int)MathF.Floor(fx), (int)MathF.Floor(fy));
            // Texel centres lie at half positions, so the shift makes the fraction the distance
            // between two centres. With width 4 and u = 0.5, fx goes from 2 to 1.5: an even mix of
            // texels 1 and 2. Near a border the neighbours may fall outside, which Texel handles.
            fx -= 0.5f;
            fy -= 0.5f;
            int x0 = (int)MathF.Floor(fx);
            int y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            var top = Vector4.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), tx);
            var bottom = Vector4.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), tx);
            return Vector4.Lerp(top, bottom, ty);
        }

        private Vector4 Texel(int x, int y)
        {
            if (Wrap == WrapMode.Repeat)
            {
                // The remainder keeps the sign in C#, so it is lifted before the second one: x =
                // -1 at width 4 gives 3.
                x = ((x % Width) + Width) % Width;
                y = ((y % Height) + Height) % Height;
            }
            else
            {
                x = Math.Clamp(x, 0, Width - 1);
                y = Math.Clamp(y, 0, Height - 1);
            }
            int i = y * Width + x;
            if (Pixels is null)
            {
                var b = Rgba!;
                return new Vector4(b[i * 4] / 255f, b[i * 4 + 1] / 255f, b[i * 4 + 2] / 255f, b[i * 4 + 3] / 255f);
            }
            return Pixels[i].ToVector4();
        }
    }

    /// <summary>
    /// Everything Shade needs for one draw, gathered up front and the same for all its pixels.
    /// </summary>
    private readonly struct Shading
    {
        public Kind Kind { get; init; }
        public Sampler Main { get; init; }
        public Sampler Mask { get; init; }
        public Vector4 Tint { get; init; }
        public Vector4 MainST { get; init; }
        public Vector4 CenterSize { get; init; }
        public Vector4 MaskRect { get; init; }
        public float Alpha { get; init; }
        public float Reveal { get; init; }
    }

    private Shading Prepare(Material material, MaterialPropertyBlock? overrides)
    {
        var inputs = new ShaderInputs(material, overrides);
        var kind = ShaderNames.ProgramOf(material.Shader) switch
        {
            ShaderNames.Sprite => Kind.Sprite,
            ShaderNames.LineReveal => Kind.LineReveal,
            ShaderNames.Brush => Kind.Brush,
            ShaderNames.BrushMasked => Kind.BrushMasked,
            ShaderNames.PaintDisplay => Kind.PaintDisplay,
            ShaderNames.MaskWrite => Kind.MaskWrite,
            _ => Unknown(material.Shader),
        };
        return new Shading
        {
            Kind = kind,
            Main = SamplerFor(inputs.Texture(ShaderProperties.MainTex)),
            Mask = SamplerFor(inputs.Texture(StrokeMask.TextureName)),
            Tint = inputs.Vector(ShaderProperties.Color),
            MainST = inputs.Vector(ShaderProperties.MainTexST),
            CenterSize = inputs.Vector(ShaderProperties.CenterSize),
            MaskRect = inputs.Vector(StrokeMask.RectName),
            Alpha = inputs.Float(ShaderProperties.Alpha),
            Reveal = inputs.Float(ShaderProperties.DrawUVDistance),
        };
    }

    /// <summary>
    /// Falls back to the sprite shader so the mesh still shows up.
    /// </summary>
    private Kind Unknown(string shader)
    {
        if (warnedShaders.Add(shader)) Log.Warning($"No shader \"{shader}\"; drawing it as an unlit sprite.");
        return Kind.Sprite;
    }

    private Sampler SamplerFor(Texture? texture)
    {
        switch (texture)
        {
            case null:
                // No texture samples as white, so the product in Shade is just tint times vertex
                // colour, and a missing mask lets the brush through in full.
                return new Sampler(null, 0, 0, WrapMode.Clamp, FilterMode.Point, Vector4.One);
            case Texture2D t:
                return new Sampler(t);
            case RenderTexture rt:
                // Sampling must not create a surface. An undrawn mask thus reads as 0 and hides a
                // masked brush completely, unlike a missing one. A drawn target is sampled from
                // its live pixels, so a draw that reads its own target sees what it has already
                // written.
                var s = SurfaceOf(rt, create: false);
                // Never drawn: a fresh target reads as transparent black.
                return s is null
                    ? new Sampler(null, 0, 0, WrapMode.Clamp, FilterMode.Point, Vector4.Zero)
                    : new Sampler(s.Pixels, s.Width, s.Height, rt.WrapMode, rt.FilterMode, Vector4.Zero);
            default:
                return new Sampler(null, 0, 0, WrapMode.Clamp, FilterMode.Point, Vector4.One);
        }
    }

    /// <summary>
    /// Returns false when the fragment is to be discarded; the colour must not be used then.
    /// </summary>
    private static bool Shade(in Shading s, in Fragment f, out Vector4 color)
    {
        switch (s.Kind)
        {
            case Kind.LineReveal:
                // The line appears along its U coordinate: with a reveal of 0.25, U 0.2 is drawn
                // and 0.3 is not. The separate zero test also hides the start at U = 0.
                if (s.Reveal <= 0f || f.Uv.X > s.Reveal)
                {
                    color = default;
                    return false;
                }
                color = s.Main.Sample(f.Uv) * s.Tint * f.Color;
                return true;
            case Kind.Brush:
            case Kind.BrushMasked:
            {
                // Only the alpha of the brush texture matters; the colour comes from the tint and
                // the vertices.
                float brush = s.Main.Sample(f.Uv).W;
                var rgb = s.Tint * f.Color;
                color = new Vector4(rgb.X, rgb.Y, rgb.Z, rgb.W * brush);
                if (s.Kind == Kind.BrushMasked)
                {
                    // The mask rectangle is its minimum corner and its size in world units: for
                    // (2, 1, 4, 2), world (4, 2) samples (0.5, 0.5). Without a positive size the
                    // mask is taken to cover the whole view, by NDC.
                    var maskUv = s.MaskRect.Z > 0f && s.MaskRect.W > 0f
                        ? (new Vector2(f.World.X, f.World.Y) - new Vector2(s.MaskRect.X, s.MaskRect.Y)) / new Vector2(s.MaskRect.Z, s.MaskRect.W)
                        : f.Ndc * 0.5f + new Vector2(0.5f);
                    float m = s.Mask.Sample(maskUv).X;
                    if (m <= 0f) return false;
                    color.W *= m;
                }
                // Dropping empty fragments matters with opaque blending, which would otherwise
                // overwrite the pixel with a transparent colour.
                return color.W > 0f;
            }
            case Kind.PaintDisplay:
            {
                // Here the rectangle is given by its centre, hence the added half: centre (2, 1)
                // and size (4, 2) put world (4, 1) at UV (1, 0.5). Without a positive size the
                // mesh's own UVs are used.
                var uv = s.CenterSize.Z > 0f && s.CenterSize.W > 0f
                    ? (new Vector2(f.World.X, f.World.Y) - new Vector2(s.CenterSize.X, s.CenterSize.Y)) / new Vector2(s.CenterSize.Z, s.CenterSize.W) + new Vector2(0.5f)
                    : f.Uv;
                color = s.Main.Sample(uv) * s.Tint * f.Color;
                return true;
            }
            case Kind.MaskWrite:
                // Marks all covered pixels white; a masked brush later reads the red channel.
                color = Vector4.One;
                return true;
            default:
            {
                // The first two components scale the UV and the last two shift it: with (2, 2,
                // 0.5, 0), U 0.25 becomes 1. Only this branch applies the tiling and the separate
                // Alpha.
                var uv = f.Uv * new Vector2(s.MainST.X, s.MainST.Y) + new Vector2(s.MainST.Z, s.MainST.W);
                color = s.Main.Sample(uv) * s.Tint * f.Color;
                color.W *= s.Alpha;
                return true;
            }
        }
    }

    private static Color Blend(Vector4 src, Color dst, BlendMode mode)
    {
        // Tints and vertex colours may go beyond 1, and an alpha above 1 would make 1 - a
        // negative.
        src = Vector4.Clamp(src, Vector4.Zero, Vector4.One);
        var d = dst.ToVector4();
        float a = src.W;
        // Additive and Multiply keep the destination's alpha. The default case is ordinary alpha
        // blending: red at alpha 0.5 over opaque blue gives (0.5, 0, 0.5) with alpha 0.5 + 1 * 0.5
        // = 1. Premultiplied differs in not multiplying the source colour by its alpha again.
        Vector4 r = mode switch
        {
            BlendMode.Opaque => src,
            BlendMode.Premultiplied => new Vector4(src.X + d.X * (1 - a), src.Y + d.Y * (1 - a), src.Z + d.Z * (1 - a), a + d.W * (1 - a)),
            BlendMode.Additive => new Vector4(d.X + src.X * a, d.Y + src.Y * a, d.Z + src.Z * a, d.W),
            BlendMode.Multiply => new Vector4(src.X * d.X + d.X * (1 - a), src.Y * d.Y + d.Y * (1 - a), src.Z * d.Z + d.Z * (1 - a), d.W),
            _ => new Vector4(src.X * a + d.X * (1 - a), src.Y * a + d.Y * (1 - a), src.Z * a + d.Z * (1 - a), a + d.W * (1 - a)),
        };
        return Color.FromVector4(r);
    }

    private static Color Quantise(Color c) => new(Q(c.R), Q(c.G), Q(c.B), Q(c.A));

    private static float Q(float f) => PngFile.ToByte(f) / 255f;

    private Surface Current() => target is null ? ScreenSurface() : SurfaceOf(target, create: true)!;

    private Surface ScreenSurface()
    {
        // A change of screen size starts a blank buffer; the old picture is not scaled or kept.
        if (screen is null || screen.Width != Screen.Width || screen.Height != Screen.Height) screen = new Surface(Screen.Width, Screen.Height);
        return screen;
    }

    private static Surface? SurfaceOf(RenderTexture rt, bool create)
    {
        // A surface of another size counts as missing, so resizing a render texture discards its
        // pixels at the next use.
        if (rt.BackendHandle is Surface s && s.Width == rt.Width && s.Height == rt.Height) return s;
        if (!create) return null;
        s = new Surface(rt.Width, rt.Height);
        rt.BackendHandle = s;
        return s;
    }

    private sealed class Surface
    {
        public Surface(int width, int height)
        {
            Width = width;
            Height = height;
            Pixels = new Color[width * height];
        }

        public int Width { get; }

        public int Height { get; }

        public Color[] Pixels { get; }
    }

    /// <summary>
    /// One projected vertex. Rasterise places it by Pixel and interpolates the other fields.
    /// </summary>
    private struct Corner
    {
        public Vector2 Pixel;
        public Vector2 Ndc;
        public Vector3 World;
        public Vector2 Uv;
        public Vector4 Color;
    }

    /// <summary>
    /// The interpolated values at one pixel centre, as Shade receives them.
    /// </summary>
    private struct Fragment
    {
        public Vector2 Uv;
        public Vector4 Color;
        public Vector3 World;
        public Vector2 Ndc;
    }
}
