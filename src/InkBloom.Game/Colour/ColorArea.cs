using System.Numerics;
using InkBloom.Engine;

namespace InkBloom.Colour;

/// <summary>
/// One colour region of a picture: a triangulated mesh showing its own paint texture, a hint
/// pattern on the same mesh, the strokes still growing, an optional boundary that keeps the pencil
/// inside, and the coverage points that decide when the region counts as coloured.
/// </summary>
public sealed partial class ColorArea : Component
{
    // Below this a box side counts as flat; the texture mapping then uses one world unit instead.
    private const float FlatSide = 1e-4f;
    private const float BoundTolerance = 1f;

    private const string shaderId_CenterSize = ShaderProperties.CenterSize;
    private const string shaderId_MainTex = ShaderProperties.MainTex;
    private const string shaderId_MainTex_ST = ShaderProperties.MainTexST;
    private const string shaderId_Color = ShaderProperties.Color;
    private const string shaderId_Alpha = ShaderProperties.Alpha;

    public Vector2 startPos;
    public MeshRenderer? meshRenderer;
    public MeshRenderer? patternRenderer;

    /// <summary>The colour aid's symbols over the hint pattern (shown with it while the aid is on).</summary>
    public MeshRenderer? aidRenderer;
    public MeshRenderer? tempDrawRenderer;
    public Material? colorMaterial;
    public Material? colorStencilMaskMaterial;
    public Material? drawMaterial;
    public Vector2 galleryCamPosition;
    public int targetOrthographicSize;

    private Mesh? mesh;
    private RenderTexture? renderTexture;
    private Mesh? tempDrawMesh;
    private Mesh? snapDrawMesh;
    private List<DrawSegment>? tempDrawSegments;
    private List<DrawSegment>? snapDrawSegments;

    [NonSerialized] public Vector2 center;
    [NonSerialized] public Vector2 size;

    private float drawLength;

    [NonSerialized] public bool isCompleted;

    private Vector2[]? cachedAreaPoints;
    private List<Vector2>? runtimeAreaPoints;

    [NonSerialized] public Color colorA;
    [NonSerialized] public Color colorB;
    [NonSerialized] public Color colorC;
    [NonSerialized] public bool chooseRightColor;
    [NonSerialized] public int rightColorIndex;

    private bool isFilled;

    [NonSerialized] public PolygonCollider2D? polygonCollider2D;

    /// <summary>The paint texture (null before <see cref="Initialize(Vector2[], bool)"/> and after destruction).</summary>
    public RenderTexture? PaintTexture => renderTexture;

    public Mesh? AreaMesh => mesh;

    public Mesh? LiveStrokeMesh => tempDrawMesh;

    public bool IsFilled => isFilled;

    /// <summary>Coverage points not reached yet.</summary>
    public int RemainingAreaPointCount => runtimeAreaPoints?.Count ?? 0;

    internal IReadOnlyList<DrawSegment> GrowingStrokes => (IReadOnlyList<DrawSegment>?)tempDrawSegments ?? [];

    /// <summary>
    /// The box used to map world points onto the paint texture: <see cref="size"/>, except that a
    /// flat side maps as one world unit so nothing divides by zero.
    /// </summary>
    public Vector2 MappingSize => new(size.X > FlatSide ? size.X : 1f, size.Y > FlatSide ? size.Y : 1f);

    /// <summary>Builds the area from one clockwise polygon.</summary>
    public void Initialize(Vector2[] points, bool useBound)
    {
        var polygons = new List<Vector2[]>(1) { points ?? [] };
        Build(polygons);
        if (useBound) BuildBound(polygons);
    }

    /// <summary>Builds the area from several polygons, each filled.</summary>
    public void Initialize(List<Vector2[]> psList, bool useBound)
    {
        var polygons = psList ?? [];
        Build(polygons);
        if (useBound) BuildBound(polygons);
    }

    // Stroke meshes start as large as their lists, so the first scrubs in an area do not regrow them frame by frame.
    private static void ReserveStrokes(Mesh strokes, int count)
    {
        Span<DrawSegment> blank = stackalloc DrawSegment[count];
        StrokeMeshBuilder.Build(strokes, blank);
        strokes.Clear();
    }

