using System.Collections;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Platform;

namespace InkBloom.UI;

/// <summary>
/// The rating popup the settings card opens. Half a second after a tap on the stars, five start
/// the store's review and remember "rated"; fewer ask what is wrong. It shows and hides at once.
/// </summary>
public sealed class PopupRating : Component
{
    public const string content_rateus = "HOW WOULD YOU LOVE THIS GAME!";
    public const string content_feedback = "PLEASE LET US KNOW WHAT'S WRONG. \nIT WILL HELP US MAKE THE GAME BETTER.";
    public const string content_thank = "<size=150%>THANK YOU!</size> \nYOUR OPINION REALLY MEANS A LOT!";
    public const string RATED = "rated";

    public Text? txtContent;
    public Image? imgLike;
    public Sprite? iconLike;
    public Sprite? iconHeart;
    public Image[] star = [];
    public Sprite? starGold;
    public Sprite? starFail;
    public IInAppReview? reviewClient;

    /// <summary>The popup's root, shown while it is up.</summary>
    public GameObject? popupRoot;

    private readonly PopupEscape escape = new();
    private Coroutine? answer;

    /// <summary>The popup is up.</summary>
    public bool IsShown => popupRoot is not null && popupRoot.ActiveSelf;

    public void ShowRating()
    {
        if (popupRoot is null) return;
        popupRoot.SetActive(true);
        SetStars(0);
        if (imgLike is not null) imgLike.Sprite = iconLike;
        escape.Opened(() =>
        {
            ClosePopUp();
            return true;
        }, "Rating", popupRoot);
    }

    public void ClosePopUp()
    {
        escape.Closed();
        if (answer is not null) StopCoroutine(answer);
        answer = null;
        popupRoot?.SetActive(false);
    }

    public void ButtonStar(int index)
    {
        SetStars(index);
        if (answer is not null) StopCoroutine(answer);
        answer = StartCoroutine(AnswerStars(index));
    }

    private void SetStars(int lit)
    {
        for (int i = 0; i < star.Length; i++) star[i].Sprite = i < lit ? starGold : starFail;
    }

    private IEnumerator AnswerStars(int index)
    {
        yield return new WaitForSeconds(0.5f);
        answer = null;
        if (index == 5)
        {
            RateAndReview();
            Prefs.SetInt(RATED, 1);
            Prefs.Save();
        }
        else if (txtContent is not null)
        {
            txtContent.Value = content_feedback;
        }
    }

    public void ClickFeedBack() => ShowThanks();

    public void RateAndReview() => StartCoroutine(Review());

    private IEnumerator Review()
    {
        bool ran = false;
        yield return ReviewFlow.Run(reviewClient = StoreLinks.ReviewClient(), error => ran = error is null);
        // A failed review only thanks; a finished one thanks a little later.
        if (ran) yield return new WaitForSeconds(2f);
        ShowThanks();
    }

    private void ShowThanks()
    {
        if (imgLike is not null) imgLike.Sprite = iconHeart;
    }

    /// <summary>The store's web page of this game.</summary>
    public void DirectlyOpen() => Application.OpenUrl(StoreLinks.StorePageAddress(Application.Identifier));
}
