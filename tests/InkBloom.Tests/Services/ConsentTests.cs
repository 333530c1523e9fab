using InkBloom.Engine;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;
using InkBloom.Platform;
using InkBloom.Scenes;
using InkBloom.Services;
using InkBloom.UI;

namespace InkBloom.Tests.Services;

internal sealed class FixedConnectivity(NetworkReachability reachability) : IConnectivity
{
    public NetworkReachability Reachability => reachability;
}

/// <summary>The start scene on a headless phone screen, with a stand-in play scene that only records that it was loaded.</summary>
public sealed class ConsentTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly TestLogSink log = new();
    private int playLoads;

    public ConsentTests()
    {
        host = new HeadlessHost(1080, 1920, 440f);
        Prefs.Reset();
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        GameServices.Connectivity = new FixedConnectivity(NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Log.ConsoleEnabled = true;
        Prefs.Reset();
        host.Dispose();
    }

    private DesktopConsentService Consent => (DesktopConsentService)GameServices.Consent;

    private void StartGame()
    {
        StartScene.Register();
        SceneManager.Register(PlayScene.Name, () => playLoads++);
        SceneManager.LoadScene(StartScene.Name);
        host.Step(2);
    }

    private static ConsentDialog Dialog => EngineObject.FindFirstObjectByType<ConsentDialog>() ?? throw new InvalidOperationException("no consent dialog");

    private void Tap(Button button)
    {
        Assert.True(host.StepUntil(() => Tappable(button), 120), button.Name + " never became tappable");
        var at = button.RectTransform.ScreenRect.Center;
        host.TouchDown(at);
        host.Step(3);
        host.TouchUp();
        host.Step(2);
    }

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
        Assert.Equal(1, playLoads);
    }
}
