namespace InkBloom.Engine;

/// <summary>
/// A random identifier for this install, kept in the preference store. Never derived from the
/// hardware, so it identifies nothing beyond this profile.
/// </summary>
public static class InstallId
{
    public const string Key = "install_id";

    public static string Get()
    {
        var id = Prefs.GetString(Key, "");
        if (id.Length == 32 && id.All(Uri.IsHexDigit)) return id;
        id = Guid.NewGuid().ToString("N");
        Prefs.SetString(Key, id);
        Prefs.Save();
        return id;
    }
}
