using System.Numerics;

namespace InkBloom.Engine;

/// <summary>What the game needs of a GPU: render targets, clears, mesh draws and read-back.</summary>
public interface IGraphicsDevice
{
    void SetRenderTarget(RenderTexture? target);

    void Clear(Color color, bool clearColor = true, bool clearDepth = true);

    /// <summary>Draws a mesh with a material; positions go through model, then view-projection into clip space.</summary>
    void DrawMesh(Mesh mesh, Material material, MaterialPropertyBlock? overrides, in Matrix4x4 model, in Matrix4x4 viewProjection);

    /// <summary>The target's pixels, top row first.</summary>
    Color[] ReadPixels(RenderTexture target);

    void Release(Texture texture);
}

/// <summary>
/// Static access to the active graphics device. The headless host uses a recording device unless a
/// test installs another.
/// </summary>
public static class Graphics
{
    // One run's device, target and projection.
    private sealed class State
    {
        public IGraphicsDevice device = new RecordingGraphicsDevice();
        public RenderTexture? activeTarget;
        public Matrix4x4 viewProjection = Matrix4x4.Identity;
    }

    private static State S => EngineContext.Current.Get<State>();

    public static IGraphicsDevice Device
    {
        get => S.device;
        set => S.device = value ?? new RecordingGraphicsDevice();
    }

    public static RenderTexture? ActiveTarget => S.activeTarget;

    /// <summary>World → clip transform used by <see cref="DrawMesh"/>.</summary>
    public static Matrix4x4 ViewProjection
    {
        get => S.viewProjection;
        set => S.viewProjection = value;
    }

    public static void SetRenderTarget(RenderTexture? target)
    {
        var s = S;
        s.activeTarget = target;
        s.device.SetRenderTarget(target);
    }

    public static void Clear(Color color, bool clearColor = true, bool clearDepth = true)
    {
        var s = S;
        s.device.Clear(color, clearColor, clearDepth);
        s.activeTarget?.Touch();
    }

    public static void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model, MaterialPropertyBlock? overrides = null)
    {
        var s = S;
        s.device.DrawMesh(mesh, material, overrides, model, s.viewProjection);
        s.activeTarget?.Touch();
    }

    /// <summary>An orthographic projection of the world rectangle [min, max] onto the whole target.</summary>
    public static Matrix4x4 OrthoWorld(Vector2 min, Vector2 max)
        => Matrix4x4.CreateOrthographicOffCenter(min.X, max.X, min.Y, max.Y, -1000f, 1000f);
}

/// <summary>Keeps no pixels; counts what was asked of it so headless runs and tests can check draws.</summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    public int DrawCalls { get; private set; }

    public int Clears { get; private set; }

    public int TrianglesDrawn { get; private set; }

    public void SetRenderTarget(RenderTexture? target)
    {
    }

    public void Clear(Color color, bool clearColor = true, bool clearDepth = true) => Clears++;

    public void DrawMesh(Mesh mesh, Material material, MaterialPropertyBlock? overrides, in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        DrawCalls++;
        TrianglesDrawn += mesh.IndexCount / 3;
    }

    public Color[] ReadPixels(RenderTexture target) => new Color[target.Width * target.Height];

    public void Release(Texture texture) => texture.BackendHandle = null;
}
