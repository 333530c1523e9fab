/*
 * Checks what EngineObject.Instantiate copies, redirects or shares. References to objects inside
 * the copied tree must point at their counterparts in the copy, while references to outside
 * objects and assets stay as they are. Holder offers one field for each kind of case, and Record
 * stands for plain data that has to be copied in depth. Each test runs on its own HeadlessHost,
 * disposed when the test ends.
 */
using System.Numerics;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Engine.Tests.Scene;

/// <summary>
/// Neither a component nor an asset, so the copy must get its own instance, its list included.
/// </summary>
[Serializable]
public sealed class Record
{
    public int value;
    public List<Vector2> points = [];
}

public sealed class Holder : Component
{
    public Transform? inside;
    public Holder? sibling;
    public GameObject? outside;
    public List<Transform> many = [];
    public Transform[] array = [];
    public Record record = new();
    public Material? sharedAsset;
    public int number;
    /// <summary>
    /// Private, and copied because of the attribute; the field below has none and must restart at 7
    /// in the copy.
    /// </summary>
    [SerializeField] private float secret;
    private int runtimeState = 7;

    public float Secret { get => secret; set => secret = value; }
    public int RuntimeState { get => runtimeState; set => runtimeState = value; }
    /// <summary>
    /// Counts wake-ups of this one instance, which tells whether the copy woke by itself and how
    /// often.
    /// </summary>
    public int AwakeCount { get; private set; }

    protected override void Awake() => AwakeCount++;
}

public class InstantiateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Copy_remaps_references_inside_the_tree_and_shares_the_rest()
    {
        var outside = new GameObject("outside");
        var material = new Material("unlit");
        var root = new GameObject("template");
        var a = new GameObject("a");
        var b = new GameObject("b");
        // Builds the tree template/a/b, with a Holder at the root and another on b, so references
        // can cross levels.
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = root.AddComponent<Holder>();
        var hb = b.AddComponent<Holder>();
        h.inside = b.Transform;
        h.sibling = hb;
        h.outside = outside;
        // Mixes an inner and an outer entry, so each element has to be decided separately, not the
        // list as a whole.
        h.many = [a.Transform, outside.Transform];
        h.array = [b.Transform];
        h.record = new Record { value = 5, points = [new Vector2(1, 1)] };
        h.sharedAsset = material;
        h.number = 42;
        h.Secret = 1.5f;
        h.RuntimeState = 99;

        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        // Looks up the counterpart of b by its path in the copy, without relying on the references
        // under test.
        var cb = copy.Transform.Find("a/b")!;

        Assert.NotSame(root, copy);
        Assert.Same(cb, ch.inside);
        Assert.Same(cb.GameObject.GetComponent<Holder>(), ch.sibling);
        Assert.Same(outside, ch.outside);
        Assert.Same(copy.Transform.Find("a"), ch.many[0]);
        Assert.Same(outside.Transform, ch.many[1]);
        Assert.NotSame(h.many, ch.many);
        Assert.Same(cb, ch.array[0]);
        Assert.Equal(5, ch.record.value);
        Assert.NotSame(h.record, ch.record);
        // The inner list needs a check of its own: a copy of Record alone would still share it.
        Assert.NotSame(h.record.points, ch.record.points);
        Assert.Same(material, ch.sharedAsset);
        Assert.Equal(42, ch.number);
        Assert.Equal(1.5f, ch.Secret);
        // The template was set to 99 above, so 7 proves the value was not carried over.
        Assert.Equal(7, ch.RuntimeState); // not serialized: constructor default
        Assert.Equal(new Vector3(1, 2, 3), cb.LocalPosition);
        // A count copied from an already woken template would read 2 here.
        Assert.Equal(1, ch.AwakeCount);

        // Changing the copy leaves the template alone.
        ch.record.points.Add(Vector2.Zero);
        Assert.Single(h.record.points);
    }

    [Fact]
    public void Renderer_settings_and_materials_are_carried_by_the_copy()
    {
        var sprite = new Sprite(new Texture2D(4, 4));
        var material = new Material("sprite");
        var template = new GameObject("picture");
        var r = template.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = new Color(1, 0, 0, 0.5f);
        r.SortingOrder = 12;
        r.SharedMaterial = material;
        var line = template.AddComponent<LineRenderer>();
        line.SetPositions(new Vector3[] { Vector3.Zero, Vector3.UnitX });
        line.Width = 3;

        var copy = EngineObject.Instantiate(template);
        var cr = copy.GetComponent<SpriteRenderer>()!;
        var cl = copy.GetComponent<LineRenderer>()!;
        Assert.Same(sprite, cr.Sprite);
        Assert.Equal(new Color(1, 0, 0, 0.5f), cr.Color);
        Assert.Equal(12, cr.SortingOrder);
        // Uses SharedMaterial, since reading Material would give the renderer a material of its
        // own and the comparison would fail.
        Assert.Same(material, cr.SharedMaterial);
        Assert.Equal(2, cl.PositionCount);
        Assert.Equal(3f, cl.Width);
        // Replaces two points with one, so the count alone shows whether the template was touched.
        cl.SetPositions(new Vector3[] { Vector3.One });
        Assert.Equal(2, line.PositionCount); // the copy owns its points
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_that_wakes_when_activated()
    {
        var template = new GameObject("tpl");
        // Must come before AddComponent, so the Holder never wakes on the template.
        template.SetActive(false);
        var h = template.AddComponent<Holder>();
        var parent = new GameObject("level").Transform;

        var copy = EngineObject.Instantiate(template, parent);
        Assert.Same(parent, copy.Transform.Parent);
        // The copy takes over the template's own inactive flag, although its new parent is active.
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Holder>()!.AwakeCount);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.AwakeCount);
        // Waking the copy must not reach back to the template, which is still inactive.
        Assert.Equal(0, h.AwakeCount);
    }
}
