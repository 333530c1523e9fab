/*
 * Checks the geometry, paint texture, materials, hint pattern, coverage points and movement bound
 * of colour areas, rather than the painted pixels. Each test opens a HeadlessHost first and builds
 * its areas while that host is alive, either through the Area fixture or through
 * ColorAreaTemplate.Create followed by Initialize. The template is used directly where a test
 * needs several contours, a shared material set or a parent object. Time moves only through
 * host.Step, so growing strokes, pulses and destruction are checked after stepping. Tests that
 * look at clears or draws install a CapturingDevice before building the area, because Initialize
 * itself already clears.
 */
using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using static InkBloom.Tests.Colour.ColourFixtures;

namespace InkBloom.Tests.Colour;

public class ColorAreaShapeTests
{
    [Fact]
    public void A_polygon_list_concatenates_vertices_and_shifts_indices()
    {
        // The square brings 4 vertices and 6 indices, the triangle 3 of each, which gives the
        // totals 7 and 9.
        using var host = new HeadlessHost();
        var area = ColorAreaTemplate.Create(new ColorAreaMaterials());
        Vector2[] square = Rect(0, 0, 4, 4);
        Vector2[] tri = [new(10, 0), new(10, 2), new(12, 0)];
        area.Initialize([square, tri], useBound: false);

        var mesh = area.AreaMesh!;
        Assert.Equal(7, mesh.VertexCount);
        Assert.Equal(9, mesh.IndexCount);
        // The triangle's own indices are 0, 1, 2; the four square vertices before it shift them to
        // 4, 5, 6.
        Assert.Equal([4, 5, 6], mesh.Triangles[6..].ToArray());
        Assert.Equal(new Vector3(12, 0, 0), mesh.Vertices[6]);
        // The box spans both polygons and maps onto the unit square.
        Assert.Equal(new Vector2(6, 2), area.center);
        // Mapping is (vertex - center) / size + 0.5, so vertex 6 at (12, 0) gives (6 / 12 + 0.5,
        // -2 / 4 + 0.5) = (1, 0).
        Assert.Equal(new Vector2(12, 4), area.size);
        Assert.Equal(new Vector2(0, 0), mesh.Uv[0]);
        Assert.Equal(new Vector2(1, 0), mesh.Uv[6]);
        Assert.Equal(new Vector2(0, 1), mesh.Uv[1]);
        // Area and pattern render one and the same mesh, while live strokes have a mesh of their
        // own.
        Assert.Same(mesh, area.meshRenderer!.Mesh);
        Assert.Same(mesh, area.patternRenderer!.Mesh);
        Assert.Same(area.LiveStrokeMesh, area.tempDrawRenderer!.Mesh);
    }

    /// <summary>
    /// The rows fit ten pixels per world unit at a screen height of 1920, rounded up to a power of
    /// two and held between 64 and 512. For example, 40 units give 400 and then 512, and 10 units
    /// give 100 and then 128. At height 960 the same sides give 200 and 50, so 256 and 64.
    /// </summary>
    [Theory]
    [InlineData(40f, 10f, 1920, 512, 128)]
    [InlineData(2f, 2f, 1920, 64, 64)]
    [InlineData(12.8f, 6.4f, 1920, 128, 64)]   // 128 px is already a power of two
    [InlineData(200f, 200f, 1920, 512, 512)]   // capped
    [InlineData(40f, 10f, 960, 256, 64)]       // half the screen, half the pixels
    [InlineData(0f, 30f, 1920, 64, 512)]       // a flat side still gets the smallest texture
    public void Paint_texture_size_follows_the_screen(float w, float h, int screenHeight, int expectedW, int expectedH)
    {
        using var host = new HeadlessHost(1080, screenHeight);
        var area = Area(Rect(0, 0, w, h));
        Assert.Equal(expectedW, area.PaintTexture!.Width);
        Assert.Equal(expectedH, area.PaintTexture.Height);
    }

