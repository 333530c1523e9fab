using System.Numerics;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.Scenes.Samples;

/// <summary>
/// Small scenes that show line drawing on its own, for looking at it in a window or a
/// screenshot (the game's hidden --sample-scene option).
/// </summary>
public static class DrawingSampleScene
{
    public static readonly Color Paper = Color.FromHex("#FBF8F1");

    public static IReadOnlyList<string> Names { get; } = ["outline", "pens"];

    /// <summary>Builds the named scene into the active scene; false for an unknown name.</summary>
    public static bool Build(string name)
    {
        switch (name)
        {
            case "outline":
                BuildOutline(0.62f);
                return true;
            case "pens":
                BuildPens();
                return true;
            default:
                Log.Error($"No sample scene \"{name}\"; there are: {string.Join(", ", Names)}.");
                return false;
        }
    }

    private static Camera MakeCamera(float orthographicSize, Vector2 centre)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = new Vector3(centre, -10f);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = orthographicSize;
        camera.BackgroundColor = Paper;
        return camera;
    }

    /// <summary>A heart in two strokes, <paramref name="share"/> of it drawn, the pencil resting on the drawing head.</summary>
    public static (MasterOutline Outline, PencilController Pencil) BuildOutline(float share)
    {
        MakeCamera(135f, new Vector2(0f, -10f));
        var holder = DrawingTemplates.CreateHolder();
        var assets = DrawingAssets.Create();
        var piece = DrawingTemplates.CreateLinePiece(holder.Transform, assets);
        var template = DrawingTemplates.CreateOutline(holder.Transform, piece);
        var pens = PenTemplates.CreateAll(holder.Transform);

        var outline = EngineObject.Instantiate(template);
        outline.Initialize(Heart());
        outline.SetDotsVisible(true);
        // In steps, as a finger would: a piece finished in a single step never shows its caps.
        float target = outline.totalLength * share;
        while (outline.GetDrawLength() + 1f < target) outline.Draw(1f);
        outline.Draw(target - outline.GetDrawLength());

        // A finished decoration stroke beside it: a shine inside the right lobe.
        var shine = EngineObject.Instantiate(template);
        var arc = new Vector2[24];
        for (int i = 0; i < arc.Length; i++)
        {
            float a = MathF.PI * (0.55f + 0.35f * i / (arc.Length - 1));
            arc[i] = new Vector2(38f, 10f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 22f;
        }
        shine.Initialize([new SplineCurve(arc, false)]);
        shine.SetLineMaterial(assets.decorOutlineMaterial);
        shine.SetDotsVisible(false);
        shine.ForceCompleted();

        var start = DrawingTemplates.CreateLineMark(null, "StartLineMark", DrawingTemplates.StartMarkColor);
        var end = DrawingTemplates.CreateLineMark(null, "EndLineMark", DrawingTemplates.EndMarkColor);
        start.Transform.Position = new Vector3(outline.GetStartPosition(), 0f);
        end.Transform.Position = new Vector3(outline.GetEndPosition(), 0f);
        end.Show(0f);

        var pencil = EngineObject.Instantiate(pens[0]);
        pencil.SetMode(DrawMode.Line);
        pencil.SetColor(Color.Black);
        pencil.SetStartPositionAndRotation(outline.GetCurrentPosition(), 0f, 0f, true);
        pencil.Drop(outline.GetCurrentPosition());
        return (outline, pencil);
    }

    /// <summary>Every pen, three to a row, tips tinted from the palette.</summary>
    public static void BuildPens()
    {
        MakeCamera(90f, new Vector2(13f, 20f));
        var holder = DrawingTemplates.CreateHolder();
        var pens = PenTemplates.CreateAll(holder.Transform);
        Color[] tips = [Color.Black, Color.FromHex("#FF6F61"), Color.FromHex("#8FD3F4"), Color.FromHex("#C86FC9"), Color.FromHex("#FFA14A"), Color.FromHex("#9BD770")];
        for (int i = 0; i < pens.Count; i++)
        {
            var pen = EngineObject.Instantiate(pens[i]);
            pen.SetMode(DrawMode.Color);
            pen.SetColor(tips[i % tips.Length]);
            pen.SetStartPositionAndRotation(new Vector2(-32f + 30f * (i % 3), -45f + 70f * (i / 3)), 0f, 0f, false);
        }
    }

    /// <summary>
    /// A heart from the notch at the top, down the right side to the point, then up the left
    /// side back to the notch: two strokes meeting at the corners, as a person draws one.
    /// </summary>
    public static List<SplineCurve> Heart()
    {
        static Vector2 At(float t)
        {
            float s = MathF.Sin(t);
            float x = 16f * s * s * s;
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            return new Vector2(x, y) * 4.2f;
        }
        const int n = 90;
        var right = new Vector2[n + 1];
        var left = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            right[i] = At(MathF.PI * i / n);
            left[i] = At(MathF.PI + MathF.PI * i / n);
        }
        return [new SplineCurve(right, false), new SplineCurve(left, false)];
    }
}
