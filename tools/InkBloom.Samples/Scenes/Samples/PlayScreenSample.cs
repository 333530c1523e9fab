using System.Numerics;
using InkBloom.Colour;
using InkBloom.Data;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.UI;

namespace InkBloom.Scenes.Samples;

/// <summary>
/// The play screen over a real sample picture, for looking at it in a window or a screenshot (the
/// game's hidden --sample-scene option): "playscreen" is the colour stage with the first areas
/// painted and three colours offered for the next ("playscreen-aid" with the colour aid on); "win" is the finished picture on the result
/// card under the level-complete display.
/// </summary>
public static class PlayScreenSample
{
    public const string PictureId = "apple";

    public static bool Build(string name, string pictureId = PictureId)
    {
        bool win = name == "win";
        // "playscreen-aid": the colour stage with the colour aid on.
        ColorAid.SetEnabled(name.EndsWith("-aid", StringComparison.Ordinal));
        var content = LevelCatalogueLoader.Load(Application.ContentPath, p => Resources.LoadSprite(p));
        if (!content.templates.TryGetValue(pictureId, out var template))
        {
            Log.Error($"The sample picture \"{pictureId}\" is not in the catalogue.");
            return false;
        }

        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = UiKit.Paper;
        new GameObject("EventSystem").AddComponent<EventSystem>();

        _ = BuildPicture(template, win ? int.MaxValue : 2, out var bounds, out var next);

        var canvas = Canvas.Create("Interface");
        var screen = PlayScreenBuilder.Build(canvas.Transform, camera);
        var ui = screen.PlayUI;
        var icon = Resources.LoadSprite("icons/" + pictureId);
        var avatar = Resources.LoadSprite("Avatar/Mia");
        ui.SetLevelStart(icon, avatar, template.slogan);
        ui.SetTextLevel(12, null);
        ui.SetEnableButtonTheme(false);
        ui.SetNotificationSkinPen(true);
        ui.buttonBackToNormal?.GameObject.SetActive(false);

        if (win)
        {
            UserData.current.level = 12;
            FrameInCard(camera, bounds, screen);
            ui.HidePlay();
            screen.CaptureCard.SetData(avatar, avatar?.Name ?? "Mia", "WONDERFUL!", "100 % ", icon, 1f);
            screen.CaptureCard.Play();
            ui.ShowWin(isGallery: false);
        }
        else
        {
            FrameInPlayArea(camera, bounds);
            if (next is not null)
            {
                ui.SetColors(next.colorA, next.colorB, next.colorC);
                ui.ShowColorButtons();
            }
        }
        return true;
    }

    /// <summary>The template's outlines fully drawn and its first <paramref name="painted"/> areas filled in their right colour.</summary>
    private static GameObject BuildPicture(LevelController template, int painted, out Vector4 bounds, out ColorArea? next)
    {
        var root = new GameObject("Picture");
        var holder = DrawingTemplates.CreateHolder();
        var assets = DrawingAssets.Create();
        var piece = DrawingTemplates.CreateLinePiece(holder.Transform, assets);
        var outlineTemplate = DrawingTemplates.CreateOutline(holder.Transform, piece);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var spline in template.outlineSplines)
        {
            spline.RebuildNow();
            var outline = EngineObject.Instantiate(outlineTemplate, root.Transform);
            outline.Initialize(GameUtility.ToMultiCurves(spline, false));
            outline.SetDotsVisible(false);
            outline.ForceCompleted();
            min = Vector2.Min(min, outline.center - outline.size / 2f);
            max = Vector2.Max(max, outline.center + outline.size / 2f);
        }
        bounds = new Vector4(min, max.X, max.Y);

        var materials = new ColorAreaMaterials();
        next = null;
        int playable = 0;
        foreach (var spline in template.colorSplines)
        {
            spline.RebuildNow();
            var area = ColorAreaTemplate.Create(materials, root.Transform);
            area.Initialize(GameUtility.GetSampleVector2Positions(spline, false), template.useColorBound);
            area.SetPatternEnabled(false);
            var points = spline.GetComponent<ColorAreaPoints>();
            if (points is null) continue;
            area.SetLayerOrder(points.order * 3 - 100);
            area.colorA = points.colorA;
            area.colorB = points.colorB;
            area.colorC = points.colorC;
            area.rightColorIndex = points.accurateColorIndex;
            area.startPos = points.startPoint;
            var right = points.accurateColorIndex switch { 1 => points.colorB, 2 => points.colorC, _ => points.colorA };
            if (playable < painted) area.FillWithColor(right);
            else if (next is null)
            {
                next = area;
            }
            playable++;
        }
        // After the loop: the areas share one pattern material, and hiding a later area's pattern stops its pulse.
        next?.SetPatternEnabled(true);
        return root;
    }

    /// <summary>Centres the picture in the free rectangle between the bars, filling most of its width.</summary>
    private static void FrameInPlayArea(Camera camera, Vector4 bounds)
    {
        var free = new Vector2(PlayScreenBuilder.CardSize.X, 1920f - PlayScreenBuilder.TopReserved - PlayScreenBuilder.BottomReserved);
        float freeCentreY = PlayScreenBuilder.BottomReserved + free.Y / 2f - 1920f / 2f;
        Frame(camera, bounds, new Vector2(1080f * 0.86f, free.Y * 0.86f), freeCentreY);
    }

    /// <summary>Centres the picture in the result card's window at the card's final scale.</summary>
    private static void FrameInCard(Camera camera, Vector4 bounds, PlayScreen screen)
    {
        float scale = CaptureImageUIController.FrameScaleFor(Screen.Width, Screen.Height);
        var lo = screen.PictureWindowLowerLeft.AnchoredPosition;
        var hi = screen.PictureWindowUpperRight.AnchoredPosition;
        var card = screen.CaptureCard.mainObject!.AnchoredPosition;
        var size = (hi - lo) / PlayScreenBuilder.PictureWindowShare * scale * 0.9f;
        Frame(camera, bounds, size, card.Y + (lo.Y + hi.Y) / 2f * scale);
    }

    /// <summary>Fits the bounds into a box of the reference canvas (size, centre height from the screen centre).</summary>
    private static void Frame(Camera camera, Vector4 bounds, Vector2 boxCanvas, float boxCentreCanvasY)
    {
        var size = new Vector2(bounds.Z - bounds.X, bounds.W - bounds.Y);
        var centre = new Vector2(bounds.X + bounds.Z, bounds.Y + bounds.W) / 2f;
        // Canvas units per world unit, then the half view height in world units.
        float k = MathF.Min(boxCanvas.X / size.X, boxCanvas.Y / size.Y);
        float canvasHeight = 1920f * Math.Max(1f, Screen.Height / (float)Screen.Width / (1920f / 1080f));
        camera.OrthographicSize = canvasHeight / 2f / k;
        camera.Transform.Position = new Vector3(centre.X, centre.Y - boxCentreCanvasY / k, -10f);
    }
}
