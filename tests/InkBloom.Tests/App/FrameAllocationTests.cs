using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Level;

namespace InkBloom.Tests.App;

/// <summary>Steady frames of the whole game make no garbage, so the collector has nothing to pause the drawing for.</summary>
public sealed class FrameAllocationTests : GameBootTestBase
{
    public FrameAllocationTests() => StoreConsent("agreed");

    [Fact]
    public void Frames_of_the_line_stage_waiting_for_the_finger_allocate_nothing_on_the_game_thread()
    {
        using var host = new HeadlessHost(1080, 1920, 440f);
        GameBoot.Start(new GameOptions { Profile = folder, Headless = true }, openLog: false);
        Assert.True(host.StepUntil(() => EngineObject.FindFirstObjectByType<Script>() is { canDraw: true }, 60 * 20));
        // The outline's entry, the first tweens and the banner's first ad settle.
        host.StepSeconds(8);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
