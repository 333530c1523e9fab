using System.Numerics;

namespace InkBloom.Engine;

/// <summary>Something drawn by the camera, in sorting order (lower first).</summary>
public abstract class Renderer : Component
{
    [SerializeField] private Material? sharedMaterial;
    [SerializeField] private Material? ownMaterial;

    public int SortingOrder { get; set; }

    public Material? SharedMaterial
    {
        get => ownMaterial ?? sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownMaterial = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use so edits touch only it.</summary>
    public Material? Material
    {
        get
        {
            if (ownMaterial is null && sharedMaterial is not null) ownMaterial = new Material(sharedMaterial);
            return ownMaterial ?? sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownMaterial = null;
        }
    }

    public MaterialPropertyBlock? PropertyBlock { get; private set; }

    public void SetPropertyBlock(MaterialPropertyBlock? block) => PropertyBlock = block;

    public MaterialPropertyBlock GetPropertyBlock() => PropertyBlock ??= new MaterialPropertyBlock();

    public bool IsVisible => IsActiveAndEnabled;

    internal static readonly List<Renderer> All = new(256);

    protected override void OnEnable() => All.Add(this);

    protected override void OnDisable() => All.Remove(this);
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}

public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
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
    private static Camera? main;

    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.Black;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public int Depth { get; set; }

    /// <summary>The first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            if (main is not null && main.IsActiveAndEnabled) return main;
            main = null;
            foreach (var c in Cameras)
            {
                if (c.IsActiveAndEnabled)
                {
                    main = c;
                    break;
                }
            }
            return main;
        }
    }

    internal static readonly List<Camera> Cameras = new(2);

    public float Aspect => (float)Screen.Width / Screen.Height;

    public Vector2 ViewSize => new(2f * OrthographicSize * Aspect, 2f * OrthographicSize);

    protected override void OnEnable() => Cameras.Add(this);

    protected override void OnDisable()
    {
        Cameras.Remove(this);
        if (ReferenceEquals(main, this)) main = null;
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
