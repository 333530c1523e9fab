/*
 * Tests painting a colour area, from the distance from a point to a segment up to the stamp on the
 * paint texture. Draw cuts a movement into short strokes, strikes the coverage points near it and
 * adds to the drawn length; each host step then grows the strokes and rebuilds the live mesh.
 * Fully grown strokes leave the live list and are drawn once into the paint texture, while Fill
 * ends painting by clearing that texture to one colour. A capturing device records clears and
 * draws, and it is installed after the host and before the area is made.
 */
using System.Numerics;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using static InkBloom.Tests.Colour.ColourFixtures;

namespace InkBloom.Tests.Colour;

public class ColorAreaPaintingTests
{
    [Theory]
    [InlineData(-3, 4, 5)]     // before the start
    [InlineData(13, -4, 5)]    // past the end
    [InlineData(4, 4, 4)]      // beside the middle
    [InlineData(7, 0, 0)]      // on it
    public void Segment_distance(float px, float py, float expected)
    {
        // The nearest point is clamped to the ends: (-3, 4) is measured to the start and (13, -4)
        // to (10, 0), both sides 3 and 4, so 5.
        var s = new Segment(new Vector2(0, 0), new Vector2(10, 0));
        Assert.Equal(new Vector2(10, 0), s.delta);
        Assert.Equal(100f, s.deltaMagnitudeSquare);
        Assert.Equal(expected, s.GetDistance(new Vector2(px, py)), 5);
    }

    [Fact]
    public void A_zero_length_segment_measures_to_its_start()
    {
        // Projecting onto this segment would divide by a squared length of zero, so the start is
        // used directly: (5, 6) is 3 and 4 away, giving 5.
        var s = new Segment(new Vector2(2, 2), new Vector2(2, 2));
        Assert.Equal(0f, s.deltaMagnitudeSquare);
        Assert.Equal(5f, s.GetDistance(new Vector2(5, 6)), 5);
    }

    /// <summary>
    /// The count is floor(length / 2) + 1, not a rounding up: 5 gives 3 pieces of 1.67, and exactly
    /// 2 gives two pieces of 1. A zero length still yields one piece, which is how a dab leaves a
    /// stroke.
    /// </summary>
    [Theory]
    [InlineData(5f, 3)]
    [InlineData(1.9f, 1)]
    [InlineData(2f, 2)]
    [InlineData(0f, 1)]
    public void A_movement_is_cut_into_pieces_of_at_most_two_units(float length, int pieces)
    {
        using var host = new HeadlessHost();
        var area = Area(Rect(0, 0, 40, 40));
        var from = new Vector2(10, 10);
        var dir = Vector2.Normalize(new Vector2(3, 4));
        area.Draw(from, from + dir * length);

        var strokes = area.GrowingStrokes;
        Assert.Equal(pieces, strokes.Count);
        for (int i = 0; i < pieces; i++)
        {
            Assert.Equal(length / pieces, Vector2.Distance(strokes[i].p1, strokes[i].p2), 4);
            Assert.Equal(0f, strokes[i].t);
            var expectedDir = length > 0 ? dir : Vector2.Zero;
            Assert.True(Vector2.Distance(expectedDir, strokes[i].direction) < 1e-5f);
            // The normal is the direction turned a quarter counter-clockwise; the mesh builder's
            // left and right sides depend on that sense.
            Assert.Equal(new Vector2(-strokes[i].direction.Y, strokes[i].direction.X), strokes[i].normal);
        }
        Assert.Equal(from, strokes[0].p1);
        Assert.True(Vector2.Distance(from + dir * length, strokes[^1].p2) < 1e-4f);
        Assert.Equal(length, area.GetDrawLength(), 5);
    }

    [Fact]
    public void A_coverage_point_exactly_seven_away_is_not_struck()
    {
        using var host = new HeadlessHost();
        // The stroke runs along y = 10, so the points lie 7 and 6.99 away. The comparison is
        // strict: only the second is struck, and the one left over keeps the area incomplete.
        var area = Area(Rect(0, 0, 40, 40), points: [new(10, 17), new(10, 16.99f)]);
        area.Draw(new(0, 10), new(20, 10));
        Assert.Equal(1, area.RemainingAreaPointCount);
        Assert.False(area.isCompleted);
    }

