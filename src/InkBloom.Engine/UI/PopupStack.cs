namespace InkBloom.Engine.UI;

/// <summary>A popup's place on the <see cref="PopupStack"/>.</summary>
public sealed class PopupHandle
{
    internal PopupHandle(string name, Func<bool> tryClose, EngineObject? owner)
    {
        Name = name;
        TryClose = tryClose;
        Owner = owner;
    }

    public string Name { get; }

    /// <summary>Closes the popup; false when it cannot close yet (it stays on the stack).</summary>
    internal Func<bool> TryClose { get; }

    internal EngineObject? Owner { get; }

    public bool IsOpen => PopupStack.Contains(this);
}

/// <summary>
/// Open popups, newest on top. Escape (through the <see cref="EventSystem"/>) closes the top one
/// only. A popup registers its close action when it opens and unregisters when it closes; one
/// whose owner was destroyed without unregistering is skipped. The top popup's owner is also the
/// only part of the interface the keyboard may reach (<see cref="IsReachable"/>).
/// </summary>
public static class PopupStack
{
    // One run's open popups, oldest first.
    private sealed class State
    {
        public readonly List<PopupHandle> stack = [];
    }

    private static List<PopupHandle> stack => EngineContext.Current.Get<State>().stack;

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
        return RegisterClosable(() =>
        {
            close();
            return true;
        }, name, owner);
    }

    /// <summary>
    /// Registers a popup that may refuse to close (still opening, say): when
    /// <paramref name="tryClose"/> answers false, Escape leaves it open and on top.
    /// </summary>
    public static PopupHandle RegisterClosable(Func<bool> tryClose, string name = "", EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(tryClose);
        var handle = new PopupHandle(name, tryClose, owner);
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
        int at = stack.Count - 1;
        stack.RemoveAt(at);
        bool closed = true;
        try
        {
            closed = top.TryClose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Closing popup \"{top.Name}\"");
        }
        // A popup that cannot close yet keeps its place, unless its close action already re-registered it.
        if (!closed && !stack.Contains(top)) stack.Insert(Math.Min(at, stack.Count), top);
        return true;
    }

    /// <summary>
    /// Whether the keyboard may reach <paramref name="target"/>: always when no popup is open,
    /// otherwise only inside the top popup's owner (a top popup without an owner hides nothing).
    /// </summary>
    public static bool IsReachable(GameObject? target)
    {
        if (target is null) return true;
        var top = Top;
        var owner = top?.Owner switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => null,
        };
        if (owner is null) return true;
        return ReferenceEquals(target, owner) || target.Transform.IsChildOf(owner.Transform);
    }

    public static void Clear() => stack.Clear();

    private static void Prune() => stack.RemoveAll(h => h.Owner is not null && !EngineObject.Alive(h.Owner));
}
