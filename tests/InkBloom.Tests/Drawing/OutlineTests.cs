/*
 * Checks how SubOutline and MasterOutline measure, lay out and gradually reveal line pieces, using
 * a headless host in place of a real display. xUnit creates the class anew for each test, so the
 * host, the assets and both templates are never shared between tests. The helpers copy a template,
 * fill in its inputs and call Initialize, which has to come before any drawing. The tests then
 * feed distances to Draw and read back the drawn length, the reveal value in the material, the
 * caps and the dot mesh. Draw changes that state within the call itself, so the host is stepped
 * only in the last test.
 */
using System.Numerics;
using InkBloom.Drawing;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;

namespace InkBloom.Tests.Drawing;

public class OutlineTests
{
    /// <summary>
    /// Field initializers run in textual order before the constructor body, so the host exists
    /// before the assets and templates are made.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly DrawingAssets assets = DrawingAssets.Create();
    private readonly SubOutline pieceTemplate;
    private readonly MasterOutline outlineTemplate;

    /// <summary>
    /// The piece template has to be made first, because the outline template keeps a reference to
    /// it and copies it for its child pieces.
    /// </summary>
    public OutlineTests()
    {
        var holder = DrawingTemplates.CreateHolder();
        pieceTemplate = DrawingTemplates.CreateLinePiece(holder.Transform, assets);
        outlineTemplate = DrawingTemplates.CreateOutline(holder.Transform, pieceTemplate);
    }

    /// <summary>
    /// Reads a flat list as x, y pairs, so P(0, 0, 30, 20) gives (0,0) and (30,20). The integer
    /// division ignores an unpaired last number.
    /// </summary>
    private static Vector2[] P(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    /// <summary>
    /// Points and loop flag are set before Initialize, because length, box, caps and dots are
    /// worked out from them there.
    /// </summary>
    private SubOutline Piece(Vector2[] points, bool loop = false)
    {
        var piece = EngineObject.Instantiate(pieceTemplate);
        piece.points = points;
        piece.loop = loop;
        piece.Initialize();
        return piece;
    }

    /// <summary>
    /// Called without arguments it passes an empty array, not null, which is how the empty outline
    /// is tested.
    /// </summary>
    private MasterOutline Outline(params SplineCurve[] curves)
    {
        var outline = EngineObject.Instantiate(outlineTemplate);
        outline.Initialize(curves);
        return outline;
    }

    /// <summary>
    /// The reveal value is drawn length over total length: 0 shows nothing, 1 the whole piece, and
    /// overshoot gives more than 1.
    /// </summary>
    private static float Reveal(SubOutline piece) => piece.DrawMaterial!.GetFloat(ShaderProperties.DrawUVDistance);

    /// <summary>
    /// Depends on the dots being the first child of the piece. Reordering the template's children
    /// breaks this helper.
    /// </summary>
    private static MeshRenderer Dots(SubOutline piece) => piece.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!;

    [Fact]
    public void A_piece_has_its_strip_built_when_set_up_and_drawing_it_rebuilds_nothing()
    {
        // Four points on an open piece make three segments of 10, as the side back to the start is
        // not added.
        var piece = Piece(P(0, 0, 10, 0, 10, 10, 0, 10));
        var line = piece.GetComponent<LineRenderer>()!;
        var strip = line.strip;
        Assert.NotNull(strip);
        // The floor is 36 indices, or twelve for each of the three segments. It is a minimum, so
        // extra geometry at joints or ends does not fail the test.
        Assert.True(strip!.IndexCount >= 3 * 4 * 3, $"{strip.IndexCount} indices for three segments");
        // An unchanged version after Draw shows that revealing works through the material value
        // and leaves the geometry as it was.
        int version = strip.Version;
        piece.Draw(5f);
        line.PrepareStrip();
        Assert.Same(strip, line.strip);
        Assert.Equal(version, strip.Version);
    }

    [Fact]
    public void Field_defaults_of_a_fresh_piece_and_outline()
    {
        // The component is added to a bare object and Initialize is not called, so these are the
        // plain field defaults and not template values.
        var piece = new GameObject("p").AddComponent<SubOutline>();
        Assert.Equal(2f, piece.radius);
        Assert.Empty(piece.points);
        Assert.False(piece.loop);
        Assert.Equal(0f, piece.drawLength);
        var outline = new GameObject("o").AddComponent<MasterOutline>();
        Assert.Empty(outline.subOutlines);
        Assert.Equal(0, outline.CurrentSubOutlineIndex);
    }

    [Fact]
    public void Initialize_measures_the_piece_fills_its_renderer_places_the_caps_and_lays_the_dots()
    {
        var piece = Piece(P(0, 0, 30, 0, 30, 20));
        // The segments are 30 and 20 long. The box runs from (0,0) to (30,20), which puts its
        // center at half of each side.
        Assert.Equal(50f, piece.totalLength);
        Assert.Equal(new Vector2(15, 10), piece.center);
        Assert.Equal(new Vector2(30, 20), piece.size);

        var line = piece.GetComponent<LineRenderer>()!;
        Assert.False(line.Loop);
        Assert.Equal(piece.radius, line.Width);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(30, 0, 0), new Vector3(30, 20, 0)], line.Positions.ToArray());
        // Its own copy, so revealing one piece never reveals another.
        Assert.NotSame(assets.lineMaterial, piece.DrawMaterial);
        Assert.Same(piece.DrawMaterial, line.SharedMaterial);
        Assert.Equal(0f, Reveal(piece));

