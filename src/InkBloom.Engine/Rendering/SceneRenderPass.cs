using System.Numerics;

namespace InkBloom.Engine;

/// <summary>
/// Draws the world: for every enabled camera (ascending <see cref="Camera.Depth"/>) it clears as
/// the camera asks, then draws every visible renderer in ascending sorting order, ties in creation
/// order, through <see cref="Graphics.Device"/>. Sprites and lines become meshes here, so a backend
/// only ever draws meshes.
/// </summary>
public static class SceneRenderPass
{
    private const string RevealName = "_DrawUVDistance";

    /// <summary>The reveal every finished line strip is drawn with; past 1 so rounding never hides its last pixel.</summary>
    private const float FullReveal = 2f;

    // One run's draw lists, materials and stroke mask; the run's end lets the mask go.
    private sealed class State : IDisposable
    {
        public readonly List<Renderer> drawList = new(256);
        public readonly List<Camera> cameraList = new(4);
        public readonly MaterialPropertyBlock scratch = new();
        public Material? defaultMaterial;
        public Material? maskWriteMaterial;
        public RenderTexture? mask;
        public bool maskReady;
        public int lastDrawCount;

        public Material DefaultMaterial => defaultMaterial ??= new Material(ShaderNames.Sprite) { Name = "Default sprite" };

        public void Dispose()
        {
            if (mask is not null) Graphics.Device.Release(mask);
            mask = null;
            drawList.Clear();
            cameraList.Clear();
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    /// <summary>Renderers drawn by the last <see cref="Render"/> (all cameras together).</summary>
    public static int LastDrawCount => S.lastDrawCount;

    /// <summary>What a sprite or a mesh without a material is drawn with.</summary>
    public static Material DefaultMaterial => S.DefaultMaterial;

    /// <summary>The stroke mask texture of the last camera that drew a mask writer or reader (null before, and while the device keeps the mask in its stencil buffer).</summary>
    public static RenderTexture? MaskTexture => S.mask;

    public static void Render()
    {
        var s = S;
        var cameraList = s.cameraList;
        var previousTarget = Graphics.ActiveTarget;
        var previousViewProjection = Graphics.ViewProjection;
        s.lastDrawCount = 0;
        try
        {
            Graphics.SetRenderTarget(null);
            cameraList.Clear();
            foreach (var c in Camera.Cameras)
            {
                if (c.IsActiveAndEnabled) cameraList.Add(c);
            }
            if (cameraList.Count == 0)
            {
                Graphics.Clear(Color.Black);
                return;
            }
            cameraList.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId));
            CollectRenderers(s);
            for (int i = 0; i < cameraList.Count; i++) RenderCamera(s, cameraList[i], first: i == 0);
        }
        finally
        {
            Graphics.ViewProjection = previousViewProjection;
            Graphics.SetRenderTarget(previousTarget);
        }
    }

    /// <summary>
    /// Draws the renderers <paramref name="include"/> picks, in the usual order, into
    /// <paramref name="target"/> over <paramref name="background"/>, the world rectangle
    /// [<paramref name="min"/>, <paramref name="max"/>] filling it (a picture of part of the scene,
    /// apart from what the cameras show). Strokes still being laid down are left out.
    /// </summary>
    public static void RenderTo(RenderTexture target, Vector2 min, Vector2 max, Color background, Func<Renderer, bool> include)
    {
        var s = S;
        var previousTarget = Graphics.ActiveTarget;
        var previousViewProjection = Graphics.ViewProjection;
        try
        {
            Graphics.SetRenderTarget(target);
            Graphics.Clear(background);
            var viewProjection = Graphics.OrthoWorld(min, max);
            Graphics.ViewProjection = viewProjection;
            CollectRenderers(s);
            foreach (var r in s.drawList)
            {
                var shader = (r.SharedMaterial ?? s.DefaultMaterial).Shader;
                if (StrokeMask.IsReader(shader) || !include(r)) continue;
                try
                {
                    Graphics.SetRenderTarget(target);
                    Graphics.ViewProjection = viewProjection;
                    Draw(s, r, viewProjection);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Log.Exception(ex, $"Drawing {r.GetType().Name} on \"{r.Name}\" into a picture");
                }
            }
        }
        finally
        {
            Graphics.ViewProjection = previousViewProjection;
            Graphics.SetRenderTarget(previousTarget);
        }
    }

