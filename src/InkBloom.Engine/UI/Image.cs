using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) over the object's rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>Canvas units per sprite pixel for a sprite of 100 pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    [SerializeField] private Sprite? sprite;
    [SerializeField] private ImageType type = ImageType.Simple;
    [SerializeField] private FillMethod fillMethod = FillMethod.Radial360;
    [SerializeField] private float fillAmount = 1f;
    [SerializeField] private int fillOrigin;
    [SerializeField] private bool fillClockwise = true;
    [SerializeField] private bool preserveAspect;
    [SerializeField] private Vector4 sliceBorder;
    [SerializeField] private float pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public ImageType Type
    {
        get => type;
        set => type = value;
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => fillMethod = value;
    }

    /// <summary>0..1; how much of a <see cref="ImageType.Filled"/> image shows.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value;
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => fillClockwise = value;
    }

    /// <summary>Keeps the sprite's width-to-height ratio inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }

    /// <summary>Nine-slice borders in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 SliceBorder
    {
        get => sliceBorder;
        set => sliceBorder = value;
    }

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set => pixelsPerUnitMultiplier = value > 0 ? value : 1f;
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit => (sprite?.PixelsPerUnit ?? ReferencePixelsPerUnit) / ReferencePixelsPerUnit * pixelsPerUnitMultiplier;

    /// <summary>Sizes the rectangle to the sprite's pixel size (at 100 pixels per unit, one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = RectTransform;
        var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height) / PixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    public ImageShape Shape => new(RectTransform.Rect, sprite, type, fillMethod, fillAmount, fillOrigin, fillClockwise, preserveAspect, RectTransform.Pivot, sliceBorder, PixelsPerUnit);

    internal override void Draw(UiDrawContext context, in Matrix4x4 toScreen, Color tint)
    {
        context.DrawImage(this, Shape, toScreen, Color * stateTint * tint);
    }
}
