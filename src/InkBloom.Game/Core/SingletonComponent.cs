using InkBloom.Engine;

namespace InkBloom.Core;

/// <summary>
/// A service component that exists once while the game runs: found or created on first use, kept
/// across scene reloads, and any second copy a reload brings in removes itself.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    // The run's one copy: a new run (a second game in the process, the next test) has its own slot.
    private sealed class Slot
    {
        public T? instance;
    }

    private static Slot Held => GameSession.Current.Get<Slot>();

    public bool dontDestroyOnLoad = true;

    public static T Instance
    {
        get
        {
            var slot = Held;
            if (EngineObject.Alive(slot.instance)) return slot.instance!;
            slot.instance = EngineObject.FindFirstObjectByType<T>();
            if (slot.instance is null)
            {
                // Adding the component runs its registration, which claims the empty slot.
                var created = (T)new GameObject(typeof(T).Name).AddComponent(typeof(T));
                slot.instance ??= created;
            }
            if (slot.instance.dontDestroyOnLoad) EngineObject.DontDestroyOnLoad(slot.instance.GameObject);
            return slot.instance;
        }
    }

    public static bool IsInstanceExisting => EngineObject.Alive(Held.instance);

    protected override void Awake() => RegisterSingleton();

    /// <summary>
    /// Claims the instance slot, or destroys this whole object at once when another copy holds it.
    /// Returns false for a duplicate, so a derived Awake can stop there.
    /// </summary>
    protected bool RegisterSingleton()
    {
        var slot = Held;
        if (!EngineObject.Alive(slot.instance))
        {
            slot.instance = (T)this;
            if (dontDestroyOnLoad) EngineObject.DontDestroyOnLoad(GameObject);
            return true;
        }
        if (slot.instance!.InstanceId == InstanceId) return true;
        Log.Info("Duplicate Singleton: Destroy " + GameObject.Name);
        EngineObject.DestroyImmediate(GameObject);
        return false;
    }
}
