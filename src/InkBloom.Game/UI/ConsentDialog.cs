/*
 * Asks the player for consent, shows the privacy options and builds the UI for both. The consent
 * service calls the dialog with a callback, and the dialog keeps that callback until a button
 * answers, then clears it and invokes it. The privacy panel opens in two ways: from the service,
 * where its choice goes to that caller, or from the consent question, where Agree or Decline
 * answers the question and closing brings the question back. The builder adds the component first
 * and fills its fields afterwards, so listeners are wired in Start and both panels begin inactive.
 * Sizes set while building the privacy card are provisional, because each opening restacks its
 * controls.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.UI;
using InkBloom.Platform;
using InkBloom.Services;

namespace InkBloom.UI;

/// <summary>
/// The window's consent dialog and privacy options. While it lives it is the consent service's
/// form: the service asks through it and stores what the player picks.
/// </summary>
public sealed class ConsentDialog : Component, IConsentForm
{
    public const string ConsentText =
        "InkBloom keeps your progress and settings on this computer. "
        + "If you agree, it also notes which levels you play and which ads you see, and asks a web service "
        + "once for your country, to pick pictures for your region. "
        + "You can change your answer at any time in the privacy options.";

    public CanvasGroup? consentGroup;
    public CanvasGroup? privacyGroup;
    public Button? buttonAgree;
    public Button? buttonDecline;
    public Button? buttonPrivacyLink;
    public Button? buttonPrivacyAgree;
    public Button? buttonPrivacyDecline;
    public Button? buttonAskAgain;
    public Button? buttonPolicy;
    public Button? buttonPrivacyClose;
    public Text? textStatus;
    public Image? checkAgreed;
    public Image? checkDeclined;
    /// <summary>
    /// Its height is rewritten each time the options open; its width stays as built.
    /// </summary>
    public RectTransform? privacyCard;

    /// <summary>Height of the privacy card down to its texts; the controls below are stacked when it opens.</summary>
    public float privacyTextHeight = 1000f;

    /// <summary>
    /// Set while the consent question waits for an answer. It stays set while the privacy options
    /// are open on top of the question, so that panel can still answer it.
    /// </summary>
    private Action<bool>? answered;
    /// <summary>
    /// Used only when the service opened the options; an opening from the consent question leaves
    /// it alone and reports through the consent callback.
    /// </summary>
    private Action<PrivacyChoice>? privacyClosed;
    private PopupHandle? escape;

    /// <summary>The privacy options were opened from the consent dialog: their answer is the consent answer.</summary>
    private bool fromConsent;

    /// <summary>
    /// Tests the group's own active flag, so it is false while the privacy options temporarily
    /// replace the question, even though an answer is still pending.
    /// </summary>
    public bool IsConsentShown => consentGroup is { } g && g.GameObject.ActiveSelf;

    public bool IsPrivacyShown => privacyGroup is { } g && g.GameObject.ActiveSelf;

    /// <summary>
    /// Uses none of the UI fields, which the builder has not set yet. A consent service of another
    /// type is left without this form.
    /// </summary>
    protected override void Awake()
    {
        if (GameServices.Consent is DesktopConsentService service) service.Form = this;
    }

    // The builder sets the fields after this component is added, so the buttons are wired here.
    protected override void Start()
    {
        buttonAgree?.OnClick.AddListener(() => Answer(true));
        buttonDecline?.OnClick.AddListener(() => Answer(false));
        buttonPrivacyLink?.OnClick.AddListener(OpenPrivacyFromConsent);
        buttonPrivacyAgree?.OnClick.AddListener(() => ClosePrivacy(PrivacyChoice.Agree));
        buttonPrivacyDecline?.OnClick.AddListener(() => ClosePrivacy(PrivacyChoice.Decline));
        buttonAskAgain?.OnClick.AddListener(() => ClosePrivacy(PrivacyChoice.AskAgain));
        buttonPrivacyClose?.OnClick.AddListener(() => ClosePrivacy(PrivacyChoice.Unchanged));
        // The address is read at the click, not when the listener is added. The button is hidden
        // when the address is blank.
        buttonPolicy?.OnClick.AddListener(() => Application.OpenUrl(GameSettings.Current.Consent.PrivacyPolicyUrl));
    }

    protected override void OnDestroy()
    {
        // Detaches only if this dialog is still the registered form, so destroying an old dialog
        // does not remove a newer one that has taken its place.
        if (GameServices.Consent is DesktopConsentService service && ReferenceEquals(service.Form, this)) service.Form = null;
        PopupStack.Unregister(escape);
        PopupStack.Unregister(consentHold);
    }

    public void ShowConsentForm(Action<bool> onAnswer)
    {
        answered = onAnswer;
        if (consentGroup is not null) UiKit.FadeInGroup(consentGroup, 0.25f);
        HoldKeyboard();
    }

    /// <summary>
    /// The consent question waits for an answer: on the popup stack while it shows, so no key
    /// reaches what is beneath it; Escape does not answer for the player.
    /// </summary>
    private void HoldKeyboard()
    {
        // Drops the hold of an earlier showing first, so that asking again does not leave a second
        // entry on the stack.
        PopupStack.Unregister(consentHold);
        consentHold = PopupStack.RegisterClosable(() => false, "Consent", consentGroup is { } g ? g.GameObject : this);
    }

    /// <summary>
    /// Held from the moment the question is shown until Answer runs, including while the privacy
    /// options cover it; destroying the dialog releases it too.
    /// </summary>
    private PopupHandle? consentHold;

    public void ShowPrivacyOptions(ConsentStatus current, Action<PrivacyChoice> closed)
    {
        privacyClosed = closed;
        // Must be false before opening, because OpenPrivacy uses it to decide on the ask-again
        // button and ClosePrivacy uses it to route the choice.
        fromConsent = false;
        OpenPrivacy(current);
    }

    private void Answer(bool agree)
    {
        // The callback is taken out and cleared before it is invoked. A second click then finds
        // null and does nothing, and a callback that asks again can store a new one without it
        // being wiped here.
        var done = answered;
        answered = null;
        PopupStack.Unregister(consentHold);
        consentHold = null;
        if (consentGroup is not null) consentGroup.GameObject.SetActive(false);
        done?.Invoke(agree);
    }

    private void OpenPrivacyFromConsent()
    {
        // The question is only hidden: its callback and its place on the popup stack remain.
        // Unknown is passed because no answer has been given to this question, so neither tick
        // shows.
        fromConsent = true;
        consentGroup?.GameObject.SetActive(false);
        OpenPrivacy(ConsentStatus.Unknown);
    }

    private void OpenPrivacy(ConsentStatus current)
    {
        // The date comes only from the desktop service; with any other service it is null and the
        // status line leaves it out.
        if (textStatus is not null) textStatus.Value = StatusLine(current, (GameServices.Consent as DesktopConsentService)?.AnsweredAt);
        checkAgreed?.GameObject.SetActive(current == ConsentStatus.Agreed);
        checkDeclined?.GameObject.SetActive(current == ConsentStatus.Declined);
        // Forgetting an answer that was never given means nothing.
        buttonAskAgain?.GameObject.SetActive(!fromConsent && current != ConsentStatus.Unknown);
        buttonPolicy?.GameObject.SetActive(GameSettings.Current.Consent.PrivacyPolicyUrl.Trim().Length > 0);
        // Has to follow the SetActive calls above, since stacking skips inactive buttons and takes
        // no room for them.
        StackPrivacyControls();
        if (privacyGroup is not null) UiKit.FadeInGroup(privacyGroup, 0.25f);
        PopupStack.Unregister(escape);
        // Escape closes the panel as Unchanged, the same as the close button.
        escape = PopupStack.Register(() => ClosePrivacy(PrivacyChoice.Unchanged), "Privacy Options", this);
    }

    private void ClosePrivacy(PrivacyChoice choice)
    {
        PopupStack.Unregister(escape);
        escape = null;
        if (privacyGroup is not null) privacyGroup.GameObject.SetActive(false);
        // Opened from the question, Agree and Decline go through Answer, which also releases the
        // question's keyboard hold. Any other choice fades the question back in, still unanswered.
        // The flag is cleared first, so a later opening starts clean.
        if (fromConsent)
        {
            fromConsent = false;
            if (choice == PrivacyChoice.Agree) Answer(true);
            else if (choice == PrivacyChoice.Decline) Answer(false);
            else if (consentGroup is not null) UiKit.FadeInGroup(consentGroup, 0.25f);
            return;
        }
        // Cleared before the call, as in Answer, so the callback may open the options again.
        var done = privacyClosed;
        privacyClosed = null;
        done?.Invoke(choice);
    }

    /// <summary>Stacks the shown controls from the card's bottom up and sizes the card to them.</summary>
    private void StackPrivacyControls()
    {
        // Measured upwards from the card's bottom edge. With both optional buttons shown, the
        // policy link centres at 101 and leaves y at 156, ask-again centres at 211 and leaves 296,
        // the answer row centres at 366, and y ends at 476. With both hidden, the row centres at
        // 126 and y ends at 236.
        float y = 56f;
        y = Stack(buttonPolicy, y, 90f, 10f);
        y = Stack(buttonAskAgain, y, 110f, 30f);
        float row = y + 70f;
        if (buttonPrivacyAgree is not null) buttonPrivacyAgree.RectTransform.AnchoredPosition = new Vector2(-200f, row);
        if (buttonPrivacyDecline is not null) buttonPrivacyDecline.RectTransform.AnchoredPosition = new Vector2(200f, row);
        // The answer buttons are 140 high, so the row centre 70 above y puts their lower edge at
        // y; the further 40 separates them from the texts.
        y += 140f + 40f;
        if (privacyCard is not null) privacyCard.SizeDelta = new Vector2(privacyCard.SizeDelta.X, privacyTextHeight + y);
    }

    /// <summary>
    /// Places the button's centre half its height above y and returns where the next control
    /// starts. A missing or hidden button returns y unchanged, so its gap disappears too.
    /// </summary>
    private static float Stack(Button? button, float y, float height, float gap)
    {
        if (button is null || !button.GameObject.ActiveSelf) return y;
        button.RectTransform.AnchoredPosition = new Vector2(0f, y + height / 2f);
        return y + height + gap;
    }

    /// <summary>
    /// Without a time the sentence just ends, as in "You declined."; an unknown status ignores the
    /// time. The invariant culture keeps the month name in English, like the sentence around it.
    /// </summary>
    public static string StatusLine(ConsentStatus status, DateTime? at)
    {
        string when = at is { } t ? " on " + t.ToLocalTime().ToString("d MMMM yyyy", CultureInfo.InvariantCulture) : "";
        return status switch
        {
            ConsentStatus.Agreed => "You agreed" + when + ".",
            ConsentStatus.Declined => "You declined" + when + ".",
            _ => "You have not answered yet.",
        };
    }
}

/// <summary>Lays out the consent dialog, the privacy options and the small privacy button of the play screen.</summary>
public static class ConsentDialogBuilder
{
    public static readonly Color Link = Color.FromHex("#2F7FB0");

    /// <summary>What the privacy options say, in a player's words (the file names are for the README).</summary>
    public static readonly ImmutableArray<(string Heading, string Body)> PrivacyItems =
    [
        ("ON THIS COMPUTER", "Your progress, your settings and this answer stay in your profile folder."),
        ("PLAY AND AD EVENTS", "Levels played and ads seen are noted in your profile folder. They leave this computer only if you agree and the game has been set up to send them somewhere."),
        ("YOUR COUNTRY", "If you agree, the game asks a web service once which country you are in, to pick pictures for your region. Nothing is asked unless the game has been set up with such a service."),
    ];

    public static ConsentDialog Build(Transform canvasRoot)
    {
        var root = UiKit.Fill("Consent", canvasRoot);
        var dialog = root.GameObject.AddComponent<ConsentDialog>();

        var (consent, card) = UiKit.Popup("Consent Dialog", root.Transform, new Vector2(920f, 1040f), new Vector2(0f, -40f), "YOUR PRIVACY");
        dialog.consentGroup = consent;
        var body = UiKit.Label("Text", card.Transform, ConsentDialog.ConsentText, 42f, UiKit.Ink, UiKit.Top, new Vector2(0f, -410f), new Vector2(780f, 480f), TextAnchor.UpperLeft);
        body.LineSpacing = 1.15f;
        dialog.buttonAgree = UiKit.PillButton("Agree", card.Transform, "btn_pill_grass", "AGREE", null, UiKit.Bottom, new Vector2(-200f, 250f), new Vector2(360f, 140f));
        dialog.buttonDecline = UiKit.PillButton("Decline", card.Transform, "btn_pill_berry", "DECLINE", null, UiKit.Bottom, new Vector2(200f, 250f), new Vector2(360f, 140f));
        dialog.buttonPrivacyLink = LinkButton("Privacy Options Link", card.Transform, "Privacy options", UiKit.Bottom, new Vector2(0f, 100f));
        consent.GameObject.SetActive(false);

        var (privacy, options) = UiKit.Popup("Privacy Options", root.Transform, new Vector2(940f, 1400f), new Vector2(0f, -20f), "PRIVACY OPTIONS");
        dialog.privacyGroup = privacy;
        dialog.privacyCard = options;
        dialog.textStatus = UiKit.Label("Status", options.Transform, "", 44f, UiKit.Ink, UiKit.Top, new Vector2(0f, -200f), new Vector2(800f, 70f));
        // Measured downwards from the card's top. The first heading starts at 300 and its text at
        // 360; a text 200 high would centre at 460 and end at 560, so the next heading would start
        // at 590.
        float y = 270f;
        foreach (var (heading, text) in PrivacyItems)
        {
            y += 30f;
            UiKit.Label(heading, options.Transform, heading, 38f, UiKit.WarmGrey, UiKit.Top, new Vector2(0f, -y - 26f), new Vector2(800f, 52f), TextAnchor.MiddleLeft);
            y += 60f;
            var line = UiKit.Label(heading + " Text", options.Transform, text, 36f, UiKit.Ink, UiKit.Top, Vector2.Zero, new Vector2(800f, 100f), TextAnchor.UpperLeft);
            line.LineSpacing = 1.1f;
            // Read after the width and line spacing are set, since both affect the wrapped height.
            // The height of 100 given above is only a placeholder, replaced below.
            float h = line.PreferredHeight;
            var rect = line.RectTransform;
            rect.SizeDelta = new Vector2(800f, h);
            rect.AnchoredPosition = new Vector2(0f, -y - h / 2f);
            y += h;
        }
        // The texts' end plus a margin of 20; StackPrivacyControls adds the controls' height to
        // this to size the card.
        dialog.privacyTextHeight = y + 20f;
        dialog.buttonPrivacyAgree = UiKit.PillButton("Agree", options.Transform, "btn_pill_grass", "AGREE", null, UiKit.Bottom, new Vector2(-200f, 300f), new Vector2(360f, 140f));
        dialog.buttonPrivacyDecline = UiKit.PillButton("Decline", options.Transform, "btn_pill_berry", "DECLINE", null, UiKit.Bottom, new Vector2(200f, 300f), new Vector2(360f, 140f));
        dialog.checkAgreed = Check(dialog.buttonPrivacyAgree);
        dialog.checkDeclined = Check(dialog.buttonPrivacyDecline);
        dialog.buttonAskAgain = UiKit.PillButton("Ask Again", options.Transform, "btn_pill_tangerine", "ASK ME AGAIN", null, UiKit.Bottom, new Vector2(0f, 150f), new Vector2(460f, 110f));
        dialog.buttonPolicy = LinkButton("Privacy Policy Link", options.Transform, "Privacy policy", UiKit.Bottom, new Vector2(0f, 50f));
        dialog.buttonPrivacyClose = UiKit.RoundButton("Close", options.Transform, "btn_round_stone", "icon_close", UiKit.TopRight, new Vector2(-20f, -20f), 96f);
        privacy.GameObject.SetActive(false);
        return dialog;
    }

    /// <summary>A round button in the play screen's lower right corner that opens the privacy options.</summary>
    public static Button BuildPrivacyButton(Transform canvasRoot)
    {
        var button = UiKit.RoundButton("ButtonPrivacy", canvasRoot, "btn_round_stone", "icon_privacy", UiKit.BottomRight, new Vector2(-96f, 96f), 112f);
        button.OnClick.AddListener(AdsConsentController.ShowPrivacyOptionsForm);
        return button;
    }

    /// <summary>Every button under <paramref name="root"/> clicks through the shared click player.</summary>
    public static void AddClickSounds(Transform root)
    {
        // Inactive buttons are included because both panels are inactive once built. Buttons that
        // already have the sound component are skipped, so a repeated call adds no second one.
        foreach (var button in root.GameObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.GetComponent<ButtonClickSoundEffect>() is null) button.GameObject.AddComponent<ButtonClickSoundEffect>();
        }
    }

    private static Button LinkButton(string name, Transform parent, string label, Vector2 anchor, Vector2 position)
    {
        var rt = UiKit.Node(name, parent, anchor, position, new Vector2(520f, 90f), UiKit.Center);
        // Fully transparent but a raycast target, so the whole 520 by 90 area takes the click, not
        // just the letters.
        var hit = UiKit.Solid(rt, new Color(1f, 1f, 1f, 0f), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        var text = UiKit.Label("Label", rt.Transform, label, 42f, Link, UiKit.Center, Vector2.Zero, new Vector2(520f, 70f));
        // The underline that says "link".
        UiKit.Solid(UiKit.Node("Underline", rt.Transform, UiKit.Center, new Vector2(0f, -28f), new Vector2(text.PreferredWidth, 4f), UiKit.Center), Link, raycast: false);
        return button;
    }

    private static Image Check(Button button)
    {
        var check = UiKit.Picture("Chosen", button.Transform, "icon_check", new Vector2(0f, 0.5f), new Vector2(56f, 6f), new Vector2(56f, 56f));
        check.GameObject.SetActive(false);
        return check;
    }
}
