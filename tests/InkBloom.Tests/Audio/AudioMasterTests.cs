/*
 * Exercises the volume, switch and routing logic of AudioMaster, and the UI click player that
 * sends its sound through the Effect group. AudioMaster is reached through GetInstance, which
 * calls the static AssetLoader to build it, so a test that needs another mixer sets the loader
 * before its first GetInstance call. Levels are read back from the mixer in decibels, and the
 * click tests swap in a recording device to see the voices that were started. Each test gets its
 * own headless host and log sink, and Dispose undoes the static changes.
 */
using InkBloom.Audio;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Engine.Backends.Headless;
using InkBloom.Engine.UI;

namespace InkBloom.Tests.Audio;

public class AudioMasterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the sink
    /// is registered.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly TestLogSink log = new();

    public AudioMasterTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        // The loader is static and would outlive the test, so the default goes back here;
        // otherwise a later test could load the "authored" or "bare" mixer.
        AudioMaster.AssetLoader = static () => new AudioMaster(AudioMixer.CreateDefault(AudioMaster.AssetName));
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    private static float Db(string parameter)
    {
        // GetFloat returns false for an unknown parameter; passing the name as the message shows
        // which one was missing.
        Assert.True(AudioMaster.GetInstance().audioMixer.GetFloat(parameter, out var db), parameter);
        return db;
    }

    /// <summary>
    /// The rule is -80 + 80 * volume with the volume held to 0..1, so 0.25 gives -80 + 20 = -60.
    /// Out-of-range input lands on the nearer end, and NaN counts as silence.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -40f)]
    [InlineData(0.25f, -60f)]
    [InlineData(0f, -80f)]
    [InlineData(2f, 0f)]
    [InlineData(-1f, -80f)]
    [InlineData(float.NaN, -80f)]
    public void A_volume_maps_linearly_onto_eighty_decibels(float volume, float decibels)
    {
        AudioMaster.GetInstance().SetVolume(AudioGroup.Effect, volume);

        Assert.Equal(decibels, Db("EffectVolume"), 0.0001f);
        Assert.Equal(decibels, AudioVolume.ToDecibels(volume), 0.0001f);
        // Changing one group must leave its neighbour at 0 dB.
        Assert.Equal(0f, Db("MusicVolume"));
    }

    [Fact]
    public void Switching_a_group_off_silences_it_whatever_its_volume_and_on_restores_it()
    {
        var audio = AudioMaster.GetInstance();
        audio.SetVolume(AudioGroup.Music, 0.7f);
        Assert.Equal(-24f, Db("MusicVolume"), 0.0001f);

        // The switch and the volume are stored apart: off forces the level to -80 dB while
        // GetVolume still answers 0.7, which is how switching on can return to -80 + 56 = -24 dB.
        audio.SetEnabled(AudioGroup.Music, false);
        Assert.Equal(-80f, Db("MusicVolume"));
        // The gain is exactly zero at the floor, not the 0.0001 that -80 dB would give by the
        // usual formula.
        Assert.Equal(0f, audio.GetAudioMixerGroup(AudioGroup.Music)!.Gain);
        Assert.Equal(0.7f, audio.GetVolume(AudioGroup.Music));
        Assert.False(audio.IsEnabled(AudioGroup.Music));

        audio.SetEnabled(AudioGroup.Music, true);
        Assert.Equal(-24f, Db("MusicVolume"), 0.0001f);
        Assert.True(audio.IsEnabled(AudioGroup.Music));
    }

    [Fact]
    public void The_asset_is_loaded_once_and_keeps_its_authored_levels_until_changed()
    {
        int loads = 0;
        AudioMaster.AssetLoader = () =>
        {
            loads++;
            var mixer = AudioMixer.CreateDefault("authored");
            // An authored -12 dB must survive loading. Writing the starting volume of 1 to the
            // mixer on load would turn it into 0 dB.
            mixer.SetFloat("MusicVolume", -12f);
            return new AudioMaster(mixer);
        };

        var first = AudioMaster.GetInstance();
        var second = AudioMaster.GetInstance();

        Assert.Same(first, second);
        Assert.Equal(1, loads);
        Assert.True(AudioMaster.IsInstanceReady);
        Assert.Equal(-12f, Db("MusicVolume"));
        Assert.Equal((1f, true), (first.GetVolume(AudioGroup.Music), first.IsEnabled(AudioGroup.Music)));
    }

    [Fact]
    public void Groups_sit_under_master_and_sources_are_routed_to_them()
    {
        var audio = AudioMaster.GetInstance();
        Assert.Equal("Master", audio.GetAudioMixerGroup(AudioGroup.Master)!.Path);
        Assert.Equal("Master/Music", audio.GetAudioMixerGroup(AudioGroup.Music)!.Path);
        Assert.Equal("Master/Effect", audio.GetAudioMixerGroup(AudioGroup.Effect)!.Path);

        var source = new GameObject("sfx").AddComponent<AudioSource>();
        AudioUtility.SetAudioGroup(source, AudioGroup.Effect);
        Assert.Same(audio.GetAudioMixerGroup(AudioGroup.Effect), source.OutputAudioMixerGroup);

        // Gains multiply down the tree: Master at 0.5 is -40 dB, a factor of 0.01, and Effect at 0
        // dB leaves that unchanged.
        audio.SetVolume(AudioGroup.Master, 0.5f);
        Assert.Equal(0.01f, source.OutputAudioMixerGroup!.Gain, 0.0001f);
    }

    /// <summary>
    /// A cast lets any integer through as an AudioGroup, so setters must do nothing but warn and
    /// getters must answer null, 0 and false. The three real levels stay at 0 dB.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_group_outside_the_three_is_ignored_with_a_warning(int group)
    {
        var audio = AudioMaster.GetInstance();

        audio.SetVolume((AudioGroup)group, 0.5f);
        audio.SetEnabled((AudioGroup)group, false);

        Assert.Null(audio.GetAudioMixerGroup((AudioGroup)group));
        Assert.Equal(0f, audio.GetVolume((AudioGroup)group));
        Assert.False(audio.IsEnabled((AudioGroup)group));
        Assert.Equal([0f, 0f, 0f], new[] { Db("MasterVolume"), Db("MusicVolume"), Db("EffectVolume") });
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Audio group " + group, StringComparison.Ordinal));
    }

    [Fact]
    public void A_mixer_without_the_expected_groups_is_logged_not_fatal()
    {
        // This mixer has neither the groups nor the volume parameters, so the lookup and the write
        // each leave their own message and nothing throws.
        AudioMaster.AssetLoader = () => new AudioMaster(new AudioMixer("bare"));

        var audio = AudioMaster.GetInstance();
        audio.SetVolume(AudioGroup.Music, 0f);

        Assert.Null(audio.GetAudioMixerGroup(AudioGroup.Music));
        Assert.Contains(log.Messages, m => m.Contains("no group \"Master/Music\"", StringComparison.Ordinal));
        Assert.Contains(log.Messages, m => m.Contains("no parameter \"MusicVolume\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_quick_clicks_overlap_on_the_shared_player_through_the_effect_group()
    {
        var device = new RecordingAudioDevice();
        AudioSystem.Device = device;
        var handler = new GameObject("UiAudio").AddComponent<OneShotUIAudioHandler>();
        var buttonObject = new GameObject("Next");
        var button = buttonObject.AddComponent<Button>();
        buttonObject.AddComponent<ButtonClickSoundEffect>();

        button.Press();
        // One frame passes between the presses, and both voices must still be there afterwards:
        // the second click may not cut off the first.
        host.Step();
        button.Press();

        Assert.Same(handler, OneShotUIAudioHandler.current);
        Assert.Equal(2, handler.audioSource!.OneShotCount);
        Assert.Equal(2, device.Voices.Values.Count(v => v.Clip == SoundLibrary.Click));
        Assert.Same(AudioMaster.GetInstance().GetAudioMixerGroup(AudioGroup.Effect), handler.audioSource.OutputAudioMixerGroup);
    }

    [Fact]
    public void With_sound_off_a_click_is_played_silently()
    {
        var device = new RecordingAudioDevice();
        AudioSystem.Device = device;
        var handler = new GameObject("UiAudio").AddComponent<OneShotUIAudioHandler>();
        var clip = AudioClip.Create("tick", 2000, 1, 22050);

        handler.PlayButtonClick(clip);
        // No frame is stepped between the two clicks, so the first voice keeps the gain of 1 it
        // started with. The second still starts a voice, at gain 0, rather than being skipped.
        AudioMaster.GetInstance().SetVolume(AudioGroup.Effect, 0f);
        handler.PlayButtonClick(clip);

        var gains = device.Voices.Values.OrderBy(v => v.Voice).Select(v => v.Gain).ToArray();
        Assert.Equal([1f, 0f], gains);
        Assert.Same(clip, handler.audioSource!.Clip);
    }

    [Fact]
    public void A_later_handler_replaces_the_earlier_one_and_a_destroyed_one_lets_go()
    {
        var first = new GameObject("a").AddComponent<OneShotUIAudioHandler>();
        var second = new GameObject("b").AddComponent<OneShotUIAudioHandler>();
        Assert.Same(second, OneShotUIAudioHandler.current);

        // Destroying the current handler leaves current null; it does not fall back to the first
        // one, although that is still alive.
        EngineObject.DestroyImmediate(second.GameObject);
        Assert.Null(OneShotUIAudioHandler.current);
        Assert.True(first.IsAlive);
    }
}
