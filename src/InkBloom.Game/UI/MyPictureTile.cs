using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>One of the player's own pictures on the gallery screen: its icon and name; a tap plays it.</summary>
public sealed class MyPictureTile : Component
{
    public Image? icon;
    public Text? nameText;
    public Button? button;
    public ImportedPicture? picture;
    public Action<ImportedPicture>? OnChoosen;

    private bool wired;

    protected override void Awake()
    {
        if (wired) return;
        wired = true;
        button?.OnClick.AddListener(() =>
        {
            if (picture is not null) OnChoosen?.Invoke(picture);
        });
    }
}
