using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;

namespace InkBloom.Tests.App;

/// <summary>The one log line the start-up benchmark times: the first frame the play scene takes the finger.</summary>
public sealed class FirstInputLineTests : GameBootTestBase
{
    private readonly TestLogSink sink = new();

    private int Lines() => sink.Messages.Count(m => m.StartsWith(Script.TakesInputLine, StringComparison.Ordinal));

    [Theory]
    [InlineData("agreed", true)]
    [InlineData("declined", true)]
    // No answer yet: the consent dialog holds the play scene back.
    [InlineData(null, false)]
    public void The_line_comes_once_when_the_cover_is_gone_and_the_pencil_can_draw(string? storedConsent, bool takesInput)
    {
        StoreConsent(storedConsent);
        using var host = new HeadlessHost(1080, 1920, 440f);
        // The host's run has a log of its own.
        Log.ConsoleEnabled = false;
        Log.AddSink(sink);
        GameBoot.Start(new GameOptions { Profile = folder }, openLog: false);

        bool early = false;
        bool drew = host.StepUntil(() =>
        {
            var script = EngineObject.FindFirstObjectByType<Script>();
            bool canDraw = script is { canDraw: true };
            early |= !canDraw && Lines() > 0;
            return canDraw;
        }, 60 * 20);
        Assert.Equal(takesInput, drew);
        Assert.False(early, "the line came before the pencil could draw");
        // The line stage goes on (the pencil is re-armed for every outline), but the line stays one.
        host.StepSeconds(3);
        Assert.Equal(takesInput ? 1 : 0, Lines());
    }
}
