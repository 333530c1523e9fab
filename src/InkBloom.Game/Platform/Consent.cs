namespace InkBloom.Platform;

public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent);

public sealed record ConsentError(string Message);

/// <summary>What the game needs of a consent SDK. Each callback gets the error, or null when the step succeeded.</summary>
public interface IConsentService
{
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> done);

    void LoadAndShowConsentFormIfRequired(Action<ConsentError?> done);

    bool CanRequestAds { get; }

    void ShowPrivacyOptionsForm(Action<ConsentError?> done);

    void Reset();
}

/// <summary>The player's stored answer.</summary>
public enum ConsentStatus
{
    Unknown,
    Agreed,
    Declined,
}

/// <summary>What the player picked in the privacy options.</summary>
public enum PrivacyChoice
{
    Unchanged,
    Agree,
    Decline,

    /// <summary>Forget the answer: the consent dialog comes again at the next start.</summary>
    AskAgain,
}

/// <summary>The dialogs a consent service shows in the window.</summary>
public interface IConsentForm
{
    /// <summary>Asks for consent; <paramref name="answered"/> runs once, with true for agree.</summary>
    void ShowConsentForm(Action<bool> answered);

    /// <summary>Shows the stored answer and what it covers; <paramref name="closed"/> runs once with the player's choice.</summary>
    void ShowPrivacyOptions(ConsentStatus current, Action<PrivacyChoice> closed);
}
