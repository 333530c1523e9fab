using InkBloom.Engine;

namespace InkBloom.Drawing;

/// <summary>What one renderer of a template looks like.</summary>
[Serializable]
public sealed class RendererLook
{
    public Renderer? renderer;
    public Material? material;
    public int sortingOrder;
    public Sprite? sprite;
    public Mesh? mesh;
    public Color color = Color.White;
    public float width = 1f;
    public bool loop;
}

/// <summary>
/// Copying a template carries over public fields only, and the engine's renderers keep their
/// material, sprite, colour, order and width in properties, so a bare copy would come out blank.
/// This records the template's renderers as fields (which the copy remaps to its own renderers)
/// and puts the look back when the copy wakes.
/// </summary>
public sealed class TemplateLook : Component
{
    public List<RendererLook> looks = [];

    /// <summary>Adds the look holder to a finished template tree and records every renderer in it.</summary>
    public static TemplateLook Capture(GameObject root)
    {
        var look = root.GetComponent<TemplateLook>() ?? root.AddComponent<TemplateLook>();
        look.looks.Clear();
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var entry = new RendererLook { renderer = r, material = r.SharedMaterial, sortingOrder = r.SortingOrder };
            switch (r)
            {
                case SpriteRenderer s:
                    entry.sprite = s.Sprite;
                    entry.color = s.Color;
                    break;
                case LineRenderer l:
                    entry.color = l.Color;
                    entry.width = l.Width;
                    entry.loop = l.Loop;
                    break;
                case MeshRenderer m:
                    entry.mesh = m.Mesh;
                    break;
            }
            look.looks.Add(entry);
        }
        return look;
    }

    protected override void Awake() => Apply();

    public void Apply()
    {
        foreach (var entry in looks)
        {
            var r = entry.renderer;
            if (!Alive(r)) continue;
            // Only fill what the copy lacks, so a look set on the copy before it woke survives.
            if (r!.SharedMaterial is null) r.SharedMaterial = entry.material;
            if (r.SortingOrder == 0) r.SortingOrder = entry.sortingOrder;
            switch (r)
            {
                case SpriteRenderer s when s.Sprite is null:
                    s.Sprite = entry.sprite;
                    s.Color = entry.color;
                    break;
                case LineRenderer l when l.PositionCount == 0:
                    l.Color = entry.color;
                    l.Width = entry.width;
                    l.Loop = entry.loop;
                    break;
                case MeshRenderer m when m.Mesh is null:
                    m.Mesh = entry.mesh;
                    break;
            }
        }
    }
}
