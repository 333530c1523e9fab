/*
 * Checks how canvas groups combine with the groups above them, for alpha and for the interactable
 * flag. Each test builds a small tree under a scene's canvas, changes group properties and reads
 * the outcome. Drawn results need a host step after each change, because they come from the last
 * frame drawn. The static queries on CanvasGroup are asked directly, without a step in between.
 */
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.UI;

public class CanvasGroupTests
{
    [Fact]
    public void Alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var ui = new UiScene();
        var outer = RectTransform.Create("outer", ui.Canvas.Transform).Stretch();
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = RectTransform.Create("inner", outer.Transform).Stretch();
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var image = ui.Box("img", 0, 0, 100, 100, inner.Transform);
        image.Color = new Color(1, 0, 0, 0.8f);
        ui.Host.Step();
        // Both groups and the image's own colour multiply: 0.5 × 0.5 × 0.8 = 0.2. The next check
        // leaves the colour out, so it gives 0.25.
        Assert.Equal(0.2f, ui.Drawn.Images.Single(i => i.Name == "img").Color.A, 4);
        Assert.Equal(0.25f, CanvasGroup.EffectiveAlpha(image.GameObject), 4);

        innerGroup.IgnoreParentGroups = true;
        ui.Host.Step();
        // The outer 0.5 drops out, leaving 0.5 × 0.8 = 0.4.
        Assert.Equal(0.4f, ui.Drawn.Images.Single(i => i.Name == "img").Color.A, 4);
    }

    [Fact]
    public void A_group_faded_to_zero_draws_nothing_below_it_but_still_blocks()
    {
        using var ui = new UiScene();
        var panel = RectTransform.Create("panel", ui.Canvas.Transform).Stretch();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        ui.Box("img", 0, 0, 100, 100, panel.Transform);
        var label = RectTransform.Create("label", panel.Transform).Stretch().GameObject.AddComponent<Text>();
        label.Value = "HELLO";
        ui.Host.Step();
        Assert.Single(ui.Drawn.Images);
        Assert.True(ui.Drawn.Shows("HELLO"));

        group.Alpha = 0f;
        ui.Host.Step();
        Assert.Empty(ui.Drawn.Images);
        Assert.Empty(ui.Drawn.Texts);
        // Alpha affects drawing only, so an invisible panel still catches the pointer.
        Assert.True(EventSystem.IsPointerOverUI(ui.Px(50, 50)));
    }

    [Fact]
    public void Interactable_is_and_ed_down_the_tree()
    {
        using var ui = new UiScene();
        var a = RectTransform.Create("a", ui.Canvas.Transform);
        var ga = a.GameObject.AddComponent<CanvasGroup>();
        var b = RectTransform.Create("b", a.Transform);
        var gb = b.GameObject.AddComponent<CanvasGroup>();
        var leaf = RectTransform.Create("leaf", b.Transform).GameObject;
        Assert.True(CanvasGroup.EffectiveInteractable(leaf));
        ga.Interactable = false;
        Assert.False(CanvasGroup.EffectiveInteractable(leaf));
        gb.IgnoreParentGroups = true;
        // The inner group cuts off the outer one, whose false no longer counts.
        Assert.True(CanvasGroup.EffectiveInteractable(leaf));
        gb.Interactable = false;
        gb.IgnoreParentGroups = false;
        ga.Interactable = true;
        Assert.False(CanvasGroup.EffectiveInteractable(leaf));
        // A disabled group has no say.
        gb.Enabled = false;
        Assert.True(CanvasGroup.EffectiveInteractable(leaf));
    }
}
