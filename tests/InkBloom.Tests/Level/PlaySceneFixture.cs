using System.Numerics;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Platform;
using InkBloom.Scenes;
using InkBloom.Services;
using InkBloom.UI;

namespace InkBloom.Tests.Level;

/// <summary>Small level templates made in code: straight outlines and rectangular colour areas.</summary>
internal static class TinyLevels
{
    public static KnotFile Knot(float x, float y) => new() { P = new Vector2(x, y), Mode = (int)SplineTangentMode.Broken };

    /// <summary>An open straight line from (x0, y0) to (x1, y1).</summary>
    public static SplineFile Line(float x0, float y0, float x1, float y1) => new() { Points = [Knot(x0, y0), Knot(x1, y1)] };

    /// <summary>A closed rectangle; with <paramref name="right"/> it is a playable area whose right colour has that index.</summary>
    public static ColorSplineFile Box(float x0, float y0, float x1, float y1, int? right = 0, int order = 0)
    {
        var spline = new ColorSplineFile { Closed = true, Points = [Knot(x0, y0), Knot(x0, y1), Knot(x1, y1), Knot(x1, y0)] };
        if (right is int r)
        {
            var c = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
            spline.Area = new ColorAreaFile
            {
                Order = order,
                ColorA = "#E53935",
                ColorB = "#FDD835",
                ColorC = "#1E88E5",
                AccurateColorIndex = r,
                StartPoint = c,
                Points = [c],
            };
        }
        return spline;
    }

    public static LevelController Template(string id, IEnumerable<SplineFile> outlines, IEnumerable<ColorSplineFile> areas, bool useColorBound = false, int decorLines = 0,
        IEnumerable<(DecorSpriteFile Place, Sprite Picture)>? pictures = null)
    {
        var file = new LevelTemplateFile { Id = id, UseColorBound = useColorBound, Outlines = [.. outlines], ColorAreas = [.. areas] };
        for (int i = 0; i < decorLines; i++) file.DecorLines.Add(Line(-40, -40 + i, -30, -40 + i));
        var sprites = new Dictionary<string, Sprite>();
        foreach (var (place, picture) in pictures ?? [])
        {
            file.DecorSprites.Add(place);
            sprites[place.Image] = picture;
        }
        return LevelTemplateBuilder.Build(file, id, name => sprites.GetValueOrDefault(name));
    }

    /// <summary>A picture of one flat colour, <paramref name="pixels"/> square.</summary>
    public static Sprite Solid(Color color, int pixels = 8)
    {
        var texture = new Texture2D(pixels, pixels) { Name = "solid" };
        for (int y = 0; y < pixels; y++)
        {
            for (int x = 0; x < pixels; x++) texture.SetPixel(x, y, color);
        }
        texture.Apply();
        return new Sprite(texture);
    }

    /// <summary>One outline (x 0..length at y 0) and one area below it.</summary>
    public static LevelController Simple(string id, float length = 40f, int right = 0)
        => Template(id, [Line(0, 0, length, 0)], [Box(0, -20, 20, -5, right)]);

    public static LevelController[] Many(string prefix, int count) => [.. Enumerable.Range(0, count).Select(i => Simple(prefix + i))];
}

/// <summary>An ad network whose rewarded ads are always earned; interstitials close at once.</summary>
internal sealed class RewardingAdNetwork : IAdNetwork
{
    public void ShowInterstitial(string position, Action? closed) => closed?.Invoke();

    public void ShowRewarded(string position, Action? succeeded, Action? failed) => succeeded?.Invoke();

    public void SetBannerVisible(bool visible)
    {
    }
}

