namespace InkBloom.Engine.UI;

/// <summary>
/// Fades and locks a subtree: alpha multiplies down the tree, and interactable / blocks-raycasts
/// are and-ed with the groups above unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Component
{
    [SerializeField] private float alpha = 1f;
    [SerializeField] private bool interactable = true;
    [SerializeField] private bool blocksRaycasts = true;
    [SerializeField] private bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Buttons and fields below react to the pointer.</summary>
    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>Controls below are hit by the pointer (and so hide what is under them).</summary>
    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set => ignoreParentGroups = value;
    }

    /// <summary>Alpha of <paramref name="go"/> after every enabled group from it up to its canvas.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.components)
            {
                if (c is not CanvasGroup { IsDestroyed: false, Enabled: true } g) continue;
                a *= g.alpha;
                if (g.ignoreParentGroups) return a;
            }
        }
        return a;
    }

    public static bool EffectiveInteractable(GameObject go) => Walk(go, static g => g.interactable);

    public static bool EffectiveBlocksRaycasts(GameObject go) => Walk(go, static g => g.blocksRaycasts);

    private static bool Walk(GameObject go, Func<CanvasGroup, bool> flag)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.components)
            {
                if (c is not CanvasGroup { IsDestroyed: false, Enabled: true } g) continue;
                if (!flag(g)) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips everything below to this object's rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask2D : Component
{
    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }
}
