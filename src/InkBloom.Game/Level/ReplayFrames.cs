using System.Numerics;
using System.Runtime.InteropServices;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Level;

/// <summary>
/// Pictures of a level's replay drawn away from the game: <see cref="Capture"/> copies, on the
/// game thread, what the finished picture is drawn with (meshes, materials, the record); the
/// frames are then drawn with the software rasteriser on whatever thread asks, with the same
/// shaders, the same line reveal and the same brush stamped into paint textures of its own.
/// Nothing of the live level is touched after the capture, so the level may go on or be cleared.
/// </summary>
public sealed class ReplayFrames : IReplayTarget
{
    /// <summary>Drawn this many times larger and averaged down, for smooth edges.</summary>
    public const int Supersample = 2;

    private const string RevealName = ShaderProperties.DrawUVDistance;

    private enum Role
    {
        ColourStage,
        OutlinePart,
        Line,
        StartDot,
        EndDot,
        Paint,
        AreaPart,
    }

    private readonly record struct Part(FrozenDraw Draw, Role Role, int Item, int Piece);

    private sealed class Piece
    {
        public float Length;
        public Vector2[] Points = [];
        public float Drawn;
    }

    private sealed class Area
    {
        public RenderTexture Paint = null!;
        public Material Brush = null!;
        public Vector2 Center;
        public Vector2 Mapping;
        public Color Fallback;
        public Color Colour;
        public bool Filled;

        /// <summary>Painted to the end when captured (a gallery step still under way is not).</summary>
        public bool Finished;
        public readonly List<DrawSegment> Pending = [];
    }

    private readonly List<Part> parts = [];
    private readonly List<Piece[]> outlines = [];
    private readonly List<bool> outlineShown = [];
    private readonly List<Area> areas = [];
    private readonly PlayRecord record;
    private readonly Band[] bands;
    private readonly List<FrozenDraw> visible = [];
    private readonly bool hasLines;
    private readonly Mesh strokes = new() { Name = "Replay strokes" };
    private CpuGraphicsDevice? device;
    private bool colourStage;
    private Color[] big = [];

    private ReplayFrames(PlayRecord record, int width, int height, Vector2 min, Vector2 max, bool hasLines)
    {
        this.record = record;
        Width = width;
        Height = height;
        this.hasLines = hasLines;
        // The frame is drawn in strips side by side on a few cores, each with a device of its own.
        int rows = height * Supersample;
        int count = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        bands = new Band[count];
        for (int b = 0; b < count; b++)
        {
            int first = rows * b / count, next = rows * (b + 1) / count;
            float top = max.Y - (max.Y - min.Y) * first / rows, bottom = max.Y - (max.Y - min.Y) * next / rows;
            bands[b] = new Band(new CpuGraphicsDevice(), new RenderTexture(width * Supersample, next - first) { Name = "Replay frame" },
                first, Graphics.OrthoWorld(new Vector2(min.X, bottom), new Vector2(max.X, top)));
        }
    }

    /// <summary>Time spent stamping strokes and drawing frames so far (for the log).</summary>
    public double StampMilliseconds { get; private set; }

