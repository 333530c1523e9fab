using System.Globalization;
using InkBloom.Engine;
using InkBloom.Platform;

namespace InkBloom.Services;

/// <summary>
/// Consent on the desktop: the answer is kept in the preference store and asked for with the
/// window's own dialog (<see cref="Form"/>) until the player has given one. Only an agreement
/// lets data leave the machine (uploads, the country look-up); a refusal changes nothing in play.
/// </summary>
public sealed class DesktopConsentService(Func<PreferenceStore>? prefs = null, TimeProvider? clock = null) : IConsentService
{
    public const string StatusKey = "consent_status";
    public const string TimeKey = "consent_time";

    private readonly Func<PreferenceStore> prefs = prefs ?? (static () => Prefs.Current);
    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    /// <summary>The dialog of the scene on screen; none while no scene offers one.</summary>
    public IConsentForm? Form { get; set; }

    /// <summary>Raised on the main thread whenever the stored answer changes.</summary>
    public event Action<ConsentStatus>? Changed;

    public ConsentStatus Status => prefs().GetString(StatusKey, "") switch
    {
        "agreed" => ConsentStatus.Agreed,
        "declined" => ConsentStatus.Declined,
        _ => ConsentStatus.Unknown,
    };

    /// <summary>When the stored answer was given (UTC), if there is one.</summary>
    public DateTime? AnsweredAt
        => Status != ConsentStatus.Unknown && DateTime.TryParse(prefs().GetString(TimeKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            ? t.ToUniversalTime()
            : null;

    public bool CanRequestAds => Status == ConsentStatus.Agreed;

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<ConsentError?> done) => done(null);

    public void LoadAndShowConsentFormIfRequired(Action<ConsentError?> done)
    {
        if (Status != ConsentStatus.Unknown)
        {
            done(null);
            return;
        }
        if (Form is not { } form)
        {
            done(new ConsentError("no consent form can be shown here"));
            return;
        }
        bool answered = false;
        form.ShowConsentForm(agree =>
        {
            if (answered) return;
            answered = true;
            Store(agree ? ConsentStatus.Agreed : ConsentStatus.Declined);
            done(null);
        });
    }

    public void ShowPrivacyOptionsForm(Action<ConsentError?> done)
    {
        if (Form is not { } form)
        {
            done(new ConsentError("no privacy options can be shown here"));
            return;
        }
        bool closed = false;
        form.ShowPrivacyOptions(Status, choice =>
        {
            if (closed) return;
            closed = true;
            switch (choice)
            {
                case PrivacyChoice.Agree:
                    Store(ConsentStatus.Agreed);
                    break;
                case PrivacyChoice.Decline:
                    Store(ConsentStatus.Declined);
                    break;
                case PrivacyChoice.AskAgain:
                    Reset();
                    break;
            }
            done(null);
        });
    }

    public void Reset()
    {
        var store = prefs();
        store.DeleteKey(StatusKey);
        store.DeleteKey(TimeKey);
        store.Save();
        Log.Info("Consent: the stored answer was forgotten; it is asked again at the next start.");
        Changed?.Invoke(ConsentStatus.Unknown);
    }

    private void Store(ConsentStatus status)
    {
        var store = prefs();
        store.SetString(StatusKey, status == ConsentStatus.Agreed ? "agreed" : "declined");
        store.SetString(TimeKey, clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        store.Save();
        Log.Info("Consent: " + (status == ConsentStatus.Agreed ? "the player agreed." : "the player declined."));
        Changed?.Invoke(status);
    }
}
