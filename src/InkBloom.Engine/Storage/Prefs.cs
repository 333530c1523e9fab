namespace InkBloom.Engine;

/// <summary>
/// The game's preference store. <see cref="Open"/> is called once at start with the profile
/// folder; until then <see cref="Current"/> is an in-memory store that never writes, so code that
/// runs before start-up (or in a test that does not care) works without touching the disk. The
/// store is the run's: the run's end waits for its background save, and the next run opens its own
/// (the earlier store's file stays where it was on the disk).
/// </summary>
public static class Prefs
{
    private sealed class State : IDisposable
    {
        public PreferenceStore current = PreferenceStore.InMemory();

        public void Dispose() => Volatile.Read(ref current).Flush();
    }

    private static State S => EngineContext.Current.Get<State>();

    public static PreferenceStore Current => Volatile.Read(ref S.current);

    /// <summary>
    /// Opens the store kept in <paramref name="folder"/> and makes it <see cref="Current"/>, after
    /// the store it replaces has finished its background save.
    /// </summary>
    public static PreferenceStore Open(string folder)
    {
        var s = S;
        Volatile.Read(ref s.current).Flush();
        var store = PreferenceStore.Open(folder);
        Volatile.Write(ref s.current, store);
        return store;
    }

    /// <summary>Replaces <see cref="Current"/> with a fresh in-memory store (between tests), after its background save.</summary>
    public static void Reset()
    {
        var s = S;
        Volatile.Read(ref s.current).Flush();
        Volatile.Write(ref s.current, PreferenceStore.InMemory());
    }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    /// <inheritdoc cref="PreferenceStore.Save"/>
    public static bool Save() => Current.Save();

    /// <inheritdoc cref="PreferenceStore.SaveInBackground"/>
    public static void SaveInBackground() => Current.SaveInBackground();

    /// <inheritdoc cref="PreferenceStore.Flush"/>
    public static void Flush() => Current.Flush();
}
