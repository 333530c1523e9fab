/*
 * Checks the popup stack, Escape and text fields, which meet in the rule that the keyboard belongs
 * to the top popup. Tests register close callbacks with PopupStack or build a field with
 * MakeField, then feed taps, keys and text. Input takes effect when the host steps, so a step
 * follows each key press and each piece of typed text before the result is read. PopupStack, Input
 * and EventSystem are static, so the tests share them through the class and not through the scene
 * object.
 */
using InkBloom.Engine.UI;

namespace InkBloom.Engine.Tests.UI;

public class PopupAndInputTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own scene.
    /// </summary>
    private readonly UiScene ui = new();

    [Fact]
    public void Escape_closes_only_the_top_popup_each_time()
    {
        var closed = new List<string>();
        var settings = new GameObject("settings");
        PopupStack.Register(() => { closed.Add("settings"); settings.SetActive(false); }, "settings", settings);
        var rating = PopupStack.Register(() => closed.Add("rating"), "rating");
        Assert.Equal(2, PopupStack.Count);

        ui.Host.PressKey(Key.Escape);
        ui.Host.Step();
        // The last popup registered closes first, and one press closes only one.
        Assert.Equal(["rating"], closed);
        Assert.False(rating.IsOpen);

        // A step without a new press must close nothing, so one press may not carry over into the
        // next frame.
        ui.Host.Step();
        Assert.Single(closed);

        ui.Host.PressKey(Key.Escape);
        ui.Host.Step();
        Assert.Equal(["rating", "settings"], closed);
        Assert.False(settings.ActiveSelf);

        // Nothing left: Escape does nothing.
        ui.Host.PressKey(Key.Escape);
        ui.Host.Step();
        Assert.Equal(2, closed.Count);
    }

    [Fact]
    public void A_popup_that_closed_itself_or_whose_owner_is_gone_is_not_closed_again()
    {
        int shopClosed = 0, galleryClosed = 0;
        var gallery = new GameObject("gallery");
        PopupStack.Register(() => galleryClosed++, "gallery", gallery);
        var shop = PopupStack.Register(() => shopClosed++, "shop");
        // Two ways for an entry to leave without its callback: the popup unregisters itself, or
        // the owner passed at registration is destroyed.
        PopupStack.Unregister(shop);
        EngineObject.Destroy(gallery);
        ui.Host.Step();
        ui.Host.PressKey(Key.Escape);
        ui.Host.Step();
        Assert.Equal(0, shopClosed);
        Assert.Equal(0, galleryClosed);
        // The entry of the destroyed owner must be gone from the stack, not just skipped.
        Assert.Equal(0, PopupStack.Count);
    }

    [Fact]
    public void A_popup_that_cannot_close_yet_stays_on_top_through_escape_until_it_can()
    {
        int closes = 0;
        bool ready = false;
        // Adds 100 where the other callback adds 1, so totals of 1 and then 2 prove that this
        // popup was not closed by either press.
        var under = PopupStack.Register(() => closes += 100, "under");
        // The callback's result decides: false keeps the popup on the stack to be asked again,
        // true removes it. Either way the press is used up and does not reach the popup below.
        var opening = PopupStack.RegisterClosable(() =>
        {
            closes++;
            return ready;
        }, "opening");
        ui.Host.PressKey(Key.Escape);
        ui.Host.Step();
        Assert.Equal(1, closes);
        Assert.Same(opening, PopupStack.Top);
        Assert.True(under.IsOpen);
        ready = true;
        ui.Host.PressKey(Key.Escape);
        ui.Host.Step();
        Assert.Equal(2, closes);
        Assert.Same(under, PopupStack.Top);
    }

    [Fact]
    public void The_keyboard_reaches_only_the_top_popup_and_leaves_a_field_a_popup_opened_over()
    {
        var (field, _) = MakeField();
        ui.Tap(ui.Px(540, 960));
        Assert.True(field.IsFocused);
        var popup = ui.Box("popup", 0, 0, 100, 100);
        var inside = ui.ButtonAt("inside", 0, 0, 50, 50, popup.Transform);
        var handle = PopupStack.Register(() => { }, "popup", popup.GameObject);
        // While a popup is on top, only objects under its owner can be reached. The button is a
        // child of the popup's box, the field is not.
        Assert.False(PopupStack.IsReachable(field.GameObject));
        Assert.True(PopupStack.IsReachable(inside.GameObject));
        // The field loses focus during the step, not at the moment the popup is registered.
        ui.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
        Input.TypeText("42");
        ui.Host.Step();
        Assert.Equal("", field.Text);
        EventSystem.Current.SetSelectedGameObject(field.GameObject);
        field.ActivateInputField();
        // Selecting or activating the field from code is refused too while the popup is open.
        Assert.False(field.IsFocused);

        PopupStack.Unregister(handle);
        Assert.True(PopupStack.IsReachable(field.GameObject));
        field.ActivateInputField();
        Input.TypeText("7");
        ui.Host.Step();
        // Only the new text arrives: the 42 typed under the popup was dropped, not kept for later.
        Assert.Equal("7", field.Text);
    }

    /// <summary>
    /// Builds a field 480 × 120 from (300, 900), so its centre is (540, 960), the point the tests
    /// tap to focus it. Moving it means changing those taps. Returns the text component as well, so
    /// that a test can read what is shown.
    /// </summary>
    private (InputField Field, Text Shown) MakeField()
    {
        var bg = ui.Box("chooseLevelInput", 300, 900, 480, 120);
        var field = bg.GameObject.AddComponent<InputField>();
        var text = RectTransform.Create("Text", bg.Transform).Stretch().GameObject.AddComponent<Text>();
        var hint = RectTransform.Create("Placeholder", bg.Transform).Stretch().GameObject.AddComponent<Text>();
        hint.Value = "Level";
        field.TextComponent = text;
        field.Placeholder = hint;
        return (field, text);
    }

    [Fact]
    public void A_field_takes_typed_text_after_a_tap_and_backspace_removes_a_character()
    {
        var (field, shown) = MakeField();
        var changes = new List<string>();
        string? ended = null;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(v => ended = v);

        Input.TypeText("7");
        ui.Host.Step();
        // Text typed before the field has focus is lost.
        Assert.Equal("", field.Text);

        ui.Tap(ui.Px(540, 960));
        Assert.True(field.IsFocused);
        Input.TypeText("12");
        ui.Host.Step();
        Input.TypeText("3");
        ui.Host.Step();
        Assert.Equal("123", field.Text);
        ui.Host.PressKey(Key.Backspace);
        ui.Host.Step();
        Assert.Equal("12", field.Text);
        // One change is reported per step with input, not per character: "12" typed in one go
        // counts once.
        Assert.Equal(["12", "123", "12"], changes);
        Assert.True(ui.Drawn.Shows("12"));
        Assert.DoesNotContain("Level", ui.Drawn.Strings);

        ui.Host.PressKey(Key.Enter);
        ui.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal("12", ended);
        Assert.Equal("12", shown.Value);
    }

    [Fact]
    public void A_number_field_keeps_digits_within_its_limit_and_a_tap_elsewhere_ends_the_edit()
    {
        var (field, _) = MakeField();
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 3;
        string? ended = null;
        field.OnEndEdit.AddListener(v => ended = v);
        ui.Tap(ui.Px(540, 960));
        Input.TypeText("4a5.6 78");
        ui.Host.Step();
        // Characters are filtered before the limit applies. Letters, the dot and the space go,
        // leaving 45678, and the limit keeps 456; cutting to three first would have left only 45.
        Assert.Equal("456", field.Text);
        ui.Tap(ui.Px(100, 100));
        Assert.False(field.IsFocused);
        Assert.Equal("456", ended);
    }

    [Fact]
    public void The_placeholder_shows_while_empty_and_a_caret_blinks_while_focused()
    {
        var (field, _) = MakeField();
        ui.Host.Step();
        Assert.Contains("Level", ui.Drawn.Strings);
        ui.Tap(ui.Px(540, 960));
        var caretFrames = 0;
        for (int i = 0; i < 60; i++)
        {
            ui.Host.Step();
            if (ui.Drawn.Images.Any(im => im.Name.EndsWith("/caret", StringComparison.Ordinal))) caretFrames++;
        }
        // The caret must be seen in some of the 60 frames and missing in others. The wide range
        // leaves the blink rate free, but a caret that is steady or absent fails.
        Assert.InRange(caretFrames, 15, 45);
        Assert.True(field.IsFocused);
    }
}
