using System.Numerics;
using InkBloom.Ads;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Level;
using InkBloom.Tests.Level;
using InkBloom.UI;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.UI;

/// <summary>What a player meets on the first levels: controls that overlap, text under a button, a picture cut short, a word lost under the cover.</summary>
public sealed class ScreenCollisionTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("inkbloom-collisions-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [OnEachScreen]
    public void In_the_event_mode_no_two_buttons_of_the_top_bar_overlap(string screen)
    {
        using var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = Many("n", 3), levelHalloweenTemplates = Many("ev", 2) }, screen);
        PlaySceneFixture.Player.level = 92;
        PlaySceneFixture.Player.isEventMode = true;
        f.WaitForLevel();
        f.Host.StepSeconds(0.5);
        var ui = f.Script.playUIController!;
        Assert.True(ui.buttonBackToNormal!.GameObject.ActiveInHierarchy);
        // Past level 20 the theme button shows where the not-ready one was.
        var shown = ui.topBarGroup!.GameObject.GetComponentsInChildren<Button>().ToArray();
        Assert.Contains(ui.buttonSettings, shown);
        for (int i = 0; i < shown.Length; i++)
        {
            for (int j = i + 1; j < shown.Length; j++)
                Assert.False(Overlap(shown[i].RectTransform.CanvasRect, shown[j].RectTransform.CanvasRect), $"{shown[i].Name} overlaps {shown[j].Name}");
        }
    }

    [Fact]
    public void The_no_connection_cards_words_stay_left_of_its_retry_button()
    {
        using var f = PlaySceneFixture.Playing(() => Simple("t"));
        f.WaitForLevel();
        var watch = EngineObject.FindFirstObjectByType<InternetConnectionManager>()!;
        watch.Show();
        f.Host.StepSeconds(0.5);
        var retry = watch.retryButton!.RectTransform.CanvasRect;
        var card = watch.panelRect!.CanvasRect;
        foreach (var text in watch.panelRect.GameObject.GetComponentsInChildren<Text>().Where(t => !t.Transform.IsChildOf(watch.retryButton.Transform)))
        {
            var rect = text.RectTransform.CanvasRect;
            // Left-aligned: the words run from the rectangle's left edge as far as they are wide.
            float right = rect.XMin + MathF.Min(text.PreferredWidth, rect.Width);
            Assert.True(text.PreferredWidth <= rect.Width + 0.5f, $"\"{text.Value}\" is wider ({text.PreferredWidth:0}) than its column ({rect.Width:0})");
            Assert.True(right < retry.XMin, $"\"{text.Value}\" runs under the retry button ({right:0} > {retry.XMin:0})");
            Assert.True(rect.YMin >= card.YMin && rect.YMin + text.PreferredHeight <= card.YMax + 0.5f, $"\"{text.Value}\" leaves the card");
        }
    }

    /// <summary>A balloon: its round body is the area, its string a decoration line hanging far below it.</summary>
    private static LevelController Balloon()
    {
        var file = new LevelTemplateFile { Id = "balloon", Outlines = [Line(-20, 40, 20, 40)], ColorAreas = [Box(-20, 0, 20, 40)] };
        file.DecorLines.Add(Line(0, 0, 0, -70));
        return LevelTemplateBuilder.Build(file, "balloon", null);
    }

    [Fact]
    public void The_result_card_and_the_saved_picture_take_in_the_decoration_lines_outside_every_area()
    {
        using var f = PlaySceneFixture.Playing(Balloon);
        Graphics.Device = new CpuGraphicsDevice();
        PictureSaver.FolderOverride = folder;
        f.WaitForLevel();
        f.WinLevel();
        f.Host.StepSeconds(1.5);
        var s = f.Script;
        var stringLine = Assert.Single(s.decorOutlines);
        float stringBottom = stringLine.center.Y - stringLine.size.Y / 2f;
        Assert.True(stringBottom < s.colorAreaBounds[^1].Y, "the decoration lies inside the areas: no test of anything");

        // On the card: the string's end lies inside the card's picture window.
        var window = s.captureImageUIController!.mainObject!.Transform.Find("Window")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var end = s.mainCamera!.WorldToScreenPoint(new Vector3(0f, stringBottom, 0f));
        Assert.True(window.Contains(new Vector2(end.X, end.Y)), $"the card cuts the string: its end is at {end.X:0}, {end.Y:0}, the window is {window}");

        // In the file: the string reaches down into the picture and ends inside it.
        var path = s.SaveFinishedPicture()!;
        var png = new PngDecoder().Decode(File.ReadAllBytes(path));
        var (min, max) = PictureSaver.Frame(PictureSaver.Bounds(s)!.Value);
        Assert.True(min.Y < stringBottom, "the saved picture cuts the string");
        int x = (int)((0f - min.X) / (max.X - min.X) * png.Width);
        int y = (int)((max.Y - (stringBottom + 5f)) / (max.Y - min.Y) * png.Height);
        int i = (y * png.Width + x) * 4;
        Assert.True(png.Rgba[i] < 120, $"no line where the string hangs ({png.Rgba[i]}, {png.Rgba[i + 1]}, {png.Rgba[i + 2]})");
        // The save is told in one short line: the file's name, its folder in the log.
        Assert.Contains(Path.GetFileNameWithoutExtension(path), Toast.Current!.Message);
        Assert.DoesNotContain(folder, Toast.Current.Message);
        Assert.True(Toast.Current.label!.PreferredWidth <= Toast.MaxWidth - 80f, "the save toast wraps: " + Toast.Current.Message);
        Assert.True(f.LogLines.Contains(path));
    }

    [Fact]
    public void A_gallery_picture_is_saved_under_its_own_name()
    {
        using var f = TinyGallery.Scene(() => TinyGallery.Picture("tulips", 2));
        Graphics.Device = new CpuGraphicsDevice();
        PictureSaver.FolderOverride = folder;
        f.OpenGallery();
        f.Choose("tulips");
        Assert.True(f.Script.IsGalleryPlay);
        var path = f.Script.SaveFinishedPicture()!;
        Assert.StartsWith("InkBloom tulips ", Path.GetFileName(path), StringComparison.Ordinal);
        // The gallery's list is gone while its picture is played: nothing holds the toast back.
        f.Host.Step(3);
        Assert.True(Toast.Current!.IsShowing);
        Assert.Contains("InkBloom tulips ", Toast.Current.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_message_given_while_the_loading_cover_shows_waits_for_it_and_then_shows_its_whole_time()
    {
        using var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = [Simple("t")] }, beforeScene: () => LoadingCoverBuilder.Create().Play(false));
        f.Host.Step();
        Assert.True(LoadingController.IsInstanceExisting && LoadingController.Instance.IsShowing, "no loading cover at the start");
        Toast.Show("That file cannot be played.", 4f);
        f.Host.StepSeconds(0.5);
        Assert.False(Toast.Current!.IsShowing);
        Assert.True(Toast.Current.IsWaiting);
        Assert.True(f.Host.StepUntil(() => !LoadingController.Instance.IsShowing, 60 * 20), "the cover never went");
        f.Host.Step(2);
        Assert.True(Toast.Current.IsShowing);
        Assert.Equal("That file cannot be played.", Toast.Current.Message);
        f.Host.StepSeconds(3.5);
        Assert.True(Toast.Current.IsShowing, "the message went before its time");
        // The first level's key hint came meanwhile: it follows, it does not wipe the word out.
        f.Host.StepSeconds(1.5);
        Assert.Equal(KeyboardPlay.HintText, Toast.Current.Message);
    }
}
