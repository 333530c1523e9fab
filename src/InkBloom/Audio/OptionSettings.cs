using InkBloom.Engine;

namespace InkBloom.Audio;

/// <summary>
/// The player's music, sound and vibration switches, the colour aid's and the mouse's track-pad steering. Read from the
/// preference store once per run and written back only by <see cref="Save"/> (pause and quit), so
/// flipping a switch alone does not touch the disk.
/// </summary>
public static class OptionSettings
{
    public const string MusicKey = "music";
    public const string SoundKey = "sound";
    public const string VibrateKey = "vibrate";

    /// <summary>The colour aid's switch (symbols on the colour buttons); off until the player turns it on.</summary>
    public const string ColorAidKey = "color_aid";

    /// <summary>A mouse steers the pencil like a track pad instead of pointing; off until the player turns it on.</summary>
    public const string TrackPadKey = "track_pad";

    public static bool soundEnabled = true;
    public static bool musicEnabled = true;
    public static bool vibrateEnabled = true;
    public static bool colorAidEnabled;
    public static bool trackPadEnabled;
    public static bool initialized;

    public static void Initialize()
    {
        if (initialized) return;
        // Only an explicit 1 is "on"; a fresh install has no keys and reads 1.
        musicEnabled = Prefs.GetInt(MusicKey, 1) == 1;
        soundEnabled = Prefs.GetInt(SoundKey, 1) == 1;
        vibrateEnabled = Prefs.GetInt(VibrateKey, 1) == 1;
        colorAidEnabled = Prefs.GetInt(ColorAidKey, 0) == 1;
        trackPadEnabled = Prefs.GetInt(TrackPadKey, 0) == 1;
        initialized = true;
    }

    public static void Save()
    {
        Prefs.SetInt(MusicKey, musicEnabled ? 1 : 0);
        Prefs.SetInt(SoundKey, soundEnabled ? 1 : 0);
        Prefs.SetInt(VibrateKey, vibrateEnabled ? 1 : 0);
        Prefs.SetInt(ColorAidKey, colorAidEnabled ? 1 : 0);
        Prefs.SetInt(TrackPadKey, trackPadEnabled ? 1 : 0);
    }

    internal static void Reset()
    {
        soundEnabled = true;
        musicEnabled = true;
        vibrateEnabled = true;
        colorAidEnabled = false;
        trackPadEnabled = false;
        initialized = false;
    }
}
