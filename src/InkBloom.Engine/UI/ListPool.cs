namespace InkBloom.Engine.UI;

/// <summary>
/// Scratch lists for the per-frame pointer and draw walks, so they allocate nothing once warm.
/// A stack rather than one shared list: a handler may start another walk while one is running.
/// </summary>
internal static class ListPool<T>
{
    private static readonly Stack<List<T>> free = new();

    public static List<T> Rent() => free.Count > 0 ? free.Pop() : new List<T>(8);

    public static void Return(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }
}
