/*
 * Copies in two passes: CloneTree first builds every object and component with default values and
 * records each source-to-copy pair in a map, then CopyFields fills the components, using the map
 * to redirect references. The map must be complete before any field is copied, since a field may
 * point to an object later in the tree. No Awake runs until both passes are done and the copy has
 * its parent or scene; World.ActivateTree then brings it to life. Which fields count is worked out
 * by reflection once per type and cached.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace InkBloom.Engine;

/// <summary>
/// Copies an object tree the way a template is meant to be copied: serialized fields (public, or
/// marked [SerializeField]) are carried over, references into the copied tree point at the copy,
/// containers and [Serializable] records are copied, and assets (materials, meshes, sprites...)
/// stay shared. Everything else starts from the component's own defaults.
/// </summary>
internal static class Instantiator
{
    [ProcessWide("the serialized fields of a type, found by reflection; the same in every run")]
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>
    /// A component may be passed as well: its whole object is copied, and the map gives back the
    /// matching component on the copy.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException("Cannot copy a destroyed object.");
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects can be copied.", nameof(original)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CloneTree(sourceRoot, map);
        // CloneTree has already lifted its own mark, so the root is marked again for the field
        // pass; the finally lifts it even when a copy throws.
        World.BeginConstruct(copyRoot);
        try
        {
            foreach (var (src, dst) in map)
            {
                // Transforms are left out because CloneTree has already set their local pose and
                // scale.
                if (src is Component sc && sc is not Transform) CopyFields(sc, dst, map);
            }
            if (parent is not null) parent.AttachChildRaw(copyRoot.Transform);
            else copyRoot.Scene = SceneManager.ActiveScene;
        }
        finally
        {
            World.EndConstruct(copyRoot);
        }
        // Last, so that Awake and OnEnable see the copied fields and the final parent.
        if (copyRoot.ActiveInHierarchy) World.ActivateTree(copyRoot);
        return (T)map[original];
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.Name, register: false) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSelfRaw(src.ActiveSelf);
        World.BeginConstruct(dst);
        World.Register(dst);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            // The new object already has its own Transform. A destroyed component can still be
            // listed here, because it leaves the list only after its OnDestroy.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException("Cannot create " + c.GetType()));
            dst.AddComponentInstance(copy, runLifecycle: false);
            copy.Enabled = c.Enabled;
            map[c] = copy;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = CloneTree(src.Transform.GetChild(i).GameObject, map);
            dst.Transform.AttachChildRaw(child.Transform);
            // The child's mark goes only after attaching: from then on its root is dst, which is
            // still marked, so IsConstructing has no gap.
            World.EndConstruct(child);
        }
        World.EndConstruct(dst);
        return dst;
    }

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields(src.GetType()))
        {
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
        }
    }

    internal static FieldInfo[] SerializedFields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks up the base types because reflection does not return a base type's private fields
        // for a derived type. Stopping at Component keeps lifecycle state out of the copy. For
        // Spline this yields points, closed and maxSampleStep, while samples and worldPoints keep
        // their empty defaults.
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: false) || IsPublicAutoProperty(cur, f)) list.Add(f);
            }
        }
        return list.ToArray();
    });

    // An auto-property with a public setter is authored data, like a public field.
    private static bool IsPublicAutoProperty(Type owner, FieldInfo f)
    {
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) return false;
        // "<Speed>k__BackingField" gives "Speed".
        var name = f.Name[1..f.Name.IndexOf('>')];
        var p = owner.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return p?.SetMethod is { IsPublic: true };
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // An object outside the copied tree is not in the map, so the copy shares it with
                // the source.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        // Needs a public parameterless constructor; without one the instance falls through and is
        // shared.
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }
}
