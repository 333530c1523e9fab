/*
 * Checks which UI object a screen point hits, and in what order. Tests place boxes in canvas
 * units, convert points to pixels with Px and ask EventSystem either for a plain yes or no or for
 * the hit objects. Most queries take an explicit point and need no host step; the touch test goes
 * through the input and steps the host after each touch event.
 */
using System.Numerics;
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void A_touch_is_over_a_control_only_inside_its_rectangle()
    {
        using var ui = new UiScene();
        ui.ButtonAt("play", 400, 100, 280, 120);
        // The button spans 400 to 680 by 100 to 220, so these points sit one unit inside two
        // opposite corners, and 399 is one unit outside the left edge.
        Assert.True(EventSystem.IsPointerOverUI(ui.Px(401, 101)));
        Assert.True(EventSystem.IsPointerOverUI(ui.Px(679, 219)));
        Assert.False(EventSystem.IsPointerOverUI(ui.Px(399, 150)));
        Assert.False(EventSystem.IsPointerOverUI(ui.Px(540, 960)));
    }

    [Fact]
    public void The_current_touch_is_tested_through_the_input()
    {
        using var ui = new UiScene();
        ui.Box("bar", 0, 1720, 1080, 200);
        ui.Host.TouchDown(ui.Px(540, 1800));
        ui.Host.Step();
        // No position is passed, so the answer depends on where the touch is now: 1800 is inside
        // the bar's 1720 to 1920, 900 is not.
        Assert.True(EventSystem.IsPointerOverGameObject(0));
        ui.Host.TouchMove(ui.Px(540, 900));
        ui.Host.Step();
        Assert.False(EventSystem.IsPointerOverGameObject(0));
    }

    [Fact]
    public void Non_targets_inactive_objects_and_disabled_graphics_are_not_hit()
    {
        using var ui = new UiScene();
        var label = ui.Box("label", 0, 0, 500, 500);
        label.RaycastTarget = false;
        var hidden = ui.Box("hidden", 0, 0, 500, 500);
        hidden.GameObject.SetActive(false);
        var off = ui.Box("off", 0, 0, 500, 500);
        off.Enabled = false;
        // All three boxes cover this point and each is ruled out for a different reason. Enabling
        // one again proves that the point itself was in range.
        Assert.False(EventSystem.IsPointerOverUI(ui.Px(100, 100)));
        off.Enabled = true;
        Assert.True(EventSystem.IsPointerOverUI(ui.Px(100, 100)));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_to_what_lies_below()
    {
        using var ui = new UiScene();
        var below = ui.Box("below", 0, 0, 1080, 400);
        var overlay = RectTransform.Create("overlay", ui.Canvas.Transform).Stretch();
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        ui.Box("dim", 0, 0, 1080, 1920, overlay.Transform);

        Assert.Equal("dim", EventSystem.RaycastTop(ui.Px(100, 100))!.Value.GameObject.Name);
        group.BlocksRaycasts = false;
        Assert.Equal("below", EventSystem.RaycastTop(ui.Px(100, 100))!.Value.GameObject.Name);
        // The overlay covers this point but lets it through, and the lower box ends at 400, so
        // nothing is left to hit.
        Assert.False(EventSystem.IsPointerOverUI(ui.Px(100, 1000)));

        // A nested group that ignores its parents blocks again.
        var inner = RectTransform.Create("inner", overlay.Transform).Stretch();
        inner.GameObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        ui.Box("card", 0, 900, 1080, 200, inner.Transform);
        Assert.True(EventSystem.IsPointerOverUI(ui.Px(100, 1000)));
    }

    [Fact]
    public void The_topmost_canvas_and_the_last_sibling_are_hit_first()
    {
        using var ui = new UiScene();
        ui.Box("first", 0, 0, 500, 500);
        ui.Box("second", 0, 0, 500, 500);
        Assert.Equal("second", EventSystem.RaycastTop(ui.Px(10, 10))!.Value.GameObject.Name);

        // A higher sorting order puts a whole canvas in front, ahead of sibling order within a
        // canvas. At -1 the popup falls behind the scene's canvas.
        var popup = Canvas.Create("Popup", sortingOrder: 10);
        var rt = RectTransform.Create("popupPanel", popup.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        rt.GameObject.AddComponent<Image>();
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(ui.Px(10, 10), hits);
        Assert.Equal(["popupPanel", "second", "first"], hits.Select(h => h.GameObject.Name));

        popup.SortingOrder = -1;
        Assert.Equal("second", EventSystem.RaycastTop(ui.Px(10, 10))!.Value.GameObject.Name);
    }

    [Fact]
    public void A_mask_hides_its_children_from_the_pointer_outside_its_rectangle()
    {
        using var ui = new UiScene();
        var viewport = ui.Box("viewport", 0, 0, 400, 400);
        // With the viewport itself out of the way, a hit can come only from the item.
        viewport.RaycastTarget = false;
        viewport.GameObject.AddComponent<RectMask2D>();
        ui.Box("item", 0, 300, 400, 300, viewport.Transform);
        // The item spans 300 to 600 and the mask ends at 400. Both points are on the item, but 500
        // is cut off by its parent's mask.
        Assert.True(EventSystem.IsPointerOverUI(ui.Px(100, 350)));
        Assert.False(EventSystem.IsPointerOverUI(ui.Px(100, 500)));
    }
}
