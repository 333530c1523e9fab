using System.Numerics;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Tweening;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>
/// The gallery screen: one tile per gallery picture with its progress or its lock. A picture
/// chosen here is handed to the game controller, which plays it from its saved step; the back
/// control of the gallery play interface comes back here, and closing the screen after a picture
/// was played reloads the play scene for the numbered levels.
/// </summary>
public sealed class GalleryPopup : Component
{
    public CanvasGroup? screenGroup;
    public CanvasGroup? listGroup;
    public RectTransform? screenElement;
    public bool canClose;
    public bool canCloseDone;
    public Vector2 startPosition;
    public Vector2 hiddenPosition;
    public CanvasGroup? canvasUIMain;
    public CanvasGroup? canvasUIGallery;
    public CanvasGroup? canvasGameplayGallery;
    public Action<string, int>? OnPlayGallery;
    public Action? OnReloadNomalLevel;
    public Button? buttonDone;
    public CanvasGroup? alreadyDoneGroup;
    public RectTransform? alreadyDoneObj;
    public Image? imageAlreadyDone;
    public bool isDrawGallery;
    public string idGalleryLevel = "";
    public List<GalleryItemFrame> galleryItemFrames = [];
    public LevelGalleryUICollection levelGalleryUICollection = new();
    public RectTransform? contentViewport;
    public Image? topBackgroundImage;
    public Image? BackgroundImageAlreadyDone;

    /// <summary>The player's own pictures, under the gallery's: the heading, the words shown while there are none, and one tile each.</summary>
    public Text? myPicturesHeading;
    public Text? myPicturesHint;
    public List<MyPictureTile> myPictureTiles = [];

    /// <summary>Plays one of the player's own pictures; false (and told) when it can no longer be played.</summary>
    public Func<ImportedPicture, bool>? OnPlayMyPicture;

    /// <summary>The screen's other controls, bound when it is created.</summary>
    public Button? buttonClose;
    public Button? buttonReplay;
    public Button? buttonBackToMain;

    /// <summary>How far below its resting place the screen panel starts its slide.</summary>
    public const float SlideDistance = 220f;

    private bool wired;

    protected override void Awake()
    {
        if (screenElement is not null)
        {
            startPosition = screenElement.AnchoredPosition;
            hiddenPosition = startPosition + new Vector2(0f, -SlideDistance);
        }
        if (wired) return;
        wired = true;
        buttonClose?.OnClick.AddListener(Close);
        buttonDone?.OnClick.AddListener(CloseDone);
        buttonReplay?.OnClick.AddListener(Replay);
        buttonBackToMain?.OnClick.AddListener(BackToMain);
        MyPictures.Changed += RefreshMyPictures;
    }

    protected override void OnDestroy() => MyPictures.Changed -= RefreshMyPictures;

    protected override void Start()
    {
        idGalleryLevel = "";
        foreach (var frame in galleryItemFrames) Bind(frame);
    }

    /// <summary>Hands a tile the screen's callbacks.</summary>
    public void Bind(GalleryItemFrame frame)
    {
        frame.OnChoosenGallery = ChooseGallery;
        frame.OnReloadGallery = InitGalleryPopup;
        frame.OnAlreadyDone = ShowAlreadyDone;
    }

    private static UserData Player => UserData.current;

