using InkBloom.Engine;
using InkBloom.Platform;
using InkBloom.Scenes;

namespace InkBloom.Services;

/// <summary>
/// The start scene's consent gate: asks the consent service (which shows the window's dialog on a
/// first start) and then loads the play scene, whatever the answer and whatever went wrong.
/// </summary>
public sealed class AdsConsentController : Component
{
    private bool finished;
    private int mainThread;

    protected override void Start()
    {
        mainThread = Environment.CurrentManagedThreadId;
        if (GameServices.Connectivity.Reachability == NetworkReachability.NotReachable)
        {
            Log.Info("No network: consent is asked at a later start.");
            Finish();
            return;
        }
        Log.Info("Gathering consent...");
        try
        {
            GameServices.Consent.RequestConsentInfoUpdate(new ConsentRequestParameters(TagForUnderAgeOfConsent: false), e => OnMain(() => OnConsentInfoUpdated(e)));
        }
        catch (Exception ex)
        {
            Log.Warning("Consent could not be gathered: " + ex.Message);
            Finish();
        }
    }

    private void OnConsentInfoUpdated(ConsentError? error)
    {
        if (error is not null)
        {
            Log.Warning("Consent information could not be updated: " + error.Message);
            Finish();
            return;
        }
        var consent = GameServices.Consent;
        if (consent.CanRequestAds)
        {
            Log.Info("Consent given earlier: ads may be requested.");
            Finish();
            return;
        }
        consent.LoadAndShowConsentFormIfRequired(e => OnMain(() =>
        {
            if (e is null) Log.Info("Consent form done.");
            else Log.Warning("Consent form: " + e.Message);
            Finish();
        }));
    }

    private void Finish()
    {
        if (finished) return;
        finished = true;
        GoOnToPlay();
    }

    // Kept by the game session: a cover asked for by one run is never raised by another.
    private sealed class State
    {
        public Func<Component>? CoverBeforePlay;
    }

    /// <summary>
    /// Set by a run in the window: makes the loading cover, which comes up as the gate opens (not
    /// before: over the consent dialog it would hide the question), so the play scene is prepared
    /// and built behind it.
    /// </summary>
    public static Func<Component>? CoverBeforePlay
    {
        get => Core.GameSession.Current.Get<State>().CoverBeforePlay;
        set => Core.GameSession.Current.Get<State>().CoverBeforePlay = value;
    }

    /// <summary>Where every path through a consent gate ends: the flag the loading cover waits for, then the play scene.</summary>
    internal static void GoOnToPlay()
    {
        GameManager.isDoneConsent = true;
        if (CoverBeforePlay is not { } cover)
        {
            SceneManager.LoadScene(PlayScene.Name);
            return;
        }
        CoverBeforePlay = null;
        cover();
        var loader = new GameObject("Play Scene Loader");
        EngineObject.DontDestroyOnLoad(loader);
        loader.AddComponent<PlaySceneLoader>();
    }

    // A service may answer from another thread; the scene is only touched on the main one.
    private void OnMain(Action action)
    {
        if (Environment.CurrentManagedThreadId == mainThread) action();
        else EngineLoop.Post(() =>
        {
            if (IsAlive) action();
        });
    }

    /// <summary>Opens the privacy options (the settings and the play screen's privacy button).</summary>
    public static void ShowPrivacyOptionsForm()
    {
        Log.Info("Showing privacy options form.");
        GameServices.Consent.ShowPrivacyOptionsForm(e =>
        {
            if (e is not null) Log.Warning("Privacy options: " + e.Message);
        });
    }

    /// <summary>Forgets the stored answer; the dialog comes again at the next start.</summary>
    public static void ResetConsentInformation() => GameServices.Consent.Reset();
}

/// <summary>
/// The other form of the consent gate: refreshes the consent information, shows the form when one
/// is required, and goes on to the play scene in every case, a refusal included.
/// </summary>
public sealed class GDPRScript : Component
{
    private bool finished;

    protected override void Start()
        => GameServices.Consent.RequestConsentInfoUpdate(new ConsentRequestParameters(TagForUnderAgeOfConsent: false), OnConsentInfoUpdated);

    public void OnConsentInfoUpdated(ConsentError? error)
    {
        if (error is not null)
        {
            Log.Error("Consent information could not be updated: " + error.Message);
            LoadPlay();
            return;
        }
        Log.Info("Consent information updated.");
        GameServices.Consent.LoadAndShowConsentFormIfRequired(e =>
        {
            if (e is not null) Log.Warning("Consent form: " + e.Message);
            if (!GameServices.Consent.CanRequestAds) Log.Info("No consent for ads; playing on without.");
            LoadPlay();
        });
    }

    // Also sets the flag the loading cover waits for; without it the cover's routine would never end.
    private void LoadPlay()
    {
        if (finished) return;
        finished = true;
        AdsConsentController.GoOnToPlay();
    }
}
