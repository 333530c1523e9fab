using System.Numerics;

namespace InkBloom.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>The reference layout is scaled to the screen by <see cref="Canvas.ScreenMatchMode"/>.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width (0) and the height (1) by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference layout fits on the screen; the canvas grows in the other direction.</summary>
    Expand,

    /// <summary>The reference layout covers the screen; the canvas is cropped in the other direction.</summary>
    Shrink,
}

/// <summary>
/// The root of an interface drawn over the game. Its rectangle covers the screen; its size in canvas
/// units comes from the reference layout (1080 × 1920 portrait) and the scale mode. Canvases are
/// drawn in <see cref="SortingOrder"/> (ties: the one enabled later on top).
/// </summary>
public sealed class Canvas : Component
{
    [SerializeField] private Vector2 referenceResolution = new(1080f, 1920f);
    [SerializeField] private CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] private ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;
    [SerializeField] private float matchWidthOrHeight;
    [SerializeField] private float constantScaleFactor = 1f;
    [SerializeField] private int sortingOrder;

    internal int enableSerial;

    /// <summary>Makes a root canvas object with its rectangle.</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = Vector2.Max(value, Vector2.One);
    }

    public CanvasScaleMode ScaleMode
    {
        get => scaleMode;
        set => scaleMode = value;
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => screenMatchMode;
        set => screenMatchMode = value;
    }

    /// <summary>0 fits the width, 1 the height (with <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    public float ConstantScaleFactor
    {
        get => constantScaleFactor;
        set => constantScaleFactor = value > 0 ? value : 1f;
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor;
            float sx = Screen.Width / referenceResolution.X;
            float sy = Screen.Height / referenceResolution.Y;
            return screenMatchMode switch
            {
                ScreenMatchMode.Expand => MathF.Min(sx, sy),
                ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                _ => MathF.Pow(2f, MathUtil.Lerp(MathF.Log2(sx), MathF.Log2(sy), matchWidthOrHeight)),
            };
        }
    }

    /// <summary>The canvas rectangle's size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            }
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            }
            return root;
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Canvas units (bottom-left origin) → screen pixels (bottom-left origin).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screenPixel) => screenPixel / ScaleFactor;

    /// <summary>The canvas's own local space (origin at its centre) → screen pixels.</summary>
    internal Matrix4x4 CanvasLocalToScreen
    {
        get
        {
            float s = ScaleFactor;
            return Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f, 0f);
        }
    }

    /// <summary>A root canvas sits at the screen centre at the scale factor, so world space under it is screen pixels.</summary>
    internal void ApplyRootFrame()
    {
        if (Transform.Parent is not null) return;
        float s = ScaleFactor;
        var pos = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
        if (Transform.LocalPosition != pos) Transform.LocalPosition = pos;
        var scale = new Vector3(s, s, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        UiState.AddCanvas(this);
    }

    protected override void Update()
    {
        // Easy to forget when a scene is built in code, and then nothing reacts to the pointer.
        if (Input.GetMouseButtonDown(0) && EventSystem.Current is null) UiState.WarnNoEventSystemOnce();
    }

    protected override void OnDisable() => UiState.RemoveCanvas(this);
}
