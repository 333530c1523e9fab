namespace InkBloom.Services;

/// <summary>
/// Start-up services. For now it carries the run-wide flags other screens read; the start-up
/// sequence itself (quality, consent, country lookup) lives here once it is built.
/// </summary>
public sealed class GameManager : Core.SingletonComponent<GameManager>
{
    /// <summary>A skip happened in this run: every new play screen starts with a skip cooldown.</summary>
    public static bool isCooldownSkiplevel;

    /// <summary>Consent was settled at start-up.</summary>
    public static bool isDoneConsent = true;
}
