using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>
/// The layout rectangle of an interface object, relative to its parent's rectangle: anchors (a
/// fraction of the parent), pivot (a fraction of itself), the pivot's offset from the anchors and
/// the size beyond what the anchors span. Scale and rotation are the object's Transform.
///
/// Layout writes the pivot's place into Transform.LocalPosition, and a move made through the
/// Transform (a position tween, SetParent keeping the world position) is read back into
/// <see cref="AnchoredPosition"/>. Under a root canvas, world space is screen pixels from the
/// bottom-left, the same space as Input.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchoredPosition;
    [SerializeField] private Vector2 sizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 lastWritten;
    [SerializeField] private bool written;

    /// <summary>Makes a new interface object with a rectangle, optionally under a parent.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<RectTransform>();
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            ReadBackTransform();
            return anchoredPosition;
        }
        set
        {
            ReadBackTransform();
            anchoredPosition = value;
        }
    }

    /// <summary>Size minus the part the anchors span.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            AnchoredPosition += offset * pivot;
        }
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Rotation about the view axis, degrees counter-clockwise.</summary>
    public float Rotation
    {
        get => Transform.LocalEulerAngles.Z;
        set => Transform.LocalRotation = MathUtil.FromZDegrees(value);
    }

    /// <summary>Stretches over the whole parent (anchors 0..1, no offsets).</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Sets anchors and pivot to one point of the parent (0..1 each) and places the object there.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        sizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Width and height in own units.</summary>
    public Vector2 Size
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas) return canvas.Size;
            var parent = ParentRect();
            return parent.Size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in own local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            var p = IsRootCanvasRect ? new Vector2(0.5f, 0.5f) : pivot;
            return new Rect(-p * size, size);
        }
    }

    /// <summary>Width along one axis without moving the anchors (Unity's SetSizeWithCurrentAnchors).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect().Size;
        int i = (int)axis;
        var sd = sizeDelta;
        float span = i == 0 ? parent.X * (anchorMax.X - anchorMin.X) : parent.Y * (anchorMax.Y - anchorMin.Y);
        if (i == 0) sd.X = size - span;
        else sd.Y = size - span;
        sizeDelta = sd;
    }

    private bool IsRootCanvasRect => GameObject.GetComponent<Canvas>() is { IsRootCanvas: true };

    /// <summary>The canvas this object is drawn on (the nearest one above it, or its own).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    internal Vector2 LayoutLocalPosition()
    {
        var parent = ParentRect();
        var reference = parent.Min + parent.Size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        return reference + anchoredPosition;
    }

    /// <summary>Takes a Transform move into the anchored position, then writes the layout into the Transform.</summary>
    internal void ApplyLayout()
    {
        if (IsRootCanvasRect)
        {
            GameObject.GetComponent<Canvas>()!.ApplyRootFrame();
            return;
        }
        ReadBackTransform();
        var p = LayoutLocalPosition();
        var lp = Transform.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y) Transform.LocalPosition = new Vector3(p, lp.Z);
        lastWritten = p;
        written = true;
    }

    private void ReadBackTransform()
    {
        if (!written || !IsAttached) return;
        var lp = Transform.LocalPosition;
        if (lp.X == lastWritten.X && lp.Y == lastWritten.Y) return;
        anchoredPosition += new Vector2(lp.X - lastWritten.X, lp.Y - lastWritten.Y);
        lastWritten = new Vector2(lp.X, lp.Y);
    }

    /// <summary>The parent's rectangle in the parent's local space. A parent without a rectangle passes its own parent's through.</summary>
    internal Rect ParentRect() => ParentRectOf(Transform);

    private static Rect ParentRectOf(Transform t)
    {
        var parent = t.Parent;
        if (parent is null) return new Rect(Vector2.Zero, Vector2.Zero);
        var rt = parent.GameObject.GetComponent<RectTransform>();
        if (rt is not null) return rt.Rect;
        if (parent.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas) return new Rect(-canvas.Size / 2f, canvas.Size);
        var outer = ParentRectOf(parent);
        var shift = new Vector2(parent.LocalPosition.X, parent.LocalPosition.Y);
        return new Rect(outer.Min - shift, outer.Size);
    }

    /// <summary>Own local space → screen pixels (bottom-left origin); null when not under an active canvas.</summary>
    public Matrix4x4? LocalToScreenMatrix() => UiSpace.LocalToScreen(Transform);

    /// <summary>The four corners in screen pixels (bottom-left origin): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        var m = LocalToScreenMatrix() ?? Matrix4x4.Identity;
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>Axis-aligned bounds on the screen, pixels, bottom-left origin.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Rect.Bounds(c);
        }
    }

    /// <summary>Axis-aligned bounds in canvas units (bottom-left origin of the canvas).</summary>
    public Rect CanvasRect
    {
        get
        {
            var canvas = Canvas?.RootCanvas;
            var s = ScreenRect;
            if (canvas is null) return s;
            var min = canvas.ScreenToCanvas(s.Min);
            var max = canvas.ScreenToCanvas(s.Max);
            return new Rect(min, max - min);
        }
    }

    /// <summary>A screen pixel (bottom-left origin) in own local space; false when the rectangle cannot be inverted.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var m = LocalToScreenMatrix();
        if (m is null || !Matrix4x4.Invert(m.Value, out var inv)) return false;
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var local) && Rect.Contains(local);
}

public enum Axis
{
    Horizontal,
    Vertical,
}

/// <summary>An axis-aligned rectangle, y up.</summary>
public readonly record struct Rect(Vector2 Min, Vector2 Size)
{
    public Rect(float x, float y, float width, float height)
        : this(new Vector2(x, y), new Vector2(width, height))
    {
    }

    public float XMin => Min.X;

    public float YMin => Min.Y;

    public float XMax => Min.X + Size.X;

    public float YMax => Min.Y + Size.Y;

    public float Width => Size.X;

    public float Height => Size.Y;

    public Vector2 Max => Min + Size;

    public Vector2 Center => Min + Size / 2f;

    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;

    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Min(Max, other.Max);
        return new Rect(min, Vector2.Max(max - min, Vector2.Zero));
    }

    public static Rect Bounds(ReadOnlySpan<Vector2> points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Rect(min, max - min);
    }

    public override string ToString() => FormattableString.Invariant($"Rect(x {XMin:0.##}, y {YMin:0.##}, w {Width:0.##}, h {Height:0.##})");
}

/// <summary>Transforms between an interface object's local space and the screen.</summary>
internal static class UiSpace
{
    /// <summary>Local space of <paramref name="t"/> → screen pixels (bottom-left), laying out every object on the way up.</summary>
    public static Matrix4x4? LocalToScreen(Transform t)
    {
        var m = Matrix4x4.Identity;
        for (var cur = t; cur is not null; cur = cur.Parent)
        {
            var go = cur.GameObject;
            if (go.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
            {
                canvas.ApplyRootFrame();
                return m * canvas.CanvasLocalToScreen;
            }
            go.GetComponent<RectTransform>()?.ApplyLayout();
            m *= cur.LocalMatrix;
        }
        return null;
    }
}
