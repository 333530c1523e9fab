/*
 * Holds a named node of the scene: a list of components, one Transform that links it into the
 * hierarchy, and an active flag. Whether the object counts as active, and which scene it is in,
 * are worked out by walking up the Transform parents. Adding a component or changing the flag
 * hands over to World, which runs the lifecycle callbacks, unless the tree is still being
 * constructed. The component searches walk the same Transform links up or down.
 */
namespace InkBloom.Engine;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private Scene? scene;

    public GameObject(string name = "GameObject")
        : this(name, register: true)
    {
    }

    internal GameObject(string name, bool register)
    {
        Name = name;
        Transform = new Transform();
        // The Transform must exist and be attached before registration, because World.Register
        // reads its parent to decide whether to assign a scene.
        Transform.Attach(this);
        components.Add(Transform);
        if (register) World.Register(this);
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = "";

    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (!activeSelf) return false;
            var p = Transform.Parent;
            return p is null || p.GameObject.ActiveInHierarchy;
        }
    }

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene? Scene
    {
        // A child ignores its own field and asks upwards, so moving a root to another scene moves
        // its whole tree.
        get => Transform.Parent is { } p ? p.GameObject.Scene : scene;
        internal set => scene = value;
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c, runLifecycle: true);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException("Cannot create " + type));
        AddComponentInstance(c, runLifecycle: true);
        return c;
    }

    internal void AddComponentInstance(Component c, bool runLifecycle)
    {
        if (c is Transform) throw new InvalidOperationException("A GameObject has exactly one Transform.");
        c.Attach(this);
        components.Add(c);
        // Awake, and OnEnable if enabled, run before AddComponent returns. On an inactive or
        // unfinished object they wait until World.ActivateTree reaches it.
        if (runLifecycle && !World.IsConstructing(this) && ActiveInHierarchy) World.Activate(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            // A component stays in the list while its OnDestroy runs, so destroyed ones are
            // filtered here. T may be an interface.
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The search is depth first: own components, then each child's whole subtree in sibling
        // order. An inactive object hides everything below it unless includeInactive is set.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and does not look at active state.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        // Callbacks are due only if the effective state changed. With an inactive parent,
        // SetActive(true) goes from false to false here, so just the flag changes; activating the
        // parent later picks this child up.
        if (wasActive == isActive || World.IsConstructing(this)) return;
        if (isActive) World.ActivateTree(this);
        else World.DeactivateTree(this);
    }

    /// <summary>
    /// Sets the flag without callbacks, for a copy whose fields are not filled in yet.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => activeSelf = value;
}
