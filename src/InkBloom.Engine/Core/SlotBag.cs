namespace InkBloom.Engine;

/// <summary>
/// One object of each state type, made on first use and disposed (newest first) with the bag.
/// Reads are a type-indexed array lookup, so forwarding a hot static through it stays cheap.
/// </summary>
public sealed class SlotBag : IDisposable
{
    private readonly object gate = new();
    private readonly List<object> made = [];
    private object?[] slots = new object?[SlotIndex.Count + 32];
    private bool disposed;

    public T Get<T>() where T : class, new()
    {
        int i = SlotIndex.Of<T>.Index;
        var known = slots;
        if ((uint)i < (uint)known.Length && known[i] is T found) return found;
        return Make<T>(i);
    }

    private T Make<T>(int i) where T : class, new()
    {
        lock (gate)
        {
            if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
            if (slots[i] is T raced) return raced;
            var state = new T();
            // A state read after its run ended still works, but is no longer held (or disposed) by it.
            if (disposed) return state;
            made.Add(state);
            Volatile.Write(ref slots[i], state);
            return state;
        }
    }

    public void Dispose()
    {
        List<object> held;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            held = [.. made];
        }
        for (int i = held.Count - 1; i >= 0; i--)
        {
            if (held[i] is not IDisposable disposable) continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                // One state that fails to let go must not keep the others alive.
                Console.Error.WriteLine($"Disposing {held[i].GetType().Name}: {ex.Message}");
            }
        }
        lock (gate)
        {
            made.Clear();
            Array.Clear(slots);
        }
    }
}

/// <summary>A process-wide index per state type: the only thing every context shares, and it never changes once given.</summary>
internal static class SlotIndex
{
    [ProcessWide("hands out slot numbers; a number means the same state type in every run")]
    private static int count;

    public static int Count => Volatile.Read(ref count);

    public static class Of<T>
    {
        public static readonly int Index = Interlocked.Increment(ref count) - 1;
    }
}
