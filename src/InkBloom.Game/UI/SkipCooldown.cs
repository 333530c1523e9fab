using System.Collections;
using System.Globalization;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Services;

namespace InkBloom.UI;

/// <summary>
/// The skip button's wait after a skip: the button dimmed and inert with the whole seconds left
/// over it, then back to normal. It only starts once a skip has happened in this run of the app,
/// and one screen runs one at a time; when it ends it sets the run's skip flag again, so every
/// play screen made later (each scene reload) starts with a fresh wait.
/// </summary>
public sealed class SkipCooldown(Button? button, Image? face, Text? label)
{
    public static readonly Color DimmedFace = new(1f, 1f, 1f, 50f / 255f);

    public bool IsRunning { get; private set; }

    /// <summary>Dims the button and returns the countdown to run once a frame, or null when no wait is due.</summary>
    public IEnumerator? TryStart(float seconds)
    {
        if (!GameManager.isCooldownSkiplevel || IsRunning) return null;
        if (button is not null) button.Interactable = false;
        if (face is not null) face.Color = DimmedFace;
        IsRunning = true;
        if (label is not null)
        {
            label.GameObject.SetActive(true);
            label.Value = WholeSeconds(seconds);
        }
        return Countdown(seconds);
    }

    private IEnumerator Countdown(float seconds)
    {
        float remaining = seconds;
        while (remaining > 0f)
        {
            remaining -= Time.DeltaTime;
            if (label is not null) label.Value = WholeSeconds(remaining);
            yield return null;
        }
        IsRunning = false;
        if (button is not null) button.Interactable = true;
        if (face is not null) face.Color = Color.White;
        label?.GameObject.SetActive(false);
        GameManager.isCooldownSkiplevel = true;
    }

    /// <summary>Seconds left as the label shows them: rounded up to a whole number.</summary>
    public static string WholeSeconds(float seconds)
        => ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
}
