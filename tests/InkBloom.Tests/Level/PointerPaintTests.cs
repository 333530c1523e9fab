using System.Numerics;
using InkBloom.Audio;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

/// <summary>
/// The colour stage with a mouse: the pencil goes where the pointer is on the picture, kept on the
/// area, along the pointer's path; track-pad steering on request; and the spots still left in sight.
/// </summary>
public sealed class PointerPaintTests : IDisposable
{
    public void Dispose() => OptionSettings.trackPadEnabled = false;

    /// <summary>A U open at the top: arms x 0..10 and 20..30, joined below y −15; the notch between them is outside.</summary>
    private static readonly Vector2[] U = [new(0, -30), new(0, 0), new(10, 0), new(10, -15), new(20, -15), new(20, 0), new(30, 0), new(30, -30)];

    private static ColorSplineFile Area(Vector2[] outline, Vector2 start, params Vector2[] points) => new()
    {
        Closed = true,
        Points = [.. outline.Select(p => Knot(p.X, p.Y))],
        Area = new ColorAreaFile { ColorA = "#E53935", ColorB = "#FDD835", ColorC = "#1E88E5", StartPoint = start, Points = [.. points] },
    };

    [Theory]
    // Inside: the pointer itself.
    [InlineData(5f, -20f, 5f, -20f)]
    [InlineData(25f, -5f, 25f, -5f)]
    [InlineData(15f, -25f, 15f, -25f)]
    // In the notch: the nearest wall or its floor.
    [InlineData(13f, -5f, 10f, -5f)]
    [InlineData(18f, -3f, 20f, -3f)]
    [InlineData(15f, -13f, 15f, -15f)]
    // Outside the shape: the nearest point of its border.
    [InlineData(-10f, -20f, 0f, -20f)]
    [InlineData(5f, 8f, 5f, 0f)]
    [InlineData(40f, 10f, 30f, 0f)]
    [InlineData(15f, -40f, 15f, -30f)]
    public void A_pointing_mouse_aims_at_the_pointer_kept_on_a_concave_area(float x, float y, float tx, float ty)
    {
        using var host = new Engine.Backends.Headless.HeadlessHost();
        var bound = new GameObject("U").AddComponent<PolygonCollider2D>();
        bound.PathCount = 1;
        bound.SetPath(0, U);

        var aim = PaintTouchStep.Point(new Vector2(x, y), bound);

        Assert.Equal(tx, aim.Target.X, 0.001f);
        Assert.Equal(ty, aim.Target.Y, 0.001f);
        Assert.Equal(new Vector2(x, y), aim.Free);
        Assert.Equal(new Vector2(x, y), PaintTouchStep.Point(new Vector2(x, y), null).Target);
    }

    private static PlaySceneFixture Playing(ColorSplineFile area)
    {
        var f = PlaySceneFixture.Playing(() => Template("u", [Line(0, 5, 30, 5)], [area], useColorBound: true));
        f.WaitForLevel();
        f.DrawCurrentOutline();
        f.ChooseColor(0);
        Assert.True(f.Host.StepUntil(() => f.Script.canDraw, 120), "painting was never allowed");
        f.Host.Step(5);
        return f;
    }

    private static Vector2 Pixel(PlaySceneFixture f, Vector2 world) => f.Script.mainCamera!.WorldToScreenPoint(new Vector3(world, 0f)).Xy();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pencil_goes_to_the_pointer_and_across_the_notch_to_the_nearest_wall_unless_the_player_wants_a_track_pad(bool trackPad)
    {
        using var f = Playing(Area(U, new Vector2(5, -25), new Vector2(25, -28)));
        OptionSettings.trackPadEnabled = trackPad;
        var pencil = f.Script.pencilInstance!;
        var start = pencil.GetPosition();

        f.Host.MouseDown(Pixel(f, new Vector2(25f, -10f)));
        f.Host.Step(60);
        if (trackPad)
        {
            // A mouse that stands still moves a track pad's pencil nowhere.
            Assert.True(Vector2.Distance(start, pencil.GetPosition()) < 0.01f, "the pencil moved: " + pencil.GetPosition());
            return;
        }
        Assert.True(Vector2.Distance(new Vector2(25f, -10f), pencil.GetPosition()) < 0.05f, "the pencil is not under the pointer: " + pencil.GetPosition());

        // Into the notch, nearer its left wall: the pencil comes to that wall and stays on the area.
        f.Host.MouseMove(Pixel(f, new Vector2(13f, -5f)));
        f.Host.Step(60);
        Assert.True(Vector2.Distance(new Vector2(10f, -5f), pencil.GetPosition()) < 0.3f, "not on the notch's wall: " + pencil.GetPosition());
        f.Host.MouseUp();
        f.Host.Step();
    }

