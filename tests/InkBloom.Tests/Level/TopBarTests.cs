/*
 * Watches what the UI render pass records while the play scene starts, and again after a reload.
 * Until the level exists, neither the bar's images nor its level text may be drawn with any
 * opacity; shortly afterwards the real level number and avatar must be there.
 */
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Level;
using static InkBloom.Tests.Level.TinyLevels;

namespace InkBloom.Tests.Level;

/// <summary>The play screen's top bar while the scene starts, and after it is reloaded.</summary>
public sealed class TopBarTests
{
    private static readonly string[] BarParts = ["TopPanel", "Avatar", "LevelIcon"];

    /// <summary>Steps frame by frame until the level is built; no frame before it draws any part of the top bar.</summary>
    private static void AssertBarHiddenUntilLoaded(PlaySceneFixture f)
    {
        var drawn = UiRenderPass.Recorder!;
        int frames = 0;
        while (f.Script.levelInstance is null)
        {
            Assert.True(frames++ < 200, "the level was never loaded:\n" + f.Problems);
            f.Host.Step();
            // The step that builds the level may already draw the bar, so that frame is left out
            // of the hidden checks.
            if (f.Script.levelInstance is not null) break;
            Assert.DoesNotContain(drawn.Images, i => BarParts.Contains(i.Name) && i.Color.A > 0f);
            Assert.DoesNotContain(drawn.Texts, t => t.Name == "LevelText" && t.Color.A > 0f);
        }
        // Guards against an empty pass: if the level instance were still set after the reload, the
        // loop would be skipped and frames would stay 0.
        Assert.True(frames > 30, "the test never saw the wait before the load");
    }

    [Theory]
    [OnEachScreen(1)]
    [OnEachScreen(5)]
    public void Nothing_made_up_shows_in_the_top_bar_before_the_level_and_after_a_reload(int level, string screen)
    {
        using var f = new PlaySceneFixture(() => new LevelCollection { levelTemplates = Many("n", 6) }, screen);
        EngineLoop.Render = UiRenderPass.Render;
        PlaySceneFixture.Player.level = level;

        // The first pass covers the fresh start, the second the reloaded scene.
        for (int load = 0; load < 2; load++)
        {
            AssertBarHiddenUntilLoaded(f);
            f.Host.StepSeconds(0.2);
            var drawn = UiRenderPass.Recorder!;
            Assert.Equal("关卡 " + level, drawn.TextOf("LevelText"));
            Assert.Contains(drawn.Images, i => i.Name == "Avatar" && i.Texture is not null && i.Color.A >= 1f);
            if (load == 0) f.ReloadScene();
        }
    }
}
