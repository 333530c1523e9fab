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
    private static readonly List<(string Name, Action Build)> registered = [];
    private static Scene active = new("Untitled", -1) { IsLoaded = true };
    private static Scene persistent = new("DontDestroyOnLoad", -1) { IsLoaded = true };
    private static int? pendingLoad;

    public static Scene ActiveScene => active;

    internal static Scene PersistentScene => persistent;

    public static int SceneCount => registered.Count;

    public static event Action<Scene>? SceneLoaded;

    internal static void Reset()
    {
        registered.Clear();
        active = new Scene("Untitled", -1) { IsLoaded = true };
        persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        pendingLoad = null;
        SceneLoaded = null;
    }

    /// <summary>Adds a scene; its build index is its position in registration order.</summary>
    public static int Register(string name, Action build)
    {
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
        int index = registered.FindIndex(r => r.Name == name);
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
        if (buildIndex < 0 || buildIndex >= registered.Count)
        {
            Log.Error("Scene index out of range: " + buildIndex);
            return;
        }
        if (EngineLoop.InFrame) pendingLoad = buildIndex;
        else LoadNow(buildIndex);
    }

    public static void ReloadActiveScene()
    {
        if (active.BuildIndex < 0)
        {
            Log.Error("The active scene was not loaded by name and cannot be reloaded.");
            return;
        }
        LoadScene(active.BuildIndex);
    }

    internal static void RunPendingLoad()
    {
        if (pendingLoad is not int index) return;
        pendingLoad = null;
        LoadNow(index);
    }

    private static void LoadNow(int index)
    {
        foreach (var root in active.GetRootGameObjects()) World.DestroyNow(root);
        active.IsLoaded = false;
        var (name, build) = registered[index];
        active = new Scene(name, index) { IsLoaded = true };
        try
        {
            build();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Building scene " + name);
        }
        SceneLoaded?.Invoke(active);
    }
}
