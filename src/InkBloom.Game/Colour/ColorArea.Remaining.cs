using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Colour;

/// <summary>
/// What is left to colour, in sight: once the area is nearly covered, or after a while of painting
/// that strikes nothing off, the hatching comes back and pulses over each coverage point still
/// standing. A spot goes the moment a stroke reaches its point; the hint goes with the last one.
/// </summary>
public sealed partial class ColorArea
{
    /// <summary>Share of the coverage points left at which an area counts as nearly covered.</summary>
    public const float NearlyCoveredShare = 0.1f;

    /// <summary>Seconds of painting without striking a point off before the spots show anyway.</summary>
    public const float StalledSeconds = 2f;

    /// <summary>Radius of a spot, world units: where a stroke must pass to strike its point off.</summary>
    public const float LeftSpotRadius = CoverageRadius;

    /// <summary>Seconds of one pulse of the spots, from faint to strong and back.</summary>
    public const float LeftSpotPulseSeconds = 1.2f;

    private const int SpotSides = 14;

    /// <summary>Draws the spots, masked to the area like the live strokes.</summary>
    public MeshRenderer? leftSpotsRenderer;

    private Mesh? leftSpotsMesh;
    private int leftSpotsDrawnFor = -1;
    private float stalledFor;
    private int lastPaintFrame = -1;
    private float leftSpotsClock;
    private Vector3[] spotVertices = [];
    private Vector2[] spotUv = [];
    private Color[] spotColors = [];
    private int[] spotTriangles = [];

    /// <summary>Coverage points not yet struck off (what the bot steers to).</summary>
    public IReadOnlyList<Vector2> RemainingAreaPoints => (IReadOnlyList<Vector2>?)runtimeAreaPoints ?? [];

    /// <summary>The spots of what is left are showing.</summary>
    public bool LeftSpotsShown { get; private set; }

    /// <summary>Strength of the spots now, 0..1 (they pulse).</summary>
    public float LeftSpotsAlpha { get; private set; }

    /// <summary>After each movement of the pencil: counts painting that strikes nothing off, and shows the spots when due.</summary>
    private void NotePainting(bool struck)
    {
        if (isCompleted || cachedAreaPoints is not { Length: > 0 } all || runtimeAreaPoints is not { } left) return;
        if (struck) stalledFor = 0f;
        else if (Time.FrameCount != lastPaintFrame) stalledFor += Time.DeltaTime;
        lastPaintFrame = Time.FrameCount;
        if (!LeftSpotsShown && (left.Count <= MathF.Ceiling(all.Length * NearlyCoveredShare) || stalledFor >= StalledSeconds)) ShowLeftSpots(true);
    }

    private void ShowLeftSpots(bool show)
    {
        LeftSpotsShown = show;
        leftSpotsDrawnFor = -1;
        leftSpotsClock = 0f;
        LeftSpotsAlpha = 0f;
        if (!show)
        {
            stalledFor = 0f;
            leftSpotsMesh?.Clear();
        }
        leftSpotsRenderer?.GameObject.SetActive(show);
    }

    /// <summary>After the stroke pass: the spots follow the points left, pulse, and go once none is left.</summary>
    private void UpdateLeftSpots(float deltaTime)
    {
        if (!LeftSpotsShown) return;
        if (isCompleted || isFilled || runtimeAreaPoints is not { Count: > 0 } left)
        {
            ShowLeftSpots(false);
            return;
        }
        leftSpotsClock += deltaTime;
        LeftSpotsAlpha = 0.45f + 0.55f * (0.5f - 0.5f * MathF.Cos(leftSpotsClock * MathF.Tau / LeftSpotPulseSeconds));
        if (leftSpotsRenderer is not { } r) return;
        r.GetPropertyBlock().SetColor(shaderId_Color, PaintTextures.HintInk.WithAlpha(LeftSpotsAlpha));
        if (leftSpotsDrawnFor == left.Count) return;
        leftSpotsDrawnFor = left.Count;
        if (leftSpotsMesh is null)
        {
            leftSpotsMesh = new Mesh { Name = "Left spots" };
            leftSpotsMesh.MarkDynamic();
            r.Mesh = leftSpotsMesh;
        }
        BuildSpots(leftSpotsMesh, left);
    }

    /// <summary>A soft disc per point: full strength to two thirds of the radius, fading to nothing at its edge; hatching continues the area's pattern.</summary>
    private void BuildSpots(Mesh target, List<Vector2> points)
    {
        const int perSpot = 1 + 2 * SpotSides;
        int vertices = points.Count * perSpot, indices = points.Count * SpotSides * 9;
        if (spotVertices.Length < vertices)
        {
            spotVertices = new Vector3[vertices];
            spotUv = new Vector2[vertices];
            spotColors = new Color[vertices];
        }
        if (spotTriangles.Length < indices) spotTriangles = new int[indices];
        int v = 0, t = 0;
        foreach (var p in points)
        {
            int c = v;
            Put(ref v, p, 1f);
            for (int k = 0; k < SpotSides; k++)
            {
                float a = k * MathF.Tau / SpotSides;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                Put(ref v, p + dir * (LeftSpotRadius * 0.65f), 1f);
                Put(ref v, p + dir * LeftSpotRadius, 0f);
            }
            for (int k = 0; k < SpotSides; k++)
            {
                int inner = c + 1 + 2 * k, outer = inner + 1;
                int nextInner = c + 1 + 2 * ((k + 1) % SpotSides), nextOuter = nextInner + 1;
                spotTriangles[t++] = c;
                spotTriangles[t++] = inner;
                spotTriangles[t++] = nextInner;
                spotTriangles[t++] = inner;
                spotTriangles[t++] = outer;
                spotTriangles[t++] = nextOuter;
                spotTriangles[t++] = inner;
                spotTriangles[t++] = nextOuter;
                spotTriangles[t++] = nextInner;
            }
        }
        target.Clear();
        target.SetVertices(spotVertices.AsSpan(0, v));
        target.SetUVs(spotUv.AsSpan(0, v));
        target.SetColors(spotColors.AsSpan(0, v));
        target.SetTriangles(spotTriangles.AsSpan(0, t));
    }

    private void Put(ref int v, Vector2 at, float strength)
    {
        spotVertices[v] = new Vector3(at, 0f);
        spotUv[v] = at / PatternTileUnits;
        spotColors[v] = Color.White.WithAlpha(strength);
        v++;
    }
}
