using System.Numerics;
using InkBloom.Engine.UI;
using Raylib_cs;
using EngineFont = InkBloom.Engine.UI.Font;
using RlFont = Raylib_cs.Font;

namespace InkBloom.Engine.Backends.Raylib;

/// <summary>
/// Rasterises the interface pass: images as textured triangles and text with raylib glyph
/// atlases, in screen pixels (top-left origin) over the same viewport as the world. Glyph atlases
/// are made per font and per line height rounded up to 8 pixels, so text is drawn at (about) its
/// own size and stays sharp; the layout itself comes from the engine.
/// </summary>
public sealed class RaylibUiDrawDevice : IUiDrawDevice, IDisposable
{
    private const int MaxAtlases = 24;

    private readonly RaylibGraphicsDevice graphics;
    private readonly Dictionary<(string Path, int Size), RlFont> atlases = new();
    private readonly Queue<(string Path, int Size)> atlasOrder = new();
    private readonly HashSet<string> failedFonts = new(StringComparer.Ordinal);
    private readonly Stack<RectangleF> clips = new();
    private int height;

    public RaylibUiDrawDevice(RaylibGraphicsDevice graphics)
    {
        this.graphics = graphics;
    }

    public int ImagesDrawn { get; private set; }

    public int GlyphsDrawn { get; private set; }

    public void Begin(int screenWidth, int screenHeight)
    {
        graphics.EndBatch();
        height = screenHeight;
        var v = graphics.ScreenViewport;
        Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, screenWidth, screenHeight, 0, -1f, 1f)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        RaylibGraphicsDevice.SetBlend(BlendMode.Alpha);
        clips.Clear();
        ImagesDrawn = 0;
        GlyphsDrawn = 0;
    }

    public void DrawImage(in UiImageDraw draw)
    {
        var vertices = draw.Vertices;
        var indices = draw.Indices;
        if (indices.Length < 3) return;
        uint id = RaylibTextures.Resolve(draw.Texture);
        if (id == 0) id = (uint)Rlgl.GetTextureIdDefault();
        // Every triangle goes in as a quad with its last corner twice (the second half has no
        // area), the mode text uses too: images and glyphs then share rlgl's batch, a texture
        // change only starting a new draw in it, instead of a flush for every image.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(id);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            Rlgl.CheckRenderBatchLimit(4);
            Corner(vertices[a]);
            Corner(vertices[b]);
            Corner(vertices[c]);
            Corner(vertices[c]);
        }
        Rlgl.End();
        ImagesDrawn++;
    }

    private static void Corner(in UiVertex v)
    {
        Rlgl.Color4ub(PngFile.ToByte(v.Color.R), PngFile.ToByte(v.Color.G), PngFile.ToByte(v.Color.B), PngFile.ToByte(v.Color.A));
        // Interface uv has its origin at the picture's top-left; GPU textures at the bottom-left.
        Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public void DrawText(in UiTextDraw draw)
    {
        if (string.IsNullOrEmpty(draw.Text) || draw.LineHeight <= 0f || draw.Color.A <= 0f) return;
        var font = Atlas(draw.Font, draw.LineHeight);
        var tint = RaylibGraphicsDevice.ToRl(draw.Color);
        bool rotated = draw.Rotation != 0f;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(draw.Pivot.X, draw.Pivot.Y, 0f);
            Rlgl.Rotatef(draw.Rotation, 0f, 0f, 1f);
            Rlgl.Translatef(-draw.Pivot.X, -draw.Pivot.Y, 0f);
        }
        var glyphX = draw.GlyphX;
        int i = 0;
        foreach (var rune in draw.Text.EnumerateRunes())
        {
            if (i >= glyphX.Length) break;
            int cp = rune.Value;
            if (cp != ' ' && cp != '\t' && cp != '\n' && cp != '\r')
            {
                Raylib_cs.Raylib.DrawTextCodepoint(font, cp, draw.Origin + new Vector2(glyphX[i], 0f), draw.LineHeight, tint);
                GlyphsDrawn++;
            }
            i++;
        }
        if (rotated) Rlgl.PopMatrix();
    }

    public void PushClip(RectangleF screenRect)
    {
        clips.Push(screenRect);
        ApplyClip();
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
        ApplyClip();
    }

    public void End()
    {
        RaylibGraphicsDevice.Flush();
        Rlgl.DisableScissorTest();
        clips.Clear();
    }

    public void Dispose()
    {
        foreach (var f in atlases.Values) Raylib_cs.Raylib.UnloadFont(f);
        atlases.Clear();
        atlasOrder.Clear();
    }

    private void ApplyClip()
    {
        RaylibGraphicsDevice.Flush();
        if (clips.Count == 0)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var r = clips.Peek();
        var v = graphics.ScreenViewport;
        int x0 = (int)MathF.Floor(r.X), x1 = (int)MathF.Ceiling(r.XMax);
        int y0 = (int)MathF.Floor(r.Y), y1 = (int)MathF.Ceiling(r.YMax);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(v.X + x0, v.Y + (height - y1), Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Raylib sizes an atlas from the glyph count and, for a face of very few glyphs, can make it
    /// too small and silently drop the last ones. Repeating the list grows the atlas; every glyph's
    /// rectangle is checked before the atlas is used.
    /// </summary>
    private static unsafe RlFont LoadPacked(string path, int size, int[] codepoints)
    {
        var request = codepoints;
        // The tries that come out too small are expected; raylib's warnings about them are not news.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            for (int attempt = 0; attempt < 5; attempt++)
            {
                var font = Raylib_cs.Raylib.LoadFontEx(path, size, request, request.Length);
                if (font.Texture.Id == 0 || font.GlyphCount == 0 || AllPacked(font)) return font;
                Raylib_cs.Raylib.UnloadFont(font);
                request = [.. request, .. request];
            }
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        Log.Warning($"Font {path} at {size} px: some glyphs could not be packed.");
        return Raylib_cs.Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
    }

    private static unsafe bool AllPacked(RlFont font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            bool inside = r.X >= 0f && r.Y >= 0f && r.X + r.Width <= font.Texture.Width && r.Y + r.Height <= font.Texture.Height;
            // A glyph that was dropped keeps an empty rectangle although it has an advance.
            bool dropped = r.Width < 1f && r.Height < 1f && font.Glyphs[i].AdvanceX > 0;
            if (!inside || dropped) return false;
        }
        return true;
    }

    private RlFont Atlas(EngineFont font, float lineHeight)
    {
        int size = Math.Clamp((int)MathF.Ceiling(lineHeight / 8f) * 8, 8, 256);
        var path = font.Path;
        if (path is null || failedFonts.Contains(path)) return Raylib_cs.Raylib.GetFontDefault();
        if (atlases.TryGetValue((path, size), out var known)) return known;
        var loaded = LoadPacked(path, size, font.Codepoints.ToArray());
        if (loaded.Texture.Id == 0 || loaded.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id)
        {
            Log.Error($"Could not rasterise the font {path}; text falls back to raylib's built-in face.");
            failedFonts.Add(path);
            return Raylib_cs.Raylib.GetFontDefault();
        }
        Raylib_cs.Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        if (atlasOrder.Count >= MaxAtlases)
        {
            var oldest = atlasOrder.Dequeue();
            RaylibGraphicsDevice.Flush();
            Raylib_cs.Raylib.UnloadFont(atlases[oldest]);
            atlases.Remove(oldest);
        }
        atlases[(path, size)] = loaded;
        atlasOrder.Enqueue((path, size));
        return loaded;
    }
}
