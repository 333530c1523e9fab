/*
 * Draws the interface by walking each root canvas tree and handing the device ready-made meshes
 * and text runs in pixels. Render opens the context and the device, Walk carries a matrix and an
 * alpha down the tree, and a Graphic calls back into UiDrawContext from its Draw. The context
 * transforms vertices or glyph runs, flips y, and passes the device spans over buffers it reuses
 * for the next draw. Begin has to come before the draws, because it sets the target and the screen
 * height that they use. Clips form a stack that Render empties before it ends the device.
 */
using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>
/// Draws every enabled root canvas, lowest <see cref="Canvas.SortingOrder"/> first, walking each
/// tree in sibling order. Subtrees faded to zero by a <see cref="CanvasGroup"/> are skipped, and a
/// <see cref="RectMask2D"/> clips what is below it. The window backend sets <see cref="Device"/>
/// and calls <see cref="Render"/> after drawing the world; headless, the default device records.
/// </summary>
public static class UiRenderPass
{
    // One run's device and its reused draw buffers.
    private sealed class State
    {
        public IUiDrawDevice device = new RecordingUiDrawDevice();
        public readonly UiDrawContext context = new();
    }

    private static State S => EngineContext.Current.Get<State>();

    /// <summary>
    /// Setting null installs a fresh recorder, so Render still has a device to draw to.
    /// </summary>
    public static IUiDrawDevice Device
    {
        get => S.device;
        set => S.device = value ?? new RecordingUiDrawDevice();
    }

    /// <summary>The default device, when it is the one in use.</summary>
    public static RecordingUiDrawDevice? Recorder => S.device as RecordingUiDrawDevice;

    public static void Render()
    {
        // One read of the state for the pass: a Device swapped during drawing takes effect at the
        // next Render, and Begin and End reach the same device.
        var s = S;
        var device = s.device;
        var context = s.context;
        context.Begin(device);
        device.Begin(Screen.Width, Screen.Height);
        var canvases = ListPool<Canvas>.Rent();
        try
        {
            // Fills a separate list, so a canvas enabled or disabled while drawing does not break
            // the loop.
            UiState.RootCanvasesInDrawOrder(canvases);
            foreach (var canvas in canvases)
            {
                canvas.ApplyRootFrame();
                Walk(context, canvas.Transform, canvas.CanvasLocalToScreen, 1f, isRoot: true);
            }
        }
        finally
        {
            ListPool<Canvas>.Return(canvases);
            // After an exception in Walk, clips may still be open; popping them first gives the
            // device one pop for each push before End.
            context.PopAllClips();
            device.End();
        }
    }

