/*
 * Runs a text box that edits only at its end. Pointer clicks and selection both lead to
 * ActivateInputField, which sets the focused flag, and each Update then turns that frame's keys
 * into a new string while the flag holds. New text passes through Filter, and SetText stores it,
 * redraws and raises OnValueChanged. Show pushes the text, caret and placeholder state to the
 * linked graphics. Whichever way an edit ends, focused is cleared before OnEndEdit is raised, so
 * each edit reports its end once.
 */
using System.Text;

namespace InkBloom.Engine.UI;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
}

/// <summary>
/// A one-line text entry: a press on it focuses it, typed characters (Input.InputString) are
/// appended, Backspace removes the last one, Enter ends the edit, a press elsewhere too. The
/// text is shown by <see cref="TextComponent"/> with a blinking caret; the placeholder shows
/// while it is empty. A field beneath an open popup does not take the keyboard.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private Text? textComponent;
    [SerializeField] private Graphic? placeholder;
    [SerializeField] private string text = "";
    [SerializeField] private int characterLimit;
    [SerializeField] private InputContentType contentType = InputContentType.Standard;
    [SerializeField] private bool interactable = true;
    [SerializeField] private float caretBlinkRate = 0.85f;

    private bool focused;
    private float focusTime;

    public Text? TextComponent
    {
        get => textComponent;
        set => textComponent = value;
    }

    public Graphic? Placeholder
    {
        get => placeholder;
        set => placeholder = value;
    }

    public string Text
    {
        get => text;
        // Null becomes the empty string. Filtering happens before the comparison in SetText, so
        // assigning something that filters down to the present text raises no event.
        set => SetText(Filter(value ?? ""), notify: true);
    }

    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        // Negative limits become 0, meaning no limit. Text already held is not trimmed here; the
        // limit applies the next time a value passes through Filter.
        set => characterLimit = Math.Max(0, value);
    }

    public InputContentType ContentType
    {
        get => contentType;
        set => contentType = value;
    }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>Blinks per second of the caret; 0 keeps it on.</summary>
    public float CaretBlinkRate
    {
        get => caretBlinkRate;
        set => caretBlinkRate = Math.Max(0f, value);
    }

    public bool IsFocused => focused;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called when editing ends (Enter, a press elsewhere, or deactivation).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called when Enter ends the edit.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsInteractable() => interactable && CanvasGroup.EffectiveInteractable(GameObject);

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || focused || !PopupStack.IsReachable(GameObject)) return;
        // Set before selecting, because selection can come back through OnSelect into this method;
        // the focused test above then ends the second call.
        focused = true;
        focusTime = Time.UnscaledTime;
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedGameObject, GameObject)) es.SetSelectedGameObject(GameObject);
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnSelect() => ActivateInputField();

    public void OnDeselect() => DeactivateInputField();

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>();
    }

    protected override void OnDisable()
    {
        // Ends the edit as DeactivateInputField does, and the Show below then draws the field
        // without its caret.
        if (focused)
        {
            focused = false;
            OnEndEdit.Invoke(text);
        }
        Show();
    }

    protected override void Update()
    {
        // A popup opened over the field takes the keyboard from it.
        if (focused && (!IsInteractable() || !PopupStack.IsReachable(GameObject))) DeactivateInputField();
        if (focused)
        {
            var typed = Input.InputString;
            // The whole text is filtered again, not just the new characters, since the rules for
            // '-' and '.' depend on what precedes them. With a limit, the excess is cut from the
            // end, so it is the newly typed characters that are lost.
            if (typed.Length > 0) SetText(Filter(text + Printable(typed)), notify: true);
            if (Input.GetKeyDown(Key.Backspace) && text.Length > 0)
            {
                int cut = text.Length - 1;
                // A character outside the basic plane takes two chars, and both must go together:
                // for "a" plus an emoji, length 3, cut drops from 2 to 1 and leaves "a".
                if (cut > 0 && char.IsLowSurrogate(text[cut]) && char.IsHighSurrogate(text[cut - 1])) cut--;
                SetText(text[..cut], notify: true);
            }
            if (Input.GetKeyDown(Key.Enter))
            {
                // Cleared before the callbacks and the deselection, so an OnDeselect that follows
                // finds no edit to end and OnEndEdit is not raised twice.
                focused = false;
                OnSubmit.Invoke(text);
                OnEndEdit.Invoke(text);
                // Selection is dropped only if it is still on this object; a listener that moved
                // it to another field keeps its choice.
                if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject)) es.SetSelectedGameObject(null);
            }
        }
        Show();
    }

    private void SetText(string value, bool notify)
    {
        if (value == text) return;
        // Stored before the event, so a listener that reads Text sees the new value. One that
        // assigns Text re-enters here, and the equality test stops the recursion once the value
        // settles.
        text = value;
        Show();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void Show()
    {
        if (textComponent is not null && textComponent.IsAlive)
        {
            // Markup is turned off so that typed angle brackets appear as characters.
            textComponent.SupportRichText = false;
            textComponent.Value = text;
            // Each blink is lit for its first half, counted from focusTime so the caret starts
            // visible. At 1 blink per second, 0.25 s gives 0.5 (on), 0.75 s gives 1.5 (off), and 1
            // s wraps to 0 (on).
            bool caretOn = focused && (caretBlinkRate <= 0f || ((Time.UnscaledTime - focusTime) * caretBlinkRate * 2f) % 2f < 1f);
            textComponent.caretIndex = caretOn ? text.Length : -1;
        }
        if (placeholder is not null && placeholder.IsAlive) placeholder.Enabled = text.Length == 0;
    }

    private static string Printable(string typed)
    {
        var sb = new StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            // Drops control characters from the keyboard, newline included, which Filter would let
            // through for Standard text.
            if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private string Filter(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            // Position is judged by what has been kept so far, not by the input index: as
            // DecimalNumber, "a-1.5.2" becomes "-1.52".
            bool ok = contentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0),
                InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0) || (c == '.' && !sb.ToString().Contains('.')),
                InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => !char.IsControl(c) || c == '\n',
            };
            if (ok) sb.Append(c);
        }
        var s = sb.ToString();
        // Cut after filtering, so refused characters do not use up the limit: "1a234" as
        // IntegerNumber with limit 3 gives "123".
        if (characterLimit > 0 && s.Length > characterLimit) s = s[..characterLimit];
        return s;
    }
}
