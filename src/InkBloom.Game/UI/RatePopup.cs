using System.Collections;
using System.Numerics;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;
using InkBloom.Platform;

namespace InkBloom.UI;

/// <summary>
/// "Rate us" after certain wins: one to five stars. Four or five mark the player as having rated
/// and start the store's review at once; if either step of the review fails, the store page opens
/// instead. Fewer stars only light the stars. A finished review is followed by the thank-you panel.
/// </summary>
public sealed class RatePopup : Component
{
    public const string RatedKey = "rated";

    public CanvasGroup? popupGroup;
    public RectTransform? popupElement;
    public RectTransform? thankElement;
    public CanvasGroup? thankGroup;
    public Action? CloseAction;
    public Image[] imagesStarGray = [];
    public Image[] imagesStarGold = [];
    public int starScore;
    public Vector2 startPosition;
    public Vector2 hiddenPosition;
    public bool canClose;
    public bool canCloseNoThank;
    public IInAppReview? reviewClient;

    private readonly PopupEscape escape = new();
    private readonly PopupEscape thankEscape = new();

    /// <summary>The popup's root, shown while it is up.</summary>
    public GameObject? popup => popupGroup?.GameObject;

    /// <summary>How many times the popup opened in this run (tests and the run report).</summary>
    public int TimesShown { get; private set; }

    /// <summary>Review attempts started in this run.</summary>
    public int ReviewsStarted { get; private set; }

    /// <summary>
    /// The player has rated already, with this popup (its record's "rated") or with the other
    /// rating popup (the stored "rated"): no level asks again.
    /// </summary>
    public static bool HasRated() => UserData.current.rated || Prefs.GetInt(RatedKey, 0) == 1;

    protected override void Awake()
    {
        if (popupElement is not null) startPosition = popupElement.AnchoredPosition;
        hiddenPosition = startPosition + new Vector2(0f, 100f);
    }

    public void Show(float delayed)
    {
        starScore = 0;
        UpdateStars();
        var group = popupGroup;
        if (group is null) return;
        canClose = false;
        Tween.Kill(group);
        group.GameObject.SetActive(true);
        group.Alpha = 0f;
        // See-through while it waits, so the result under it can still be tapped.
        group.BlocksRaycasts = false;
        StartCoroutine(CountShown(delayed));
        group.DOFade(1f, 0.25f).SetDelay(Math.Max(0f, delayed)).OnComplete(() =>
        {
            canClose = true;
            group.BlocksRaycasts = true;
        });
        ScreenParts.Slide(popupElement, hiddenPosition, startPosition);
        escape.Opened(TryClose, "Rate Popup", group.GameObject);
    }

    // Counted when it starts to appear, after its wait.
    private IEnumerator CountShown(float delayed)
    {
        if (delayed > 0f) yield return new WaitForSeconds(delayed);
        TimesShown++;
    }

    public void SelectStar(int index)
    {
        starScore = Math.Clamp(index, 0, 5);
        UpdateStars();
    }

    public void UpdateStars()
    {
        for (int i = 0; i < 5; i++)
        {
            if (i < imagesStarGray.Length) imagesStarGray[i].GameObject.SetActive(i >= starScore);
            if (i < imagesStarGold.Length) imagesStarGold[i].GameObject.SetActive(i < starScore);
        }
        if (starScore >= 4) Submit();
    }

    public void Submit()
    {
        if (starScore <= 3) return;
        UserData.current.rated = true;
        try
        {
            StartCoroutine(Review());
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Starting the review");
            OpenStore();
            Close();
        }
    }

    private IEnumerator Review()
    {
        ReviewsStarted++;
        ReviewError? failed = null;
        yield return ReviewFlow.Run(reviewClient = StoreLinks.ReviewClient(), error => failed = error);
        if (failed is not null)
        {
            Fallback(failed);
            yield break;
        }
        yield return new WaitForSeconds(1.2f);
        // The thank-you panel opens only from its own control.
        Close();
    }

    private void Fallback(ReviewError error)
    {
        Log.Warning("In-app review failed (code " + error.Code + "); opening the store page.");
        OpenStore();
        Close();
    }

    private static void OpenStore() => StoreLinks.StorePage.Open(StoreLinks.MarketUri);

    public void Close() => TryClose();

    private bool TryClose()
    {
        if (!canClose || popupGroup is null) return false;
        canClose = false;
        escape.Closed();
        UiKit.FadeOutGroup(popupGroup, 0.25f);
        ScreenParts.Slide(popupElement, startPosition, hiddenPosition);
        return true;
    }

    /// <summary>The thank-you panel: it fades in, waits 10 s above its place, slides into it and goes.</summary>
    public void ShowThank(float delayed)
    {
        var group = thankGroup;
        if (group is null) return;
        canCloseNoThank = false;
        Tween.Kill(group);
        group.GameObject.SetActive(true);
        group.Alpha = 0f;
        group.DOFade(1f, 0.25f).SetDelay(Math.Max(0f, delayed)).OnComplete(() => canCloseNoThank = true);
        if (thankElement is not null)
        {
            Tween.Kill(thankElement);
            thankElement.AnchoredPosition = hiddenPosition;
            thankElement.DOAnchorPos(startPosition, 0.25f).SetDelay(10f).OnComplete(CloseShowThank);
        }
        thankEscape.Opened(TryCloseThank, "Thank you", group.GameObject);
    }

    public void CloseShowThank() => TryCloseThank();

    private bool TryCloseThank()
    {
        if (!canCloseNoThank || thankGroup is null) return false;
        canCloseNoThank = false;
        thankEscape.Closed();
        UiKit.FadeOutGroup(thankGroup, 0.25f);
        ScreenParts.Slide(thankElement, startPosition, hiddenPosition);
        return true;
    }
}

/// <summary>
/// The two steps of an in-app review, each waited for: ask for a review flow, then launch it. The
/// answers may come on any thread; they are read on the main thread once they are there.
/// </summary>
internal static class ReviewFlow
{
    /// <summary>A first step that answers without the review information.</summary>
    public const int NoInfoCode = -1;

    /// <summary>Runs both steps; <paramref name="finished"/> gets null when the review ran, else the failed step's error.</summary>
    public static IEnumerator Run(IInAppReview client, Action<ReviewError?> finished)
    {
        var request = new Step<ReviewFlowInfo?>();
        client.RequestReviewFlow((info, error) => request.Finish(info, error ?? (info is null ? new ReviewError(NoInfoCode) : null)));
        while (!request.Done) yield return null;
        if (request.Error is not null)
        {
            finished(request.Error);
            yield break;
        }
        var launch = new Step<bool>();
        client.LaunchReviewFlow(request.Value!, error => launch.Finish(true, error));
        while (!launch.Done) yield return null;
        finished(launch.Error);
    }

    private sealed class Step<T>
    {
        private volatile bool done;

        public bool Done => done;

        public T? Value { get; private set; }

        public ReviewError? Error { get; private set; }

        public void Finish(T? value, ReviewError? error)
        {
            Value = value;
            Error = error;
            done = true;
        }
    }
}
