namespace InkBloom.Engine;

/// <summary>Marks a non-public field that a copy of a template must carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>
/// Base of everything that lives in a scene. Identity follows the engine: a destroyed object is
/// "not alive" even while C# still holds a reference to it.
/// </summary>
public abstract class EngineObject
{
    // Ids count from 1 in each run, in the order its objects were made.
    private sealed class Ids
    {
        public int last;
    }

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref EngineContext.Current.Get<Ids>().last);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    internal bool IsMarkedForDestroy { get; set; }

    /// <summary>True when the reference is non-null and the object has not been destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => Instantiator.Instantiate(original, parent);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        var copy = Instantiator.Instantiate(original, parent);
        var t = copy switch
        {
            GameObject g => g.Transform,
            Component c => c.Transform,
            _ => null,
        };
        if (t is not null)
        {
            t.Position = position;
            t.Rotation = rotation;
        }
        return copy;
    }

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.ScheduleDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        var root = go.Transform.Root.GameObject;
        root.Scene = SceneManager.PersistentScene;
    }

    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : Component
        => World.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : Component
        => World.FindAll<T>(includeInactive);

    public override string ToString() => $"{GetType().Name}({Name})";
}
