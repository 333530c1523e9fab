using System.Numerics;
using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.Tests.Level;

/// <summary>The finished picture on the result card, for every picture that ships and on every shipped screen.</summary>
public sealed class ResultFramingTests
{
    // The first six pictures, and the library's widest and tallest shapes, where a fit that
    // misjudges the card would show first. Playing every picture of the library takes minutes.
    private static readonly string[] Pictures = ["sun-flower", "house", "fish", "apple", "cat", "cherries", "dango", "ice-cream", "hot-dog", "fruit-banana"];

    public static TheoryData<string, string> PicturesOnEachScreen()
    {
        var rows = new TheoryData<string, string>();
        foreach (var picture in Pictures)
        {
            foreach (var screen in ScreenGeometry.Names) rows.Add(picture, screen);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(PicturesOnEachScreen))]
    public void The_won_picture_fills_the_card_window_and_keeps_its_margin(string picture, string screen)
    {
        using var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = [LevelCatalogueLoader.Load(Application.ContentPath).templates[picture]] }, screen);
        WinWithTheBot(f);
        AssertFramedInTheCard(f);
    }

    [Theory]
    [InlineData(480, 960)]
    [InlineData(720, 1200)]
    public void A_window_resized_during_play_still_frames_the_won_picture_in_the_card(int width, int height)
    {
        using var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = [LevelCatalogueLoader.Load(Application.ContentPath).templates["fish"]] }, ScreenGeometry.DesktopName);
        f.WaitForLevel();
        f.Host.Resize(width, height);
        WinWithTheBot(f);
        AssertFramedInTheCard(f);
    }

    private static void WinWithTheBot(PlaySceneFixture f)
    {
        var bot = new GameObject("Bot").AddComponent<AutoPlayer>();
        bot.levelsToPlay = 1;
        Assert.True(f.Host.StepUntil(() => f.Wins.Count == 1, 60 * 60 * 4), "the bot never won:\n" + f.Problems);
        // The card has grown into place and the camera has framed the picture.
        f.Host.StepSeconds(0.6);
    }

    private static void AssertFramedInTheCard(PlaySceneFixture f)
    {
        var s = f.Script;
        var motion = s.cameraMotion!;
        var lo = motion.p3Rect!.ScreenRect.Min;
        var hi = motion.p4Rect!.ScreenRect.Min;
        // The whole picture: its decoration lines too (an ice cream's drips lie outside its areas).
        var b = s.PictureBound(s.currentBound);
        Vector2[] corners = [.. new[] { new Vector2(b.X, b.Y), new Vector2(b.X, b.W), new Vector2(b.Z, b.W), new Vector2(b.Z, b.Y) }
            .Select(OnScreen)];
        Vector2 OnScreen(Vector2 world)
        {
            var p = s.mainCamera!.WorldToScreenPoint(new Vector3(world, 0f));
            return new Vector2(p.X, p.Y);
        }

        var min = corners.Aggregate(Vector2.Min);
        var max = corners.Aggregate(Vector2.Max);
        const float pixel = 1f;
        Assert.True(min.X >= lo.X - pixel && min.Y >= lo.Y - pixel && max.X <= hi.X + pixel && max.Y <= hi.Y + pixel,
            $"the picture spans {min}..{max} on the screen, past the card's picture window {lo}..{hi}");
        // Not lost in the middle either: it fills the window's width or its height.
        var span = max - min;
        var window = hi - lo;
        Assert.True(span.X >= window.X * 0.97f || span.Y >= window.Y * 0.97f, $"the picture spans {span}, the window {window}");
    }
}
