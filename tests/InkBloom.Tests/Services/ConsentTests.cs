/*
 * Checks the consent gate, from the question at the first start to the privacy button of the play
 * screen. ConsentTests loads a gate scene on a headless host, taps the dialog's buttons as a
 * finger would, and counts in playLoads how often the gate went on to play. Preferences, log and
 * services are static, so the constructor prepares them for each test, and a test that needs a
 * stored answer or another network state sets it before the scene is loaded. PrivacyOptionsTests
 * uses the play scene fixture instead, and PrivacyWordsTests only reads the dialog's texts.
 */
using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Platform;
using InkBloom.Scenes;
using InkBloom.Services;
using InkBloom.UI;

namespace InkBloom.Tests.Services;

/// <summary>
/// Gives the same answer for its whole life, so the test and not the machine's network decides
/// whether the gate asks.
/// </summary>
internal sealed class FixedConnectivity(NetworkReachability reachability) : IConnectivity
{
    public NetworkReachability Reachability => reachability;
}

/// <summary>The start scene on a headless phone screen, with a stand-in play scene that only records that it was loaded.</summary>
public sealed class ConsentTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly TestLogSink log = new();
    /// <summary>
    /// Raised by the loader registered for the play scene. A value of 1 shows that the gate opened
    /// and that it did so once; a second load would make it 2.
    /// </summary>
    private int playLoads;

    public ConsentTests()
    {
        host = new HeadlessHost(1080, 1920, 440f);
        // An answer left in the preferences by another test would make the gate skip its question.
        Prefs.Reset();
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        // Without a reachable network the gate passes without asking, so the tests that need the
        // dialog depend on this.
        GameServices.Connectivity = new FixedConnectivity(NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Log.ConsoleEnabled = true;
        Prefs.Reset();
        host.Dispose();
    }

    /// <summary>
    /// The cast reaches the desktop service's own members, such as the form that one test takes
    /// away.
    /// </summary>
    private DesktopConsentService Consent => (DesktopConsentService)GameServices.Consent;

    /// <summary>
    /// Scenes are loaded by name, so both must be registered first. The two steps are enough for a
    /// gate with nothing to ask to go on to play, which is why some tests check playLoads straight
    /// after this call.
    /// </summary>
    private void StartGame()
    {
        StartScene.Register();
        SceneManager.Register(PlayScene.Name, () => playLoads++);
        SceneManager.LoadScene(StartScene.Name);
        host.Step(2);
    }

    /// <summary>
    /// Looked up at each use, because the dialog goes away with its scene and a kept reference
    /// could outlive it.
    /// </summary>
    private static ConsentDialog Dialog => EngineObject.FindFirstObjectByType<ConsentDialog>() ?? throw new InvalidOperationException("no consent dialog");

    private void Tap(Button button)
    {
        Assert.True(host.StepUntil(() => Tappable(button), 120), button.Name + " never became tappable");
        // The position is read after the wait, when the dialog has finished appearing, so that the
        // touch lands where the button now is.
        var at = button.RectTransform.ScreenRect.Center;
        host.TouchDown(at);
        host.Step(3);
        host.TouchUp();
        host.Step(2);
    }

    /// <summary>
    /// A button can be active and still be covered by a fade. The walk goes from the button up to
    /// the root, and one canvas group that is not fully opaque or lets touches through is enough to
    /// say no: at alpha 0.9 the answer is false, at 1 it can be true.
    /// </summary>
    private static bool Tappable(Button b)
    {
        if (!b.GameObject.ActiveInHierarchy || !b.IsInteractable()) return false;
        for (var t = b.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && (g.Alpha < 1f || !g.BlocksRaycasts)) return false;
        }
        return true;
    }

    [Fact]
    public void The_privacy_link_of_the_consent_dialog_opens_the_options_and_their_answer_is_the_consent()
    {
        StartGame();
        Tap(Dialog.buttonPrivacyLink!);
        Assert.True(Dialog.IsPrivacyShown);
        Assert.False(Dialog.IsConsentShown);
        Assert.Equal("You have not answered yet.", Dialog.textStatus!.Value);
        Tap(Dialog.buttonPrivacyAgree!);
        host.Step(2);
        Assert.Equal(ConsentStatus.Agreed, Consent.Status);
        // The answer given in the options closes the gate as well; the player is not sent back to
        // the first question.
        Assert.Equal(1, playLoads);
    }

    [Theory]
    [InlineData(true, ConsentStatus.Agreed)]
    [InlineData(false, ConsentStatus.Declined)]
    public void The_first_start_asks_stores_the_answer_and_goes_on_to_play_whatever_it_is(bool agree, ConsentStatus stored)
    {
        StartGame();
        Assert.True(host.StepUntil(() => Dialog.IsConsentShown, 10));
        // Nothing may load while the question is open, so the count and the flag are checked
        // before the tap as well as after it.
        Assert.Equal(0, playLoads);
        Assert.False(GameManager.isDoneConsent);

        Tap(agree ? Dialog.buttonAgree! : Dialog.buttonDecline!);

        Assert.Equal(stored, Consent.Status);
        Assert.Equal(agree ? "agreed" : "declined", Prefs.GetString(DesktopConsentService.StatusKey));
        Assert.Equal(1, playLoads);
        // The flag says that the question is settled, not that the player agreed: it is set after
        // a refusal too.
        Assert.True(GameManager.isDoneConsent);
    }

    [Theory]
    [InlineData("agreed")]
    [InlineData("declined")]
    public void A_stored_answer_is_not_asked_again(string answer)
    {
        Prefs.SetString(DesktopConsentService.StatusKey, answer);
        StartGame();
        // Straight through: the start scene and its dialog are already gone.
        Assert.Equal(1, playLoads);
        Assert.Null(EngineObject.FindFirstObjectByType<ConsentDialog>());
    }

    [Fact]
    public void Without_a_network_the_gate_goes_on_at_once_and_asks_at_a_later_start()
    {
        GameServices.Connectivity = new FixedConnectivity(NetworkReachability.NotReachable);
        StartGame();
        Assert.Equal(1, playLoads);
        // Going on without a network leaves the status unknown and not declined, so a later start
        // can still ask.
        Assert.Equal(ConsentStatus.Unknown, Consent.Status);
        Assert.True(GameManager.isDoneConsent);
    }

    [Fact]
    public void A_consent_service_that_cannot_show_its_form_still_lets_the_player_in()
    {
        // These are StartGame's steps without the frames at the end: the form has to be removed
        // after the scene is loaded and before the gate first runs.
        StartScene.Register();
        SceneManager.Register(PlayScene.Name, () => playLoads++);
        SceneManager.LoadScene(StartScene.Name);
        // The scene's dialog registered itself as the form; without it the service has nothing to show.
        Consent.Form = null;
        host.Step(2);
        Assert.Equal(1, playLoads);
        Assert.True(log.Contains("Consent form: no consent form can be shown here"));
    }

    [Fact]
    public void The_other_gate_goes_on_to_play_after_a_refusal_too()
    {
        SceneManager.Register("Gate", () =>
        {
            // A gate scene put together by hand: the dialog to show, an event system to bring the
            // taps to its buttons, and the script being tested.
            ConsentDialogBuilder.Build(Canvas.Create("Gate").Transform);
            new GameObject("EventSystem").AddComponent<EventSystem>();
            new GameObject("GDPR").AddComponent<GDPRScript>();
        });
        SceneManager.Register(PlayScene.Name, () => playLoads++);
        SceneManager.LoadScene("Gate");
        host.Step(2);
        Assert.True(host.StepUntil(() => Dialog.IsConsentShown, 10));

        Tap(Dialog.buttonDecline!);

        Assert.False(Consent.CanRequestAds);
        Assert.Equal(1, playLoads);
        Assert.True(GameManager.isDoneConsent);
    }
}

