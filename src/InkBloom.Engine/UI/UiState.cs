/*
 * Keeps the canvases of the current engine context, gives the render pass its sorted list of
 * roots, and holds the flag that limits the missing-EventSystem warning to one per context.
 */
namespace InkBloom.Engine.UI;

/// <summary>One run's interface: its canvases in the order they were enabled.</summary>
internal static class UiState
{
    private sealed class State
    {
        public readonly List<Canvas> canvases = new(8);
        public int serial;
        public bool warnedNoEventSystem;
    }

    private static State S => EngineContext.Current.Get<State>();

    public static void AddCanvas(Canvas canvas)
    {
        var s = S;
        if (s.canvases.Contains(canvas)) return;
        // A canvas removed and added again gets a higher serial, so it draws above its equals.
        canvas.enableSerial = ++s.serial;
        s.canvases.Add(canvas);
    }

    public static void RemoveCanvas(Canvas canvas) => S.canvases.Remove(canvas);

    /// <summary>Fills <paramref name="list"/> (cleared first) with the enabled root canvases, bottom first.</summary>
    public static void RootCanvasesInDrawOrder(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in S.canvases)
        {
            if (c.IsActiveAndEnabled && c.IsRootCanvas) list.Add(c);
        }
        // List.Sort is not stable, so the serial settles equal SortingOrder values: the earlier
        // one draws first.
        list.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.enableSerial.CompareTo(b.enableSerial));
    }

    public static void WarnNoEventSystemOnce()
    {
        var s = S;
        if (s.warnedNoEventSystem) return;
        s.warnedNoEventSystem = true;
        Log.Warning("No EventSystem in the scene: the interface does not react to the pointer.");
    }
}
