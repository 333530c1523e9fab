using InkBloom.Audio;
using InkBloom.Engine;

namespace InkBloom.Data;

/// <summary>
/// Sits on the start-up object: loads the player record and the switches before anything plays,
/// applies music and sound to the mixer, and writes everything when the game goes to the
/// background or quits. A killed process keeps what was saved by then; the record is also saved
/// whenever the level moves on.
/// </summary>
public sealed class SerializeEventHandler : Component
{
    public bool saveData;
    public bool dontDestroyOnLoad = true;
    public UserData? userData;

    private bool listening;

    protected override void Awake()
    {
        var first = FindFirstObjectByType<SerializeEventHandler>();
        if (first is not null && !ReferenceEquals(first, this))
        {
            Log.Info("Duplicate Singleton: Destroy " + GameObject.Name);
            DestroyImmediate(GameObject);
            return;
        }

        UserData.Load(false);
        userData = UserData.current;
        OptionSettings.Initialize();
        var audio = AudioMaster.GetInstance();
        audio.SetVolume(AudioGroup.Music, OptionSettings.musicEnabled ? 1f : 0f);
        audio.SetVolume(AudioGroup.Effect, OptionSettings.soundEnabled ? 1f : 0f);
        if (dontDestroyOnLoad) DontDestroyOnLoad(GameObject);

        Application.Paused += OnApplicationPause;
        Application.Quitting += SaveData;
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (!listening) return;
        Application.Paused -= OnApplicationPause;
        Application.Quitting -= SaveData;
        listening = false;
    }

    public void SaveData()
    {
        saveData = true;
        OptionSettings.Save();
        UserData.Save();
        // On the spot: the process may be gone right after a pause or quit.
        Prefs.Save();
    }

    private void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        SaveData();
        Haptics.Cancel();
    }
}
