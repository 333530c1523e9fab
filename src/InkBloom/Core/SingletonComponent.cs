using InkBloom.Engine;

namespace InkBloom.Core;

/// <summary>
/// A service component that exists once while the game runs: found or created on first use, kept
/// across scene reloads, and any second copy a reload brings in removes itself.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static T? instance;

    static SingletonComponent()
    {
        // A new run in the same process (the tests) starts without the old run's services.
        EngineRuntime.Resetting += static () => instance = null;
    }

    public bool dontDestroyOnLoad = true;

    public static T Instance
    {
        get
        {
            if (EngineObject.Alive(instance)) return instance!;
            instance = EngineObject.FindFirstObjectByType<T>();
            if (instance is null)
            {
                // Adding the component runs its registration, which claims the empty slot.
                var created = (T)new GameObject(typeof(T).Name).AddComponent(typeof(T));
                instance ??= created;
            }
            if (instance.dontDestroyOnLoad) EngineObject.DontDestroyOnLoad(instance.GameObject);
            return instance;
        }
    }

    public static bool IsInstanceExisting => EngineObject.Alive(instance);

    protected override void Awake() => RegisterSingleton();

    /// <summary>
    /// Claims the instance slot, or destroys this whole object at once when another copy holds it.
    /// Returns false for a duplicate, so a derived Awake can stop there.
    /// </summary>
    protected bool RegisterSingleton()
    {
        if (!EngineObject.Alive(instance))
        {
            instance = (T)this;
            if (dontDestroyOnLoad) EngineObject.DontDestroyOnLoad(instance.GameObject);
            return true;
        }
        if (instance!.InstanceId == InstanceId) return true;
        Log.Info("Duplicate Singleton: Destroy " + GameObject.Name);
        EngineObject.DestroyImmediate(GameObject);
        return false;
    }
}
