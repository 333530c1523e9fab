using System.Globalization;
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Level.Authoring;
using InkBloom.Svg;

namespace InkBloom.UI;

/// <summary>
/// Builds the loading cover on a canvas of its own above everything: the paper, two watercolour
/// blooms, the emblem, and the word InkBloom read from content/loading/logo-line.svg (its first
/// path, written the way a hand writes it) with the pen at its tip.
/// </summary>
public static class LoadingCoverBuilder
{
    public const int SortingOrder = 900;
    public const string CurveFile = "logo-line.svg";

    /// <summary>How wide the word is written across the cover, in interface units.</summary>
    public const float WordWidth = 860f;

    /// <summary>Where the pen picture's tip is, as a share of its picture (the pens lean right, tip low on the left).</summary>
    public static readonly Vector2 PenTipPivot = new(0.282f, 0.189f);

    public static string CurvePath => Path.Combine(Application.ContentPath, "loading", CurveFile);

    public static LoadingController Create()
    {
        var canvas = Canvas.Create("LoadingCover", SortingOrder);
        var loading = canvas.GameObject.AddComponent<LoadingController>();
        var root = canvas.Transform;

        var cover = UiKit.Fill("Cover", root);
        loading.cover = cover.GameObject;
        loading.canvasElement = canvas.GetComponent<RectTransform>();
        // The paper takes every touch, so nothing under the cover can be pressed.
        UiKit.Solid(cover, UiKit.Paper, raycast: true);

        loading.colorDecor = Decor("BloomSky", cover.Transform, "loading/decor_sky", new Vector2(-300f, 560f), 460f);
        loading.colorDecor2 = Decor("BloomCoral", cover.Transform, "loading/decor_coral", new Vector2(300f, -600f), 380f);
        loading.logo = Decor("Logo", cover.Transform, "loading/logo", new Vector2(0f, -230f), 260f);

        var curve = new GameObject("Curve");
        curve.Transform.SetParent(root, false);
        var spline = curve.AddComponent<Spline>();
        var knots = ReadCurve(CurvePath, out var width);
        spline.SetLocalPoints(knots);
        loading.spline = spline;
        loading.curveScale = width > 0f ? WordWidth / width : 1f;

        var word = UiKit.Node("Word", cover.Transform, UiKit.Center, new Vector2(0f, 160f), new Vector2(WordWidth, 320f), UiKit.Center);
        loading.guide = Line("Guide", word.Transform, Color.FromHex("#E6DFD0"), 17f);
        loading.subOutline = Line("Line", word.Transform, UiKit.Ink, 15f);
        var pen = UiKit.Art("Pen", word.Transform, "pens/normal_tile", UiKit.Center, new Vector2(-1000f, 0f), new Vector2(230f, 230f));
        pen.RectTransform.Pivot = PenTipPivot;
        loading.penElement = pen.RectTransform;

        cover.GameObject.SetActive(false);
        return loading;
    }

    private static RectTransform Decor(string name, Transform parent, string sprite, Vector2 position, float size)
        => UiKit.Art(name, parent, sprite, UiKit.Center, position, new Vector2(size, size)).RectTransform;

    private static UiLine Line(string name, Transform parent, Color colour, float width)
    {
        var line = UiKit.Fill(name, parent).GameObject.AddComponent<UiLine>();
        line.Color = colour;
        line.Width = width;
        return line;
    }

    /// <summary>
    /// The first path of the file as curve knots, centred on the origin with y up, in curve units
    /// (SVG units times the root's data-scale). A missing or broken file gives a gentle wave, logged.
    /// </summary>
    public static List<SplineControlPoint> ReadCurve(string path, out float width)
    {
        try
        {
            var doc = SvgDocument.Load(path);
            var subpath = doc.Shapes.SelectMany(s => s.Subpaths).FirstOrDefault(p => p.Segments.Count > 0)
                ?? throw new InvalidDataException("it has no path");
            float scale = 1f;
            if (doc.RootData.TryGetValue("scale", out var text)
                && (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || !(scale > 0f) || !float.IsFinite(scale)))
                throw new InvalidDataException($"data-scale \"{text}\" is not a positive number");
            var knots = PictureImporter.Knots(subpath).Select(LevelTemplateBuilder.ToKnot).ToList();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var s in subpath.Segments)
            {
                foreach (var p in new[] { s.P0, s.C1, s.C2, s.P3 })
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            var centre = (min + max) / 2f;
            var flip = new Vector3(scale, -scale, 1f);
            for (int i = 0; i < knots.Count; i++)
            {
                var k = knots[i];
                knots[i] = new SplineControlPoint((k.Position - new Vector3(centre, 0f)) * flip, k.InTangent * flip, k.OutTangent * flip, k.TangentMode);
            }
            width = (max.X - min.X) * scale;
            return knots;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or System.Xml.XmlException)
        {
            Log.Warning($"Loading cover curve \"{path}\" could not be read ({ex.Message}); drawing a plain wave instead.");
            width = 60f;
            return
            [
                SplineControlPoint.Linear(new Vector2(-30f, 0f), SplineTangentMode.Smooth),
                new SplineControlPoint(new Vector3(0f, 0f, 0f), new Vector3(-10f, -8f, 0f), new Vector3(10f, 8f, 0f)),
                SplineControlPoint.Linear(new Vector2(30f, 0f), SplineTangentMode.Smooth),
            ];
        }
    }
}
