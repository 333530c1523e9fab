namespace InkBloom.Engine;

/// <summary>
/// An off-screen render target. Temporary targets come from a pool keyed by size, so a level that
/// needs a dozen paint textures reuses them from one level to the next.
/// </summary>
public sealed class RenderTexture : Texture
{
    // One run's pooled and leased targets; the run's end hands them all back to the device.
    private sealed class Pool : IDisposable
    {
        public readonly Dictionary<(int, int), Stack<RenderTexture>> free = new();
        public readonly HashSet<RenderTexture> leased = new(ReferenceEqualityComparer.Instance);

        public void Dispose()
        {
            var device = Graphics.Device;
            foreach (var s in free.Values)
            {
                foreach (var rt in s) device.Release(rt);
            }
            foreach (var rt in leased) device.Release(rt);
            free.Clear();
            leased.Clear();
        }
    }

    private static Pool Temporaries => EngineContext.Current.Get<Pool>();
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

    public static int PooledCount => Temporaries.free.Values.Sum(s => s.Count);

    public static int LeasedCount => Temporaries.leased.Count;

    public static RenderTexture GetTemporary(int width, int height)
    {
        var temporaries = Temporaries;
        var pool = temporaries.free;
        var leased = temporaries.leased;
        RenderTexture rt;
        if (pool.TryGetValue((width, height), out var stack) && stack.Count > 0) rt = stack.Pop();
        else rt = new RenderTexture(width, height) { Name = $"Temp {width}x{height}" };
        leased.Add(rt);
        return rt;
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        var temporaries = Temporaries;
        var pool = temporaries.free;
        if (rt is null || !temporaries.leased.Remove(rt)) return;
        if (ReferenceEquals(Graphics.ActiveTarget, rt)) Graphics.SetRenderTarget(null);
        if (!pool.TryGetValue((rt.width, rt.height), out var stack)) pool[(rt.width, rt.height)] = stack = new Stack<RenderTexture>();
        stack.Push(rt);
    }

    /// <summary>Content was drawn; samplers must see the new pixels.</summary>
    internal void Touch() => Version++;

    /// <summary>Hands every pooled and leased target of this run back to the device (its GPU context is going).</summary>
    internal static void ResetPool() => Temporaries.Dispose();
}