    private void Build(List<Vector2[]> polygons)
    {
        // Room for the strokes of a brisk scrub while they grow (about two thirds of a second).
        tempDrawSegments = new List<DrawSegment>(128);
        snapDrawSegments = new List<DrawSegment>(16);

        mesh = new Mesh { Name = "Colour area" };
        mesh.MarkDynamic();
        if (meshRenderer is not null) meshRenderer.Mesh = mesh;

        int total = 0;
        foreach (var p in polygons) total += p?.Length ?? 0;
        var vertices = new Vector2[total];
        var indices = new List<int>(3 * total);
        int offset = 0;
        int expectedIndices = 0;
        foreach (var p in polygons)
        {
            if (p is null || p.Length == 0) continue;
            if (p.Length >= 3) expectedIndices += 3 * (p.Length - 2);
            int first = indices.Count;
            Triangulate.Execute(p, indices);
            for (int i = first; i < indices.Count; i++) indices[i] += offset;
            p.CopyTo(vertices, offset);
            offset += p.Length;
        }
        if (indices.Count < expectedIndices)
        {
            Log.Warning($"Colour area \"{Name}\": a contour did not triangulate completely (not clockwise or not simple).");
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        if (total == 0) min = max = Vector2.Zero;
        center = (min + max) * 0.5f;
        size = max - min;

        var mapping = MappingSize;
        var uv = new Vector2[total];
        for (int i = 0; i < total; i++) uv[i] = (vertices[i] - center) / mapping + new Vector2(0.5f);

        mesh.SetVertices(vertices);
        mesh.SetUVs(uv);
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices));
        if (patternRenderer is not null) patternRenderer.Mesh = mesh;
        if (aidRenderer is not null) aidRenderer.Mesh = mesh;

        tempDrawMesh = new Mesh { Name = "Live strokes" };
        tempDrawMesh.MarkDynamic();
        ReserveStrokes(tempDrawMesh, tempDrawSegments.Capacity);
        if (tempDrawRenderer is not null) tempDrawRenderer.Mesh = tempDrawMesh;
        snapDrawMesh = new Mesh { Name = "Stamped strokes" };
        snapDrawMesh.MarkDynamic();
        ReserveStrokes(snapDrawMesh, snapDrawSegments.Capacity);

        cachedAreaPoints = [];
        runtimeAreaPoints = [];

        ReleasePaintTexture();
        CreatePaintTexture(size);
        if (meshRenderer?.SharedMaterial is { } shared) shared.SetTexture(shaderId_MainTex, renderTexture);
        // The colour material is shared by every area; the override makes this one show its own paint.
        meshRenderer?.GetPropertyBlock().SetTexture(shaderId_MainTex, renderTexture);

