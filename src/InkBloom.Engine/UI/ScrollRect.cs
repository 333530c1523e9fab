using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>
/// A list scrolled by dragging and by the mouse wheel. The content is kept inside the viewport
/// (a list shorter than the viewport stays put at its pivot side); a released drag glides on and
/// slows down.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializeField] private RectTransform? content;
    [SerializeField] private RectTransform? viewport;
    [SerializeField] private bool horizontal;
    [SerializeField] private bool vertical = true;
    [SerializeField] private bool inertia = true;
    [SerializeField] private float decelerationRate = 0.135f;
    [SerializeField] private float scrollSensitivity = 100f;

    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal;
    private Vector2 contentStart;
    private Vector2 previousPosition;

    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public RectTransform Viewport
    {
        get => viewport is not null && viewport.IsAlive ? viewport : GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        set => viewport = value;
    }

    public bool Horizontal
    {
        get => horizontal;
        set => horizontal = value;
    }

    public bool Vertical
    {
        get => vertical;
        set => vertical = value;
    }

    public bool Inertia
    {
        get => inertia;
        set => inertia = value;
    }

    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float DecelerationRate
    {
        get => decelerationRate;
        set => decelerationRate = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity
    {
        get => scrollSensitivity;
        set => scrollSensitivity = value;
    }

    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    /// <summary>Called with the normalised position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>1 at the top, 0 at the bottom (0 when the content fits).</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 at the left, 1 at the right (0 when the content fits).</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // From the press, not from where the drag was recognised, so the list stays under the finger.
        if (content is null || !PointerLocal(eventData.PressPosition, out pointerStartLocal)) return;
        dragging = true;
        contentStart = content.AnchoredPosition;
        previousPosition = contentStart;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null || !PointerLocal(eventData.Position, out var local)) return;
        var delta = local - pointerStartLocal;
        var target = contentStart + Mask(delta);
        var before = content.AnchoredPosition;
        content.AnchoredPosition = target;
        Clamp();
        var after = content.AnchoredPosition;
        // Pulling past an end restarts the drag from the edge, so reversing moves at once.
        if (after != target)
        {
            contentStart += after - target;
        }
        if (after != before) OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null) return;
        var d = eventData.ScrollDelta;
        // Wheel away from the user shows what is above: the content moves down.
        var move = vertical ? new Vector2(0f, -d.Y) : new Vector2(d.Y, 0f);
        if (horizontal && vertical) move = new Vector2(d.X, -d.Y);
        velocity = Vector2.Zero;
        MoveContent(move * scrollSensitivity);
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.UnscaledDeltaTime;
        var pos = content.AnchoredPosition;
        if (dragging)
        {
            if (inertia && dt > 0f)
            {
                var v = (pos - previousPosition) / dt;
                velocity = Vector2.Lerp(velocity, v, Math.Clamp(dt * 10f, 0f, 1f));
            }
        }
        else if (velocity != Vector2.Zero)
        {
            if (!inertia)
            {
                velocity = Vector2.Zero;
            }
            else
            {
                velocity *= MathF.Pow(decelerationRate, dt);
                if (velocity.Length() < 1f) velocity = Vector2.Zero;
                MoveContent(Mask(velocity * dt));
            }
        }
        Clamp();
        previousPosition = content.AnchoredPosition;
    }

    /// <summary>How far the content's low edge has moved past the viewport's, as a fraction of the travel (0 when it fits).</summary>
    private float GetNormalized(int axis)
    {
        if (!TryBounds(out var view, out var bounds)) return 0f;
        float excess = bounds.Size[axis] - view.Size[axis];
        return excess <= 0.001f ? 0f : Math.Clamp((view.Min[axis] - bounds.Min[axis]) / excess, 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null || !TryBounds(out var view, out var bounds)) return;
        float excess = bounds.Size[axis] - view.Size[axis];
        if (excess <= 0f) return;
        float move = view.Min[axis] - Math.Clamp(value, 0f, 1f) * excess - bounds.Min[axis];
        MoveContent(axis == 0 ? new Vector2(move, 0f) : new Vector2(0f, move));
    }

    private void MoveContent(Vector2 delta)
    {
        if (content is null || delta == Vector2.Zero) return;
        var before = content.AnchoredPosition;
        content.AnchoredPosition = before + Mask(delta);
        Clamp();
        if (content.AnchoredPosition != before) OnValueChanged.Invoke(NormalizedPosition);
    }

    private Vector2 Mask(Vector2 v) => new(horizontal ? v.X : 0f, vertical ? v.Y : 0f);

    /// <summary>Pulls the content back inside the viewport; stops the glide along a clamped axis.</summary>
    private void Clamp()
    {
        if (content is null || !TryBounds(out var view, out var bounds)) return;
        var offset = Vector2.Zero;
        if (horizontal) offset.X = AxisOffset(view.XMin, view.XMax, bounds.XMin, bounds.XMax);
        if (vertical) offset.Y = AxisOffset(view.YMin, view.YMax, bounds.YMin, bounds.YMax);
        if (offset == Vector2.Zero) return;
        content.AnchoredPosition += offset;
        if (offset.X != 0f) velocity.X = 0f;
        if (offset.Y != 0f) velocity.Y = 0f;
    }

    private static float AxisOffset(float viewMin, float viewMax, float min, float max)
    {
        float maxOffset = viewMax - max;
        float minOffset = viewMin - min;
        if (maxOffset > 0.001f) return maxOffset;
        if (minOffset < -0.001f) return minOffset;
        return 0f;
    }

    /// <summary>
    /// Viewport and content rectangles in the content's parent space. Content smaller than the
    /// viewport is grown to the viewport about its pivot, so clamping keeps it at its pivot side.
    /// </summary>
    private bool TryBounds(out Rect view, out Rect bounds)
    {
        view = default;
        bounds = default;
        if (content is null || !content.IsAlive || content.Transform.Parent is not { } parent) return false;
        var parentRt = parent.GameObject.GetComponent<RectTransform>();
        if (parentRt is null) return false;
        var vp = Viewport;
        if (ReferenceEquals(vp, parentRt))
        {
            view = vp.Rect;
        }
        else
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            vp.GetScreenCorners(corners);
            for (int i = 0; i < 4; i++)
            {
                if (!parentRt.ScreenPointToLocal(corners[i], out corners[i])) return false;
            }
            view = Rect.Bounds(corners);
        }
        content.ApplyLayout();
        var r = content.Rect;
        var m = content.Transform.LocalMatrix;
        Span<Vector2> c =
        [
            Vector2.Transform(r.Min, m),
            Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
            Vector2.Transform(r.Max, m),
            Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
        ];
        bounds = Rect.Bounds(c);
        var excess = view.Size - bounds.Size;
        var min = bounds.Min;
        var size = bounds.Size;
        var pivot = content.Pivot;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            size.X = view.Width;
        }
        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            size.Y = view.Height;
        }
        bounds = new Rect(min, size);
        return true;
    }

    private bool PointerLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var parentRt = content?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        return parentRt is not null && parentRt.ScreenPointToLocal(screen, out local);
    }
}
