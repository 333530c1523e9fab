namespace InkBloom.Engine;

/// <summary>
/// An off-screen render target. Temporary targets come from a pool keyed by size, so a level that
/// needs a dozen paint textures reuses them from one level to the next.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly Dictionary<(int, int), Stack<RenderTexture>> pool = new();
    private static readonly HashSet<RenderTexture> leased = new(ReferenceEqualityComparer.Instance);
    private readonly int width;
    private readonly int height;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render target needs a positive size.");
        this.width = width;
        this.height = height;
        LiveResources.Made(ResourceKind.RenderTarget);
    }

    ~RenderTexture() => LiveResources.Gone(ResourceKind.RenderTarget);

    public override int Width => width;

    public override int Height => height;

    /// <summary>Where drawing goes; null is the window.</summary>
    public static RenderTexture? Active
    {
        get => Graphics.ActiveTarget;
        set => Graphics.SetRenderTarget(value);
    }

    public static int PooledCount => pool.Values.Sum(s => s.Count);

    public static int LeasedCount => leased.Count;

    public static RenderTexture GetTemporary(int width, int height)
    {
        RenderTexture rt;
        if (pool.TryGetValue((width, height), out var stack) && stack.Count > 0) rt = stack.Pop();
        else rt = new RenderTexture(width, height) { Name = $"Temp {width}x{height}" };
        leased.Add(rt);
        return rt;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !leased.Remove(rt)) return;
        if (ReferenceEquals(Graphics.ActiveTarget, rt)) Graphics.SetRenderTarget(null);
        if (!pool.TryGetValue((rt.width, rt.height), out var stack)) pool[(rt.width, rt.height)] = stack = new Stack<RenderTexture>();
        stack.Push(rt);
    }

    /// <summary>Content was drawn; samplers must see the new pixels.</summary>
    internal void Touch() => Version++;

    internal static void ResetPool()
    {
        foreach (var s in pool.Values)
        {
            foreach (var rt in s) Graphics.Device.Release(rt);
        }
        foreach (var rt in leased) Graphics.Device.Release(rt);
        pool.Clear();
        leased.Clear();
    }
}