    [Fact]
    public void The_pencil_turns_where_the_pointer_turned_instead_of_cutting_the_corner()
    {
        var square = new Vector2[] { new(0, -40), new(0, 0), new(40, 0), new(40, -40) };
        using var f = Playing(Area(square, new Vector2(5, -35), new Vector2(39, -1), new Vector2(20, -20)));
        var area = f.Script.currentColorArea!;
        var pencil = f.Script.pencilInstance!;
        f.Host.MouseDown(Pixel(f, pencil.GetPosition()));
        f.Host.Step();
        // Fast up the left side to the top-right corner and straight back down, 300 units a second:
        // a pencil heading straight for the pointer would pass the corner (35, -5) some 20 units off.
        Vector2[] way = [new(5, -35), new(5, -5), new(35, -5), new(35, -35)];
        for (int leg = 0; leg + 1 < way.Length; leg++)
        {
            for (int i = 1; i <= 6; i++)
            {
                f.Host.MouseMove(Pixel(f, Vector2.Lerp(way[leg], way[leg + 1], i / 6f)));
                f.Host.Step();
            }
        }
        f.Host.Step(90);
        // The point 5.7 units beyond the corner was struck off on the way; the one in the middle, off the way, was not.
        Assert.DoesNotContain(new Vector2(39, -1), area.RemainingAreaPoints);
        Assert.Contains(new Vector2(20, -20), area.RemainingAreaPoints);
    }

    [Fact]
    public void A_mouse_press_on_a_control_paints_nothing()
    {
        using var f = Playing(Area(U, new Vector2(5, -25), new Vector2(25, -28)));
        var area = f.Script.currentColorArea!;
        var back = f.Script.playUIController!.buttonBackStage!;
        var at = back.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center;
        f.Host.MouseDown(at);
        f.Host.Step(30);
        // Dragged off the control onto the picture: still the same press.
        f.Host.MouseMove(Pixel(f, new Vector2(25f, -10f)));
        f.Host.Step(30);
        Assert.Equal(0f, area.GetDrawLength());
        f.Host.MouseUp();
        f.Host.Step();
        f.Host.MouseDown(Pixel(f, new Vector2(25f, -10f)));
        f.Host.Step(10);
        Assert.True(area.GetDrawLength() > 0f, "a press on the picture painted nothing");
    }

    [Fact]
    public void After_two_seconds_of_painting_without_progress_the_spots_left_show_and_each_goes_when_painted()
    {
        Vector2[] points = [new(25, -28), new(5, -2), new(25, -2)];
        using var f = Playing(Area(U, new Vector2(5, -25), points));
        var area = f.Script.currentColorArea!;
        var spots = area.leftSpotsRenderer!;
        // Resting on the start point, clear of every coverage point: painting, but nothing struck off.
        f.Host.MouseDown(Pixel(f, new Vector2(5f, -25f)));
        f.Host.StepSeconds(ColorArea.StalledSeconds - 0.2);
        Assert.False(area.LeftSpotsShown);
        Assert.False(spots.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.4);
        Assert.True(area.LeftSpotsShown);
        Assert.True(spots.GameObject.ActiveSelf);
        int perSpot = spots.Mesh!.VertexCount / 3;
        Assert.True(perSpot > 3, "no spot drawn");
        // The spots pulse.
        float a0 = area.LeftSpotsAlpha;
        f.Host.StepSeconds(ColorArea.LeftSpotPulseSeconds / 2);
        Assert.NotEqual(a0, area.LeftSpotsAlpha, 2);

        f.Host.MouseMove(Pixel(f, new Vector2(25f, -25f)));
        f.Host.StepSeconds(1);
        Assert.Equal(2, area.RemainingAreaPointCount);
        Assert.Equal(2 * perSpot, spots.Mesh.VertexCount);

        f.Host.MouseMove(Pixel(f, new Vector2(5f, -5f)));
        f.Host.StepSeconds(1);
        f.Host.MouseMove(Pixel(f, new Vector2(25f, -5f)));
        f.Host.StepSeconds(1);
        Assert.True(area.isCompleted);
        Assert.False(area.LeftSpotsShown);
        Assert.False(spots.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_nearly_covered_area_shows_its_last_spot_at_once()
    {
        // Ten points along the bottom and one at the top of the right arm.
        var points = Enumerable.Range(0, 10).Select(i => new Vector2(2f + 2.8f * i, -28f)).Append(new Vector2(25f, -2f)).ToArray();
        using var f = Playing(Area(U, new Vector2(2, -28), points));
        var area = f.Script.currentColorArea!;
        f.Host.MouseDown(Pixel(f, new Vector2(2f, -28f)));
        f.Host.Step();
        f.Host.MouseMove(Pixel(f, new Vector2(28f, -28f)));
        Assert.True(f.Host.StepUntil(() => area.RemainingAreaPointCount == 1, 60), "the bottom row was not struck off");
        f.Host.Step();
        Assert.True(area.LeftSpotsShown, "one point of eleven left, and no spot shows");
        Assert.Equal(new Vector2(25f, -2f), area.RemainingAreaPoints.Single());
    }
}