    [Fact]
    public void A_dab_strikes_points_around_it_and_draws_nothing_visible()
    {
        using var host = new HeadlessHost();
        var area = Area(Rect(0, 0, 40, 40), points: [new(13, 10), new(30, 30)]);
        area.Draw(new(10, 10), new(10, 10));
        var stroke = Assert.Single(area.GrowingStrokes);
        Assert.Equal(Vector2.Zero, stroke.direction);
        Assert.Equal(1, area.RemainingAreaPointCount);

        host.Step();
        // With a zero direction the normal is zero too, so the eight corners collapse onto (10,
        // 10) and the triangles have no area.
        var v = area.LiveStrokeMesh!.Vertices;
        Assert.Equal(8, v.Length);
        foreach (var p in v) Assert.Equal(new Vector3(10, 10, 0), p);
    }

    [Fact]
    public void The_last_point_struck_completes_the_area_and_painting_goes_on()
    {
        using var host = new HeadlessHost();
        var area = Area(Rect(0, 0, 40, 40), points: [new(5, 5), new(20, 5), new(35, 5)]);
        // Reaches the points at x = 5 and x = 20, each 5 away, but the third is about 13.9 from
        // the end at (22, 0).
        area.Draw(new(0, 0), new(22, 0));
        Assert.False(area.isCompleted);
        area.Draw(new(22, 0), new(40, 0));
        Assert.True(area.isCompleted);
        // Completion does not stop painting: this draw still adds a stroke and its length, 22 + 18
        // + 10 = 50.
        area.Draw(new(40, 0), new(40, 10));
        Assert.Equal(50f, area.GetDrawLength(), 4);
        Assert.NotEmpty(area.GrowingStrokes);
    }

    [Fact]
    public void An_area_without_coverage_points_completes_on_its_first_draw()
    {
        using var host = new HeadlessHost();
        var area = Area(Rect(0, 0, 40, 40), points: []);
        // Completion is evaluated inside Draw, so an area with nothing to strike is not complete
        // merely by existing.
        Assert.False(area.isCompleted);
        area.Draw(new(1, 1), new(1.05f, 1));
        Assert.True(area.isCompleted);
    }

    [Fact]
    public void After_fill_draw_changes_nothing()
    {
        using var host = new HeadlessHost();
        var device = CapturingDevice.Install();
        var area = Area(Rect(0, 0, 40, 40), points: [new(5, 5)]);
        // Painted far from the point at (5, 5), so that one point is still unstruck when the fill
        // happens.
        area.Draw(new(30, 30), new(30, 35));
        area.drawMaterial!.Color = Color.Green;
        area.Fill();
        Assert.Equal((area.PaintTexture, Color.Green), device.Clears[^1]);
        Assert.True(area.IsFilled);
        Assert.Empty(area.GrowingStrokes);
        Assert.Equal(0, area.LiveStrokeMesh!.VertexCount);

        // This movement passes straight through the remaining point, so an unchanged count and
        // length show that Draw returned early.
        area.Draw(new(0, 5), new(10, 5));
        Assert.Empty(area.GrowingStrokes);
        Assert.Equal(1, area.RemainingAreaPointCount);
        Assert.Equal(5f, area.GetDrawLength());

        // Long enough for a stroke to grow fully, which shows that the one dropped by Fill is not
        // stamped later over the filled texture.
        host.Step(60);
        Assert.DoesNotContain(device.Draws, d => d.Target == area.PaintTexture);
    }

