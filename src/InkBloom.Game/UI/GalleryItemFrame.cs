using System.Globalization;
using InkBloom.Ads;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>How a gallery tile shows its picture.</summary>
public enum GalleryTileLook
{
    /// <summary>The finished picture with the check badge.</summary>
    Completed,

    /// <summary>The picture with its progress.</summary>
    Open,

    /// <summary>Opened once by a rewarded ad.</summary>
    LockedByAds,

    /// <summary>Opens at a level the player has not reached.</summary>
    LockedByLevel,

    /// <summary>A level requirement without the level lock flag: the tile keeps what it showed.</summary>
    Unchanged,
}

/// <summary>One tile of the gallery screen: the picture, its progress, or one of its two locks.</summary>
public sealed class GalleryItemFrame : Component
{
    /// <summary>Placement of the rewarded ad that opens a picture.</summary>
    public const string UnlockPlacement = AdPacing.UnlockGallery;

    /// <summary>Name of the image whose picture the already-done panel shows.</summary>
    public const string CompleteImageName = "complete_image";

    public Image? mainPicture;
    public Image? completedPicture;
    public GameObject? checkDoneImage;
    public GameObject? unlockByLevels;
    public GameObject? unlockByAds;
    public GameObject? progressPanel;
    public Text? lockByLevelsText;
    public Text? progressText;
    public Image? progressImage;
    public Action<string>? OnChoosenGallery;
    public Action? OnReloadGallery;
    public Action<string>? OnAlreadyDone;
    public Action? OnContinueGallery;
    public int indexGallery;
    public string idGallery = "";

    /// <summary>The tile's own control.</summary>
    public Button? button;

    private bool wired;

    protected override void Awake()
    {
        if (wired) return;
        wired = true;
        button?.OnClick.AddListener(OnClickButton);
    }

    /// <summary>
    /// The progress shown for stored step <paramref name="step"/> of a picture whose
    /// <paramref name="totalStep"/> is authored: the 32-bit ceiling of step ÷ (totalStep + 1) × 100,
    /// limited to 0..100 (so 3 of 9 shows 31, as 0.3 is not exact in 32 bits).
    /// </summary>
    public static int ProgressPercent(int step, int totalStep)
    {
        float share = Math.Clamp((float)step / (Math.Max(totalStep, 0) + 1), 0f, 1f);
        float percent = share * 100f;
        return (int)MathF.Ceiling(percent);
    }

    public static string ProgressLabel(int percent) => percent.ToString(CultureInfo.InvariantCulture) + " % ";

    /// <summary>
    /// The look of a tile, first match winning: finished, opened by the player, the ad lock, the
    /// level lock (or, without its flag, no change), open.
    /// </summary>
    /// <param name="item">The authored record of the picture.</param>
    /// <param name="isOpened">The stored record's isLock, which is set when the player opened the picture (an ad, a replay): set means open.</param>
    /// <param name="isCompleted">The stored record's isCompleted.</param>
    /// <param name="playerLevel">The player's current level.</param>
    public static GalleryTileLook ChooseLook(GalleryItem item, bool isOpened, bool isCompleted, int playerLevel)
    {
        if (isCompleted) return GalleryTileLook.Completed;
        if (isOpened) return GalleryTileLook.Open;
        if (item.isLockByAds) return GalleryTileLook.LockedByAds;
        if (item.levelCompleteToUnlockl != 0)
        {
            if (!item.isLockByLevel) return GalleryTileLook.Unchanged;
            if (playerLevel < item.levelCompleteToUnlockl) return GalleryTileLook.LockedByLevel;
        }
        return GalleryTileLook.Open;
    }

    /// <summary>Shows one picture. <paramref name="isLocked"/> is the record's isLock: set means the player opened it.</summary>
    public void InitGalleryItem(GalleryItem galleryItem, bool isLocked, bool isCompleted, int step)
    {
        int percent = ProgressPercent(step, galleryItem.totalStep);
        if (mainPicture is not null) mainPicture.Sprite = galleryItem.mainPicture;
        if (completedPicture is not null) completedPicture.Sprite = galleryItem.completedPicture;
        idGallery = galleryItem.idGallery;
        if (progressText is not null) progressText.Value = ProgressLabel(percent);
        if (progressImage is not null) progressImage.FillAmount = percent / 100f;

        switch (ChooseLook(galleryItem, isLocked, isCompleted, UserData.current.level))
        {
            case GalleryTileLook.Completed:
                Show(completedPicture, true);
                Show(checkDoneImage, true);
                Show(progressPanel, false);
                Show(mainPicture, false);
                Show(unlockByLevels, false);
                Show(unlockByAds, false);
                break;
            case GalleryTileLook.LockedByAds:
                // The picture keeps whatever visibility it had.
                Show(unlockByAds, true);
                Show(unlockByLevels, false);
                if (lockByLevelsText is not null) lockByLevelsText.Value = "";
                Show(completedPicture, false);
                Show(progressPanel, false);
                Show(checkDoneImage, false);
                break;
            case GalleryTileLook.LockedByLevel:
                Show(mainPicture, true);
                Show(unlockByLevels, true);
                if (lockByLevelsText is not null) lockByLevelsText.Value = LevelLockLabel(galleryItem.levelCompleteToUnlockl);
                Show(completedPicture, false);
                Show(unlockByAds, false);
                Show(progressPanel, false);
                Show(checkDoneImage, false);
                break;
            case GalleryTileLook.Open:
                ShowOpen();
                break;
        }
    }

    /// <summary>The words on the level lock; the number is the level that opens the picture.</summary>
    /// <summary>The number alone: the word "LEVEL" is a label of its own beside it.</summary>
    public static string LevelLockLabel(int level) => level.ToString(CultureInfo.InvariantCulture);

    private void ShowOpen()
    {
        Show(progressPanel, true);
        Show(mainPicture, true);
        Show(completedPicture, false);
        Show(checkDoneImage, false);
        Show(unlockByLevels, false);
        Show(unlockByAds, false);
    }

    /// <summary>The tile's tap, judged by what it shows.</summary>
    public void OnClickButton()
    {
        if (IsShown(completedPicture))
        {
            OnAlreadyDone?.Invoke(idGallery);
        }
        else if (IsShown(unlockByLevels))
        {
            // Locked until the level is reached.
        }
        else if (IsShown(unlockByAds))
        {
            var id = idGallery;
            AdPlacements.ShowRewarded(UnlockPlacement, () => Unlocked(id));
        }
        else
        {
            OnChoosenGallery?.Invoke(idGallery);
        }
    }

    private void Unlocked(string id)
    {
        var player = UserData.current;
        // isLock set means opened for good.
        if (GalleryRecords.Find(player.galleryDatas, id) is { } record)
        {
            record.isLock = true;
            UserData.Save();
        }
        else
        {
            Log.Warning($"Gallery picture \"{id}\" was opened by an ad but has no progress record; it opens on this screen only.");
        }
        if (!IsAlive) return;
        Show(unlockByAds, false);
        Show(progressPanel, true);
    }

    private static void Show(Component? widget, bool shown) => widget?.GameObject.SetActive(shown);

    private static void Show(GameObject? widget, bool shown) => widget?.SetActive(shown);

    private static bool IsShown(Component? widget) => widget is not null && widget.GameObject.ActiveSelf;

    private static bool IsShown(GameObject? widget) => widget is not null && widget.ActiveSelf;
}