    public void Show()
    {
        ResetPositionContent();
        canvasUIGallery?.GameObject.SetActive(true);
        screenGroup?.GameObject.SetActive(true);
        InitGalleryPopup();
        canClose = false;
        if (screenGroup is { } screen)
        {
            Tween.Kill(screen);
            screen.Alpha = 0f;
            screen.DOFade(1f, 0.25f);
        }
        if (screenElement is { } panel)
        {
            Tween.Kill(panel);
            panel.AnchoredPosition = hiddenPosition;
            panel.DOAnchorPos(startPosition, 0.45f).SetDelay(0.25f).SetEase(Ease.OutQuad).OnComplete(() => canClose = true);
        }
        else
        {
            canClose = true;
        }
        if (topBackgroundImage is { } band)
        {
            band.Color = new Color(Rng.Range(0.25f, 1f), Rng.Range(0.25f, 1f), Rng.Range(0.25f, 1f), 1f);
            var rt = band.RectTransform;
            Tween.Kill(rt);
            rt.AnchoredPosition = rt.AnchoredPosition with { Y = 90f };
            rt.DOAnchorPosY(IsTablet() ? -115f : -180f, 1f).SetEase(Ease.OutCubic);
        }
        if (listGroup is { } list)
        {
            Tween.Kill(list);
            list.Alpha = 0f;
            list.DOFade(1f, 0.45f).SetDelay(0.25f);
        }
    }

    public void Close()
    {
        if (!canClose) return;
        if (isDrawGallery)
        {
            // The picture played is still in the scene; a reload brings the numbered levels back.
            isDrawGallery = false;
            OnReloadNomalLevel?.Invoke();
            return;
        }
        canClose = false;
        FadeOut();
    }

    private void FadeOut()
    {
        var screen = screenGroup;
        if (screen is null) return;
        Tween.Kill(screen);
        screen.Alpha = 1f;
        screen.DOFade(0f, 0.25f).OnComplete(() =>
        {
            screen.GameObject.SetActive(false);
            canvasUIMain?.GameObject.SetActive(true);
        });
    }

    // Unknown ids are said once a run, however often the screen is opened.
    private sealed class Reported
    {
        public readonly HashSet<string> ids = new(StringComparer.Ordinal);
    }

    private static HashSet<string> ReportedIds => GameSession.Current.Get<Reported>().ids;

    /// <summary>Creates the records that are missing (one per picture, duplicates folded together) and refreshes every tile.</summary>
    public void InitGalleryPopup()
    {
        var records = Player.galleryDatas;
        GalleryRecords.MergeDuplicates(records);
        var items = levelGalleryUICollection.galleryItems;
        GalleryRecords.ReportUnknown("Gallery progress", records.Select(r => r.id), items.Select(i => i.idGallery), ReportedIds);
        GalleryRecords.AddMissing(records, items);
        UserData.Save();
        for (int i = 0; i < galleryItemFrames.Count && i < items.Length; i++)
        {
            var item = items[i];
            var record = GalleryRecords.Find(records, item.idGallery)!;
            // The stored isLock means opened by the player (saved records rely on that meaning).
            galleryItemFrames[i].InitGalleryItem(item, record.isLock, record.isCompleted, record.stepLevel);
        }
        RefreshMyPictures();
    }

    /// <summary>The row of the player's own pictures as the profile holds them now, newest first.</summary>
    public void RefreshMyPictures()
    {
        if (!IsAlive) return;
        GalleryScreenBuilder.SetMyPictures(this, MyPictures.List());
        foreach (var tile in myPictureTiles) tile.OnChoosen = ChooseMyPicture;
    }

    /// <summary>Plays the player's own picture in place of the level and leaves the screen; one that cannot be played is told and the screen stays.</summary>
    public void ChooseMyPicture(ImportedPicture picture)
    {
        if (!canClose) return;
        if (OnPlayMyPicture?.Invoke(picture) != true) return;
        // A gallery picture in play has just been replaced: closing the screen later must not reload it.
        isDrawGallery = false;
        canClose = false;
        FadeOut();
    }

    public void ChooseGallery(string idGallery)
    {
        isDrawGallery = true;
        UserData.Load(false);
        canvasUIMain?.GameObject.SetActive(false);
        if (canvasUIGallery is { } list)
        {
            Tween.Kill(list);
            list.DOFade(1f, 0.25f).OnComplete(() =>
            {
                list.GameObject.SetActive(false);
                canvasGameplayGallery?.GameObject.SetActive(true);
            });
        }
        var record = GalleryRecords.Find(Player.galleryDatas, idGallery);
        if (record is null)
        {
            // The refresh makes one for every picture listed; a tile of an unlisted picture plays it from the start.
            Log.Warning($"Gallery picture \"{idGallery}\" has no progress record; playing it from its first step.");
            record = new GalleryData(idGallery, false);
            Player.galleryDatas.Add(record);
        }
        OnPlayGallery?.Invoke(record.id ?? idGallery, record.stepLevel);
        idGalleryLevel = record.id ?? idGallery;
    }