    [Fact]
    public void Fill_with_colour_uses_the_given_colour_and_keeps_the_target()
    {
        using var host = new HeadlessHost();
        var device = CapturingDevice.Install();
        var area = Area(Rect(0, 0, 10, 10));
        var other = RenderTexture.GetTemporary(64, 64);
        // Fill has to bind the paint texture to clear it, so another target is made active first
        // to see that it is put back.
        Graphics.SetRenderTarget(other);
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        area.FillWithColor(colour);
        Assert.Equal((area.PaintTexture, colour), device.Clears[^1]);
        Assert.Same(other, Graphics.ActiveTarget);
        Assert.True(area.IsFilled);
    }

    [Fact]
    public void A_stroke_grows_by_one_and_a_half_frame_times_and_is_stamped_the_frame_after_it_is_grown()
    {
        using var host = new HeadlessHost();
        var device = CapturingDevice.Install();
        var area = Area(Rect(0, 0, 40, 40));
        Time.TimeScale = 6f; // 60 Hz frames of 0.1 s game time
        area.Draw(new(10, 10), new(11, 10));

        // Each frame adds 1.5 * 0.1 = 0.15. The seventh would reach 1.05 and is capped at 1, and
        // the stroke stays in the live list for that frame, so there is no gap before the stamp.
        float[] expected = [0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f, 1f];
        foreach (var t in expected)
        {
            host.Step();
            Assert.Equal(t, Assert.Single(area.GrowingStrokes).t, 4);
            Assert.DoesNotContain(device.Draws, d => d.Target == area.PaintTexture);
        }

        host.Step();
        Assert.Empty(area.GrowingStrokes);
        var stamp = Assert.Single(device.Draws, d => d.Target == area.PaintTexture);
        Assert.Same(area.drawMaterial, stamp.Material);
        Assert.Equal(8, stamp.Vertices);
        Assert.Equal(0, area.LiveStrokeMesh!.VertexCount);

        // More frames must not repeat the stamp; drawing it again would add the same paint twice.
        host.Step(5);
        Assert.Single(device.Draws, d => d.Target == area.PaintTexture);
    }

    [Fact]
    public void Only_the_strokes_grown_this_frame_are_stamped()
    {
        using var host = new HeadlessHost();
        var device = CapturingDevice.Install();
        var area = Area(Rect(0, 0, 40, 40));
        Time.TimeScale = 6f;
        area.Draw(new(10, 10), new(15, 10)); // 3 pieces
        host.Step(3);
        area.Draw(new(15, 10), new(16, 10)); // 1 piece, 3 frames younger
        // Eight frames in total for the first three pieces, so they are stamped together as 24
        // vertices. The later piece has had only five and stands at 0.75.
        host.Step(5);
        var first = Assert.Single(device.Draws, d => d.Target == area.PaintTexture);
        Assert.Equal(3 * 8, first.Vertices);
        Assert.Single(area.GrowingStrokes);
        // Brings the younger piece to its own eighth frame; its stamp holds 8 vertices, so the
        // earlier strokes were not drawn again.
        host.Step(3);
        var stamps = device.Draws.Where(d => d.Target == area.PaintTexture).ToList();
        Assert.Equal(2, stamps.Count);
        Assert.Equal(8, stamps[1].Vertices);
    }

    [Fact]
    public void The_stamp_maps_the_area_box_onto_the_paint_texture_and_restores_the_frame_state()
    {
        using var host = new HeadlessHost();
        var device = CapturingDevice.Install();
        var area = Area(Rect(10, 20, 50, 30));
        var cameraView = Matrix4x4.CreateScale(0.01f);
        Graphics.ViewProjection = cameraView;
        Time.TimeScale = 6f;
        // A diagonal about 41.2 long, hence 21 pieces, all of the same age and so drawn in a
        // single stamp on the eighth frame.
        area.Draw(new(10, 20), new(50, 30));
        host.Step(8);

        var stamp = Assert.Single(device.Draws, d => d.Target == area.PaintTexture);
        // Centre, then size: the box from (10, 20) to (50, 30) has its middle at (30, 25) and
        // measures 40 by 10.
        Assert.Equal(new Vector4(30, 25, 40, 10), area.drawMaterial!.GetVector("_CenterSize"));
        // Box corners land on the texture's corners in clip space, the centre in its middle.
        var lo = Vector4.Transform(new Vector4(10, 20, 0, 1), stamp.ViewProjection);
        var hi = Vector4.Transform(new Vector4(50, 30, 0, 1), stamp.ViewProjection);
        var mid = Vector4.Transform(new Vector4(30, 25, 0, 1), stamp.ViewProjection);
        Assert.Equal(-1f, lo.X, 4);
        Assert.Equal(-1f, lo.Y, 4);
        Assert.Equal(1f, hi.X, 4);
        Assert.Equal(1f, hi.Y, 4);
        Assert.Equal(0f, mid.X, 4);
        Assert.Equal(0f, mid.Y, 4);
        // The stamp uses its own projection and target; leaving either in place would break the
        // drawing that follows in the frame.
        Assert.Equal(cameraView, Graphics.ViewProjection);
        Assert.Null(Graphics.ActiveTarget);
    }

