/*
 * Follows one optional number, an outline's `DotSpacing`, through the places that handle it: the
 * SVG import, the level load that builds the dot mesh, the geometric warning and the structural
 * range check. A null spacing stands for the shared one of 8 throughout. The load test runs a
 * whole play scene, while the others work on template data alone.
 */
using System.Numerics;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.Level.Authoring;
using InkBloom.Svg;
using InkBloom.Tests.Level;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Drawing;

/// <summary>An outline's own guide-dot spacing: read from the level file, used by the level load, warned about by the validator.</summary>
public sealed class GuideDotSpacingTests
{
    /// <summary>
    /// The expected count is the line's length over the spacing, plus one: 40 / 4 + 1 = 11 and 40 /
    /// 2.5 + 1 = 17.
    /// </summary>
    [Theory]
    [InlineData(null, 6)] // 40 / 8 → 5 + 1: the shared spacing when the file gives none
    [InlineData(4f, 11)]
    [InlineData(2.5f, 17)]
    public void The_level_load_lays_the_guide_dots_at_the_outline_s_own_spacing(float? spacing, int dots)
    {
        var line = Line(0, 0, 40, 0);
        // The null case leaves out the whole config, not just the number in it.
        if (spacing is not null) line.OutlineConfig = new OutlineConfigFile { DotSpacing = spacing };
        using var f = PlaySceneFixture.Playing(() => Template("spaced", [line], [Box(0, -20, 20, -5)]));
        // The outline instances are read only after this wait, once the level has loaded.
        f.WaitForLevel();

        var piece = Assert.Single(f.Script.masterOutlineInstances[0].subOutlines);
        var mesh = piece.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(4 * dots, mesh.VertexCount);
        // The first and last vertices of the final quad are opposite corners, so their mean is the
        // centre of the last dot.
        var last = (mesh.Vertices[^4] + mesh.Vertices[^1]) / 2f;
        Assert.Equal(40f, last.X, 0.01f); // the last dot sits on the end point
        Assert.Equal(0f, last.Y, 0.01f);
    }

    [Theory]
    [InlineData("data-dot-spacing=\"3\"", 3f)]
    [InlineData("", null)]
    public void The_importer_reads_the_dot_spacing_of_an_outline(string attribute, float? spacing)
    {
        var svg = $"""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200">
              <rect fill="#FFD45C" x="60" y="60" width="80" height="80"/>
              <path fill="none" stroke="#000" {attribute} d="M60,60 H140"/>
            </svg>
            """;
        var outline = Assert.Single(PictureImporter.Import(SvgDocument.Parse(svg), "t").Template.Outlines);
        // A missing attribute may give either no config or one with a null spacing; both pass.
        // Giving a spacing must not turn on `Inverse` as a side effect.
        Assert.Equal(spacing, outline.OutlineConfig?.DotSpacing);
        Assert.False(outline.OutlineConfig?.Inverse ?? false);
    }

    /// <summary>A closed circle of radius 2.5: 8 units apart its dots are two, and their line is a diameter.</summary>
    private static SplineFile SmallCircle(float? spacing)
    {
        // 0.5523 times the radius is the usual handle length for drawing a quarter circle as a
        // cubic Bézier curve. `In` and `Out` are opposite offsets, which keeps each knot smooth.
        const float r = 2.5f, k = 0.5523f * r;
        KnotFile At(float x, float y, Vector2 tangent) => new() { P = new Vector2(x, y), In = -tangent, Out = tangent };
        return new SplineFile
        {
            Name = "dot", Closed = true,
            Points = [At(0, r, new(k, 0)), At(r, 0, new(0, -k)), At(0, -r, new(-k, 0)), At(-r, 0, new(0, k))],
            OutlineConfig = spacing is null ? null : new OutlineConfigFile { DotSpacing = spacing },
        };
    }

    /// <summary>
    /// The circle is about 15.7 round. Two dots 8 apart are joined by a line through the middle,
    /// which leaves the outline up to a full radius of 2.5 away. At spacing 2 the chords stay
    /// within about 0.2 of the curve.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(2f, false)]
    public void The_validator_warns_when_the_dots_stray_more_than_two_units_from_their_outline(float? spacing, bool warned)
    {
        // The colour area lies below the circle, and the spacing 2 case shows that it raises no
        // warning of its own.
        var file = new LevelTemplateFile { Outlines = [SmallCircle(spacing)], ColorAreas = [Box(-20, -20, 20, -5)] };
        Assert.True(TemplateGeometry.GuideDeparture(file.Outlines[0]) > 2f == warned);
        var warnings = ContentValidator.Warnings(file);
        if (warned) Assert.StartsWith("outlines[0] \"dot\": the guide dots (8 apart) stray 2.5 units from the outline", Assert.Single(warnings).ToString());
        else Assert.Empty(warnings);
    }

    /// <summary>
    /// NaN needs its own case because it is neither below a minimum nor above a maximum, so a check
    /// for those two alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(40f)]
    [InlineData(float.NaN)]
    public void A_dot_spacing_out_of_range_is_a_problem(float spacing)
    {
        var file = new LevelTemplateFile { Outlines = [SmallCircle(spacing)], ColorAreas = [Box(-20, -20, 20, -5)] };
        Assert.Contains(LevelTemplateChecks.Structure(file, "t"), p => p.Element == "outlines[0].outlineConfig.dotSpacing");
    }
}