    private static void CollectRenderers(State s)
    {
        var drawList = s.drawList;
        drawList.Clear();
        foreach (var r in Renderer.All)
        {
            if (r.IsVisible) drawList.Add(r);
        }
        drawList.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.InstanceId.CompareTo(b.InstanceId));
    }

    private static void RenderCamera(State s, Camera camera, bool first)
    {
        // The whole world is drawn again every frame, so the first camera's "keep the last image"
        // is the same picture as clearing to its background; the window's old back buffer is not.
        var flags = first && camera.ClearFlags != CameraClearFlags.SolidColor ? CameraClearFlags.SolidColor : camera.ClearFlags;
        switch (flags)
        {
            case CameraClearFlags.SolidColor:
                Graphics.Clear(camera.BackgroundColor, clearColor: true, clearDepth: true);
                break;
            case CameraClearFlags.Depth:
                Graphics.Clear(camera.BackgroundColor, clearColor: false, clearDepth: true);
                break;
        }
        var viewProjection = camera.ViewProjection;
        Graphics.ViewProjection = viewProjection;
        s.maskReady = false;
        foreach (var r in s.drawList)
        {
            try
            {
                Draw(s, r, viewProjection);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, $"Drawing {r.GetType().Name} on \"{r.Name}\"");
            }
        }
    }

    private static void Draw(State s, Renderer r, in Matrix4x4 viewProjection)
    {
        if (!r.IsVisible) return;
        var scratch = s.scratch;
        var overrides = r.PropertyBlock;
        var material = r.SharedMaterial ?? s.DefaultMaterial;
        var mesh = Geometry(r, material, ref overrides, scratch, out var model);
        if (mesh is null || mesh.IndexCount == 0) return;

        bool reader = StrokeMask.IsReader(material.Shader) && !material.HasTexture(StrokeMask.TextureName) && overrides?.HasTexture(StrokeMask.TextureName) != true;
        bool writer = StrokeMask.IsWriter(material.Shader);
        if ((reader || writer) && Graphics.Device is IStencilMaskDevice { CanUseStencilMask: true } stencil && Graphics.ActiveTarget is null)
        {
            if (!s.maskReady) stencil.ClearStencilMask();
            s.maskReady = true;
            stencil.StencilMask = writer ? StencilMaskUse.Mark : StencilMaskUse.Inside;
            try
            {
                Graphics.DrawMesh(mesh, material, model, overrides);
            }
            finally
            {
                stencil.StencilMask = StencilMaskUse.None;
            }
            s.lastDrawCount++;
            return;
        }

        if (reader)
        {
            var m = EnsureMask(s, clear: !s.maskReady);
            s.maskReady = true;
            if (!ReferenceEquals(overrides, scratch)) scratch.Assign(overrides);
            scratch.SetTexture(StrokeMask.TextureName, m);
            overrides = scratch;
        }

        Graphics.DrawMesh(mesh, material, model, overrides);
        s.lastDrawCount++;

        if (writer)
        {
            var m = EnsureMask(s, clear: !s.maskReady);
            s.maskReady = true;
            Graphics.SetRenderTarget(m);
            Graphics.ViewProjection = viewProjection;
            Graphics.DrawMesh(mesh, s.maskWriteMaterial ??= new Material(ShaderNames.MaskWrite) { Name = "Stroke mask", Blend = BlendMode.Opaque }, model);
            Graphics.SetRenderTarget(null);
        }
    }

    /// <summary>
    /// The mesh a renderer draws and where; sprites and lines put what they add to the
    /// parameters into <paramref name="block"/> (then <paramref name="overrides"/> is it).
    /// </summary>
    private static Mesh? Geometry(Renderer r, Material material, ref MaterialPropertyBlock? overrides, MaterialPropertyBlock block, out Matrix4x4 model)
    {
        switch (r)
        {
            case MeshRenderer m:
                model = r.Transform.LocalToWorldMatrix;
                return m.Mesh;
            case SpriteRenderer s:
                model = r.Transform.LocalToWorldMatrix;
                if (s.Sprite is null) return null;
                // The sprite's own picture wins over the material's, as it does for any sprite.
                block.Assign(overrides);
                block.SetTexture(ShaderProperties.MainTex, s.Sprite.Texture);
                overrides = block;
                return SpriteQuad(s);
            case LineRenderer l:
                model = l.UseWorldSpace ? Matrix4x4.Identity : r.Transform.LocalToWorldMatrix;
                // Shaders that smooth the edges need the width the strip has in the world.
                block.Assign(overrides);
                block.SetFloat(ShaderProperties.LineWidth, l.Width * MathF.Sqrt(MathF.Abs(model.M11 * model.M22 - model.M12 * model.M21)));
                // A strip's u ends at 1, so every reveal from 1 up shows all of it: drawn alike,
                // finished lines can share one batch.
                if (material.Shader == ShaderNames.LineReveal && new ShaderInputs(material, overrides).Float(RevealName) >= 1f)
                    block.SetFloat(RevealName, FullReveal);
                overrides = block;
                return Strip(l);
            default:
                model = Matrix4x4.Identity;
                return null;
        }
    }

    /// <summary>
    /// What <see cref="RenderTo"/> would draw for the renderers <paramref name="include"/> picks,
    /// in the same order, as copies (meshes, materials, parameters) that any device can draw later
    /// on any thread, whatever the scene does in the meantime.
    /// </summary>
    public static List<FrozenDraw> Freeze(Func<Renderer, bool> include)
    {
        var s = S;
        var drawList = s.drawList;
        CollectRenderers(s);
        var frozen = new List<FrozenDraw>(drawList.Count);
        foreach (var r in drawList)
        {
            var material = r.SharedMaterial ?? s.DefaultMaterial;
            if (StrokeMask.IsReader(material.Shader) || !include(r)) continue;
            var block = new MaterialPropertyBlock();
            var overrides = r.PropertyBlock;
            var mesh = Geometry(r, material, ref overrides, block, out var model);
            if (mesh is null || mesh.IndexCount == 0) continue;
            if (!ReferenceEquals(overrides, block)) block.Assign(overrides);
            frozen.Add(new FrozenDraw(r, FrozenDraw.Copy(mesh), new Material(material), block, model));
        }
        drawList.Clear();
        return frozen;
    }

    /// <summary>The screen-sized mask, made again when the screen changes size.</summary>
    private static RenderTexture EnsureMask(State s, bool clear)
    {
        var mask = s.mask;
        if (mask is null || mask.Width != Screen.Width || mask.Height != Screen.Height)
        {
            if (mask is not null) Graphics.Device.Release(mask);
            s.mask = mask = new RenderTexture(Screen.Width, Screen.Height) { Name = "Stroke mask", FilterMode = FilterMode.Point };
            clear = true;
        }
        if (clear)
        {
            Graphics.SetRenderTarget(mask);
            Graphics.Clear(Color.Black, clearColor: true, clearDepth: false);
            Graphics.SetRenderTarget(null);
        }
        return mask;
    }

    private static Mesh SpriteQuad(SpriteRenderer s)
    {
        var key = (s.Sprite, s.FlipX, s.FlipY, s.Color);
        if (s.quad is not null && s.quadKey == key) return s.quad;
        var quad = s.quad ??= new Mesh { Name = "Sprite" };
        s.quadKey = key;
        var sprite = s.Sprite!;
        var size = sprite.WorldSize;
        var min = -sprite.Pivot * size;
        var max = min + size;
        float tw = sprite.Texture.Width;
        float th = sprite.Texture.Height;
        // The sprite rectangle has a top-left origin; texture v runs up from the bottom row.
        float u0 = sprite.Rect.X / tw, u1 = sprite.Rect.XMax / tw;
        float v0 = 1f - sprite.Rect.YMax / th, v1 = 1f - sprite.Rect.Y / th;
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.FlipY) (v0, v1) = (v1, v0);
        Span<Vector3> v = [new(min.X, min.Y, 0), new(max.X, min.Y, 0), new(max.X, max.Y, 0), new(min.X, max.Y, 0)];
        Span<Vector2> uv = [new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1)];
        Span<Color> c = [s.Color, s.Color, s.Color, s.Color];
        Span<int> t = [0, 1, 2, 0, 2, 3];
        quad.SetVertices(v);
        quad.SetUVs(uv);
        quad.SetColors(c);
        quad.SetTriangles(t);
        return quad;
    }

    internal static Mesh Strip(LineRenderer l)
    {
        var key = (l.Version, l.Width, l.Loop, l.Color, l.PositionCount);
        if (l.strip is not null && l.stripKey == key) return l.strip;
        var strip = l.strip ??= new Mesh { Name = "Line" };
        l.stripKey = key;
        LineStrip.Build(strip, l.Positions, l.Width, l.Color, l.Loop);
        return strip;
    }
}
