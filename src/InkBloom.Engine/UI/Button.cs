namespace InkBloom.Engine.UI;

/// <summary>
/// A control that clicks when pressed and released on it while interactable (its own flag and
/// every canvas group above). While held under the pointer it shrinks to <see cref="PressedScale"/>
/// (drawing only: the hit area stays); when not interactable its target graphic is tinted with
/// <see cref="DisabledColor"/>.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Called on every click of every button, before its listeners (the game plays its click sound here).</summary>
    public static Action<Button>? ClickSound
    {
        get => EngineContext.Current.Get<Hooks>().clickSound;
        set => EngineContext.Current.Get<Hooks>().clickSound = value;
    }

    [SerializeField] private bool interactable = true;
    [SerializeField] private Graphic? targetGraphic;
    [SerializeField] private float pressedScale = 0.95f;
    [SerializeField] private Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool pointerDown;
    private bool pointerInside;
    internal float visualScale = 1f;

    // One run's hook for every button.
    private sealed class Hooks
    {
        public Action<Button>? clickSound;
    }

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>The graphic that shows the button's state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic is not null && targetGraphic.IsAlive ? targetGraphic : GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    public float PressedScale
    {
        get => pressedScale;
        set => pressedScale = value;
    }

    public Color DisabledColor
    {
        get => disabledColor;
        set => disabledColor = value;
    }

    /// <summary>Held down with the pointer still over it.</summary>
    public bool IsPressed => pointerDown && pointerInside && IsInteractable();

    public bool IsInteractable() => interactable && CanvasGroup.EffectiveInteractable(GameObject);

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }

    protected override void OnDisable()
    {
        pointerDown = false;
        pointerInside = false;
        visualScale = 1f;
        if (TargetGraphic is { } g) g.stateTint = Color.White;
    }

    protected override void Update()
    {
        float target = IsPressed ? pressedScale : 1f;
        // About 60 ms to settle: quick enough to feel direct, slow enough to read as a press.
        float k = 1f - MathF.Exp(-Time.UnscaledDeltaTime * 50f);
        visualScale = MathF.Abs(target - visualScale) < 0.001f ? target : visualScale + (target - visualScale) * k;
        if (TargetGraphic is { } g) g.stateTint = IsInteractable() ? Color.White : disabledColor;
    }

    /// <summary>Clicks as if tapped (when interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        try
        {
            ClickSound?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Button click sound");
        }
        OnClick.Invoke();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        pointerDown = true;
        pointerInside = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => pointerDown = false;

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    public virtual void OnPointerEnter(PointerEventData eventData) => pointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => pointerInside = false;
}