/// <summary>
/// The real play scene on a headless screen (the phone unless a test names another), with the level catalogue swapped for templates
/// made in the test, fake ad and attribution services, and the player record under test control.
/// </summary>
internal sealed class PlaySceneFixture : IDisposable
{
    /// <param name="levels">Makes the catalogue; called after the engine reset, so its templates live in the new world.</param>
    /// <param name="screen">One of <see cref="ScreenGeometry.Names"/>.</param>
    /// <param name="gallery">The gallery screen's records, in place of the repository's (tiles are rebuilt for them on every scene).</param>
    /// <param name="beforeScene">Runs after the reset, just before the scene is built (services the scene looks for).</param>
    public PlaySceneFixture(Func<LevelCollection> levels, string screen = ScreenGeometry.PhoneName, Func<LevelGalleryUICollection>? gallery = null, Action? beforeScene = null)
    {
        var geometry = ScreenGeometry.Named(screen);
        Host = new HeadlessHost(geometry.Width, geometry.Height, geometry.Dpi);
        Log.ConsoleEnabled = false;
        Log.AddSink(LogLines);
        Attribution.Service = Tokens;
        TrackerController.Service = new MemoryAnalyticsService();
        Script.LevelWon += OnWon;
        Levels = levels();
        Gallery = gallery?.Invoke();
        KeepAcrossReloads(Levels);
        beforeScene?.Invoke();
        PlayScene.Register();
        SceneManager.LoadScene(PlayScene.Name);
        Script = Adopt();
        // A reload the game itself asks for (the event switch, the event-done popup) builds a new
        // controller: point it at the test catalogue before its first level, a second later.
        Host.AfterFrame = FollowReloads;
    }

    /// <summary>The play scene with the player at <paramref name="level"/> (and whatever <paramref name="player"/> sets), its first level built.</summary>
    public static PlaySceneFixture Started(Func<LevelCollection> levels, string screen, int level = 1, Action<UserData>? player = null)
    {
        var f = new PlaySceneFixture(levels, screen);
        Player.level = level;
        player?.Invoke(Player);
        f.WaitForLevel();
        return f;
    }

    /// <summary>Taps the control that opens a screen and waits until that screen has finished opening.</summary>
    public void TapOpen(Component control, Func<bool> opened)
    {
        Tap(control);
        Assert.True(Host.StepUntil(opened, 60), control.Name + " opened nothing that finished opening");
    }

    /// <summary>The play scene with a catalogue of one normal level.</summary>
    public static PlaySceneFixture Playing(Func<LevelController> template, string screen = ScreenGeometry.PhoneName)
        => new(() => new LevelCollection { levelTemplates = [template()] }, screen);

    public HeadlessHost Host { get; }

    public LevelCollection Levels { get; }

    public LevelGalleryUICollection? Gallery { get; }

    public Script Script { get; private set; }

    public MemoryAttributionService Tokens { get; } = new();

    public TestLogSink LogLines { get; } = new();

    /// <summary>Accuracy texts of the wins so far.</summary>
    public List<string> Wins { get; } = [];

    private void OnWon(Script s, string accuracy) => Wins.Add(accuracy);

