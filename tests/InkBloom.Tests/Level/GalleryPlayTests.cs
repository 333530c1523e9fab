using System.Numerics;
using InkBloom.Ads;
using InkBloom.Colour;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;
using InkBloom.Platform;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyGallery;

namespace InkBloom.Tests.Level;

/// <summary>A gallery picture played step by step in the play scene, opened through the gallery screen.</summary>
public sealed class GalleryPlayTests
{
    /// <summary>The colour at the middle of an area's paint (needs the software device).</summary>
    private static Color PaintAtCentre(ColorArea area)
    {
        var rt = area.PaintTexture!;
        var pixels = Graphics.Device.ReadPixels(rt);
        return pixels[rt.Height / 2 * rt.Width + rt.Width / 2];
    }

    [Fact]
    public void A_picture_stored_at_step_3_shows_steps_0_to_2_in_their_first_colour_and_plays_step_3()
    {
        using var f = Scene(() => Picture("g", 6));
        Graphics.Device = new CpuGraphicsDevice();
        Store("g", 3);
        f.OpenGallery();
        f.Choose("g");

        var s = f.Script;
        Assert.Equal((3, 3), (s.currentColorAreaIndex, StepGallery));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(s.colorAreaInstances[i].IsFilled, $"step {i} is not shown painted");
            Assert.Equal(FirstColor, PaintAtCentre(s.colorAreaInstances[i]));
        }
        Assert.False(s.colorAreaInstances[3].IsFilled);
        Assert.Equal(Color.White, PaintAtCentre(s.colorAreaInstances[3]));
        Assert.Same(s.colorAreaInstances[3], s.currentColorArea);
        // The step's colour is chosen for the player: the pencil carries the first colour.
        Assert.Equal(FirstColor, s.currentColor);
    }

    [Fact]
    public void A_pictures_line_art_is_drawn_complete_from_the_start_and_never_traced()
    {
        // Gallery pictures carry their line art as decoration curves: with none built the picture
        // would be coloured shapes without a single line.
        using var f = Scene(() =>
        {
            var file = new LevelTemplateFile { Id = "g", IdGallery = "g", ColorAreas = [TinyLevels.Box(-90, -40, -80, -30, right: 0, order: 1), TinyLevels.Box(-70, -40, -60, -30, right: 0, order: 1)] };
            file.DecorLines.Add(TinyLevels.Line(-90, -45, -60, -45));
            return LevelTemplateBuilder.Build(file, "g", null);
        });
        f.OpenGallery();
        f.Choose("g");
        var s = f.Script;
        var line = Assert.Single(s.decorOutlines);
        Assert.True(line.GameObject.ActiveInHierarchy);
        Assert.True(line.IsCompleted());
        Assert.Empty(s.masterOutlineInstances);
        Assert.Equal(DrawMode.Gallery, s.drawMode);
    }

    public static TheoryData<bool, float, float, float> Framings => new()
    {
        // With an authored framing the step is seen from there; without one from (0, 0) at size 92.
        { true, 30f, -20f, 50f },
        { false, 0f, 0f, 92f },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void A_step_is_framed_by_its_authored_camera_or_by_the_default(bool authored, float x, float y, float size)
    {
        var framing = authored ? new GalleryAreaFile { PositionCameraFit = new Vector2(30f, -20f), TargetOrthographicSize = 50 } : null;
        using var f = Scene(() => Picture("g", 2, _ => framing));
        f.OpenGallery();
        f.Choose("g");
        f.Host.StepSeconds(1);

        var camera = f.Script.mainCamera!;
        Assert.Equal(new Vector2(x, y), f.CameraPosition());
        Assert.Equal(-10f, camera.Transform.LocalPosition.Z);
        Assert.Equal(size, camera.OrthographicSize);
    }

    /// <summary>Records each interstitial asked for with the step in play at the time.</summary>
    private sealed class StepAds(Func<int> step) : IAdNetwork
    {
        public List<(string Position, int Step)> Asked { get; } = [];

        public void ShowInterstitial(string position, Action? closed)
        {
            Asked.Add((position, step()));
            closed?.Invoke();
        }

        public void ShowRewarded(string position, Action? succeeded, Action? failed) => failed?.Invoke();

        public void SetBannerVisible(bool visible)
        {
        }
    }

    [Theory]
    [InlineData(0, new[] { 9, 10, 11 })]
    [InlineData(3, new int[0])]
    public void A_visit_asks_for_an_interstitial_from_its_tenth_step_on(int storedStep, int[] stepsAsked)
    {
        using var f = Scene(() => Picture("g", 12));
        var ads = new StepAds(() => f.Script.currentColorAreaIndex);
        AdsUtility.Network = ads;
        Store("g", storedStep);
        f.OpenGallery();
        f.Choose("g");
        while (!f.Script.isDoneGallery) f.PaintStep();

        Assert.Equal(stepsAsked, ads.Asked.Where(a => a.Position == "draw_gallery_color_done").Select(a => a.Step));
        Assert.True(Record("g").isCompleted);
    }

    [Fact]
    public void A_picture_left_mid_way_resumes_at_its_first_unfinished_step()
    {
        using var f = Scene(() => Picture("g", 5));
        f.OpenGallery();
        f.Choose("g");
        f.PaintStep();
        f.PaintStep();
        // Stored as soon as each step is done: the next one is the first to paint.
        Assert.Equal(2, Record("g").stepLevel);
        Assert.Equal(2, Stored("g")?.Step);

        // Some paint on step 2, then back to the list before it is done.
        f.Host.TouchDown(PlaySceneFixture.FreeSpot);
        f.Host.Step(2);
        f.Lift();
        f.Tap(f.Popup().buttonBackToMain!);
        Assert.True(f.Host.StepUntil(f.ListShown, 60));
        Assert.Equal(2, Record("g").stepLevel);

        f.Choose("g");
        Assert.Equal(2, f.Script.currentColorAreaIndex);
        Assert.True(f.Script.colorAreaInstances[1].IsFilled);
        Assert.False(f.Script.colorAreaInstances[2].IsFilled);
    }

    [Fact]
    public void Steps_camera_bounds_and_framings_belong_to_the_playable_splines_only()
    {
        // A shape that is no step comes first; the first step has its own framing.
        var framing = new GalleryAreaFile { PositionCameraFit = new Vector2(40f, 40f), TargetOrthographicSize = 30 };
        using var f = Scene(() => Picture("g", 2, i => i == 0 ? framing : null, unplayableFirst: true));
        f.OpenGallery();
        f.Choose("g");
        f.Host.StepSeconds(1);

        var s = f.Script;
        Assert.Equal(2, s.colorAreaInstances.Count);
        Assert.Single(s.unusedColorAreaInstances);
        Assert.Equal(2, s.colorAreaBounds.Count);
        // Step 0's bound covers the picture up to it: the shape before it and the step itself.
        var b = s.colorAreaBounds[0];
        Assert.Equal((-90f, -40f, 80f, 80f), (MathF.Round(b.X, 2), MathF.Round(b.Y, 2), MathF.Round(b.Z, 2), MathF.Round(b.W, 2)));
        Assert.Equal((new Vector2(40f, 40f), 30f), (f.CameraPosition(), s.mainCamera!.OrthographicSize));
    }

    [Fact]
    public void The_last_step_completes_the_record_and_its_done_button_returns_to_the_gallery()
    {
        using var f = Scene(() => Picture("g", 2), () => Picture("h", 3));
        f.OpenGallery();
        f.Choose("g");
        f.PaintStep();
        f.PaintStep();

        var ui = f.Script.playUIController!;
        Assert.True(Record("g").isCompleted);
        Assert.True(ui.levelCompletePanel!.ActiveSelf);
        Assert.True(ui.buttonGalleryWin!.ActiveSelf);
        Assert.False(ui.buttonNormalWin!.ActiveSelf);
        Assert.Empty(f.Wins);

        f.Tap(ui.buttonDoneGallery!);
        Assert.True(f.Host.StepUntil(f.ListShown, 120), "the gallery did not open after the picture");
        Assert.True(Shown(f.Tile("g").checkDoneImage));
        Assert.False(f.Script.IsGalleryPlay);
        // Closing after a picture was played brings the numbered levels back with a scene reload.
        f.Tap(f.Popup().buttonClose!);
        f.WaitForLevel();
        Assert.Equal(1, f.Reloads);
        Assert.StartsWith("n", f.Script.levelInstance!.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void An_id_without_a_picture_plays_the_first_gallery_picture()
    {
        using var f = Scene(() => Picture("g", 2), () => Picture("h", 3));
        f.Script.LoadLevelGallery("nope", 0);
        f.Host.Step(5);

        Assert.Equal("g", f.Script.levelInstance!.idGallery);
        Assert.True(f.Script.IsGalleryPlay);
        Assert.Contains("No gallery picture \"nope\"; playing \"g\" in its place.", f.Problems, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_gallery_pictures_the_load_ends_with_the_level_cleared()
    {
        using var f = Scene();
        f.Script.LoadLevelGallery("g", 0);
        f.Host.Step(5);

        Assert.Null(f.Script.levelInstance);
        Assert.Empty(f.Script.colorAreaInstances);
        Assert.Contains("No gallery picture to play for \"g\"", f.Problems, StringComparison.Ordinal);
        Assert.Equal(0, Log.ExceptionCount);
    }
}
