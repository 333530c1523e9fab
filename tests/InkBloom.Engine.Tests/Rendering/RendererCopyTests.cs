/*
 * Checks that EngineObject.Instantiate carries renderer and camera settings to the copy, and which
 * objects the two then share. Sprites, meshes and shared materials stay the same objects, while
 * components and line points belong to the copy. The second test follows the difference between
 * SharedMaterial, which hands out the common object, and Material, which gives a renderer its own
 * on reading. The constructor sets up a headless host before each test touches the engine.
 */
using System.Numerics;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Engine.Tests.Rendering;

/// <summary>A copy of a template draws like the template.</summary>
public sealed class RendererCopyTests
{
    public RendererCopyTests()
    {
        // Made only for its effect on the engine, so the reference is dropped. xUnit builds the
        // class anew for each test, which gives each one a fresh host.
        _ = new HeadlessHost(64, 64);
    }

    [Fact]
    public void ACopyKeepsEveryRendererLook()
    {
        var tex = new Texture2D(2, 2);
        var sprite = new Sprite(tex);
        var material = new Material(ShaderNames.LineReveal);
        var mesh = new Mesh();
        var root = new GameObject("template");
        var s = root.AddComponent<SpriteRenderer>();
        s.Sprite = sprite;
        s.Color = Color.Red;
        s.FlipX = true;
        s.SortingOrder = 7;
        var child = new GameObject("line");
        child.Transform.SetParent(root.Transform, false);
        var l = child.AddComponent<LineRenderer>();
        l.SetPositions(new Vector2[] { new(1, 2), new(3, 4) });
        l.Width = 2.5f;
        l.Loop = true;
        l.UseWorldSpace = false;
        l.SharedMaterial = material;
        var m = new GameObject("mesh").AddComponent<MeshRenderer>();
        m.Transform.SetParent(root.Transform, false);
        m.Mesh = mesh;
        var cam = root.AddComponent<Camera>();
        cam.OrthographicSize = 42f;
        cam.ClearFlags = CameraClearFlags.Depth;

        var copy = EngineObject.Instantiate(root);
        var cs = copy.GetComponent<SpriteRenderer>()!;
        Assert.Same(sprite, cs.Sprite);
        Assert.Equal(Color.Red, cs.Color);
        Assert.True(cs.FlipX);
        Assert.Equal(7, cs.SortingOrder);
        var cl = copy.GetComponentInChildren<LineRenderer>()!;
        Assert.NotSame(l, cl);
        // The points went in as Vector2 and are kept as Vector3 with z = 0.
        Assert.Equal(new Vector3(3, 4, 0), cl.GetPosition(1));
        Assert.Equal(2.5f, cl.Width);
        Assert.True(cl.Loop);
        Assert.False(cl.UseWorldSpace);
        Assert.Same(material, cl.SharedMaterial);
        Assert.Same(mesh, copy.GetComponentInChildren<MeshRenderer>()!.Mesh);
        Assert.Equal(42f, copy.GetComponent<Camera>()!.OrthographicSize);
        Assert.Equal(CameraClearFlags.Depth, copy.GetComponent<Camera>()!.ClearFlags);

        // The copy's points are its own.
        cl.SetPositions(new Vector2[] { new(9, 9), new(8, 8) });
        // The template's second point must still be (3, 4), although the copy's is now (8, 8).
        Assert.Equal(new Vector3(3, 4, 0), l.GetPosition(1));
    }

    [Fact]
    public void OwnMaterialCopiesStayApart()
    {
        var shared = new Material(ShaderNames.LineReveal);
        var template = new GameObject("piece").AddComponent<LineRenderer>();
        template.SharedMaterial = shared;
        // Given a component, Instantiate returns the matching component of the copy, not its game
        // object.
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        // Reading Material is what makes the renderer's own material, so each value lands in a
        // separate object. From then on SharedMaterial returns that own material too, as asserted
        // below.
        a.Material!.SetFloat("_DrawUVDistance", 0.3f);
        b.Material!.SetFloat("_DrawUVDistance", 0.9f);
        Assert.NotSame(shared, a.Material);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(0.3f, a.Material.GetFloat("_DrawUVDistance"));
        Assert.Equal(0.9f, b.Material.GetFloat("_DrawUVDistance"));
        // The value was never set on the common material, so it must not even know the name.
        Assert.False(shared.HasFloat("_DrawUVDistance"));

        // A copy of a renderer with its own material starts from that material, then makes its own.
        var c = EngineObject.Instantiate(a);
        // SharedMaterial has to be checked before Material is read, because that read replaces it
        // with a new object.
        Assert.Same(a.Material, c.SharedMaterial);
        Assert.NotSame(a.Material, c.Material);
        Assert.Equal(0.3f, c.Material!.GetFloat("_DrawUVDistance"));
    }
}
