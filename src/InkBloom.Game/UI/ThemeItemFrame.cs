using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>One theme on the theme screen; a tap chooses its theme by name, unless the theme has no pictures yet.</summary>
public sealed class ThemeItemFrame : Component
{
    public Image? mainPicture;
    public GameObject? progressPanel;
    public Text? progressText;
    public Image? progressImage;

    /// <summary>Set by the screen to its theme choice.</summary>
    public Action<string>? OnChoosenTheme;

    public ThemeType themeType;

    public Button? button;

    /// <summary>Washes the picture out and says "SOON" on a theme without pictures.</summary>
    public GameObject? notAvailable;

    /// <summary>The theme has pictures to play.</summary>
    public bool isAvailable = true;

    protected override void Awake() => button?.OnClick.AddListener(OnClickButton);

    public void SetState(bool available)
    {
        isAvailable = available;
        if (button is not null) button.Interactable = available;
        notAvailable?.SetActive(!available);
    }

    public void OnClickButton()
    {
        if (!isAvailable) return;
        OnChoosenTheme?.Invoke(themeType.ToString());
    }
}