    public double DrawMilliseconds { get; private set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Recorded frames of the play this replay covers.</summary>
    public long RecordedFrames => new ReplayCursor(record).TotalFrames;

    /// <summary>
    /// Copies what is needed to draw the replay of <paramref name="s"/>'s level at
    /// <paramref name="longSide"/> pixels on the picture's long side; null when there is no
    /// finished picture or no record. Game thread only.
    /// </summary>
    public static ReplayFrames? Capture(Script s, int longSide)
    {
        if (PictureFrame.Bounds(s) is not { } bounds || s.levelInstance is null || s.playRecord is not { } live) return null;
        var copy = new PlayRecord(live.Lines.Count, live.Areas.Count);
        if (!copy.TryLoad(live.ToBytes())) return null;
        var (min, max) = PictureFrame.Frame(bounds);
        var (w, h) = PictureFrame.PixelSize(max - min, longSide);
        var frames = new ReplayFrames(copy, w, h, min, max, s.masterOutlineInstances.Count > 0);

        // Which part of the level each renderer belongs to.
        var roles = new Dictionary<GameObject, (Role Role, int Item, int Piece)>();
        for (int i = 0; i < s.masterOutlineInstances.Count; i++)
        {
            var o = s.masterOutlineInstances[i];
            roles[o.GameObject] = (Role.OutlinePart, i, 0);
            var pieces = new Piece[o.subOutlines.Count];
            for (int k = 0; k < pieces.Length; k++)
            {
                var sub = o.subOutlines[k];
                pieces[k] = new Piece { Length = sub.totalLength, Points = [.. sub.points] };
                roles[sub.GameObject] = (Role.Line, i, k);
                if (sub.startDot is { } sd) roles[sd.GameObject] = (Role.StartDot, i, k);
                if (sub.endDot is { } ed) roles[ed.GameObject] = (Role.EndDot, i, k);
            }
            frames.outlines.Add(pieces);
            frames.outlineShown.Add(false);
        }
        // The areas to colour, then the ones shown but never coloured (white paper of their own, as in play).
        var allAreas = s.colorAreaInstances.Concat(s.unusedColorAreaInstances).ToList();
        for (int j = 0; j < allAreas.Count; j++)
        {
            var a = allAreas[j];
            roles[a.GameObject] = (Role.AreaPart, j, 0);
            var (pw, ph) = a.PaintTexture is { } rt ? (rt.Width, rt.Height) : ColorArea.PaintTextureSize(a.size, Screen.Height);
            var brush = a.drawMaterial is { } dm ? new Material(dm) : new Material(ShaderNames.Brush) { Name = "Replay brush" };
            frames.areas.Add(new Area
            {
                Paint = new RenderTexture(pw, ph) { Name = "Replay paint" },
                Brush = brush,
                Center = a.center,
                Mapping = a.MappingSize,
                Fallback = a.colorA,
                Finished = a.IsFilled,
            });
        }

        var rootsOf = PictureFrame.Roots(s);
        foreach (var d in SceneRenderPass.Freeze(r => PictureFrame.Under(r.Transform, rootsOf)))
        {
            var (role, item, piece) = RoleOf(d.Source, roles);
            // The paint renderer is the area's own mesh renderer; anything else under the area goes with it.
            if (role == Role.AreaPart && d.Source is MeshRenderer m && allAreas[item].meshRenderer == m) role = Role.Paint;
            frames.parts.Add(new Part(d, role, item, piece));
        }
        return frames;
    }

    private static (Role, int, int) RoleOf(Renderer r, Dictionary<GameObject, (Role Role, int Item, int Piece)> roles)
    {
        for (Transform? t = r.Transform; t is not null; t = t.Parent)
        {
            if (!roles.TryGetValue(t.GameObject, out var found)) continue;
            // A piece's own line is its line renderer; its guide dots (children) belong to the outline.
            if (found.Role == Role.Line && t != r.Transform) return (Role.OutlinePart, found.Item, 0);
            return found;
        }
        return (Role.ColourStage, 0, 0);
    }

    /// <summary>
    /// Draws <paramref name="motionFrames"/> + 1 frames, evenly over the play (the first before
    /// anything is drawn, the last the finished picture), handing each to <paramref name="frame"/>
    /// as RGBA bytes, top row first. One thread at a time; it can be called once.
    /// </summary>
    public void Render(int motionFrames, Action<int, byte[]> frame, CancellationToken cancel = default)
    {
        Begin();
        var cursor = new ReplayCursor(record);
        var rgba = new byte[Width * Height * 4];
        try
        {
            for (int f = 0; f <= motionFrames; f++)
            {
                cancel.ThrowIfCancellationRequested();
                if (f == motionFrames) cursor.Finish(this);
                else cursor.AdvanceTo(cursor.TotalFrames * (double)f / Math.Max(1, motionFrames), this);
                DrawFrame(rgba);
                frame(f, rgba);
            }
        }
        finally
        {
            StopHelpers();
        }
    }

    /// <summary>The finished picture alone, as RGBA bytes (what the replay's last frame shows).</summary>
    public byte[] RenderFinished()
    {
        Begin();
        new ReplayCursor(record).Finish(this);
        var rgba = new byte[Width * Height * 4];
        try
        {
            DrawFrame(rgba);
        }
        finally
        {
            StopHelpers();
        }
        return rgba;
    }

    private void Begin()
    {
        if (device is not null) throw new InvalidOperationException("A replay's frames are drawn once.");
        device = new CpuGraphicsDevice();
        StartHelpers();
        colourStage = !hasLines;
        foreach (var a in areas)
        {
            device.SetRenderTarget(a.Paint);
            device.Clear(Color.White, clearColor: true, clearDepth: false);
        }
    }

    private void DrawFrame(byte[] rgba)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int j = 0; j < areas.Count; j++) Flush(areas[j]);
        StampMilliseconds += sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        // Which parts show, with their reveal and paint set; the bands below only read them.
        visible.Clear();
        foreach (var part in parts)
        {
            if (Visible(part)) visible.Add(part.Draw);
        }
        int bw = Width * Supersample, bh = Height * Supersample;
        if (big.Length != bw * bh) big = new Color[bw * bh];
        // Band 0 on this thread, the others on helpers of the same low priority.
        for (int b = 1; b < bands.Length; b++) bands[b].Go.Release();
        DrawBand(bands[0], bw);
        for (int b = 1; b < bands.Length; b++) bands[b].Done.Wait();
        DrawMilliseconds += sw.Elapsed.TotalMilliseconds;
        Downsample(big, bw, Width, Height, rgba);
    }

    /// <summary>A strip of rows drawn by a device of its own (the paint textures are read, never written, meanwhile).</summary>
    private void DrawBand(Band band, int bw)
    {
        var dev = band.Device;
        dev.SetRenderTarget(band.Target);
        dev.Clear(Scenes.PlayScene.Paper);
        foreach (var d in visible)
        {
            try
            {
                d.Draw(dev, band.ViewProjection);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, $"Drawing \"{d.Mesh.Name}\" into a replay frame");
            }
        }
        dev.SetRenderTarget(null);
        dev.CopyPixels(band.Target, big.AsSpan(band.FirstRow * bw, band.Target.Height * bw));
    }

    private sealed record Band(CpuGraphicsDevice Device, RenderTexture Target, int FirstRow, Matrix4x4 ViewProjection)
    {
        public readonly SemaphoreSlim Go = new(0);
        public readonly SemaphoreSlim Done = new(0);
        public bool Stop;
    }

    /// <summary>Starts a thread for every band but the first; each draws its band when told, until told to stop.</summary>
    private void StartHelpers()
    {
        int bw = Width * Supersample;
        for (int b = 1; b < bands.Length; b++)
        {
            var band = bands[b];
            new Thread(() =>
            {
                WorkerPriority.LowerCurrentThread();
                while (true)
                {
                    band.Go.Wait();
                    if (band.Stop) return;
                    try
                    {
                        DrawBand(band, bw);
                    }
                    finally
                    {
                        band.Done.Release();
                    }
                }
            })
            { Name = "Animation band " + b, IsBackground = true }.Start();
        }
    }

    private void StopHelpers()
    {
        for (int b = 1; b < bands.Length; b++)
        {
            bands[b].Stop = true;
            bands[b].Go.Release();
        }
    }

    private bool Visible(Part part)
    {
        switch (part.Role)
        {
            case Role.ColourStage:
            case Role.AreaPart:
                return colourStage;
            case Role.Paint:
                if (!colourStage) return false;
                part.Draw.Parameters.SetTexture(ShaderProperties.MainTex, areas[part.Item].Paint);
                return true;
            case Role.OutlinePart:
                return outlineShown[part.Item];
            case Role.Line:
            {
                if (!outlineShown[part.Item]) return false;
                var p = outlines[part.Item][part.Piece];
                float reveal = p.Length > 0f ? p.Drawn / p.Length : p.Drawn > 0f ? 1f : 0f;
                part.Draw.Parameters.SetFloat(RevealName, reveal >= 1f ? 2f : reveal);
                return reveal > 0f;
            }
            case Role.StartDot:
                return outlineShown[part.Item] && outlines[part.Item][part.Piece].Drawn > 0f;
            case Role.EndDot:
            {
                var p = outlines[part.Item][part.Piece];
                if (!outlineShown[part.Item] || p.Drawn <= 0f) return false;
                var m = part.Draw.Model;
                m.Translation = new Vector3(PointAlong(p.Points, p.Drawn), m.Translation.Z);
                part.Draw.Model = m;
                return true;
            }
            default:
                return true;
        }
    }

    private static Vector2 PointAlong(Vector2[] points, float distance)
    {
        if (points.Length == 0) return Vector2.Zero;
        for (int i = 1; i < points.Length; i++)
        {
            float step = Vector2.Distance(points[i - 1], points[i]);
            if (distance <= step && step > 0f) return Vector2.Lerp(points[i - 1], points[i], distance / step);
            distance -= step;
        }
        return points[^1];
    }

    private void Flush(Area a)
    {
        if (a.Pending.Count == 0) return;
        var dev = device!;
        StrokeMeshBuilder.Build(strokes, CollectionsMarshal.AsSpan(a.Pending));
        a.Pending.Clear();
        a.Brush.SetColor(ShaderProperties.Color, a.Colour);
        a.Brush.SetVector(ShaderProperties.CenterSize, new Vector4(a.Center.X, a.Center.Y, a.Mapping.X, a.Mapping.Y));
        dev.SetRenderTarget(a.Paint);
        dev.DrawMesh(strokes, a.Brush, null, Matrix4x4.Identity, Graphics.OrthoWorld(a.Center - a.Mapping * 0.5f, a.Center + a.Mapping * 0.5f));
    }

    private static void Downsample(Color[] src, int bw, int w, int h, byte[] rgba)
    {
        const int k = Supersample;
        const float n = k * k;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0;
                for (int dy = 0; dy < k; dy++)
                {
                    int row = (y * k + dy) * bw + x * k;
                    for (int dx = 0; dx < k; dx++)
                    {
                        var c = src[row + dx];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                }
                int at = (y * w + x) * 4;
                rgba[at] = PngFile.ToByte(r / n);
                rgba[at + 1] = PngFile.ToByte(g / n);
                rgba[at + 2] = PngFile.ToByte(b / n);
                rgba[at + 3] = 255;
            }
        }
    }

    public void LineStart(int outline)
    {
        if ((uint)outline < (uint)outlineShown.Count) outlineShown[outline] = true;
    }

    public void LineTo(int outline, float drawn)
    {
        if ((uint)outline >= (uint)outlines.Count) return;
        // The pencil fills one piece after another; a finished piece counts its whole length.
        float left = drawn;
        foreach (var p in outlines[outline])
        {
            p.Drawn = MathF.Max(0f, MathF.Min(left, p.Length <= 0f && left > 0f ? 1f : left));
            if (left < p.Length) left = 0f;
            else left -= p.Length;
        }
    }

    public void LineDone(int outline)
    {
        if ((uint)outline >= (uint)outlines.Count) return;
        outlineShown[outline] = true;
        foreach (var p in outlines[outline]) p.Drawn = MathF.Max(p.Drawn, p.Length + 0.01f);
    }

    public void ColourStage() => colourStage = true;

    public void AreaStart(int area, Color? color)
    {
        if ((uint)area < (uint)areas.Count) areas[area].Colour = color ?? areas[area].Fallback;
    }

    public void Stroke(int area, Vector2 p, Vector2 q)
    {
        if ((uint)area >= (uint)areas.Count || areas[area].Filled) return;
        if (p == q) q = PaintTouchStep.DabEnd(p);
        // Stamped fully grown, as the area stamps its strokes.
        ColorArea.CutMovement(p, q, areas[area].Pending, 1f);
    }

    public void AreaDone(int area, Color? color)
    {
        if ((uint)area >= (uint)areas.Count) return;
        var a = areas[area];
        // An area not finished in play keeps just its strokes.
        if (!a.Finished) return;
        a.Pending.Clear();
        a.Filled = true;
        device!.SetRenderTarget(a.Paint);
        device.Clear(color ?? a.Fallback, clearColor: true, clearDepth: false);
    }
}