    [Fact]
    public void Stroke_mesh_follows_the_vertex_and_index_tables()
    {
        var mesh = new Mesh();
        var s = new DrawSegment(new Vector2(0, 0), new Vector2(2, 0), new Vector2(1, 0), t: 0.5f);
        var other = new DrawSegment(new Vector2(5, 5), new Vector2(5, 5), Vector2.Zero);
        StrokeMeshBuilder.Build(mesh, [s, other]);

        // Half-width at growth t is 4.5 + 1.8 * t, here 5.4. The same amount extends the stroke
        // past both ends, which gives four pairs of vertices along it: before the start, at the
        // start, at the end and past the end.
        float w = 4.5f + 1.8f * 0.5f;
        Vector3[] expected =
        [
            new(-w, -w, 0), new(-w, w, 0), new(0, -w, 0), new(0, w, 0),
            new(2, -w, 0), new(2, w, 0), new(2 + w, -w, 0), new(2 + w, w, 0),
        ];
        Assert.Equal(16, mesh.VertexCount);
        for (int i = 0; i < 8; i++)
        {
            Assert.True(Vector3.Distance(expected[i], mesh.Vertices[i]) < 1e-5f, $"vertex {i}: {mesh.Vertices[i]}");
        }
        Assert.Equal(
            [new(0, 0), new(0, 1), new(0.499f, 0), new(0.499f, 1), new(0.501f, 0), new(0.501f, 1), new(1, 0), new(1, 1)],
            mesh.Uv[..8].ToArray());
        Assert.Equal(mesh.Uv[..8].ToArray(), mesh.Uv[8..].ToArray());
        Assert.Equal([0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5, 4, 5, 6, 6, 5, 7], mesh.Triangles[..18].ToArray());
        // The same 18 indices shifted by 8, the number of vertices in one stroke; without the
        // shift the second stroke would redraw the first.
        Assert.Equal([8, 9, 10, 10, 9, 11, 10, 11, 12, 12, 11, 13, 12, 13, 14, 14, 13, 15], mesh.Triangles[18..].ToArray());

        // Rebuilding with no strokes must empty the mesh, or finished strokes would stay visible
        // after their stamp.
        StrokeMeshBuilder.Build(mesh, []);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.IndexCount);
    }

    [Fact]
    public void The_live_stroke_mesh_widens_as_strokes_grow()
    {
        using var host = new HeadlessHost();
        var area = Area(Rect(0, 0, 40, 40));
        Time.TimeScale = 6f;
        area.Draw(new(10, 10), new(11, 10));
        host.Step();
        // Vertex 0 lies on the side against the normal, so its y is 10 minus the half-width: 10 -
        // 4.77 = 5.23 after one frame.
        Assert.Equal(10f - (4.5f + 1.8f * 0.15f), area.LiveStrokeMesh!.Vertices[0].Y, 4);
        // Seven frames in all, the last before the stamp, so the stroke is at its full half-width
        // of 4.5 + 1.8 = 6.3 and still in the live mesh.
        host.Step(6);
        Assert.Equal(10f - 6.3f, area.LiveStrokeMesh.Vertices[0].Y, 4);
    }
}
