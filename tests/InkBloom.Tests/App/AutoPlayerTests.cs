using InkBloom.App;
using InkBloom.Data;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;

namespace InkBloom.Tests.App;

/// <summary>The bot as the long runs use it: a player who goes back a stage mid-level still gets the level won.</summary>
public sealed class AutoPlayerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("inkbloom-bot-").FullName;
    private readonly HeadlessHost host = new(1080, 1920, 440f);

    public AutoPlayerTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        host.Quit();
        GameBoot.Shutdown();
        host.Dispose();
        Log.Reset();
        Log.ConsoleEnabled = true;
        Directory.Delete(folder, recursive: true);
    }

    // Escape takes the player back: from the colour stage to the area in hand (offered again with
    // its colour buttons) or the one before it, from an outline to the one before it.
    [Theory]
    [InlineData(DrawMode.Color, 0)]
    [InlineData(DrawMode.Color, 1)]
    [InlineData(DrawMode.Line, 1)]
    public void The_bot_wins_the_level_after_going_back_a_stage(DrawMode stage, int index)
    {
        GameBoot.Start(new GameOptions { Profile = folder, Headless = true, AutoplayLevels = 1, Seed = 3 }, openLog: false);
        // A picture of a few outlines and three areas.
        UserData.current.level = 4;
        var bot = GameBoot.Bot!;
        Script? script = null;
        bool there = host.StepUntil(() =>
        {
            script ??= EngineObject.FindFirstObjectByType<Script>();
            if (script is not { canDraw: true } s || s.drawMode != stage) return false;
            return stage == DrawMode.Line
                ? s.currentMasterOutlineIndex == index && s.currentMasterOutline!.GetDrawLength() > 0f
                : s.currentColorAreaIndex == index && s.currentColorArea!.GetDrawLength() > 0f;
        }, 60 * 60 * 2);
        Assert.True(there, "the bot never reached " + stage + " " + index + ": " + bot.Describe());

        host.PressKey(Key.Escape);
        // Back means the item in hand starts over (a back-stage interstitial may come first).
        Assert.True(host.StepUntil(() => (stage == DrawMode.Line ? script!.currentMasterOutline!.GetDrawLength() : script!.currentColorArea?.GetDrawLength() ?? 0f) == 0f, 60 * 20),
            "Escape did not take the player back: " + bot.Describe());

        Assert.True(host.StepUntil(() => bot.Results.Count == 1, 60 * 60 * 3), "after going back: " + bot.Describe());
    }
}
