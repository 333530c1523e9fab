namespace InkBloom.Engine;

public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public List<GameObject> GetRootGameObjects()
        => World.Objects.Where(g => !g.IsDestroyed && g.Transform.Parent is null && ReferenceEquals(g.Scene, this)).ToList();

    public override string ToString() => Name;
}

/// <summary>
/// Scenes are built by code: each registered scene is a builder that creates its objects. Loading
/// destroys every object of the active scene that was not kept with DontDestroyOnLoad.
/// </summary>
public static class SceneManager
{
    // One run's scenes.
    private sealed class State
    {
        public readonly List<(string Name, Action Build)> registered = [];
        public Scene active = new("Untitled", -1) { IsLoaded = true };
        public readonly Scene persistent = new("DontDestroyOnLoad", -1) { IsLoaded = true };
        public int? pendingLoad;
        public Action<Scene>? sceneLoaded;
    }

    private static State S => EngineContext.Current.Get<State>();

    public static Scene ActiveScene => S.active;

    internal static Scene PersistentScene => S.persistent;

    public static int SceneCount => S.registered.Count;

    public static event Action<Scene>? SceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    /// <summary>Adds a scene; its build index is its position in registration order.</summary>
    public static int Register(string name, Action build)
    {
        var registered = S.registered;
        int existing = registered.FindIndex(r => r.Name == name);
        if (existing >= 0)
        {
            registered[existing] = (name, build);
            return existing;
        }
        registered.Add((name, build));
        return registered.Count - 1;
    }

    public static void LoadScene(string name)
    {
        int index = S.registered.FindIndex(r => r.Name == name);
        if (index < 0)
        {
            Log.Error("Scene not found: " + name);
            return;
        }
        LoadScene(index);
    }

    /// <summary>
    /// Inside a frame the load happens at the end of it, after the deferred destroys; outside a
    /// frame it happens at once.
    /// </summary>
    public static void LoadScene(int buildIndex)
    {
        var s = S;
        if (buildIndex < 0 || buildIndex >= s.registered.Count)
        {
            Log.Error("Scene index out of range: " + buildIndex);
            return;
        }
        if (EngineLoop.InFrame) s.pendingLoad = buildIndex;
        else LoadNow(buildIndex);
    }

    public static void ReloadActiveScene()
    {
        var active = S.active;
        if (active.BuildIndex < 0)
        {
            Log.Error("The active scene was not loaded by name and cannot be reloaded.");
            return;
        }
        LoadScene(active.BuildIndex);
    }

    internal static void RunPendingLoad()
    {
        var s = S;
        if (s.pendingLoad is not int index) return;
        s.pendingLoad = null;
        LoadNow(index);
    }

    private static void LoadNow(int index)
    {
        var s = S;
        foreach (var root in s.active.GetRootGameObjects()) World.DestroyNow(root);
        s.active.IsLoaded = false;
        var (name, build) = s.registered[index];
        var active = s.active = new Scene(name, index) { IsLoaded = true };
        try
        {
            build();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Building scene " + name);
        }
        s.sceneLoaded?.Invoke(active);
    }
}
