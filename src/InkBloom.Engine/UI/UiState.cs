/*
 * Keeps the registered canvases for the render pass and clears the interface's static state on an
 * engine reset. The static constructor hooks Reset to the engine's event, so something must touch
 * the class before a reset can reach it. RootCanvasesInDrawOrder filters the list and sorts the
 * result for drawing.
 */
namespace InkBloom.Engine.UI;

/// <summary>Process-wide interface state, cleared with the engine.</summary>
internal static class UiState
{
    private static readonly List<Canvas> canvases = new(8);
    private static int serial;
    private static bool warnedNoEventSystem;

    static UiState()
    {
        EngineRuntime.Resetting += Reset;
    }

    public static void Touch()
    {
    }

    public static void AddCanvas(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        // Serials grow with each registration, so a canvas removed and added again goes on top
        // among equals.
        canvas.enableSerial = ++serial;
        canvases.Add(canvas);
    }

    public static void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Fills <paramref name="list"/> (cleared first) with the enabled root canvases, bottom first.</summary>
    public static void RootCanvasesInDrawOrder(List<Canvas> list)
    {
        list.Clear();
        foreach (var c in canvases)
        {
            if (c.IsActiveAndEnabled && c.IsRootCanvas) list.Add(c);
        }
        // List.Sort is not stable, so the serial settles equal sorting orders.
        list.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.enableSerial.CompareTo(b.enableSerial));
    }

    public static void WarnNoEventSystemOnce()
    {
        if (warnedNoEventSystem) return;
        warnedNoEventSystem = true;
        Log.Warning("No EventSystem in the scene: the interface does not react to the pointer.");
    }

    private static void Reset()
    {
        canvases.Clear();
        serial = 0;
        warnedNoEventSystem = false;
        EventSystem.ResetStatic();
        PopupStack.Clear();
        UiRenderPass.ResetStatic();
        Button.ClickSound = null;
        FontLibrary.ResetStatic();
    }
}
