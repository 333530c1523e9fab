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
