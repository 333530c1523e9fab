using System.Numerics;

namespace InkBloom.Engine;

/// <summary>Something drawn by the camera, in sorting order (lower first).</summary>
/// <remarks>
/// The look lives in serialized fields so a copy of a template draws like the template. A copy
/// starts from whatever material the original shows (its own copy included) and makes its own
/// copy on first use of <see cref="Material"/>, so edits never leak between copies.
/// </remarks>
public abstract class Renderer : Component
{
    [SerializeField] private Material? sharedMaterial;
    [SerializeField] private int sortingOrder;
    [NonSerialized] private bool ownsMaterial;

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use so edits touch only it.</summary>
    public Material? Material
    {
        get
        {
            if (!ownsMaterial && sharedMaterial is not null)
            {
                sharedMaterial = new Material(sharedMaterial);
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = value is not null;
        }
    }

    public MaterialPropertyBlock? PropertyBlock { get; private set; }

    public void SetPropertyBlock(MaterialPropertyBlock? block) => PropertyBlock = block;

    public MaterialPropertyBlock GetPropertyBlock() => PropertyBlock ??= new MaterialPropertyBlock();

    public bool IsVisible => IsActiveAndEnabled;

    internal static List<Renderer> All => EngineContext.Current.Get<SceneLists>().renderers;

    protected override void OnEnable() => All.Add(this);

    protected override void OnDisable() => All.Remove(this);
}

/// <summary>A sprite on a quad of its world size around its pivot, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? sprite;
    [SerializeField] private Color color = Color.White;
    [SerializeField] private bool flipX;
    [SerializeField] private bool flipY;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool FlipX
    {
        get => flipX;
        set => flipX = value;
    }

    public bool FlipY
    {
        get => flipY;
        set => flipY = value;
    }

    /// <summary>Quad built by the render pass; rebuilt when the sprite or the flips change.</summary>
    [NonSerialized] internal Mesh? quad;
    [NonSerialized] internal (Sprite? Sprite, bool FlipX, bool FlipY, Color Color) quadKey;
}

public sealed class MeshRenderer : Renderer
{
    [SerializeField] private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }
}

/// <summary>
/// A strip through points with a width. Texture coordinate u runs from 0 at the first point to 1 at
/// the last, by length, so a shader can reveal the line by a fraction of its length.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] positions = [];

    public float Width { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public int PositionCount => positions.Length;

    public ReadOnlySpan<Vector3> Positions => positions;

    public int Version { get; private set; }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        if (positions.Length != points.Length) positions = new Vector3[points.Length];
        points.CopyTo(positions);
        Version++;
    }

    public void SetPositions(ReadOnlySpan<Vector2> points)
    {
        if (positions.Length != points.Length) positions = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) positions[i] = new Vector3(points[i], 0f);
        Version++;
    }

    public Vector3 GetPosition(int i) => positions[i];

    /// <summary>
    /// Builds the strip now rather than in the first frame that draws it, so a line that comes on
    /// screen later (the next outline) allocates nothing then. Later changes of colour or width
    /// rebuild it into the same buffers.
    /// </summary>
    public void PrepareStrip() => SceneRenderPass.Strip(this);

    /// <summary>Strip built by the render pass, and what it was built from.</summary>
    [NonSerialized] internal Mesh? strip;
    [NonSerialized] internal (int Version, float Width, bool Loop, Color Color, int Count) stripKey = (-1, 0f, false, default, 0);
}

public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// An orthographic camera looking down −z. Orthographic size is half the view height in world units.
/// </summary>
public sealed class Camera : Component
{
    [SerializeField] private float orthographicSize = 5f;
    [SerializeField] private Color backgroundColor = Color.Black;
    [SerializeField] private CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private int depth;

    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    /// <summary>Cameras draw in ascending depth; the first enabled one is <see cref="Main"/>.</summary>
    public int Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>The first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var lists = EngineContext.Current.Get<SceneLists>();
            if (lists.main is { IsActiveAndEnabled: true } main) return main;
            lists.main = null;
            foreach (var c in lists.cameras)
            {
                if (c.IsActiveAndEnabled)
                {
                    lists.main = c;
                    break;
                }
            }
            return lists.main;
        }
    }

    internal static List<Camera> Cameras => EngineContext.Current.Get<SceneLists>().cameras;

    public float Aspect => (float)Screen.Width / Screen.Height;

    public Vector2 ViewSize => new(2f * OrthographicSize * Aspect, 2f * OrthographicSize);

    protected override void OnEnable() => Cameras.Add(this);

    protected override void OnDisable()
    {
        var lists = EngineContext.Current.Get<SceneLists>();
        lists.cameras.Remove(this);
        if (ReferenceEquals(lists.main, this)) lists.main = null;
    }

    public Matrix4x4 View => Transform.WorldToLocalMatrix;

    public Matrix4x4 Projection
    {
        get
        {
            var half = ViewSize / 2f;
            return Matrix4x4.CreateOrthographicOffCenter(-half.X, half.X, -half.Y, half.Y, -1000f, 1000f);
        }
    }

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Pixel position (bottom-left origin) to world; z is kept from the input.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 pixel)
    {
        float unitsPerPixel = 2f * OrthographicSize / Screen.Height;
        var local = new Vector3((pixel.X - Screen.Width / 2f) * unitsPerPixel, (pixel.Y - Screen.Height / 2f) * unitsPerPixel, 0f);
        var world = Transform.TransformPoint(local);
        return new Vector3(world.X, world.Y, pixel.Z);
    }

    /// <summary>World position to pixels (bottom-left origin).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        float pixelsPerUnit = Screen.Height / (2f * OrthographicSize);
        return new Vector3(local.X * pixelsPerUnit + Screen.Width / 2f, local.Y * pixelsPerUnit + Screen.Height / 2f, world.Z);
    }
}

/// <summary>One run's enabled renderers and cameras, in the order they were enabled.</summary>
internal sealed class SceneLists
{
    public readonly List<Renderer> renderers = new(256);
    public readonly List<Camera> cameras = new(2);
    public Camera? main;
}
