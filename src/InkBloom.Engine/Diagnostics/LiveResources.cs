namespace InkBloom.Engine;

public enum ResourceKind
{
    Texture,
    RenderTarget,
    Mesh,
    Sound,

    /// <summary>Textures and render targets the window's GPU holds (their mirrors included).</summary>
    GpuTexture,
}

/// <summary>
/// How many of each engine resource are alive: counted when made, and again when released or
/// finalised by the collector. A long run that keeps its figures flat keeps nothing it should drop.
/// </summary>
public static class LiveResources
{
    private static readonly int[] counts = new int[Enum.GetValues<ResourceKind>().Length];

    public static int Count(ResourceKind kind) => Volatile.Read(ref counts[(int)kind]);

    internal static void Made(ResourceKind kind) => Interlocked.Increment(ref counts[(int)kind]);

    internal static void Gone(ResourceKind kind) => Interlocked.Decrement(ref counts[(int)kind]);
}