    [Fact]
    public void The_paint_texture_comes_from_the_pool_and_goes_back_on_destroy()
    {
        using var host = new HeadlessHost();
        var area = Area(Rect(0, 0, 40, 10));
        var texture = area.PaintTexture;
        // The first lease is counted here so that the later zero proves a return and not a texture
        // that was never leased.
        Assert.Equal(1, RenderTexture.LeasedCount);
        // The texture is bound through the renderer's property block, because the colour material
        // can be shared between areas.
        Assert.Same(texture, area.meshRenderer!.PropertyBlock!.GetTexture("_MainTex"));

        EngineObject.Destroy(area.GameObject);
        host.Step();

        Assert.Equal(0, RenderTexture.LeasedCount);
        Assert.Null(area.PaintTexture);
        // The test still holds the mesh object after destruction, so an emptied mesh shows that
        // its geometry was cleared too.
        Assert.Equal(0, area.AreaMesh!.VertexCount);
        // The next area of that size reuses it.
        var next = Area(Rect(0, 0, 40, 10));
        // Being the same instance proves reuse; a new texture of equal size would fail.
        Assert.Same(texture, next.PaintTexture);
    }

    [Fact]
    public void A_copy_of_the_template_releases_its_texture_even_when_destroyed_while_hidden()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("Templates");
        // The holder is switched off before the template is created under it, so the template sits
        // in an inactive hierarchy from the start.
        holder.SetActive(false);
        var template = ColorAreaTemplate.Create(new ColorAreaMaterials(), holder.Transform);

        var area = EngineObject.Instantiate(template);
        area.Initialize(Rect(0, 0, 30, 30), useBound: true);
        area.GameObject.SetActive(false); // levels keep their areas hidden until the colour stage
        // A copy has renderers of its own but keeps sharing the template's materials, so a colour
        // set on drawMaterial reaches both.
        Assert.NotSame(template.meshRenderer, area.meshRenderer);
        Assert.Same(template.drawMaterial, area.drawMaterial);
        // Only the copy was initialised, so the one lease is its own and the template holds none.
        Assert.Equal(1, RenderTexture.LeasedCount);

