namespace InkBloom.Engine.UI;

/// <summary>A popup's place on the <see cref="PopupStack"/>.</summary>
public sealed class PopupHandle
{
    internal PopupHandle(string name, Action close, EngineObject? owner)
    {
        Name = name;
        Close = close;
        Owner = owner;
    }

    public string Name { get; }

    internal Action Close { get; }

    internal EngineObject? Owner { get; }

    public bool IsOpen => PopupStack.Contains(this);
}

/// <summary>
/// Open popups, newest on top. Escape (through the <see cref="EventSystem"/>) closes the top one
/// only. A popup registers its close action when it opens and unregisters when it closes; one
/// whose owner was destroyed without unregistering is skipped.
/// </summary>
public static class PopupStack
{
    private static readonly List<PopupHandle> stack = [];

    static PopupStack()
    {
        UiState.Touch();
    }

    public static int Count
    {
        get
        {
            Prune();
            return stack.Count;
        }
    }

    public static PopupHandle? Top
    {
        get
        {
            Prune();
            return stack.Count > 0 ? stack[^1] : null;
        }
    }

    public static PopupHandle Register(Action close, string name = "", EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(close);
        var handle = new PopupHandle(name, close, owner);
        stack.Add(handle);
        return handle;
    }

    public static bool Unregister(PopupHandle? handle) => handle is not null && stack.Remove(handle);

    /// <summary>Removes every entry registered with this owner.</summary>
    public static int Unregister(EngineObject owner) => stack.RemoveAll(h => ReferenceEquals(h.Owner, owner));

    public static bool Contains(PopupHandle handle) => stack.Contains(handle);

    /// <summary>Closes the newest popup; false when none is open.</summary>
    public static bool CloseTop()
    {
        var top = Top;
        if (top is null) return false;
        stack.Remove(top);
        try
        {
            top.Close();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Closing popup \"{top.Name}\"");
        }
        return true;
    }

    public static void Clear() => stack.Clear();

    private static void Prune() => stack.RemoveAll(h => h.Owner is not null && !EngineObject.Alive(h.Owner));
}
