using System.Globalization;
using InkBloom.Ads;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>The look a pen tile shows.</summary>
public enum PenTileLook
{
    Selected,
    LevelLock,
    Open,
    AdsLock,

    /// <summary>Left as it was (a pen neither free nor locked, not yet open).</summary>
    Unchanged,
}

/// <summary>
/// One pen on the pen screen. Its look, first match wins: selected; locked while its level is
/// not passed (the level itself still counts as not passed); open or ad-locked once passed; open
/// when free; open when unlocked, ad-locked when it is an ad pen. A tap chooses an open pen and
/// plays a rewarded ad for an ad-locked one.
/// </summary>
public sealed class PencilSkin : Component
{
    public const string RewardedPlacement = AdPacing.UnlockPen;

    public bool isSelected;
    public Image? imagePen;
    public GameObject? unlockLevel;
    public GameObject? unlockAds;
    public GameObject? selectedImage;
    public Button? button;
    public GameObject? adsImange;
    public int indexPencil;

    /// <summary>Set by the screen: refresh every tile.</summary>
    public Action? OnReloaded;

    public GameObject? selectedIcon;
    public Text? TextUnlock;
    public string idPen = "";
    public bool isUnlocked;

    /// <summary>The look <see cref="Init"/> gave the tile last.</summary>
    public PenTileLook Look { get; private set; } = PenTileLook.Unchanged;

    private static UserData Player => UserData.current;

    protected override void Awake() => button?.OnClick.AddListener(OnClickButton);

    /// <summary>Which look a pen has for a player at <paramref name="level"/>.</summary>
    public static PenTileLook LookFor(PenSkinItem item, bool unlocked, bool selected, int level)
    {
        if (selected) return PenTileLook.Selected;
        if (item.isLockByLevel && item.levelCompleteToUnlock >= level) return PenTileLook.LevelLock;
        if (item.isLockByLevel) return unlocked ? PenTileLook.Open : PenTileLook.AdsLock;
        if (item.levelCompleteToUnlock == 0 && !item.isLockByAds) return PenTileLook.Open;
        if (unlocked) return PenTileLook.Open;
        return item.isLockByAds ? PenTileLook.AdsLock : PenTileLook.Unchanged;
    }

    public void Init(PenSkinItem penSkinItem, bool isUnlocked, bool isSelected)
    {
        idPen = penSkinItem.idPen;
        if (imagePen is not null) imagePen.Sprite = penSkinItem.mainPicture;
        if (button is not null) button.Interactable = true;
        Look = LookFor(penSkinItem, isUnlocked, isSelected, Player.level);
        switch (Look)
        {
            case PenTileLook.Selected:
                Show(selectedImage, selectedIcon);
                Hide(unlockLevel, unlockAds, adsImange);
                break;
            case PenTileLook.LevelLock:
                if (TextUnlock is not null) TextUnlock.Value = penSkinItem.levelCompleteToUnlock.ToString(CultureInfo.InvariantCulture);
                Hide(selectedImage, selectedIcon);
                Show(unlockLevel);
                Hide(unlockAds, adsImange);
                if (button is not null) button.Interactable = false;
                break;
            case PenTileLook.Open:
                ShowOpen();
                break;
            case PenTileLook.AdsLock:
                ShowAdsLock();
                break;
        }
    }

    private void ShowOpen()
    {
        isUnlocked = true;
        Hide(selectedImage, selectedIcon, unlockLevel, unlockAds, adsImange);
    }

    private void ShowAdsLock()
    {
        if (TextUnlock is not null) TextUnlock.Value = "";
        Hide(selectedImage, selectedIcon, unlockLevel);
        Show(unlockAds, adsImange);
    }

    public void OnClickButton()
    {
        if (isUnlocked)
        {
            Choose();
            Show(selectedImage, selectedIcon);
            OnReloaded?.Invoke();
            StatExtension.NotifyEventChoosePen();
            return;
        }
        if (unlockLevel is { ActiveSelf: false } && unlockAds is { ActiveSelf: true })
        {
            AdPlacements.ShowRewarded(RewardedPlacement, () =>
            {
                var record = Player.skinPenDatas.FirstOrDefault(r => string.Equals(r.idPen, idPen, StringComparison.Ordinal));
                if (record is not null) record.isUnlocked = true;
                else Log.Warning($"Pen \"{idPen}\" was earned but has no pen record; it is chosen for this run only.");
                Choose();
                Hide(unlockAds);
                OnReloaded?.Invoke();
                StatExtension.NotifyEventChoosePen();
            });
        }
    }

    private void Choose()
    {
        Player.idCurrentPen = idPen;
        UserData.Save();
    }

    private static void Show(params GameObject?[] parts)
    {
        foreach (var p in parts) p?.SetActive(true);
    }

    private static void Hide(params GameObject?[] parts)
    {
        foreach (var p in parts) p?.SetActive(false);
    }
}
