namespace InkBloom.Engine;

/// <summary>One frame's drawing: the world through the cameras, then the interface on top.</summary>
public static class FrameRender
{
    public static void Draw()
    {
        SceneRenderPass.Render();
        UI.UiRenderPass.Render();
    }
}
