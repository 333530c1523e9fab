/*
 * Connects user behaviour to the object that owns it and to World, which drives the lifecycle.
 * Attach stores the owner, and the Transform, Name and GetComponent members go through it. World
 * keeps its per-component progress in the internal flags here and reaches the protected callbacks
 * through the Call methods. Coroutine calls are passed to Routines with this component as owner.
 */
using System.Collections;

namespace InkBloom.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. Callbacks follow the engine's order:
/// Awake (on creation or first activation), OnEnable, Start (before the first Update), Update,
/// LateUpdate, OnDisable, OnDestroy.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;
    private bool enabled = true;

    /// <summary>
    /// Set by World just before Awake runs, so activation re-entered from inside Awake cannot call
    /// it twice.
    /// </summary>
    internal bool awoken;
    internal bool started;
    /// <summary>
    /// Pairs the callbacks: World.Enable sets it and World.Disable clears it, so a repeated call to
    /// either does nothing.
    /// </summary>
    internal bool onEnableCalled;
    internal bool inUpdateList;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? "";
        set
        {
            if (gameObject is not null) gameObject.Name = value;
        }
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // Before Awake, or while the object is inactive, only the flag is stored.
            // World.Activate reads it later and decides whether OnEnable runs.
            if (IsDestroyed || gameObject is null || !awoken || !gameObject.ActiveInHierarchy) return;
            if (value) World.Enable(this);
            else World.Disable(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && gameObject is not null && gameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner) => gameObject = owner;

    internal bool IsAttached => gameObject is not null;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>
    /// The callbacks are protected, so World cannot call them directly; these forwarders give it
    /// access without making them public.
    /// </summary>
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentsInChildren<T>(includeInactive);

    public Coroutine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => Routines.Stop(routine);

    public void StopAllCoroutines() => Routines.StopAll(this);
}