    public void BackToMain()
    {
        if (canClose)
        {
            canvasGameplayGallery?.GameObject.SetActive(false);
            canvasUIGallery?.GameObject.SetActive(true);
            canvasUIMain?.GameObject.SetActive(false);
            screenGroup?.GameObject.SetActive(true);
        }
        if (GalleryRecords.Find(Player.galleryDatas, idGalleryLevel) is { } record) record.stepLevel = StatExtension.stepGallery;
        UserData.Save();
        InitGalleryPopup();
    }

    public void ShowAlreadyDone(string idGallery)
    {
        var group = alreadyDoneGroup;
        group?.GameObject.SetActive(true);
        idGalleryLevel = idGallery;
        canCloseDone = false;
        if (group is not null)
        {
            Tween.Kill(group);
            group.Alpha = 0f;
            group.DOFade(1f, 0.5f);
        }
        if (BackgroundImageAlreadyDone is not null)
            BackgroundImageAlreadyDone.Color = new Color(Rng.Range(0.8f, 1f), Rng.Range(0.8f, 1f), Rng.Range(0.8f, 1f), 1f);
        var frame = galleryItemFrames.FirstOrDefault(f => string.Equals(f.idGallery, idGallery, StringComparison.Ordinal));
        if (frame is null)
        {
            canCloseDone = true;
            return;
        }
        var picture = GameUtility.FindRecursive(frame.Transform, GalleryItemFrame.CompleteImageName)?.GameObject.GetComponent<Image>();
        if (picture?.Sprite is { } sprite && imageAlreadyDone is not null) imageAlreadyDone.Sprite = sprite;
        if (alreadyDoneObj is { } obj)
        {
            Tween.Kill(obj.Transform);
            obj.Transform.LocalScale = new Vector3(0.9f);
            obj.Transform.DOScale(1.2f, 0.3f).SetDelay(0.2f).SetEase(Ease.OutQuad).OnComplete(() => canCloseDone = true);
        }
        else
        {
            canCloseDone = true;
        }
        if (buttonDone is not null)
        {
            Tween.Kill(buttonDone.Transform);
            buttonDone.Transform.LocalScale = Vector3.One;
            buttonDone.Transform.DOShakeScale(1.2f, 0.3f, 10, 90f, fadeOut: true);
        }
    }

    public void CloseDone()
    {
        if (!canCloseDone) return;
        canCloseDone = false;
        FadeOutDone();
    }

    /// <summary>The finished picture back to open at step 0; play starts only when the player chooses it again.</summary>
    public void Replay()
    {
        if (!canCloseDone) return;
        if (GalleryRecords.Find(Player.galleryDatas, idGalleryLevel) is { } record)
        {
            record.isCompleted = false;
            record.isLock = true;
            record.stepLevel = 0;
        }
        UserData.Save();
        InitGalleryPopup();
        canCloseDone = false;
        FadeOutDone();
    }

    private void FadeOutDone()
    {
        var group = alreadyDoneGroup;
        if (group is null) return;
        Tween.Kill(group);
        group.Alpha = 1f;
        group.DOFade(0f, 0.25f).OnComplete(() =>
        {
            canvasGameplayGallery?.GameObject.SetActive(false);
            group.GameObject.SetActive(false);
        });
    }

    /// <summary>The list back at its top.</summary>
    public void ResetPositionContent()
    {
        if (contentViewport is not null) contentViewport.AnchoredPosition = contentViewport.AnchoredPosition with { Y = 0f };
    }

    public static bool IsTablet() => PlayUIController.IsTablet();

    public void OnClickButton()
    {
    }
}