/// <summary>The privacy options reached again from the play screen.</summary>
public sealed class PrivacyOptionsTests
{
    [Fact]
    public void The_play_screens_privacy_button_shows_the_answer_and_lets_the_player_change_or_forget_it()
    {
        using var f = Level.PlaySceneFixture.Playing(() => Level.TinyLevels.Simple("t"));
        var consent = (DesktopConsentService)GameServices.Consent;
        Prefs.SetString(DesktopConsentService.StatusKey, "agreed");
        Prefs.SetString(DesktopConsentService.TimeKey, "2026-03-04T10:00:00.0000000Z");
        f.WaitForLevel();
        // Single makes the test fail if the button is renamed or if a second one of that name
        // appears.
        var button = EngineObject.FindFirstObjectByType<Canvas>()!.GameObject.GetComponentsInChildren<Button>().Single(b => b.Name == "ButtonPrivacy");
        var dialog = EngineObject.FindFirstObjectByType<ConsentDialog>()!;

        f.Tap(button);
        Assert.True(dialog.IsPrivacyShown);
        Assert.Equal("You agreed on 4 March 2026.", dialog.textStatus!.Value);
        Assert.True(dialog.checkAgreed!.GameObject.ActiveSelf);
        f.Tap(dialog.buttonPrivacyDecline!);
        Assert.False(dialog.IsPrivacyShown);
        Assert.Equal(ConsentStatus.Declined, consent.Status);

        f.Tap(button);
        f.Tap(dialog.buttonAskAgain!);
        // Asking again removes the stored time along with the answer, so no old day can be shown
        // beside an unknown status.
        Assert.Equal(ConsentStatus.Unknown, consent.Status);
        Assert.False(Prefs.HasKey(DesktopConsentService.TimeKey));
    }
}

/// <summary>What the privacy options tell a player.</summary>
public sealed class PrivacyWordsTests
{
    [Theory]
    [InlineData(".json")]
    [InlineData("upload address")]
    [InlineData("geolocation")]
    public void The_privacy_options_speak_a_players_words_not_the_names_of_files_and_settings(string word)
    {
        // Upper and lower case count as the same, so a word at the start of a sentence is found
        // too.
        Assert.All(ConsentDialogBuilder.PrivacyItems, item => Assert.DoesNotContain(word, item.Body, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(word, ConsentDialog.ConsentText, StringComparison.OrdinalIgnoreCase);
    }
}
