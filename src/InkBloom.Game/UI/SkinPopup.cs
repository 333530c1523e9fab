using System.Numerics;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>
/// The pen screen: one tile per pen, each selected, open, locked until a level is passed, or
/// locked behind a rewarded ad. Choosing an open pen stores it and announces it once; the game
/// controller swaps the pencil. Closing clears the play screen's new-pen badge.
/// </summary>
public sealed class SkinPopup : Component
{
    public CanvasGroup? screenGroup;
    public CanvasGroup? listGroup;
    public RectTransform? screenElement;
    public LevelGalleryUICollection? levelGalleryUICollection;
    public List<PencilSkin> pencils = [];
    public bool canClose;
    public Vector2 startPosition;
    public Vector2 hiddenPosition;

    /// <summary>Assigned by the game controller (its pen-badge refresh).</summary>
    public Action? OnClosePopup;

    public RectTransform? contentViewport;
    public Image? topBackgroundImage;
    public Image? returnButtonImage;
    public Text? screenTitleImage;

    /// <summary>The laid-out parts the opening animates.</summary>
    public ListScreenParts? parts;

    private readonly PopupEscape escape = new();

    private static UserData Player => UserData.current;

    private PenSkinItem[] Items => levelGalleryUICollection?.penSkinItems ?? [];

    protected override void Awake()
    {
        if (screenElement is not null) startPosition = screenElement.AnchoredPosition;
        hiddenPosition = startPosition + ListScreen.Drop;
    }

    protected override void Start()
    {
        // A player given the first half of the pens gets them when the screen first starts; the next save stores it.
        if (Player.unlockSkinIndex >= 1)
        {
            var records = Player.skinPenDatas;
            for (int j = 0; j < records.Count / 2; j++) records[j].isUnlocked = true;
        }
        foreach (var tile in pencils) tile.OnReloaded = InitSkinPopup;
    }

    /// <summary>The screen is up (opening, open or closing).</summary>
    public bool IsShown => screenGroup is not null && screenGroup.GameObject.ActiveSelf;

    public void Show()
    {
        ResetPositionContent();
        screenGroup?.GameObject.SetActive(true);
        InitSkinPopup();
        canClose = false;
        if (parts is not null) ListScreen.Open(parts, startPosition, IsTablet(), () => canClose = true);
        if (screenGroup is not null) escape.Opened(TryClose, "Pens", screenGroup.GameObject);
    }

    public void Close() => TryClose();

    private bool TryClose()
    {
        if (!canClose) return false;
        canClose = false;
        escape.Closed();
        if (parts is not null) ListScreen.Close(parts);
        else screenGroup?.GameObject.SetActive(false);
        Player.isNotifySkin = false;
        OnClosePopup?.Invoke();
        return true;
    }

    // Unknown ids are said once a run, however often the screen is opened.
    private sealed class Reported
    {
        public readonly HashSet<string> ids = new(StringComparer.Ordinal);
    }

    private static HashSet<string> ReportedIds => GameSession.Current.Get<Reported>().ids;

    /// <summary>Adds a record for every authored pen that has none (saved), then shows every tile from the records.</summary>
    public void InitSkinPopup()
    {
        var records = Player.skinPenDatas;
        Level.GalleryRecords.ReportUnknown("Pens", records.Select(r => r.idPen), Items.Select(i => i.idPen), ReportedIds);
        foreach (var item in Items)
        {
            if (!records.Any(r => string.Equals(r.idPen, item.idPen, StringComparison.Ordinal)))
                records.Add(new SkinPenData { idPen = item.idPen, isUnlocked = false });
        }
        UserData.Save();
        var items = Items;
        for (int i = 0; i < pencils.Count && i < items.Length; i++)
        {
            var item = items[i];
            var record = records.FirstOrDefault(r => string.Equals(r.idPen, item.idPen, StringComparison.Ordinal));
            bool unlocked = record?.isUnlocked ?? false;
            bool selected = record is not null && string.Equals(Player.idCurrentPen, item.idPen, StringComparison.Ordinal);
            pencils[i].Init(item, unlocked, selected);
        }
    }

    public void ResetPositionContent()
    {
        if (contentViewport is not null) contentViewport.AnchoredPosition = contentViewport.AnchoredPosition with { Y = 0f };
    }

    public static bool IsTablet() => PlayUIController.IsTablet();
}