    /// <summary>
    /// Depth first: an object's own graphics come before its children, which therefore land on top.
    /// Matrix and alpha are passed by value, so siblings do not affect one another.
    /// </summary>
    private static void Walk(UiDrawContext context, Transform t, Matrix4x4 parentToScreen, float alpha, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        foreach (var c in go.components)
        {
            // A group at 0.5 under a parent at 0.5 gives 0.25, or 0.5 when it ignores parent
            // groups.
            if (c is CanvasGroup { IsDestroyed: false, Enabled: true } g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        if (alpha <= 0f) return;
        Matrix4x4 toScreen;
        if (isRoot)
        {
            toScreen = parentToScreen;
        }
        else
        {
            go.GetComponent<RectTransform>()?.ApplyLayout();
            var local = t.LocalMatrix;
            // With row vectors the left factor applies first, so the button scales about its own
            // origin and its children scale with it.
            if (go.GetComponent<Button>() is { } button && button.visualScale != 1f) local = Matrix4x4.CreateScale(button.visualScale, button.visualScale, 1f) * local;
            toScreen = local * parentToScreen;
        }
        var tint = new Color(1f, 1f, 1f, alpha);
        foreach (var c in go.components)
        {
            if (c is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                // A graphic that throws is logged and skipped; its siblings and children are still
                // drawn.
                try
                {
                    graphic.Draw(context, toScreen, tint);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"Drawing {graphic.GetType().Name} on \"{go.Name}\"");
                }
            }
        }
        bool clipped = false;
        // Pushed after the object's own graphics, so the mask clips its children but not itself.
        if (go.GetComponent<RectMask2D>() is { Enabled: true } && go.GetComponent<RectTransform>() is { } rt)
        {
            context.PushClip(rt.Rect, toScreen);
            clipped = true;
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(context, t.GetChild(i), toScreen, alpha, isRoot: false);
        if (clipped) context.PopClip();
    }

}

/// <summary>Turns laid-out images and texts into device draws in screen pixels (top-left origin).</summary>
internal sealed class UiDrawContext
{
    /// <summary>
    /// Mesh being built: DrawImage and DrawMesh clear and fill these three lists, then Emit reads
    /// them.
    /// </summary>
    private readonly List<Vector2> positions = new(64);
    private readonly List<Vector2> uvs = new(64);
    private readonly List<int> indices = new(96);
    /// <summary>
    /// Each entry is already intersected with those below it, in bottom-left pixels, so the last
    /// one is the clip in force.
    /// </summary>
    private readonly List<Rect> clips = new(4);
    /// <summary>
    /// Grows but does not shrink; the next draw overwrites it, so a device must use or copy its
    /// spans within the call.
    /// </summary>
    private UiVertex[] vertexBuffer = new UiVertex[64];
    private int[] indexBuffer = new int[96];
    private float[] glyphBuffer = new float[64];
    private IUiDrawDevice device = null!;
    private float screenHeight;

    public void Begin(IUiDrawDevice target)
    {
        device = target;
        screenHeight = Screen.Height;
        clips.Clear();
    }

    public void DrawImage(Graphic owner, in ImageShape shape, in Matrix4x4 toScreen, Color color, string? suffix = null)
    {
        if (color.A <= 0f) return;
        positions.Clear();
        uvs.Clear();
        indices.Clear();
        if (!UiGeometry.BuildImage(shape, positions, uvs, indices) || indices.Count == 0) return;
        Emit(owner, shape.Sprite?.Texture, shape.Rect, shape.Type, shape.FillMethod, shape.Type == ImageType.Filled ? shape.FillAmount : 1f, toScreen, color, suffix);
    }

    /// <summary>Triangles in the owner's local space (a line, a custom shape), textured with <paramref name="texture"/> (white when null).</summary>
    public void DrawMesh(Graphic owner, ReadOnlySpan<Vector2> localPositions, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> triangles, Texture? texture,
        Rect localBounds, in Matrix4x4 toScreen, Color color)
    {
        if (color.A <= 0f || triangles.Length < 3) return;
        positions.Clear();
        uvs.Clear();
        indices.Clear();
        foreach (var p in localPositions) positions.Add(p);
        foreach (var t in uv) uvs.Add(t);
        foreach (var i in triangles) indices.Add(i);
        Emit(owner, texture, localBounds, ImageType.Simple, default, 1f, toScreen, color, null);
    }

    /// <summary>
    /// Needs a uv for each position, and indices below the position count.
    /// </summary>
    private void Emit(Graphic owner, Texture? texture, Rect localRect, ImageType type, FillMethod fillMethod, float fillAmount, in Matrix4x4 toScreen, Color color, string? suffix)
    {
        int n = positions.Count;
        // Doubling keeps reallocations rare: 100 vertices with room for 64 give 128, and 300 give
        // 300.
        if (vertexBuffer.Length < n) vertexBuffer = new UiVertex[Math.Max(n, vertexBuffer.Length * 2)];
        if (indexBuffer.Length < indices.Count) indexBuffer = new int[Math.Max(indices.Count, indexBuffer.Length * 2)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = ToTopLeft(Vector2.Transform(positions[i], toScreen));
            vertexBuffer[i] = new UiVertex(p, uvs[i], color);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var pa = vertexBuffer[a].Position;
            var pb = vertexBuffer[b].Position;
            var pc = vertexBuffer[c].Position;
            // Counter-clockwise as seen on the screen is a negative cross product with y down.
            float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            // Orientation is tested after the transform, since a mirrored matrix or the y flip
            // reverses it. Corners (0,0), (1,0), (0,1) give cross 1, so b and c trade places.
            indexBuffer[i] = a;
            indexBuffer[i + 1] = cross > 0 ? c : b;
            indexBuffer[i + 2] = cross > 0 ? b : c;
        }
        var bounds = BoundsOnScreen(localRect, toScreen);
        device.DrawImage(new UiImageDraw
        {
            Texture = texture,
            Rect = bounds,
            Rotation = RotationOf(toScreen),
            Pivot = ToTopLeft(Vector2.Transform(Vector2.Zero, toScreen)),
            Color = color,
            Type = type,
            FillMethod = fillMethod,
            FillAmount = fillAmount,
            Name = suffix is null ? owner.Name : owner.Name + "/" + suffix,
            Vertices = vertexBuffer.AsSpan(0, n),
            Indices = indexBuffer.AsSpan(0, indices.Count),
        });
    }

    public void DrawTextLayout(Text owner, TextLayoutResult layout, Rect rect, in Matrix4x4 toScreen, Color color)
    {
        if (color.A <= 0f) return;
        var ax = new Vector2(toScreen.M11, toScreen.M12);
        float scale = ax.Length();
        if (scale <= 1e-6f) return;
        float rotation = RotationOf(toScreen);
        var glyphs = layout.Glyphs;
        int i = 0;
        while (i < glyphs.Count)
        {
            // A run is the longest stretch with the same line, font, size and colour as its first
            // glyph; end is exclusive, so two red glyphs and a white one give [0, 2) and [2, 3).
            var first = glyphs[i];
            int end = i + 1;
            while (end < glyphs.Count && glyphs[end].Line == first.Line && ReferenceEquals(glyphs[end].Font, first.Font)
                   && glyphs[end].Size == first.Size && glyphs[end].Color == first.Color) end++;
            EmitRun(owner, layout, i, end, rect, toScreen, scale, rotation, color);
            i = end;
        }
    }

    private void EmitRun(Text owner, TextLayoutResult layout, int from, int to, Rect rect, in Matrix4x4 toScreen, float scale, float rotation, Color color)
    {
        var glyphs = layout.Glyphs;
        // Spaces at either end draw nothing; leave them out so recorded runs read as shown.
        while (from < to && glyphs[from].Codepoint == ' ') from++;
        while (to > from && glyphs[to - 1].Codepoint == ' ') to--;
        if (from >= to) return;
        var first = glyphs[from];
        var font = first.Font;
        float ascent = first.Size * font.AscenderEm;
        // The layout measures baselines down from the rectangle's top, while local y points up.
        // With YMax 50, baseline 20 and ascent 16 the run's top is at 46.
        var local = new Vector2(rect.XMin + first.X, rect.YMax - (first.Baseline - ascent));
        var origin = ToTopLeft(Vector2.Transform(local, toScreen));
        int count = to - from;
        if (glyphBuffer.Length < count) glyphBuffer = new float[Math.Max(count, glyphBuffer.Length * 2)];
        // Offsets count from the first visible glyph: X values 10 and 18 at scale 2 become 0 and
        // 16.
        for (int k = 0; k < count; k++) glyphBuffer[k] = (glyphs[from + k].X - first.X) * scale;
        var last = glyphs[to - 1];
        // Markup replaces the text's colour but is still multiplied by its alpha, so marked-up
        // glyphs fade with the rest.
        var runColor = first.Color is { } markup ? new Color(markup.R, markup.G, markup.B, markup.A * color.A) : color;
        if (runColor.A <= 0f) return;
        device.DrawText(new UiTextDraw
        {
            Font = font,
            Text = layout.RunText(from, to),
            Size = first.Size * scale,
            LineHeight = first.Size * font.LineHeightEm * scale,
            Origin = origin,
            Baseline = origin.Y + ascent * scale,
            GlyphX = glyphBuffer.AsSpan(0, count),
            Width = (last.X + last.Advance - first.X) * scale,
            Color = runColor,
            Rotation = rotation,
            Pivot = origin,
            Name = owner.Name,
        });
    }

    public void PushClip(Rect localRect, in Matrix4x4 toScreen)
    {
        var screen = ScreenRectBottomLeft(localRect, toScreen);
        if (clips.Count > 0) screen = screen.Intersect(clips[^1]);
        clips.Add(screen);
        device.PushClip(new RectangleF(screen.XMin, screenHeight - screen.YMax, screen.Width, screen.Height));
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.RemoveAt(clips.Count - 1);
        device.PopClip();
    }

    public void PopAllClips()
    {
        while (clips.Count > 0) PopClip();
    }

    /// <summary>
    /// Flips y; at height 1080 a y of 1000 becomes 80.
    /// </summary>
    private Vector2 ToTopLeft(Vector2 bottomLeft) => new(bottomLeft.X, screenHeight - bottomLeft.Y);

    private RectangleF BoundsOnScreen(Rect local, in Matrix4x4 toScreen)
    {
        var r = ScreenRectBottomLeft(local, toScreen);
        return new RectangleF(r.XMin, screenHeight - r.YMax, r.Width, r.Height);
    }

    internal static Rect ScreenRectBottomLeft(Rect local, in Matrix4x4 toScreen)
    {
        // After a rotation a different corner can be the extreme, so all four are transformed: 10
        // by 20 turned 90 degrees gives 20 by 10.
        Span<Vector2> c =
        [
            Vector2.Transform(local.Min, toScreen),
            Vector2.Transform(new Vector2(local.XMax, local.YMin), toScreen),
            Vector2.Transform(local.Max, toScreen),
            Vector2.Transform(new Vector2(local.XMin, local.YMax), toScreen),
        ];
        return Rect.Bounds(c);
    }

    /// <summary>Clockwise degrees on the screen of the local x axis.</summary>
    private static float RotationOf(in Matrix4x4 m)
    {
        // Negated because y is flipped: an x axis pointing up, (0, 1), gives -90. Tiny angles
        // become exactly 0.
        float deg = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
        return MathF.Abs(deg) < 1e-4f ? 0f : -deg;
    }
}
