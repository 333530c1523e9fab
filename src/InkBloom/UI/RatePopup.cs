using System.Collections;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;

namespace InkBloom.UI;

/// <summary>
/// "Rate us" after certain wins: one to five stars; four or five mark the player as having rated
/// and open the store page.
/// </summary>
public sealed class RatePopup : Component
{
    public GameObject? popup;
    public Image[] imagesStarGray = [];
    public Image[] imagesStarGold = [];
    public int starScore;
    public bool canClose;

    /// <summary>Where four- and five-star players are sent to review the game.</summary>
    public static string StorePage { get; set; } = "https://inkbloom.example/review";

    /// <summary>How many times the popup opened in this run (tests and the run report).</summary>
    public int TimesShown { get; private set; }

    public void Show(float delayed)
    {
        // This component sits on the hidden popup, and a hidden object runs no routine: show it
        // see-through and untouchable for the wait instead.
        popup?.SetActive(true);
        SetShown(false);
        StartCoroutine(ShowAfter(delayed));
    }

    private IEnumerator ShowAfter(float delayed)
    {
        yield return new WaitForSeconds(delayed);
        TimesShown++;
        starScore = 0;
        UpdateStars();
        SetShown(true);
        canClose = true;
        // Escape closes it like the close button.
        escape = PopupStack.Register(Close, "Rate Popup", this);
    }

    private PopupHandle? escape;

    private void SetShown(bool shown)
    {
        if (popup?.GetComponent<CanvasGroup>() is not { } group) return;
        group.Alpha = shown ? 1f : 0f;
        group.BlocksRaycasts = shown;
    }

    public void SelectStar(int index)
    {
        starScore = Math.Clamp(index, 0, 5);
        UpdateStars();
        if (starScore >= 4) Submit();
    }

    public void Submit()
    {
        UserData.current.rated = true;
        UserData.Save();
        Application.OpenUrl(StorePage);
        Close();
    }

    public void UpdateStars()
    {
        for (int i = 0; i < imagesStarGold.Length; i++) imagesStarGold[i].GameObject.SetActive(i < starScore);
    }

    public void Close()
    {
        if (!canClose) return;
        canClose = false;
        PopupStack.Unregister(escape);
        escape = null;
        popup?.SetActive(false);
    }
}
