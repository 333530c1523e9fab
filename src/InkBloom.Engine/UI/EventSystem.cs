using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>
/// Sends the pointer to the interface: presses, releases, clicks (press and release on the same
/// control), drags, the wheel, hover, selection; and Escape to the <see cref="PopupStack"/>.
/// The selection (what the keyboard types into) never stays beneath an open popup.
/// One per scene; without one the interface is drawn but does not react. The hit test
/// (<see cref="IsPointerOverUI"/>) works without one.
/// </summary>
public sealed class EventSystem : Component
{
    [SerializeField] private int pixelDragThreshold = 10;

    private PointerEventData? press;

    // Reused: one for the pointer while nothing is held, one for the press in progress.
    private readonly PointerEventData idleData = new();
    private readonly PointerEventData pressData = new();
    private Vector2 lastPosition;
    private readonly List<GameObject> hovered = [];
    private readonly List<GameObject> hoverScratch = [];
    private GameObject? selected;

    // The run's event system: the last one enabled.
    private sealed class State
    {
        public EventSystem? current;
    }

    private static State S => EngineContext.Current.Get<State>();

    private static ref EventSystem? current => ref S.current;

    public static EventSystem? Current => S.current is { IsActiveAndEnabled: true } c ? c : null;

    /// <summary>How far (pixels) the pointer must move before a press turns into a drag.</summary>
    public int PixelDragThreshold
    {
        get => pixelDragThreshold;
        set => pixelDragThreshold = Math.Max(0, value);
    }

    public GameObject? CurrentSelectedGameObject => EngineObject.Alive(selected) ? selected : null;

    /// <summary>The press in progress, if any.</summary>
    public PointerEventData? CurrentPress => press;

    /// <summary>Whether any raycast-target graphic of an active, blocking canvas group lies under this screen pixel (bottom-left origin).</summary>
    public static bool IsPointerOverUI(Vector2 screenPosition) => RaycastTop(screenPosition) is not null;

    /// <summary>The hit test for the current pointer (the first touch, or the mouse).</summary>
    public static bool IsPointerOverGameObject() => IsPointerOverUI(CurrentPointerPosition());

    /// <summary>The hit test for one finger; the desktop has finger 0 (and -1 for the mouse, the same pointer).</summary>
    public static bool IsPointerOverGameObject(int pointerId) => pointerId is 0 or -1 && IsPointerOverGameObject();

    private static Vector2 CurrentPointerPosition() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    public static RaycastResult? RaycastTop(Vector2 screenPosition)
    {
        var results = ListPool<RaycastResult>.Rent();
        try
        {
            RaycastAll(screenPosition, results, firstOnly: true);
            return results.Count > 0 ? results[0] : null;
        }
        finally
        {
            ListPool<RaycastResult>.Return(results);
        }
    }

    /// <summary>Every graphic under the pointer, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) => RaycastAll(screenPosition, results, firstOnly: false);

    private static void RaycastAll(Vector2 screenPosition, List<RaycastResult> results, bool firstOnly)
    {
        results.Clear();
        var canvases = ListPool<Canvas>.Rent();
        try
        {
            UiState.RootCanvasesInDrawOrder(canvases);
            for (int i = canvases.Count - 1; i >= 0; i--)
            {
                var canvas = canvases[i];
                canvas.ApplyRootFrame();
                if (Raycast(canvas, canvas.Transform, canvas.CanvasLocalToScreen, true, blocks: true, screenPosition, results, firstOnly)) return;
            }
        }
        finally
        {
            ListPool<Canvas>.Return(canvases);
        }
    }

