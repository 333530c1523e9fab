using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>Something drawn on a canvas: an image or a text. Needs a <see cref="UI.RectTransform"/> (added when missing).</summary>
public abstract class Graphic : Component
{
    [SerializeField] private Color color = Color.White;
    [SerializeField] private bool raycastTarget = true;

    /// <summary>Set by a button each frame (its disabled look); multiplies <see cref="Color"/> when drawn.</summary>
    internal Color stateTint = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Hit by the pointer (blocks touches to the game under it).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Whether a point in own local space hits this graphic.</summary>
    public virtual bool Raycast(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);

    /// <summary>Emits this graphic's draws; <paramref name="toScreen"/> maps own local space to screen pixels (bottom-left).</summary>
    internal abstract void Draw(UiDrawContext context, in Matrix4x4 toScreen, Color tint);
}
