using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.Level;

/// <summary>The game's view of the finger: how many are down, where, and whether over a control.</summary>
public static class TouchUtility
{
    public static bool Enabled { get; set; } = true;

    public static int TouchCount => Input.TouchCount;

    public static Touch GetTouch(int index) => Input.GetTouch(index);

    public static bool TouchedUI() => Input.TouchCount > 0 && TouchedUI(Input.GetTouch(0).FingerId);

    public static bool TouchedUI(int fingerId)
    {
        if (Input.TouchCount == 0) return false;
        var t = Input.GetTouch(0);
        return t.FingerId == fingerId && EventSystem.IsPointerOverUI(t.Position);
    }
}
