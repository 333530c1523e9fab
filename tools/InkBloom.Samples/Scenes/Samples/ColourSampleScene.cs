using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.Scenes.Samples;

/// <summary>
/// A small colouring scene for looking at painting in a window or a screenshot: a round fruit
/// scrubbed row by row in coral, and an unpainted leaf beside it pulsing its hint pattern. At
/// <see cref="ShotSeconds"/> the lower half of the fruit is painted, the last strokes are still
/// growing and the hint is at full strength.
/// </summary>
public sealed class ColourSampleScene : Component
{
    public static readonly Color Paper = Color.FromHex("#FBF8F1");
    public static readonly Color Coral = Color.FromHex("#FF6F61");
    private static readonly Color Ink = Color.FromHex("#2B2B2B");

    // The hint reaches full strength this many frames after it is switched on.
    private const int PulseFrames = 58;

    private static readonly Vector2 FruitCentre = new(0f, -6f);
    private const float FruitRadius = 22f;

    private readonly List<Vector2> path = ScrubPath();
    private int step;

    /// <summary>Seconds of play (at 60 frames a second) until the last stroke is laid.</summary>
    public static float ShotSeconds => (ScrubPath().Count - 1) / 60f;

    /// <summary>Builds the scene into the active scene; its pencil moves once per frame.</summary>
    public static ColourSampleScene Build() => new GameObject("Colour sample").AddComponent<ColourSampleScene>();

    protected override void Awake()
    {
        var cameraObject = new GameObject("Camera");
        Camera = cameraObject.AddComponent<Camera>();
        Camera.OrthographicSize = 44f;
        Camera.BackgroundColor = Paper;
        cameraObject.Transform.Position = new Vector3(0f, 6f, -10f);

        var materials = new ColorAreaMaterials();
        materials.DrawMaterial.Color = Coral;
        materials.LiveStrokeMaterial.Color = Coral;

        var fruit = Circle(FruitCentre, FruitRadius, 72);
        Fruit = ColorAreaTemplate.Create(materials);
        Fruit.Initialize(fruit, useBound: true);
        Fruit.SetAreaPoints(Grid(fruit, 6f));
        Fruit.SetLayerOrder(-100);

        var leaf = LeafShape(new Vector2(1f, 16f), new Vector2(15f, 38f), 7f, 40);
        Leaf = ColorAreaTemplate.Create(materials);
        Leaf.Initialize(leaf, useBound: true);
        Leaf.SetAreaPoints(Grid(leaf, 6f));
        Leaf.SetLayerOrder(-97);

        Outline(fruit);
        Outline(leaf);

        // Colour stage: every pattern off and the fruit masks the live strokes; the leaf's hint
        // comes on late enough in the scrub to be at full strength when the last stroke is laid.
        Fruit.SetPatternEnabled(false);
        Leaf.SetPatternEnabled(false);
        Fruit.SetAsColorDrawMask(true);
    }

    public Camera Camera { get; private set; } = null!;

    public ColorArea Fruit { get; private set; } = null!;

    public ColorArea Leaf { get; private set; } = null!;

    /// <summary>Frames of scrubbing left.</summary>
    public int Remaining => path.Count - 1 - step;

    protected override void Update()
    {
        if (step + 1 >= path.Count) return;
        if (Remaining == PulseFrames) Leaf.SetPatternEnabled(true);
        Fruit.Draw(Fruit.ClampToBound(path[step]), Fruit.ClampToBound(path[step + 1]));
        step++;
    }

    /// <summary>The lower half of the fruit in rows, swaying gently like a hand would.</summary>
    private static List<Vector2> ScrubPath()
    {
        var path = new List<Vector2>();
        var random = new Random(7);
        var pencil = new Vector2(-20f, -24f);
        for (float y = -24f; y <= -4f; y += 5f)
        {
            float wobble = 0.6f + (float)random.NextDouble();
            float phase = (float)random.NextDouble() * MathF.Tau;
            float dy = y - FruitCentre.Y;
            float half = MathF.Sqrt(MathF.Max(0f, FruitRadius * FruitRadius - dy * dy)) - 2f;
            float from = pencil.X < 0 ? -half : half;
            float to = -from;
            for (float s = 0; s <= 1f; s += 0.02f)
            {
                pencil = new Vector2(from + (to - from) * s, y + wobble * MathF.Sin(s * 9f + phase));
                path.Add(pencil);
            }
        }
        return path;
    }

    private static void Outline(Vector2[] polygon)
    {
        var go = new GameObject("Outline");
        var line = go.AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(ShaderNames.Sprite) { Name = "Outline", Color = Ink };
        line.Width = 0.9f;
        line.Color = Ink;
        line.Loop = true;
        line.SortingOrder = 10;
        line.SetPositions(polygon);
    }

    /// <summary>Clockwise with y up.</summary>
    private static Vector2[] Circle(Vector2 centre, float radius, int n)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = -MathF.Tau * i / n;
            p[i] = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return p;
    }

    /// <summary>A pointed leaf from <paramref name="a"/> to <paramref name="b"/>, clockwise with y up.</summary>
    private static Vector2[] LeafShape(Vector2 a, Vector2 b, float width, int n)
    {
        var axis = b - a;
        var side = Vector2.Normalize(new Vector2(-axis.Y, axis.X)) * width;
        var p = new List<Vector2>();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            p.Add(a + axis * t - side * MathF.Sin(MathF.PI * t));
        }
        for (int i = 0; i < n; i++)
        {
            float t = 1f - i / (float)n;
            p.Add(a + axis * t + side * MathF.Sin(MathF.PI * t));
        }
        if (PolygonGeometry.SignedArea(p) > 0) p.Reverse();
        return [.. p];
    }

    private static List<Vector2> Grid(Vector2[] polygon, float spacing)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in polygon)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        var points = new List<Vector2>();
        for (float y = min.Y + spacing / 2; y < max.Y; y += spacing)
        {
            for (float x = min.X + spacing / 2; x < max.X; x += spacing)
            {
                if (PolygonGeometry.Contains(polygon, new Vector2(x, y))) points.Add(new Vector2(x, y));
            }
        }
        return points;
    }
}
