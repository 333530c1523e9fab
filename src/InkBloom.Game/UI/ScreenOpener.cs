using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.UI;

/// <summary>
/// Opens one screen over the play screen once the first level is up (the command line's
/// --open NAME, for screenshots and checks). The loading cover is the exception: it is the
/// start itself, so asking for it just lets the game start behind it.
/// </summary>
public sealed class ScreenOpener : Component
{
    public const string Gallery = "gallery";
    public const string Pens = "pens";
    public const string PenUnlock = "pen-unlock";
    public const string Themes = "themes";
    public const string Settings = "settings";
    public const string Rating = "rating";
    public const string Loading = "loading";

    public static IReadOnlyList<string> Names { get; } = [Gallery, Pens, PenUnlock, Themes, Settings, Rating, Loading];

    public string screen = "";

    /// <summary>Set once the screen was asked to open.</summary>
    public bool Opened { get; private set; }

    /// <summary>Waits, across reloads, for the play scene's first level, then opens <paramref name="name"/>.</summary>
    public static ScreenOpener Create(string name)
    {
        var go = new GameObject("Screen Opener");
        DontDestroyOnLoad(go);
        var opener = go.AddComponent<ScreenOpener>();
        opener.screen = name;
        return opener;
    }

    protected override void Update()
    {
        if (Opened) return;
        var script = FindFirstObjectByType<Script>();
        if (script?.levelInstance is null) return;
        Opened = true;
        if (!Open(script, screen)) Log.Warning($"--open {screen}: that screen is not in this play scene.");
        Destroy(GameObject);
    }

    /// <summary>Opens the named screen of the play scene; false when it has none.</summary>
    public static bool Open(Script script, string name)
    {
        var ui = script.playUIController;
        switch (name)
        {
            case Gallery when ui?.buttonGallery is { } gallery:
                gallery.Press();
                return true;
            case Pens when script.skinPopup is { } pens:
                pens.Show();
                return true;
            case PenUnlock when ui?.unlockPenPopup is { } unlock:
                unlock.InitUnlockPenPopup(0);
                return true;
            case Themes when script.themePopup is { } themes:
                themes.Show();
                return true;
            case Settings when script.settings is { } settings:
                settings.Show();
                return true;
            case Rating when script.ratePopup is { } rate:
                rate.Show(0f);
                return true;
            case Loading:
                return LoadingController.IsInstanceExisting;
            default:
                return false;
        }
    }
}
