using System.Numerics;

namespace InkBloom.Engine.UI;

/// <summary>The pointer as the interface sees it during one press.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Pixels from the bottom-left of the screen.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object that received the press (the one a release on it would click).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The graphic hit when the press began.</summary>
    public GameObject? PointerPressRaycast { get; internal set; }

    /// <summary>The topmost graphic under the pointer now.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    /// <summary>The time of the press, unscaled seconds.</summary>
    public float PressTime { get; internal set; }

    /// <summary>Back to a fresh pointer (the event system reuses its instances).</summary>
    internal void Clear()
    {
        PointerId = 0;
        Position = default;
        PressPosition = default;
        Delta = default;
        ScrollDelta = default;
        PointerPress = null;
        PointerDrag = null;
        PointerPressRaycast = null;
        PointerCurrentRaycast = null;
        Dragging = false;
        EligibleForClick = false;
        PressTime = 0f;
    }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and a release on the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>A press landed on something that could be dragged (stop inertia here).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler
{
    void OnSelect();
}

public interface IDeselectHandler
{
    void OnDeselect();
}

/// <summary>One graphic under the pointer; <see cref="Depth"/> 0 is the topmost.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, int Depth);

/// <summary>A list of callbacks, each guarded so one failing listener does not stop the rest.</summary>
public abstract class UiEventBase<TDelegate>
    where TDelegate : Delegate
{
    private readonly List<TDelegate> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(TDelegate listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    protected void Each(Action<TDelegate> call)
    {
        // A copy: a listener may add or remove listeners.
        foreach (var l in listeners.ToArray())
        {
            try
            {
                call(l);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Interface event listener");
            }
        }
    }
}

public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke() => Each(static l => l());
}

public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value) => Each(l => l(value));
}
