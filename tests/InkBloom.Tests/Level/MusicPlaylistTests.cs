using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.UI;

namespace InkBloom.Tests.Level;

public class MusicPlaylistTests
{
    // The game renders the tracks on worker threads while it plays; here they are made first, so
    // how fast the headless clock runs against the wall clock cannot decide when the music starts.
    public MusicPlaylistTests()
    {
        _ = Music.LoadPlaylist();
    }

    /// <summary>
    /// Each start of a track on the music source from now on: its name and the game time it began.
    /// With <paramref name="current"/> a track already playing counts too, from when it began.
    /// </summary>
    private static List<(string Clip, double At)> Listen(PlaySceneFixture f, int starts, double seconds, bool current)
    {
        var heard = new List<(string Clip, double At)>();
        var music = f.Script.musicSFX!;
        AudioClip? last = music.Clip;
        bool wasPlaying = music.IsPlaying;
        if (wasPlaying && current) heard.Add((last!.Name, Time.TimeSinceStart - music.Time));
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames && heard.Count < starts; i++)
        {
            f.Host.Step();
            bool playing = music.IsPlaying;
            if (playing && (!wasPlaying || !ReferenceEquals(music.Clip, last))) heard.Add((music.Clip!.Name, Time.TimeSinceStart));
            wasPlaying = playing;
            last = music.Clip;
        }
        return heard;
    }

    [Fact]
    public void The_playlist_plays_every_track_in_order_two_seconds_apart_and_then_starts_again()
    {
        using var f = PlaySceneFixture.Playing(() => TinyLevels.Simple("one"));
        var device = new RecordingAudioDevice();
        AudioSystem.Device = device;
        var expected = Music.Playlist.Append(Music.Playlist[0]).ToList();
        double total = Music.Playlist.Sum(n => Music.Samples(n).Length / (double)Synth.SampleRate) + 2 * Music.Playlist.Count + 30;

        var heard = Listen(f, expected.Count, total, current: true);

        Assert.Equal(expected, heard.Select(h => h.Clip));
        for (int i = 1; i < heard.Count; i++)
        {
            double length = Music.Samples(heard[i - 1].Clip).Length / (double)Synth.SampleRate;
            Assert.InRange(heard[i].At - heard[i - 1].At, length + 2 - 0.05, length + 2 + 0.05);
        }
        Assert.False(f.Script.musicSFX!.Loop);
        // Each track that ended was let go of by the sound card before the next one came.
        foreach (var name in Music.Playlist) Assert.Contains("unload " + name, device.Calls);
    }

    [Fact]
    public void Going_back_a_stage_does_not_stop_the_playlist()
    {
        using var f = PlaySceneFixture.Playing(() => TinyLevels.Simple("one"));
        AudioSystem.Device = new RecordingAudioDevice();
        f.WaitForLevel();
        Assert.True(f.Host.StepUntil(() => f.Script.musicSFX!.IsPlaying, 60 * 20), "the music never started");
        f.DrawCurrentOutline();
        // Back from the colour stage stops every routine of the controller, the playlist's wait among them.
        f.TapBack();

        var heard = Listen(f, 1, Music.Samples(Music.Playlist[0]).Length / (double)Synth.SampleRate + 10, current: false);

        Assert.Equal([Music.Playlist[1]], heard.Select(h => h.Clip));
    }

    [Fact]
    public void The_music_dips_under_the_win_jingle_and_comes_back_after_it()
    {
        using var f = PlaySceneFixture.Playing(() => TinyLevels.Simple("one"));
        AudioSystem.Device = new RecordingAudioDevice();
        f.WaitForLevel();
        var music = f.Script.musicSFX!;
        var jingle = f.Script.playUIController!.levelCompleteSFX!;
        Assert.True(f.Host.StepUntil(() => music.IsPlaying, 60 * 20), "the music never started");
        Assert.Equal(1f, music.Volume);

        f.WinLevel();
        Assert.True(jingle.IsPlaying, "the jingle is not playing on the win");
        f.Host.StepSeconds(MusicDucking.DownSeconds + 0.05);
        Assert.True(jingle.IsPlaying);
        Assert.Equal(MusicDucking.DuckedVolume, music.Volume, 0.001f);
        Assert.True(music.IsPlaying, "the music stopped instead of dipping");

        Assert.True(f.Host.StepUntil(() => !jingle.IsPlaying, 60 * 5), "the jingle never ended");
        f.Host.StepSeconds(MusicDucking.UpSeconds / 2);
        Assert.InRange(music.Volume, MusicDucking.DuckedVolume + 0.1f, 0.95f);
        f.Host.StepSeconds(MusicDucking.UpSeconds);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void Without_a_sound_device_no_music_is_made_and_the_game_plays_on()
    {
        using var f = PlaySceneFixture.Playing(() => TinyLevels.Simple("one"));
        AudioSystem.Device = new SilentAudioDevice();
        f.WaitForLevel();
        f.Host.StepSeconds(5);
        Assert.Empty(f.Script.backGroundAudioClips);
        Assert.False(f.Script.musicSFX!.IsPlaying);
        f.WinLevel();

        // A device that turns up later gets the music.
        AudioSystem.Device = new RecordingAudioDevice();
        Assert.True(f.Host.StepUntil(() => f.Script.musicSFX!.IsPlaying, 60 * 20), "the music never started");
        Assert.Equal(Music.Playlist.Count, f.Script.backGroundAudioClips.Length);
    }
}