        EngineObject.Destroy(area.GameObject);
        host.Step();
        Assert.Equal(0, RenderTexture.LeasedCount);
    }

    [Fact]
    public void Initialize_clears_the_paint_to_white()
    {
        using var host = new HeadlessHost();
        // The device must be in place before the area is built, or the clear made during
        // Initialize would go unrecorded.
        var device = CapturingDevice.Install();
        var area = Area(Rect(0, 0, 10, 10));
        Assert.Contains((area.PaintTexture, Color.White), device.Clears);
        // Initialize has to leave no render target bound, otherwise later drawing would land in
        // this area's paint.
        Assert.Null(Graphics.ActiveTarget);
        Assert.False(area.isCompleted);
    }

    [Fact]
    public void Reset_state_keeps_coverage_points_and_makes_the_area_white_and_incomplete()
    {
        using var host = new HeadlessHost();
        var device = CapturingDevice.Install();
        var area = Area(Rect(0, 0, 40, 40), points: [new(5, 5), new(35, 35)]);
        // The stroke along y = 5 passes through (5, 5) and stays 30 units below (35, 35), so one
        // point remains.
        area.Draw(new(0, 5), new(10, 5));
        area.drawMaterial!.Color = Color.Red;
        // Filling does not use up coverage points: the count is still 1 afterwards.
        area.Fill();
        Assert.Equal(1, area.RemainingAreaPointCount);

        area.ResetState();

        Assert.Equal(1, area.RemainingAreaPointCount);
        Assert.False(area.isCompleted);
        Assert.False(area.IsFilled);
        Assert.Equal(0f, area.GetDrawLength());
        // The last entry is compared because Initialize already recorded a white clear, which a
        // plain search would find even if the reset cleared nothing.
        Assert.Equal((area.PaintTexture, Color.White), device.Clears[^1]);
        Assert.Empty(area.GrowingStrokes);
    }

    [Fact]
    public void Set_area_points_restores_every_point()
    {
        using var host = new HeadlessHost();
        var points = new List<Vector2> { new(5, 5), new(35, 35) };
        var area = Area(Rect(0, 0, 40, 40), points: points);
        // This diagonal has the direction (0.8, 0.6), and both points lie exactly 3 units from it,
        // so a single stroke covers them and completes the area.
        area.Draw(new(0, 5), new(40, 35));
        Assert.True(area.isCompleted);

        area.ResetState();
        // ResetState leaves covered points covered, so starting over completely also needs the
        // points to be handed in again.
        area.SetAreaPoints(points);
        Assert.Equal(2, area.RemainingAreaPointCount);
        Assert.False(area.isCompleted);
        // A copy: changing the caller's list afterwards changes nothing.
        points.Clear();
        Assert.Equal(2, area.RemainingAreaPointCount);
    }

    [Fact]
    public void Layer_order_stacks_pattern_and_live_strokes_above_the_area()
    {
        using var host = new HeadlessHost();
        var area = Area(Rect(0, 0, 10, 10));
        // The given order belongs to the area itself; the pattern takes the next one and the live
        // strokes the one after, so an area occupies three consecutive orders.
        area.SetLayerOrder(-97);
        Assert.Equal(-97, area.meshRenderer!.SortingOrder);
        Assert.Equal(-96, area.patternRenderer!.SortingOrder);
        Assert.Equal(-95, area.tempDrawRenderer!.SortingOrder);
    }

    [Fact]
    public void Colour_draw_mask_swaps_the_area_material()
    {
        using var host = new HeadlessHost();
        var area = Area(Rect(0, 0, 10, 10));
        // Switching the mask on and off must restore the very same material instance, since it may
        // be shared with other areas.
        area.SetAsColorDrawMask(true);
        Assert.Same(area.colorStencilMaskMaterial, area.meshRenderer!.SharedMaterial);
        area.SetAsColorDrawMask(false);
        Assert.Same(area.colorMaterial, area.meshRenderer.SharedMaterial);
    }

    [Fact]
    public void Pattern_without_a_material_does_nothing()
    {
        using var host = new HeadlessHost();
        var area = Area(Rect(0, 0, 10, 10));
        area.patternRenderer!.SharedMaterial = null;
        // Remembered so that the last check can show that hiding a pattern without a material
        // leaves the renderer's block alone.
        var block = area.meshRenderer!.PropertyBlock;
        area.SetPatternEnabled(true);
        Assert.False(area.patternRenderer.GameObject.ActiveSelf);
        area.SetPatternEnabled(false);
        Assert.Same(block, area.meshRenderer.PropertyBlock);
    }

    [Fact]
    public void Pattern_tiles_once_per_five_units_and_hiding_it_pins_the_own_paint_texture()
    {
        using var host = new HeadlessHost();
        var materials = new ColorAreaMaterials();
        var a = ColorAreaTemplate.Create(materials);
        a.Initialize(Rect(0, 0, 40, 10), false);
        var b = ColorAreaTemplate.Create(materials);
        // The height differs from the first area on purpose of the tiling check: 10.5 / 5 would
        // give 2.1 and not 2.
        b.Initialize(Rect(0, 0, 40, 10.5f), false);
        // Both share the colour material; the last one initialised owns its texture slot.
        Assert.Same(b.PaintTexture, materials.ColorMaterial.MainTexture);

        a.SetPatternEnabled(true);
        Assert.True(a.patternRenderer!.GameObject.ActiveSelf);
        // Tiling comes from the size of the area being shown: 40 / 5 = 8 across and 10 / 5 = 2 up,
        // with no offset.
        Assert.Equal(new Vector4(8, 2, 0, 0), materials.PatternMaterial.GetVector("_MainTex_ST"));
        Assert.Equal(0f, materials.PatternMaterial.GetFloat("_Alpha"));

        // A foreign value is put in the block first, to show that hiding the pattern adds the
        // texture without dropping what is already there.
        a.meshRenderer!.GetPropertyBlock().SetColor("_Tint", Color.Blue);
        a.SetPatternEnabled(false);
        Assert.False(a.patternRenderer.GameObject.ActiveSelf);
        // The shared material still points at the second area's texture, so without this override
        // the first area would show the wrong paint.
        Assert.Same(a.PaintTexture, a.meshRenderer.PropertyBlock!.GetTexture("_MainTex"));
        Assert.Equal(Color.Blue, a.meshRenderer.PropertyBlock.GetColor("_Tint"));
    }

    [Fact]
    public void The_hint_pattern_pulses_back_and_forth_until_it_is_hidden()
    {
        using var host = new HeadlessHost();
        var area = Area(Rect(0, 0, 20, 20));
        var material = area.patternRenderer!.SharedMaterial!;
        area.SetPatternEnabled(true);

        // Entry i holds the strength after i + 1 steps, and 60 steps make one second, so entry 59
        // is the first peak and entry 119 the return to zero.
        var alpha = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            alpha.Add(material.GetFloat("_Alpha"));
        }
        // Up to full strength after one second, back to nothing after two, rising again after.
        Assert.True(alpha[29] > 0.3f && alpha[29] < 1f, $"half-way up: {alpha[29]}");
        Assert.Equal(1f, alpha[59], 2);
        Assert.Equal(0f, alpha[119], 2);
        Assert.True(alpha[149] > 0.3f, $"rising again: {alpha[149]}");
        Assert.True(alpha[40] > alpha[30] && alpha[90] < alpha[70]);

        area.SetPatternEnabled(false);
        // Hiding must stop the pulse where it is; 20 further steps would change the value if it
        // were still running.
        float held = material.GetFloat("_Alpha");
        host.Step(20);
        Assert.Equal(held, material.GetFloat("_Alpha"));
        Assert.False(area.patternRenderer.GameObject.ActiveSelf);

        // Showing it again starts from nothing with a single pulse, not two stacked ones.
        area.SetPatternEnabled(true);
        area.SetPatternEnabled(true);
        Assert.Equal(0f, material.GetFloat("_Alpha"));
        host.Step(60);
        Assert.Equal(1f, material.GetFloat("_Alpha"), 2);
    }

    [Fact]
    public void Destroying_the_area_that_shows_the_pattern_stops_its_pulse()
    {
        using var host = new HeadlessHost();
        // One material set serves both areas, so the pulse, which is tied to the pattern material,
        // is visible to both.
        var materials = new ColorAreaMaterials();
        var shown = ColorAreaTemplate.Create(materials);
        shown.Initialize(Rect(0, 0, 10, 10), false);
        var hidden = ColorAreaTemplate.Create(materials);
        hidden.Initialize(Rect(20, 0, 30, 10), false);
        shown.SetPatternEnabled(true);

        // The pattern material is shared: an area without the pattern leaves the pulse alone.
        EngineObject.Destroy(hidden.GameObject);
        host.Step();
        Assert.True(Engine.Tweening.Tween.IsTweening(materials.PatternMaterial));

        EngineObject.Destroy(shown.GameObject);
        host.Step();
        Assert.False(Engine.Tweening.Tween.IsTweening(materials.PatternMaterial));
    }

    [Fact]
    public void Random_area_point_never_picks_the_last_of_several()
    {
        using var host = new HeadlessHost();
        Vector2[] points = [new(1, 1), new(2, 2), new(3, 3)];
        var area = Area(Rect(0, 0, 10, 10), points: points);
        var seen = new HashSet<Vector2>();
        // With 200 draws, a point that can be picked is practically certain to turn up, so the
        // exact set comparison below is stable.
        for (int i = 0; i < 200; i++) seen.Add(area.GetRandomAreaPoint());
        Assert.Equal(new HashSet<Vector2> { points[0], points[1] }, seen);

        // A single point has to be returned as it is, because the rule that leaves out the last
        // one would leave nothing to choose.
        area.SetAreaPoints([new(7, 7)]);
        Assert.Equal(new Vector2(7, 7), area.GetRandomAreaPoint());
    }

    [Fact]
    public void Random_area_point_without_coverage_points_lies_inside_the_area()
    {
        using var host = new HeadlessHost();
        // A U shape: the middle of its box is outside it.
        Vector2[] u = [new(0, 0), new(0, 10), new(2, 10), new(2, 2), new(8, 2), new(8, 10), new(10, 10), new(10, 0)];
        var area = Area(u);
        var p = area.GetRandomAreaPoint();
        Assert.True(global::InkBloom.Level.PolygonGeometry.Contains(u, p), $"{p} is outside the area");
    }

    [Fact]
    public void A_flat_area_maps_without_dividing_by_zero()
    {
        using var host = new HeadlessHost();
        var device = CapturingDevice.Install();
        // Three points on the line x = 3 give a width of exactly zero, the case in which scaling
        // by size would divide by zero.
        var area = Area([new(3, 0), new(3, 5), new(3, 10)]);
        Assert.Equal(0f, area.size.X);
        foreach (var uv in area.AreaMesh!.Uv.ToArray()) Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y));
        // With no width to spread over, the horizontal coordinate settles in the middle of the
        // texture.
        Assert.Equal(0.5f, area.AreaMesh.Uv[0].X);

        area.Draw(new(3, 0), new(3, 10));
        host.Step(45);
        // The steps above let the stroke grow until it is stamped, which shows up as one draw into
        // the paint texture.
        var stamp = Assert.Single(device.Draws, d => d.Target == area.PaintTexture);
        Assert.True(float.IsFinite(stamp.ViewProjection.M11) && float.IsFinite(stamp.ViewProjection.M22));
        var cs = area.drawMaterial!.GetVector("_CenterSize");
        // Centre (3, 5) and height 10 are passed on unchanged, while the zero width is replaced by
        // 1 so that the shader can divide by it.
        Assert.Equal(new Vector4(3, 5, 1, 10), cs);
    }

    [Fact]
    public void The_bound_is_simplified_and_keeps_the_pencil_inside()
    {
        using var host = new HeadlessHost();
        // A 20 × 10 box whose top edge wobbles by 0.3 units: simplification drops the wobble.
        var poly = new List<Vector2> { new(0, 0) };
        // These 21 top points and the two lower corners make 23 in all, which the bound has to
        // reduce to 4.
        for (int i = 0; i <= 20; i++) poly.Add(new Vector2(i, 10 + (i % 2 == 0 ? 0f : 0.3f)));
        poly.Add(new Vector2(20, 0));
        var area = Area([.. poly], useBound: true);

        var bound = area.polygonCollider2D!;
        Assert.Equal(1, bound.PathCount);
        Assert.Equal(4, bound.GetPath(0).Length);
        Assert.Equal(new Vector2(5, 5), area.ClampToBound(new(5, 5)));
        var top = area.ClampToBound(new(5, 30));
        // The range allows the edge to settle anywhere within the wobble, from 10 to 10.3, with
        // 0.01 to spare.
        Assert.InRange(top.Y, 9.99f, 10.31f);
        Assert.InRange(top.X, 4.5f, 5.5f);
        // A target beyond two sides at once ends on the corner they share.
        Assert.Equal(new Vector2(20, 0), area.ClampToBound(new(25, -5)));
    }

    [Fact]
    public void A_bound_of_several_contours_keeps_the_pencil_in_the_nearest_one()
    {
        using var host = new HeadlessHost();
        var area = ColorAreaTemplate.Create(new ColorAreaMaterials());
        area.Initialize([Rect(0, 0, 10, 10), Rect(20, 0, 30, 10)], useBound: true);
        Assert.Equal(2, area.polygonCollider2D!.PathCount);
        Assert.Equal(new Vector2(25, 5), area.ClampToBound(new(25, 5)));
        // From x = 17 the second box is 3 units away and the first 7, so the target moves forward
        // to x = 20; from x = 13 it is the reverse.
        Assert.Equal(new Vector2(20, 5), area.ClampToBound(new(17, 5)));
        Assert.Equal(new Vector2(10, 5), area.ClampToBound(new(13, 5)));
    }

    [Fact]
    public void Without_a_bound_the_target_is_kept()
    {
        using var host = new HeadlessHost();
        var area = Area(Rect(0, 0, 10, 10));
        // Without useBound no collider is made, and its absence is what lets a target far outside
        // pass unchanged.
        Assert.Null(area.polygonCollider2D);
        Assert.Equal(new Vector2(50, 50), area.ClampToBound(new(50, 50)));
    }
}