        ResetState();
    }

    /// <summary>Adds a boundary with one simplified path per polygon.</summary>
    public void BuildBound(List<Vector2[]> psList)
    {
        // Building the area again replaces its boundary rather than stacking a second one.
        if (polygonCollider2D is not null) DestroyImmediate(polygonCollider2D);
        polygonCollider2D = GameObject.AddComponent<PolygonCollider2D>();
        polygonCollider2D.PathCount = psList.Count;
        for (int i = 0; i < psList.Count; i++)
        {
            var polygon = psList[i] ?? [];
            var simplified = LineSimplify.Simplify(polygon, BoundTolerance);
            // A sliver thinner than the tolerance would collapse to a line; keep it whole instead.
            polygonCollider2D.SetPath(i, simplified.Count >= 3 ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(simplified) : polygon);
        }
    }

    /// <summary>Where the pencil may go: the target itself inside the area, else the nearest boundary point.</summary>
    public Vector2 ClampToBound(Vector2 target) => polygonCollider2D is { } c && Alive(c) ? c.ClosestPoint(target) : target;

    /// <summary>Replaces the coverage points; the only way they come back after being struck off.</summary>
    public void SetAreaPoints(IReadOnlyList<Vector2>? points)
    {
        cachedAreaPoints = null;
        runtimeAreaPoints = null;
        if (points is null) Log.Warning($"Colour area \"{Name}\": no coverage points given; the first stroke completes it.");
        cachedAreaPoints = points is null ? [] : [.. points];
        runtimeAreaPoints = [.. cachedAreaPoints];
        ShowLeftSpots(false);
    }

    /// <summary>Takes a pooled paint texture sized to how large the area shows on this screen.</summary>
    public void CreatePaintTexture(Vector2 areaSize)
    {
        var (width, height) = PaintTextureSize(areaSize, Screen.Height);
        renderTexture = RenderTexture.GetTemporary(width, height);
    }

    /// <summary>
    /// Pixels per side: the area's size at (screen height / 192) pixels per unit, up to the next
    /// power of two, at most 512 and at least 64.
    /// </summary>
    public static (int Width, int Height) PaintTextureSize(Vector2 areaSize, int screenHeight)
    {
        float scale = screenHeight / 192f;
        return (Side(areaSize.X * scale), Side(areaSize.Y * scale));

        static int Side(float pixels)
        {
            int whole = float.IsFinite(pixels) && pixels > 0f ? (int)MathF.Min(pixels, 1 << 20) : 0;
            return Math.Max(Math.Min(NextPowerOfTwo(whole), 512), 64);
        }
    }

    /// <summary>The smallest power of two at or above <paramref name="value"/> (0 for 0 or less).</summary>
    public static int NextPowerOfTwo(int value)
    {
        if (value <= 0) return 0;
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    public void ReleasePaintTexture()
    {
        if (renderTexture is null) return;
        RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }

    /// <summary>
    /// Area mesh at <paramref name="order"/>, pattern one above, live strokes two above; the aid's
    /// symbols share the strokes' place, as they go with the pattern before any stroke is made.
    /// </summary>
    public void SetLayerOrder(int order)
    {
        if (meshRenderer is not null) meshRenderer.SortingOrder = order;
        if (patternRenderer is not null) patternRenderer.SortingOrder = order + 1;
        if (tempDrawRenderer is not null) tempDrawRenderer.SortingOrder = order + 2;
        if (aidRenderer is not null) aidRenderer.SortingOrder = order + 2;
        if (leftSpotsRenderer is not null) leftSpotsRenderer.SortingOrder = order + 2;
    }

    /// <summary>While the area is being coloured its mesh also marks where live strokes may show.</summary>
    public void SetAsColorDrawMask(bool flag)
    {
        if (meshRenderer is null) return;
        meshRenderer.SharedMaterial = flag ? colorStencilMaskMaterial : colorMaterial;
    }

    /// <summary>White, unpainted and not completed; the coverage points stay as they are.</summary>
    public void ResetState()
    {
        isCompleted = false;
        isFilled = false;
        drawLength = 0f;
        tempDrawSegments?.Clear();
        snapDrawSegments?.Clear();
        tempDrawMesh?.Clear();
        snapDrawMesh?.Clear();
        ClearPaint(Color.White);
        ShowLeftSpots(false);
    }

    /// <summary>
    /// A place for the celebration: one of the authored coverage points, never the last unless it
    /// is the only one. Without coverage points, the middle of the largest triangle, which always
    /// lies inside the area.
    /// </summary>
    public Vector2 GetRandomAreaPoint()
    {
        var points = cachedAreaPoints;
        if (points is { Length: 1 }) return points[0];
        if (points is { Length: > 1 }) return points[Rng.Range(0, points.Length - 1)];
        return InsidePoint();
    }

    private Vector2 InsidePoint()
    {
        if (mesh is null || mesh.IndexCount < 3) return center;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float best = -1f;
        var point = center;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]].Xy();
            var b = v[t[i + 1]].Xy();
            var c = v[t[i + 2]].Xy();
            float area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
            if (area > best)
            {
                best = area;
                point = (a + b + c) / 3f;
            }
        }
        return point;
    }

    private void ClearPaint(Color color)
    {
        if (renderTexture is null) return;
        var previous = Graphics.ActiveTarget;
        Graphics.SetRenderTarget(renderTexture);
        Graphics.Clear(color, clearColor: true, clearDepth: false);
        Graphics.SetRenderTarget(previous);
    }

    protected override void OnDestroy()
    {
        StopPatternTweens();
        tempDrawSegments = null;
        snapDrawSegments = null;
        cachedAreaPoints = null;
        runtimeAreaPoints = null;
        mesh?.Clear();
        tempDrawMesh?.Clear();
        snapDrawMesh?.Clear();
        leftSpotsMesh?.Clear();
        ReleasePaintTexture();
    }
}
