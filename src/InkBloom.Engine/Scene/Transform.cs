/*
 * Stores local position, rotation and scale, and derives world values through the parent chain.
 * The world matrix is cached: a change marks this transform and its descendants dirty, and the
 * next read rebuilds the matrix, asking the parent for its own first. Parent and children links
 * must agree on both sides, so they are changed together in SetParent and the raw attach and
 * detach methods. SetParent also moves scene ownership and tells World when the new parent changes
 * whether the object is active.
 */
using System.Numerics;

namespace InkBloom.Engine;

/// <summary>
/// Position, rotation and scale relative to a parent. Matrices use System.Numerics' row-vector
/// convention: world = local * parentWorld.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is the sibling order used by searches and by activation.
    /// </summary>
    private readonly List<Transform> children = new(2);
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// While false, worldMatrix is current, and so are the matrices of the ancestors it was built
    /// from.
    /// </summary>
    private bool dirty = true;

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        // The index is clamped after removal. Among three siblings, int.MaxValue becomes 2, the
        // end of the two that remain.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// With row vectors the leftmost matrix applies first: scale, then rotate, then translate.
    /// Another order would let scale or rotation alter the translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (dirty)
            {
                worldMatrix = parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;
                dirty = false;
            }
            return worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorldMatrix;
            // Row-vector matrices hold the translation in the fourth row. A child at local (1,0,0)
            // under an unrotated, unscaled parent at (10,0,0) reads (11,0,0).
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Composed from the quaternions up the chain rather than taken from the matrix, so scale
        // does not affect it.
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The field is written directly because the LocalRotation setter on the next step marks
        // the transform dirty for both changes.
        localPosition = position;
        LocalRotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        // Runs before anything is changed, so a rejected parent leaves the hierarchy as it was.
        // Passing this transform itself is refused too.
        for (var t = newParent; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, this)) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        }
        var go = GameObject;
        bool wasActive = go.ActiveInHierarchy;
        // World values depend on the current parent, so they must be read before the links change.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        parent?.children.Remove(this);
        // A child takes its scene from its root, so its own reference is dropped on attaching. On
        // detaching, the old parent's scene is stored, which works because parent still holds the
        // old value here.
        if (parent is null && newParent is not null) go.Scene = null;
        if (parent is not null && newParent is null) go.Scene = parent.GameObject.Scene;
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
            localRotation = newParent is null ? worldRot : Quaternion.Inverse(newParent.Rotation) * worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 gives a local scale of 0.5.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        bool isActive = go.ActiveInHierarchy;
        // Moving an active object under an inactive parent disables its tree, and the reverse
        // enables it. Trees under construction are activated later by their builder.
        if (wasActive != isActive && !World.IsConstructing(go))
        {
            if (isActive) World.ActivateTree(go);
            else World.DeactivateTree(go);
        }
    }

    /// <summary>
    /// Unlinks without touching the cached matrix, scene or active state; World uses it on an
    /// object that is already destroyed.
    /// </summary>
    internal void DetachFromParentRaw()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>
    /// Does not remove the child from an earlier parent, so the child must have none. No lifecycle
    /// callback runs.
    /// </summary>
    internal void AttachChildRaw(Transform child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    /// <summary>
    /// A parent scale of nearly zero cannot be divided out, so the world scale is kept: Div(2, 0)
    /// gives 2.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>First direct child with this name; a path "a/b" descends.</summary>
    public Transform? Find(string name)
    {
        var t = this;
        foreach (var part in name.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                // The first match at each level is final. If two children are named "a" and the
                // second alone holds "b", "a/b" returns null.
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other)) return true;
        }
        return false;
    }

    private void MarkDirty()
    {
        // A dirty leaf has nobody to inform. A node with children passes the mark on even when it
        // is dirty already.
        if (dirty && children.Count == 0) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }
}
