using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>
/// A popup's place on the popup stack while it is open: Escape then closes it as its close
/// control does, and the keyboard reaches nothing beneath it. A popup that is still opening
/// answers false and stays.
/// </summary>
public sealed class PopupEscape
{
    private PopupHandle? handle;

    /// <summary>On the stack now.</summary>
    public bool IsOpen => handle is { IsOpen: true };

    public void Opened(Func<bool> tryClose, string name, EngineObject owner)
    {
        if (IsOpen) return;
        handle = PopupStack.RegisterClosable(tryClose, name, owner);
    }

    public void Closed()
    {
        PopupStack.Unregister(handle);
        handle = null;
    }
}
