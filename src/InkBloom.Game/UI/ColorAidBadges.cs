using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>Shows the colour aid's symbols on the colour buttons while the aid is on, and follows its switch.</summary>
public sealed class ColorAidBadges : Component
{
    /// <summary>The symbols of buttons A, B and C.</summary>
    public Image?[] symbols = [];

    protected override void Awake() => ColorAid.Changed += Show;

    // The buttons wake when first offered, and may have missed a switch while hidden.
    protected override void OnEnable() => Show(ColorAid.IsEnabled);

    protected override void OnDestroy() => ColorAid.Changed -= Show;

    private void Show(bool on)
    {
        foreach (var symbol in symbols)
        {
            if (symbol is not null && symbol.IsAlive) symbol.GameObject.SetActive(on);
        }
    }
}
