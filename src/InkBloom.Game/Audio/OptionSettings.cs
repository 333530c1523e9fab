using InkBloom.Core;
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

    // One run's switches, as a fresh install has them until they are read.
    private sealed class State
    {
        public bool soundEnabled = true;
        public bool musicEnabled = true;
        public bool vibrateEnabled = true;
        public bool colorAidEnabled;
        public bool trackPadEnabled;
        public bool initialized;
    }

    private sealed class Holder
    {
        public State Now = new();
    }

    private static State S => GameSession.Current.Get<Holder>().Now;

    // By reference, so a settings screen can flip a switch through one helper.
    public static ref bool soundEnabled => ref S.soundEnabled;
    public static ref bool musicEnabled => ref S.musicEnabled;
    public static ref bool vibrateEnabled => ref S.vibrateEnabled;
    public static ref bool colorAidEnabled => ref S.colorAidEnabled;
    public static ref bool trackPadEnabled => ref S.trackPadEnabled;
    public static ref bool initialized => ref S.initialized;

    public static void Initialize()
    {
        var s = S;
        if (s.initialized) return;
        // Only an explicit 1 is "on"; a fresh install has no keys and reads 1.
        s.musicEnabled = Prefs.GetInt(MusicKey, 1) == 1;
        s.soundEnabled = Prefs.GetInt(SoundKey, 1) == 1;
        s.vibrateEnabled = Prefs.GetInt(VibrateKey, 1) == 1;
        s.colorAidEnabled = Prefs.GetInt(ColorAidKey, 0) == 1;
        s.trackPadEnabled = Prefs.GetInt(TrackPadKey, 0) == 1;
        s.initialized = true;
    }

    public static void Save()
    {
        var s = S;
        Prefs.SetInt(MusicKey, s.musicEnabled ? 1 : 0);
        Prefs.SetInt(SoundKey, s.soundEnabled ? 1 : 0);
        Prefs.SetInt(VibrateKey, s.vibrateEnabled ? 1 : 0);
        Prefs.SetInt(ColorAidKey, s.colorAidEnabled ? 1 : 0);
        Prefs.SetInt(TrackPadKey, s.trackPadEnabled ? 1 : 0);
    }

    /// <summary>Back to a fresh install's switches, to be read again.</summary>
    internal static void Reset() => GameSession.Current.Get<Holder>().Now = new State();
}
