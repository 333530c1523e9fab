using System.Collections;
using System.Numerics;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;

namespace InkBloom.Ads;

/// <summary>
/// Watches the network: from level 2 on, while the device reports no network at all, a card says
/// so and offers a retry; it goes away by itself when the connection returns. Checks come every
/// 25 s while online (or on level 1) and every second while offline.
/// </summary>
public sealed class InternetConnectionManager : Component
{
    public const float Seconds = 0.35f;
    public const float OnlineInterval = 25f;
    public const float OfflineInterval = 1f;

    public GameObject? popup;
    public RectTransform? panelRect;
    public CanvasGroup? canvasGroup;
    public Button? retryButton;
    public Vector2 startAnchoredPosition;
    public Vector2 hiddenAnchoredPosition;
    public bool isShowPopup;
    public bool isCanRetry = true;
    public bool isAlreadyCheck;
    public bool canClose;
    public float checkInternetInterval = OnlineInterval;

    // The show animation runs.
    private bool comingIn;

    protected override void Awake()
    {
        if (panelRect is not null)
        {
            startAnchoredPosition = panelRect.AnchoredPosition;
            hiddenAnchoredPosition = startAnchoredPosition + new Vector2(0f, 100f);
        }
        retryButton?.OnClick.AddListener(Retry);
    }

    protected override void Start() => StartCoroutine(CheckInternetLoop());

    public IEnumerator CheckInternetLoop()
    {
        while (true)
        {
            CheckInternetConnection();
            yield return new WaitForSeconds(checkInternetInterval);
        }
    }

    public static bool HasInternetConnection() => AdPlatform.CheckInternet();

    public void CheckInternetConnection()
    {
        float next = OfflineInterval;
        if (HasInternetConnection() || UserData.current.level < 2)
        {
            if (isAlreadyCheck) isAlreadyCheck = false;
            Close(false, false);
            next = OnlineInterval;
        }
        // A card already coming in is left to finish: showing it again would start it over.
        else if (!isShowPopup && !comingIn)
        {
            if (!isAlreadyCheck) Log.Info("No connection card shown at level " + UserData.current.level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
            Show();
            isAlreadyCheck = true;
        }
        checkInternetInterval = next;
    }

    public void Show()
    {
        if (popup is null || canvasGroup is null || panelRect is null) return;
        popup.SetActive(true);
        canClose = false;
        comingIn = true;
        Tween.Kill(canvasGroup);
        Tween.Kill(panelRect);
        canvasGroup.Alpha = 0f;
        canvasGroup.DOFade(1f, Seconds).OnComplete(() =>
        {
            comingIn = false;
            canClose = true;
            isShowPopup = true;
            isCanRetry = true;
        });
        panelRect.AnchoredPosition = hiddenAnchoredPosition;
        panelRect.DOAnchorPos(startAnchoredPosition, Seconds).SetEase(Ease.OutQuad);
    }

    /// <param name="isFast">Closes the same way either way.</param>
    /// <param name="isRetry">Checks again once the card is gone.</param>
    public void Close(bool isFast, bool isRetry)
    {
        _ = isFast;
        if (!canClose || popup is null || canvasGroup is null || panelRect is null) return;
        comingIn = false;
        Tween.Kill(canvasGroup);
        Tween.Kill(panelRect);
        canvasGroup.Alpha = 1f;
        canvasGroup.DOFade(0f, Seconds).OnComplete(() =>
        {
            popup.SetActive(false);
            if (!isRetry) return;
            CheckInternetConnection();
            isCanRetry = false;
        });
        panelRect.AnchoredPosition = startAnchoredPosition;
        panelRect.DOAnchorPos(hiddenAnchoredPosition, Seconds).SetEase(Ease.OutQuad);
        isShowPopup = false;
    }

    public void Retry()
    {
        if (isCanRetry) Close(true, true);
    }
}
