namespace InkBloom.Engine.UI;

/// <summary>
/// Scratch lists for the per-frame pointer and draw walks, so they allocate nothing once warm.
/// A stack rather than one shared list: a handler may start another walk while one is running.
/// </summary>
internal static class ListPool<T>
{
    // Each run keeps its own lists: two runs stepped on two threads never share one.
    private sealed class Free
    {
        public readonly Stack<List<T>> lists = new();
    }

    public static List<T> Rent()
    {
        var free = EngineContext.Current.Get<Free>().lists;
        return free.Count > 0 ? free.Pop() : new List<T>(8);
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        EngineContext.Current.Get<Free>().lists.Push(list);
    }
}
