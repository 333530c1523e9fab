/*
 * Draws one small interface in the hidden window and checks the pixels read back from it. The test
 * prepares the engine through the shared fixture, builds a canvas with a picture, a clipped image
 * and a label, renders one frame, then probes single pixels and counts the label's dark ones.
 * Positions are window pixels counted from the top-left, so the canvas keeps a constant pixel
 * size.
 */
using System.Numerics;
using InkBloom.Engine.Tests.Rendering;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.Raylib;

/// <summary>The interface pass in the window: images, clipping and text land where the layout puts them.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibInterfaceTests
{
    private readonly WindowFixture fixture;

    public RaylibInterfaceTests(WindowFixture fixture)
    {
        this.fixture = fixture;
    }

    /// <summary>
    /// Callers give `top` as a distance downwards; it is negated because layout y grows upwards
    /// from the top-left corner that (0, 1) names.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, float left, float top, float width, float height)
        => RectTransform.Create(name, parent).Place(new Vector2(0, 1), new Vector2(left, -top), new Vector2(width, height), new Vector2(0, 1));

    [WindowFact]
    public void ImagesClipsAndTextLandWhereTheLayoutSays()
    {
        var w = fixture.Prepare();
        RenderChecks.PixelCamera(Color.White);
        var canvas = Canvas.Create("UI");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;

        // A picture with a blue top row and a green bottom row, 40 × 30 at (10, 10) from the top-left.
        var tex = new Texture2D(1, 2, [Color.Blue, Color.Green]) { FilterMode = FilterMode.Point };
        var picture = Box("picture", canvas.Transform, 10, 10, 40, 30).GameObject.AddComponent<Image>();
        picture.Sprite = new Sprite(tex);

        // A red image far larger than the 40 × 30 clip at (80, 10) that holds it.
        var clip = Box("clip", canvas.Transform, 80, 10, 40, 30);
        clip.GameObject.AddComponent<RectMask2D>();
        // Unclipped, this would cover x 60 to 160 and y 0 to 60, so the white probes around the
        // clip at (76, 25), (100, 44) and (124, 25) would turn red.
        Box("wide", clip.Transform, -20, -10, 100, 60).GameObject.AddComponent<Image>().Color = Color.Red;

        var labelBox = Box("label", canvas.Transform, 10, 100, 140, 50);
        var text = labelBox.GameObject.AddComponent<Text>();
        text.Value = "关卡 12";
        text.FontSize = 32;
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleCenter;

        FrameRender.Draw();
        var (width, _, px) = w.Graphics.ReadWindow();
        Color At(int x, int y) => px[y * width + x];

        RenderChecks.Near(Color.Blue, At(30, 15), where: "picture top");
        RenderChecks.Near(Color.Green, At(30, 35), where: "picture bottom");
        RenderChecks.Near(Color.White, At(55, 25), where: "right of the picture");
        RenderChecks.Near(Color.White, At(30, 45), where: "below the picture");
        RenderChecks.Near(Color.Red, At(82, 12), where: "clip top-left");
        RenderChecks.Near(Color.Red, At(117, 37), where: "clip bottom-right");
        RenderChecks.Near(Color.White, At(76, 25), where: "left of the clip");
        RenderChecks.Near(Color.White, At(100, 44), where: "below the clip");
        RenderChecks.Near(Color.White, At(124, 25), where: "right of the clip");

        // Blue and green also have little red, so pixels outside the label count from row 50 down,
        // below the picture and the clip.
        int inside = 0, outside = 0;
        for (int y = 0; y < RenderChecks.ScreenSize; y++)
        {
            for (int x = 0; x < RenderChecks.ScreenSize; x++)
            {
                if (At(x, y).R > 0.5f) continue;
                bool inLabel = x >= 10 && x < 150 && y >= 100 && y < 150;
                if (inLabel) inside++;
                else if (y >= 50) outside++;
            }
        }
        // A label that draws nothing fails here, while the zero below catches text spilling out of
        // its box.
        Assert.True(inside > 150, $"the label drew only {inside} dark pixels");
        Assert.Equal(0, outside);
    }
}
