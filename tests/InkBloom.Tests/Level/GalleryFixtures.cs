using System.Numerics;
using System.Text.Json;
using InkBloom.Core;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

/// <summary>Gallery pictures made in code, and the moves of a player on the gallery screen and in a gallery picture.</summary>
internal static class TinyGallery
{
    /// <summary>The first colour of every step of <see cref="Picture"/>.</summary>
    public static readonly Color FirstColor = Color.FromHex("#E53935");

    /// <summary>
    /// A gallery picture of <paramref name="steps"/> 10-unit boxes in a row; <paramref name="framing"/>
    /// gives a step its camera framing (none by default). With <paramref name="unplayableFirst"/> a
    /// shape without an area record comes before the steps.
    /// </summary>
    public static LevelController Picture(string id, int steps, Func<int, GalleryAreaFile?>? framing = null, bool unplayableFirst = false)
    {
        var areas = new List<ColorSplineFile>();
        if (unplayableFirst) areas.Add(Box(60, 60, 80, 80, right: null));
        for (int i = 0; i < steps; i++)
        {
            float x = -90 + i % 9 * 20, y = -40 + i / 9 * 20;
            var box = Box(x, y, x + 10, y + 10, right: 0, order: 1);
            box.Gallery = framing?.Invoke(i);
            areas.Add(box);
        }
        var file = new LevelTemplateFile { Id = id, IdGallery = id, ColorAreas = areas };
        return LevelTemplateBuilder.Build(file, id, null);
    }

    public static GalleryItem Item(string id, int totalStep, bool ads = false, bool levelLock = false, int level = 0)
        => new() { idGallery = id, totalStep = totalStep, isLockByAds = ads, isLockByLevel = levelLock, levelCompleteToUnlockl = level };

    /// <summary>
    /// The play scene with two numbered levels and these gallery pictures (made once the engine is
    /// reset), each listed with its step count unless <paramref name="items"/> lists them.
    /// </summary>
    public static PlaySceneFixture Scene(Func<LevelController>[] pictures, Func<GalleryItem[]>? items = null)
    {
        LevelController[] made = [];
        var f = new PlaySceneFixture(
            () => new LevelCollection { levelTemplates = Many("n", 2), levelGalleryTemplates = made = [.. pictures.Select(p => p())] },
            gallery: () => new LevelGalleryUICollection { galleryItems = items?.Invoke() ?? [.. made.Select(p => Item(p.idGallery, p.colorSplines.Count - 1))] });
        f.WaitForLevel();
        return f;
    }

    public static PlaySceneFixture Scene(params Func<LevelController>[] pictures) => Scene(pictures, null);

    public static GalleryPopup Popup(this PlaySceneFixture f) => f.Script.galleryPopup!;

    /// <summary>The gallery screen is fully open and takes taps.</summary>
    public static bool ListShown(this PlaySceneFixture f)
        => f.Popup() is { canClose: true, screenGroup.Alpha: >= 1f, listGroup.Alpha: >= 1f } p && p.canvasUIGallery!.GameObject.ActiveInHierarchy && p.screenGroup.GameObject.ActiveInHierarchy;

    /// <summary>Taps the play screen's gallery button and waits for the screen to finish opening.</summary>
    public static void OpenGallery(this PlaySceneFixture f)
    {
        f.Tap(f.Script.playUIController!.buttonGallery!);
        Assert.True(f.Host.StepUntil(f.ListShown, 120), "the gallery never opened:\n" + f.Problems);
    }

    public static GalleryItemFrame Tile(this PlaySceneFixture f, string id) => f.Popup().galleryItemFrames.Single(t => t.idGallery == id);

    /// <summary>Taps a picture's tile and waits for its first step to be offered.</summary>
    public static void Choose(this PlaySceneFixture f, string id)
    {
        f.Tap(f.Tile(id).button!);
        Assert.True(f.Host.StepUntil(() => f.Script.IsGalleryPlay && f.Script.canDraw, 120), "the picture's step was never offered:\n" + f.Problems);
    }

    /// <summary>Rests the finger until the current step is covered, lifts it and presses done.</summary>
    public static void PaintStep(this PlaySceneFixture f)
    {
        var s = f.Script;
        Assert.True(f.Host.StepUntil(() => s.canDraw, 120), "painting was never allowed");
        var area = s.currentColorArea!;
        int step = s.currentColorAreaIndex;
        f.Host.TouchDown(PlaySceneFixture.FreeSpot);
        Assert.True(f.Host.StepUntil(() => area.isCompleted, 120), $"step {step} was never covered");
        f.Lift();
        f.Tap(s.playUIController!.buttonDone!);
        Assert.True(f.Host.StepUntil(() => s.currentColorAreaIndex != step || s.isDoneGallery, 60), $"step {step} did not move on");
    }

    public static GalleryData Record(string id) => GalleryRecords.Find(UserData.current.galleryDatas, id) ?? throw new InvalidOperationException("no record of " + id);

    /// <summary>Sets up the picture's stored progress before the gallery is opened.</summary>
    public static void Store(string id, int step, bool completed = false, bool opened = false)
    {
        var records = UserData.current.galleryDatas;
        records.RemoveAll(r => r.id == id);
        records.Add(new GalleryData(id, opened) { stepLevel = step, isCompleted = completed });
    }

    /// <summary>The picture's record as the preference store holds it now (step, finished, opened), or none.</summary>
    public static (int Step, bool Completed, bool Opened)? Stored(string id)
    {
        using var json = JsonDocument.Parse(Prefs.GetString(UserData.PrefsKey, "{}"));
        if (!json.RootElement.TryGetProperty("galleryDatas", out var list)) return null;
        foreach (var r in list.EnumerateArray())
        {
            if (r.GetProperty("id").GetString() == id)
                return (r.GetProperty("stepLevel").GetInt32(), r.GetProperty("isCompleted").GetBoolean(), r.GetProperty("isLock").GetBoolean());
        }
        return null;
    }

    public static int StepGallery => StatExtension.stepGallery;

    public static Vector2 CameraPosition(this PlaySceneFixture f) => f.Script.mainCamera!.Transform.LocalPosition.Xy();

    public static bool Shown(Component? c) => c is not null && c.GameObject.ActiveSelf;

    public static bool Shown(GameObject? g) => g is not null && g.ActiveSelf;
}
