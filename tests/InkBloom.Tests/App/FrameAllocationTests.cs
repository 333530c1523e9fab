using InkBloom.App;
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Level;

namespace InkBloom.Tests.App;

/// <summary>Steady frames of the whole game make no garbage, so the collector has nothing to pause the drawing for.</summary>
public sealed class FrameAllocationTests : GameBootTestBase
{
    public FrameAllocationTests() => StoreConsent("agreed");

    /// <summary>Takes every draw and keeps nothing, as a window's device does.</summary>
    private sealed class QuietDevice : IUiDrawDevice
    {
        public int Texts;

        public void Begin(int screenWidth, int screenHeight)
        {
        }

        public void DrawImage(in UiImageDraw draw)
        {
        }

        public void DrawText(in UiTextDraw draw) => Texts++;

        public void PushClip(RectangleF screenRect)
        {
        }

        public void PopClip()
        {
        }

        public void End()
        {
        }
    }

    [Theory]
    [InlineData(false)]
    // The play screen's labels are drawn every frame: their text must not be made anew each time.
    [InlineData(true)]
    public void Frames_of_the_line_stage_waiting_for_the_finger_allocate_nothing_on_the_game_thread(bool drawInterface)
    {
        using var host = new HeadlessHost(1080, 1920, 440f);
        var device = new QuietDevice();
        if (drawInterface)
        {
            UiRenderPass.Device = device;
            EngineLoop.Render = UiRenderPass.Render;
        }
        GameBoot.Start(new GameOptions { Profile = folder, Headless = true }, openLog: false);
        Assert.True(host.StepUntil(() => EngineObject.FindFirstObjectByType<Script>() is { canDraw: true }, 60 * 20));
        // The outline's entry, the first tweens and the banner's first ad settle.
        host.StepSeconds(8);
        int textsBefore = device.Texts;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(drawInterface, device.Texts > textsBefore);
    }
}
