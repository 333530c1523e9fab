using System.Collections.Immutable;
using System.Numerics;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>
/// The theme screen: one tile per picture theme. Choosing one stores it as the player's theme
/// and reloads the play scene, which then plays that theme's pictures. A theme with no pictures
/// to play shows as not yet available and cannot be chosen (choosing it would only play the
/// normal pictures and put the player back on them). The screen also makes sure every theme has
/// a progress record.
/// </summary>
public sealed class ThemePopup : Component
{
    /// <summary>Theme tiles in display order.</summary>
    public static readonly ImmutableArray<ThemeType> Tiles = [.. Enum.GetValues<ThemeType>()];

    public CanvasGroup? screenGroup;
    public CanvasGroup? listGroup;
    public RectTransform? screenElement;
    public bool canClose;
    public Vector2 startPosition;
    public Vector2 hiddenPosition;
    public CanvasGroup? canvasUITheme;
    public CanvasGroup? canvasGameplayGallery;
    public Action? OnReloadNomalLevel;
    public List<ThemeItemFrame> themeItemFrame = [];
    public Image? topBackgroundImage;

    /// <summary>Tells which themes have pictures to play.</summary>
    public LevelCollection? levelCollection;

    /// <summary>The laid-out parts the opening animates.</summary>
    public ListScreenParts? parts;

    private readonly PopupEscape escape = new();

    private static UserData Player => UserData.current;

    protected override void Awake()
    {
        if (screenElement is not null) startPosition = screenElement.AnchoredPosition;
        hiddenPosition = startPosition + ListScreen.Drop;
    }

    protected override void Start()
    {
        foreach (var tile in themeItemFrame) tile.OnChoosenTheme = ChooseTheme;
    }

    /// <summary>The screen is up (opening, open or closing).</summary>
    public bool IsShown => screenGroup is not null && screenGroup.GameObject.ActiveSelf;

    /// <summary>Whether a theme has pictures of its own to play; the normal pictures always do.</summary>
    public static bool IsAvailable(LevelCollection? collection, ThemeType theme)
    {
        if (theme == ThemeType.Normal) return true;
        return collection is not null && LevelTemplateChoice.Theme(collection, theme.ToString(), 1) is not null;
    }

    /// <summary>Adds a progress record (index 0) for every theme that has none, matching names in any letter case; one save per record added.</summary>
    public static void InitThemeData()
    {
        var player = UserData.current;
        foreach (var theme in Tiles)
        {
            var name = theme.ToString();
            if (player.themeDatas.Any(t => string.Equals(t.nameTheme, name, StringComparison.OrdinalIgnoreCase))) continue;
            player.themeDatas.Add(new ThemeData { nameTheme = name, index = 0 });
            UserData.Save();
        }
    }

    public void Show()
    {
        screenGroup?.GameObject.SetActive(true);
        canClose = false;
        RefreshTiles();
        if (parts is not null) ListScreen.Open(parts, startPosition, IsTablet(), () => canClose = true);
        if (screenGroup is not null) escape.Opened(() => TryClose(false), "Themes", screenGroup.GameObject);
        InitThemeData();
    }

    /// <summary>Shows each tile's theme as open or not yet available.</summary>
    public void RefreshTiles()
    {
        foreach (var tile in themeItemFrame) tile.SetState(IsAvailable(levelCollection, tile.themeType));
    }

    public void Close(bool isImmediate) => TryClose(isImmediate);

    private bool TryClose(bool isImmediate)
    {
        if (isImmediate)
        {
            // Whatever the opening was doing stops with it, so nothing reopens the way to close.
            canClose = false;
            escape.Closed();
            if (parts is not null) StopOpening(parts);
            screenGroup?.GameObject.SetActive(false);
            return true;
        }
        if (!canClose) return false;
        canClose = false;
        escape.Closed();
        if (parts is not null) ListScreen.Close(parts);
        else screenGroup?.GameObject.SetActive(false);
        return true;
    }

    private static void StopOpening(ListScreenParts p)
    {
        Engine.Tweening.Tween.Kill(p.ScreenGroup);
        Engine.Tweening.Tween.Kill(p.Sheet);
        Engine.Tweening.Tween.Kill(p.ListGroup);
        Engine.Tweening.Tween.Kill(p.Band.RectTransform);
    }

    public void ChooseTheme(string idTheme)
    {
        Player.currentThemes = idTheme;
        UserData.Save();
        SceneManager.ReloadActiveScene();
    }

    public void BackToMain()
    {
        if (!canClose) return;
        canvasGameplayGallery?.GameObject.SetActive(false);
        canvasUITheme?.GameObject.SetActive(true);
        screenGroup?.GameObject.SetActive(true);
    }

    public void OnClickButton()
    {
    }

    public static bool IsTablet() => PlayUIController.IsTablet();
}
