using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Level;

namespace InkBloom.Scenes;

/// <summary>
/// Gives the game controller its playlist once the music has been rendered (the first play scene
/// of a run starts before it is), and starts it. Later scenes get the tracks at once.
/// </summary>
public sealed class MusicArrival : Component
{
    public Script? script;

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
        if (!Music.IsPlaylistReady) return;
        script.backGroundAudioClips = [.. SoundLibrary.LoadMusicPlaylist()];
        script.PlayNextClip();
        Destroy(this);
    }
}