    /// <summary>Warnings and errors logged so far, one a line (for failure messages).</summary>
    public string Problems => string.Join("\n", LogLines.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message));

    public static UserData Player => UserData.current;

    /// <summary>Steps the second of the start-up wait until the first level is built.</summary>
    public void WaitForLevel()
    {
        Assert.True(Host.StepUntil(() => Script.levelInstance is not null, 200), "the level was never loaded:\n" + Problems);
        Host.Step();
    }

    /// <summary>Reloads the scene the way the game does and points the new controller at the test catalogue.</summary>
    public void ReloadScene()
    {
        Script.ReloadLevel();
        Host.Step();
        Script = Adopt();
    }

    private static void KeepAcrossReloads(LevelCollection c)
    {
        LevelController[][] all =
        [
            c.levelTemplates, c.localizedLevelAmerica, c.localizedLevelJapan, c.cuteCharacterLevels, c.cuteAnimalsLevels,
            c.memeLevels, c.halloweenLevels, c.christmasLevels, c.foodLevels, c.drinkLevels, c.fruitLevels, c.toolsLevels,
            c.levelGalleryTemplates, c.levelHalloweenTemplates,
        ];
        foreach (var t in all.SelectMany(a => a)) EngineObject.DontDestroyOnLoad(t.GameObject);
    }

    /// <summary>Scene reloads so far.</summary>
    public int Reloads { get; private set; }

    private void FollowReloads()
    {
        if (Script.IsAlive) return;
        Script = Adopt();
        Reloads++;
    }

    private Script Adopt()
    {
        var script = EngineObject.FindFirstObjectByType<Script>() ?? throw new InvalidOperationException("no controller in the play scene");
        script.levelCollection = Levels;
        if (Gallery is not null && script.galleryPopup is { } popup) GalleryScreenBuilder.SetItems(popup, Gallery);
        return script;
    }

    /// <summary>Centre of the part of the view the bars leave free, in world units.</summary>
    public Vector2 FreeCentre()
    {
        Script.cameraMotion!.GetBoundPoints(out var p1, out var p2);
        return (p1 + p2) / 2f;
    }

    public static Vector2 Centre(Vector4 bound) => new((bound.X + bound.Z) / 2f, (bound.Y + bound.W) / 2f);

    public void TapBack() => Tap(Script.playUIController!.buttonBackStage!);

    /// <summary>A pixel on the picture, clear of the bars.</summary>
    public static Vector2 FreeSpot => new(Screen.Width * 0.5f, Screen.Height * 0.55f);

    public void Hold(int frames)
    {
        Host.TouchDown(FreeSpot);
        Host.Step(frames);
    }

    public void Lift(int frames = 1)
    {
        Host.TouchUp();
        Host.Step(frames);
    }

    /// <summary>Holds the finger on the picture until the current outline is drawn, then lifts it.</summary>
    public void DrawCurrentOutline()
    {
        var outline = Script.currentMasterOutline!;
        Host.TouchDown(FreeSpot);
        Assert.True(Host.StepUntil(outline.IsCompleted, 60 * 20), "the outline was never drawn");
        Lift();
        Assert.True(Host.StepUntil(() => Script.currentMasterOutline != outline || Script.drawMode != DrawMode.Line, 60), "the sequence did not move on");
    }

    /// <summary>Taps a control of the interface as a finger would.</summary>
    public void Tap(Component control)
    {
        Assert.True(Host.StepUntil(() => IsTappable(control), 120), control.Name + " never became tappable");
        var at = control.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Host.TouchDown(at);
        Host.Step(3);
        Host.TouchUp();
        Host.Step();
    }

    private static bool IsTappable(Component control)
    {
        if (!control.GameObject.ActiveInHierarchy) return false;
        if (control is Button b && !b.IsInteractable()) return false;
        for (var t = control.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && (g.Alpha < 1f || !g.BlocksRaycasts)) return false;
        }
        return true;
    }

    /// <summary>Picks the colour button with this index for the current area.</summary>
    public void ChooseColor(int index)
    {
        var ui = Script.playUIController!;
        Tap(index switch { 0 => ui.buttonColorA!, 1 => ui.buttonColorB!, _ => ui.buttonColorC! });
    }

    /// <summary>
    /// Picks a colour, waits for the pencil to reach the area's start point (its one coverage point),
    /// rests the finger there until the area is covered, and presses done.
    /// </summary>
    public void PaintCurrentArea(int colorIndex)
    {
        var area = Script.currentColorArea!;
        ChooseColor(colorIndex);
        Assert.True(Host.StepUntil(() => Script.canDraw, 120), "painting was never allowed");
        Host.TouchDown(FreeSpot);
        Assert.True(Host.StepUntil(() => area.isCompleted, 120), "the area was never covered");
        Lift();
        Tap(Script.playUIController!.buttonDone!);
    }

    /// <summary>Draws every outline and paints every area in its right colour; the result screen is then up.</summary>
    public void WinLevel()
    {
        while (Script.drawMode == DrawMode.Line) DrawCurrentOutline();
        int wins = Wins.Count;
        while (Wins.Count == wins) PaintCurrentArea(Script.currentColorArea!.rightColorIndex);
    }

    /// <summary>Next on the result screen, then next on the pen unlock popup it opens.</summary>
    public void PressNext()
    {
        var ui = Script.playUIController!;
        Tap(ui.buttonNext!);
        if (ui.unlockPenPopup is { } pen) Tap(pen.buttonNext!);
    }

    public void Dispose()
    {
        Script.LevelWon -= OnWon;
        Log.RemoveSink(LogLines);
        Host.Dispose();
        Log.ConsoleEnabled = true;
    }
}