        Assert.Equal(new Vector3(0, 0, 0), piece.startDot!.Transform.Position);
        // Before any drawing the end cap waits at the last point, hidden. The first Draw moves it
        // back to the drawn position.
        Assert.Equal(new Vector3(30, 20, 0), piece.endDot!.Transform.Position);
        Assert.False(piece.startDot.Enabled);
        Assert.False(piece.endDot.Enabled);

        // 50 / 8 → 6 + 1 = 7 dots, spaced 50/7, the last on the end point.
        var mesh = Dots(piece).Mesh!;
        // Each dot is a quad with four vertices of its own, so 7 dots make 28.
        Assert.Equal(28, mesh.VertexCount);
        // The seventh quad starts at vertex 24. Vertices 24 and 27 are opposite corners, so their
        // mean is the center of the dot.
        var last = (mesh.Vertices[24] + mesh.Vertices[27]) / 2f;
        Assert.Equal(30f, last.X, 3);
        Assert.Equal(20f, last.Y, 3);
        var first = (mesh.Vertices[0] + mesh.Vertices[3]) / 2f;
        // The first dot sits one spacing along the line, at about 7.14, so the start point itself
        // gets no dot.
        Assert.Equal(50f / 7f, first.X, 4);
    }

    [Fact]
    public void Initialize_twice_measures_only_the_second_point_list()
    {
        var piece = Piece(P(0, 0, 30, 0));
        piece.points = P(0, 0, 0, 12);
        piece.Initialize();
        // Lengths must not add up over repeated calls: a sum left over from the first list would
        // give 42 here.
        Assert.Equal(12f, piece.totalLength);
        Assert.Equal(2, piece.GetComponent<LineRenderer>()!.PositionCount);
    }

    [Fact]
    public void Draw_reveals_by_fraction_moves_the_end_cap_and_shows_the_caps_once()
    {
        var piece = Piece(P(0, 0, 30, 0));
        piece.Draw(6f);
        // 6 of 30 units is 0.2, and the end cap travels to the same spot, 6 units along the line.
        Assert.Equal(0.2f, Reveal(piece), 5);
        Assert.True(piece.startDot!.Enabled);
        Assert.True(piece.endDot!.Enabled);
        Assert.Equal(new Vector3(6, 0, 0), piece.endDot.Transform.Position);
        Assert.Equal(new Vector2(6, 0), piece.GetCurrentDrawPosition());
        Assert.False(piece.IsCompleted());
    }

    [Fact]
    public void Overshoot_reveals_past_1_and_the_drawn_length_keeps_counting()
    {
        var piece = Piece(P(0, 0, 30, 0));
        piece.Draw(20f);
        piece.Draw(16f);
        Assert.True(piece.IsCompleted());
        Assert.Equal(36f, piece.drawLength);
        // 20 + 16 = 36 units over a length of 30 gives 1.2. The reveal value is not clamped, while
        // the end cap stops at the last point.
        Assert.Equal(1.2f, Reveal(piece), 5);
        Assert.Equal(new Vector3(30, 0, 0), piece.endDot!.Transform.Position);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void At_completion_a_loop_hides_its_start_cap_and_an_open_piece_keeps_it(bool loop, bool startShown)
    {
        // Both cases use the same closed square with a perimeter of 40, so it is the loop flag,
        // not the meeting end points, that decides about the start cap.
        var piece = Piece(P(0, 0, 10, 0, 10, 10, 0, 10, 0, 0), loop);
        piece.Draw(5f);
        Assert.True(piece.startDot!.Enabled);
        // 5 + 40 = 45 passes the perimeter of 40. On a loop both caps would now lie on the same
        // point, and the end cap alone stays.
        piece.Draw(40f);
        Assert.True(piece.IsCompleted());
        Assert.Equal(startShown, piece.startDot.Enabled);
        Assert.True(piece.endDot!.Enabled);
        Assert.Equal(new Vector3(0, 0, 0), piece.endDot.Transform.Position);

        // Forcing completion turns both caps on, even on a loop whose start cap was hidden when
        // drawing finished.
        piece.ForceCompleted();
        Assert.True(piece.startDot.Enabled);
        Assert.True(piece.endDot.Enabled);
    }

    [Fact]
    public void Force_completed_on_a_fresh_piece_finishes_it_with_both_caps_shown()
    {
        var piece = Piece(P(0, 0, 10, 0, 10, 10, 0, 10, 0, 0), loop: true);
        piece.ForceCompleted();
        Assert.True(piece.IsCompleted());
        // The length is set 0.01 past the perimeter of 40, because a piece counts as complete once
        // its drawn length exceeds the total, not when it equals it.
        Assert.Equal(40.01f, piece.drawLength, 4);
        Assert.True(Reveal(piece) > 1f);
        Assert.True(piece.startDot!.Enabled);
        Assert.True(piece.endDot!.Enabled);
    }

    [Fact]
    public void Reset_in_the_middle_of_drawing_hides_the_caps_and_the_next_draw_shows_them_again()
    {
        var piece = Piece(P(0, 0, 30, 0));
        piece.Draw(10f);
        piece.ResetState();
        Assert.Equal(0f, piece.drawLength);
        Assert.Equal(0f, Reveal(piece));
        Assert.False(piece.startDot!.Enabled);
        Assert.False(piece.endDot!.Enabled);
        // With nothing drawn, the current position is the first point.
        Assert.Equal(Vector2.Zero, piece.GetCurrentDrawPosition());

        piece.Draw(3f);
        Assert.True(piece.startDot.Enabled);
        Assert.True(piece.endDot.Enabled);
        // Drawing restarts from zero after the reset: 3 units put the cap at x = 3, not at 13.
        Assert.Equal(new Vector3(3, 0, 0), piece.endDot.Transform.Position);
    }

    [Fact]
    public void Set_color_tints_the_line_copy_and_both_caps()
    {
        var piece = Piece(P(0, 0, 30, 0));
        var coral = Color.FromHex("#FF6F61");
        piece.SetColor(coral);
        Assert.Equal(coral, piece.DrawMaterial!.GetColor(ShaderProperties.Color));
        Assert.Equal(coral, piece.startDot!.Color);
        Assert.Equal(coral, piece.endDot!.Color);
        // The template's own colour was in the strip's vertex colour; the tint now decides alone.
        Assert.Equal(Color.White, piece.GetComponent<LineRenderer>()!.Color);
        // The tint goes into the piece's own copy. Writing it to the shared asset would recolour
        // the other pieces too.
        Assert.Equal(Color.White, assets.lineMaterial.GetColor(ShaderProperties.Color));
    }

    [Fact]
    public void A_given_line_material_is_shown_while_drawing_keeps_writing_to_the_old_copy()
    {
        var piece = Piece(P(0, 0, 30, 0));
        // Taken before the swap, since afterwards the renderer no longer leads to this copy.
        var copy = piece.DrawMaterial!;
        piece.SetLineMaterial(assets.decorOutlineMaterial);
        var line = piece.GetComponent<LineRenderer>()!;
        Assert.Same(assets.decorOutlineMaterial, line.SharedMaterial);
        Assert.Same(assets.decorOutlineMaterial, piece.startDot!.SharedMaterial);
        Assert.Same(assets.decorOutlineMaterial, piece.endDot!.SharedMaterial);

        piece.Draw(15f);
        Assert.Equal(0.5f, copy.GetFloat(ShaderProperties.DrawUVDistance), 5);
        // The shared material keeps its reveal value of 2, beyond the 1 that shows a whole piece,
        // so progress in one piece does not alter it for others.
        Assert.Equal(2f, assets.decorOutlineMaterial.GetFloat(ShaderProperties.DrawUVDistance));
    }

    [Fact]
    public void Dots_visibility_switches_the_first_child()
    {
        var piece = Piece(P(0, 0, 30, 0));
        piece.SetDotsVisible(false);
        Assert.False(Dots(piece).GameObject.ActiveSelf);
        piece.SetDotsVisible(true);
        Assert.True(Dots(piece).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_piece_whose_points_all_coincide_is_one_dot_and_finishes_on_the_first_draw()
    {
        var piece = Piece(P(5, 5, 5, 5, 5, 5));
        // A total length of zero would turn the reveal fraction into 0/0 or 1/0. The expected
        // values are 0 before any progress and 1 after it.
        Assert.Equal(0f, piece.totalLength);
        Assert.Equal(Vector2.Zero, piece.size);
        var mesh = Dots(piece).Mesh!;
        // By the dot rule 0 / 8 gives 0 + 1 = 1 dot, so even a piece without length has one quad,
        // centered on its point.
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new Vector3(5, 5, 0), (mesh.Vertices[0] + mesh.Vertices[3]) / 2f);

        piece.Draw(0f);
        Assert.Equal(0f, Reveal(piece));
        piece.Draw(1f);
        Assert.True(piece.IsCompleted());
        Assert.Equal(1f, Reveal(piece));
        piece.ForceCompleted();
        Assert.False(float.IsNaN(Reveal(piece)));
    }

    [Fact]
    public void A_broken_padding_falls_back_to_8()
    {
        var piece = EngineObject.Instantiate(pieceTemplate);
        // The padding has to be changed before Initialize, which lays the dots.
        piece.Transform.GetChild(0).GameObject.GetComponent<DotLineGenerator>()!.padding = 0f;
        piece.points = P(0, 0, 40, 0);
        piece.Initialize();
        // With the spacing of 8, 40 units give 5 + 1 = 6 dots of four vertices each.
        Assert.Equal(24, Dots(piece).Mesh!.VertexCount);
    }

    [Fact]
    public void Outline_initialize_builds_child_pieces_sharing_the_curve_points_and_their_union_box()
    {
        var a = new SplineCurve(P(0, 0, 10, 0), false);
        var b = new SplineCurve(P(20, 5, 30, 5, 30, -5), false);
        var outline = Outline(a, b);
        Assert.Equal(2, outline.subOutlines.Count);
        // The piece holds the same array as the curve, not a copy, so a later change to an element
        // shows up in both.
        Assert.Same(a.points, outline.subOutlines[0].points);
        Assert.Same(outline.Transform, outline.subOutlines[1].Transform.Parent);
        // 10 for the first curve and 10 + 10 for the second. The gap between the curves adds no
        // length.
        Assert.Equal(30f, outline.totalLength);
        // The union box spans x from 0 to 30 and y from -5 to 5.
        Assert.Equal(new Vector2(15, 0), outline.center);
        Assert.Equal(new Vector2(30, 10), outline.size);
        Assert.Equal(new Vector2(0, 0), outline.GetStartPosition());
        Assert.Equal(new Vector2(30, -5), outline.GetEndPosition());
        Assert.Equal(new Vector2(1, 0), outline.GetStartDirection());
        // Directions have length 1. The end direction follows the last segment, from (30,5) down
        // to (30,-5).
        Assert.Equal(new Vector2(0, -1), outline.GetEndDirection());
        Assert.Equal(Vector2.Zero, outline.GetCurrentPosition());
    }

    [Fact]
    public void A_closed_curve_makes_a_loop_piece()
    {
        var outline = Outline(new SplineCurve(P(0, 0, 4, 0, 4, 4, 0, 0), true));
        Assert.True(outline.subOutlines[0].loop);
    }

    [Fact]
    public void Two_pieces_of_30_and_20_drop_the_overshoot_and_finish_on_the_next_positive_step()
    {
        var outline = Outline(new SplineCurve(P(0, 0, 30, 0), false), new SplineCurve(P(30, 10, 30, 30), false));
        outline.Draw(25f);
        Assert.Equal(0, outline.CurrentSubOutlineIndex);
        outline.Draw(10f);
        // 25 + 10 = 35 passes the first piece's 30, which completes it and moves the index on to
        // the second.
        Assert.True(outline.subOutlines[0].IsCompleted());
        Assert.Equal(1, outline.CurrentSubOutlineIndex);
        // The outline's length counts a piece up to its total, so this reads 30 although 35 units
        // were fed in.
        Assert.Equal(30f, outline.GetDrawLength());
        // The 5 units past the first piece's end are not carried over.
        Assert.Equal(new Vector2(30, 10), outline.GetCurrentPosition());
        Assert.Equal(0f, outline.subOutlines[1].drawLength);

        outline.Draw(20f);
        // Reaching exactly 20 of 20 is not yet complete, although position and length already
        // match the end. A further positive step is needed.
        Assert.False(outline.IsCompleted());
        Assert.Equal(new Vector2(30, 30), outline.GetCurrentPosition());
        Assert.Equal(50f, outline.GetDrawLength());

        outline.Draw(0.01f);
        Assert.True(outline.IsCompleted());
        // The index stays on the last piece after completion, so it remains valid for the list.
        Assert.Equal(1, outline.CurrentSubOutlineIndex);
        Assert.Equal(outline.GetEndPosition(), outline.GetCurrentPosition());

        float before = outline.GetDrawLength();
        // Drawing on a complete outline does nothing: the last piece stays at 20.01 units.
        outline.Draw(7f);
        Assert.Equal(before, outline.GetDrawLength());
        Assert.Equal(20.01f, outline.subOutlines[1].drawLength, 4);
    }

    [Fact]
    public void Outline_reset_returns_to_the_first_piece_and_force_completed_keeps_the_index()
    {
        var outline = Outline(new SplineCurve(P(0, 0, 30, 0), false), new SplineCurve(P(30, 0, 50, 0), false));
        // 31 units finish the first piece and the next 4 go into the second, so the reset has both
        // pieces and the index to restore.
        outline.Draw(31f);
        outline.Draw(4f);
        outline.ResetState();
        Assert.Equal(0, outline.CurrentSubOutlineIndex);
        Assert.Equal(0f, outline.GetDrawLength());
        Assert.All(outline.subOutlines, p => Assert.False(p.IsCompleted()));

        outline.ForceCompleted();
        Assert.True(outline.IsCompleted());
        Assert.Equal(0, outline.CurrentSubOutlineIndex);
        Assert.All(outline.subOutlines, p => Assert.True(p.IsCompleted()));
        // Once complete, the outline reports the end of its last piece. Following the index, still
        // 0, would give (30,0).
        Assert.Equal(new Vector2(50, 0), outline.GetCurrentPosition());
    }

    [Fact]
    public void Outline_wide_operations_reach_every_piece()
    {
        var outline = Outline(new SplineCurve(P(0, 0, 30, 0), false), new SplineCurve(P(30, 0, 50, 0), false));
        outline.SetDotsVisible(false);
        Assert.All(outline.subOutlines, p => Assert.False(p.Transform.GetChild(0).GameObject.ActiveSelf));
        outline.SetLineMaterial(assets.decorOutlineMaterial);
        Assert.All(outline.subOutlines, p => Assert.Same(assets.decorOutlineMaterial, p.GetComponent<LineRenderer>()!.SharedMaterial));
    }

    [Fact]
    public void An_outline_given_no_curves_is_empty_and_complete()
    {
        var outline = Outline();
        Assert.Empty(outline.subOutlines);
        // With no piece left to draw, an empty outline is already complete.
        Assert.True(outline.IsCompleted());
        Assert.Equal(0f, outline.GetDrawLength());
        Assert.Equal(Vector2.Zero, outline.size);
        // There is nothing to assert: the test fails if drawing tries to reach a piece in the
        // empty list.
        outline.Draw(5f);
    }

    [Fact]
    public void A_copied_piece_keeps_the_template_look()
    {
        var outline = Outline(new SplineCurve(P(0, 0, 30, 0), false));
        var piece = outline.subOutlines[0];
        // The copied caps refer to the same sprite asset, unlike the line material, which each
        // piece duplicates.
        Assert.Same(assets.capSprite, piece.startDot!.Sprite);
        Assert.Same(assets.capSprite, piece.endDot!.Sprite);
        Assert.Equal(DrawingTemplates.LineColor, piece.endDot.Color);
        Assert.Equal(DrawingTemplates.CapOrder, piece.endDot.SortingOrder);
        Assert.Equal(DrawingTemplates.LineOrder, piece.GetComponent<LineRenderer>()!.SortingOrder);
        var dots = Dots(piece);
        Assert.Same(assets.dotMaterial, dots.SharedMaterial);
        Assert.Equal(DrawingTemplates.DotOrder, dots.SortingOrder);
        // Line and caps carry the line colour the same way, so neither is tinted twice.
        Assert.Equal(DrawingTemplates.LineColor, piece.GetComponent<LineRenderer>()!.Color);
        Assert.Equal(Color.White, piece.DrawMaterial!.GetColor(ShaderProperties.Color));
        Assert.Equal(Color.White, assets.decorOutlineMaterial.GetColor(ShaderProperties.Color));
    }

    [Fact]
    public void Copies_of_the_outline_template_start_empty_and_alive()
    {
        var a = Outline(new SplineCurve(P(0, 0, 30, 0), false));
        var b = EngineObject.Instantiate(outlineTemplate);
        // The first outline was filled before this copy was made, so an empty list shows that
        // filling it did not touch the template.
        Assert.Empty(b.subOutlines);
        Assert.Same(pieceTemplate, b.subOutlineTemplate);
        Assert.True(a.GameObject.ActiveInHierarchy);
        // The template is inactive in the hierarchy and so is not shown, while copies made from it
        // are active.
        Assert.False(pieceTemplate.GameObject.ActiveInHierarchy);
        // One frame is run before the renderer's visibility is read.
        host.Step();
        Assert.True(a.subOutlines[0].GetComponent<LineRenderer>()!.IsVisible);
    }
}