    /// <summary>Top-first search of one subtree; returns true when <paramref name="firstOnly"/> is satisfied.</summary>
    private static bool Raycast(Canvas canvas, Transform t, Matrix4x4 parentToScreen, bool isRoot, bool blocks, Vector2 point, List<RaycastResult> results, bool firstOnly)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return false;
        foreach (var c in go.components)
        {
            if (c is CanvasGroup { IsDestroyed: false, Enabled: true } g) blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
        }
        Matrix4x4 toScreen = parentToScreen;
        if (!isRoot)
        {
            go.GetComponent<RectTransform>()?.ApplyLayout();
            toScreen = t.LocalMatrix * parentToScreen;
        }
        bool invertible = Matrix4x4.Invert(toScreen, out var toLocal);
        var local = invertible ? Vector2.Transform(point, toLocal) : default;
        bool childrenReachable = true;
        if (go.GetComponent<RectMask2D>() is { Enabled: true } && go.GetComponent<RectTransform>() is { } maskRect)
            childrenReachable = invertible && maskRect.Rect.Contains(local);
        if (childrenReachable)
        {
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                if (Raycast(canvas, t.GetChild(i), toScreen, false, blocks, point, results, firstOnly)) return true;
            }
        }
        if (!blocks || !invertible) return false;
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic { RaycastTarget: true } graphic && graphic.IsActiveAndEnabled && graphic.Raycast(local))
            {
                results.Add(new RaycastResult(go, graphic, canvas, results.Count));
                if (firstOnly) return true;
            }
        }
        return false;
    }

    /// <summary>The nearest object from <paramref name="go"/> up that has an enabled component of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.components)
            {
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>Calls every enabled component of type T on <paramref name="target"/>.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class =>
        Execute<T, Action<T>>(target, call, static (h, c) => c(h));

    /// <summary>
    /// <see cref="Execute{T}(GameObject?, Action{T})"/> with the event passed in, so the pointer's
    /// per-frame calls need no closure.
    /// </summary>
    public static bool Execute<T, TArg>(GameObject? target, TArg arg, Action<T, TArg> call) where T : class
    {
        if (!EngineObject.Alive(target)) return false;
        bool any = false;
        // A copy: a handler may add or remove components.
        var snapshot = ListPool<Component>.Rent();
        try
        {
            snapshot.AddRange(target!.components);
            foreach (var c in snapshot)
            {
                if (c is T handler && c.IsActiveAndEnabled)
                {
                    any = true;
                    try
                    {
                        call(handler, arg);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex, $"{typeof(T).Name} on \"{target.Name}\"");
                    }
                }
            }
        }
        finally
        {
            ListPool<Component>.Return(snapshot);
        }
        return any;
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        // A control beneath the top popup does not get the keyboard.
        if (!PopupStack.IsReachable(go)) go = null;
        var old = CurrentSelectedGameObject;
        if (ReferenceEquals(old, go)) return;
        selected = go;
        Execute<IDeselectHandler>(old, static h => h.OnDeselect());
        Execute<ISelectHandler>(go, static h => h.OnSelect());
    }

    protected override void OnEnable()
    {
        if (current is not null && !ReferenceEquals(current, this) && current.IsActiveAndEnabled)
            Log.Warning($"A second EventSystem (\"{Name}\") takes over from \"{current.Name}\".");
        current = this;
        lastPosition = Input.MousePosition;
    }

    protected override void OnDisable()
    {
        CancelPress();
        if (ReferenceEquals(current, this)) current = null;
    }

    protected override void Update() => Process();

    private void Process()
    {
        // A popup that opened over the selected control takes the keyboard away from it.
        if (CurrentSelectedGameObject is { } focus && !PopupStack.IsReachable(focus)) SetSelectedGameObject(null);
        var pos = Input.MousePosition;
        var hit = RaycastTop(pos);
        var hitGo = hit?.GameObject;
        var data = press;
        if (data is null)
        {
            data = idleData;
            data.Clear();
        }
        data.Position = pos;
        data.Delta = pos - lastPosition;
        data.PointerCurrentRaycast = hitGo;
        UpdateHover(hitGo, data);

        if (Input.GetMouseButtonDown(0)) Press(pos, hitGo);
        if (press is not null)
        {
            if (Input.GetMouseButton(0)) Move(press);
            else Release(press, hitGo);
        }

        float wheel = Input.ScrollDelta;
        if (wheel != 0f && hitGo is not null)
        {
            data.ScrollDelta = new Vector2(0f, wheel);
            Execute<IScrollHandler, PointerEventData>(FindHandler<IScrollHandler>(hitGo), data, static (h, d) => h.OnScroll(d));
            data.ScrollDelta = Vector2.Zero;
        }

        if (Input.GetKeyDown(Key.Escape)) PopupStack.CloseTop();
        lastPosition = pos;
    }

    private void Press(Vector2 pos, GameObject? hitGo)
    {
        if (press is not null) CancelPress();
        var data = pressData;
        data.Clear();
        data.Position = pos;
        data.PressPosition = pos;
        data.PressTime = Time.UnscaledTime;
        data.PointerPressRaycast = hitGo;
        data.PointerCurrentRaycast = hitGo;
        data.EligibleForClick = true;
        press = data;
        SetSelectedGameObject(FindHandler<ISelectHandler>(hitGo));
        if (hitGo is null) return;
        var target = FindHandler<IPointerDownHandler>(hitGo) ?? FindHandler<IPointerClickHandler>(hitGo);
        Execute<IPointerDownHandler, PointerEventData>(target, data, static (h, d) => h.OnPointerDown(d));
        data.PointerPress = target;
        data.PointerDrag = FindHandler<IDragHandler>(hitGo);
        Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Move(PointerEventData data)
    {
        if (data.PointerDrag is not null && !data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= pixelDragThreshold)
        {
            data.Dragging = true;
            Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            // Dragging a list that holds the pressed button: the button lets go, no click.
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero) Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data, GameObject? hitGo)
    {
        press = null;
        Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickTarget = FindHandler<IPointerClickHandler>(hitGo);
        if (data.EligibleForClick && data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickTarget))
            Execute<IPointerClickHandler, PointerEventData>(clickTarget, data, static (h, d) => h.OnPointerClick(d));
        if (data.Dragging) Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
    }

    private void CancelPress()
    {
        var data = press;
        press = null;
        if (data is null) return;
        Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        if (data.Dragging) Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
    }

    private void UpdateHover(GameObject? target, PointerEventData data)
    {
        hoverScratch.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent) hoverScratch.Add(t.GameObject);
        foreach (var old in hovered)
        {
            if (!hoverScratch.Contains(old)) Execute<IPointerExitHandler, PointerEventData>(old, data, static (h, d) => h.OnPointerExit(d));
        }
        foreach (var now in hoverScratch)
        {
            if (!hovered.Contains(now)) Execute<IPointerEnterHandler, PointerEventData>(now, data, static (h, d) => h.OnPointerEnter(d));
        }
        hovered.Clear();
        hovered.AddRange(hoverScratch);
    }
}
