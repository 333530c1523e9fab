using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.Scenes;

/// <summary>
/// Gives the game controller its playlist once the music has been rendered (the first play scene
/// of a run starts before it is), and starts it. Later scenes get the tracks at once. Nothing is
/// rendered while there is no sound device to hear it.
/// </summary>
public sealed class MusicArrival : Component
{
    public Script? script;

    public static bool CanPlay => Engine.Audio.AudioSystem.Device.IsAvailable;

    protected override void Awake()
    {
        if (CanPlay) Music.BeginRendering();
    }

    protected override void Update()
    {
        if (script is null || !script.IsAlive)
        {
            Destroy(this);
            return;
        }
        if (Music.Failure is { } failure)
        {
            Log.Error("The music could not be made, the game plays on without it: " + failure.Message);
            Destroy(this);
            return;
        }
        if (!CanPlay) return;
        Music.BeginRendering();
        if (!Music.IsPlaylistReady) return;
        script.backGroundAudioClips = [.. SoundLibrary.LoadMusicPlaylist()];
        script.PlayNextClip();
        Destroy(this);
    }
}
