using InkBloom.Engine.Audio;
using InkBloom.Engine.Backends.Headless;

namespace InkBloom.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the device is
    /// set and the first object is made.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly RecordingAudioDevice device = new();
    private readonly AudioMixer mixer = AudioMixer.CreateDefault();
    private readonly AudioSource source;

    public AudioSourceTests()
    {
        Log.ConsoleEnabled = false;
        AudioSystem.Device = device;
        source = new GameObject("music").AddComponent<AudioSource>();
        // Routing through the Music group lets the gain test reach this source with both
        // MusicVolume and MasterVolume.
        source.OutputAudioMixerGroup = mixer.FindMatchingGroups("Music")[0];
    }

    /// <summary>
    /// The console switch is static and would otherwise stay off for later tests.
    /// </summary>
    public void Dispose() => Log.ConsoleEnabled = true;

    /// <summary>A clip of <paramref name="seconds"/> at 1 kHz: 60 frames of 1/60 s each per second.</summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    [Fact]
    public void A_clip_plays_to_its_end_and_stops()
    {
        // Half a second is 30 frames: after 1 + 20 the clip is still playing at 0.35 s, and 15
        // more take it past the end, where the time returns to 0.
        source.Clip = Clip("pop", 0.5f);
        source.Play();
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.Single(device.Voices);
        host.Step(20);
        Assert.Equal(21 / 60f, source.Time, 3);
        host.Step(15);
        Assert.False(source.IsPlaying);
        Assert.Empty(device.Voices);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_clip_that_has_ended_can_be_released_from_the_device_and_is_loaded_again_to_play()
    {
        var track = Clip("track", 0.5f);
        source.Clip = track;
        source.Play();
        host.Step();
        // A clip with a live voice is refused, and the device gets no unload call.
        Assert.False(AudioSystem.ReleaseClip(track));
        Assert.DoesNotContain("unload track", device.Calls);

        host.Step(40);
        Assert.True(AudioSystem.ReleaseClip(track));
        Assert.Contains("unload track", device.Calls);
        // The second release returns false because the clip is no longer loaded.
        Assert.False(AudioSystem.ReleaseClip(track));

        source.Play();
        host.Step();
        // One load for each play, since the release in between dropped the device's copy.
        Assert.Equal(2, device.Calls.Count(c => c == "load track"));
        Assert.Single(device.Voices);
    }

    [Fact]
    public void A_looping_clip_wraps_around_and_keeps_playing()
    {
        source.Clip = Clip("loop", 0.5f);
        source.Loop = true;
        source.Play();
        host.Step(45);
        Assert.True(source.IsPlaying);
        // 45 frames are 0.75 s, so one wrap of the 0.5 s clip leaves 0.25 s.
        Assert.Equal(45 / 60f - 0.5f, source.Time, 3);
        Assert.True(device.Voices.Values.Single().Loop);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_voice()
    {
        var click = Clip("click", 0.2f);
        source.Clip = Clip("theme", 10f);
        source.Play();
        source.PlayOneShot(click);
        host.Step();
        source.PlayOneShot(click, 0.5f);
        host.Step();
        // The theme plus two clicks; OneShotCount leaves the main voice out.
        Assert.Equal(3, device.Voices.Count);
        Assert.Equal(2, source.OneShotCount);
        Assert.Equal(2, device.Voices.Values.Count(v => v.Clip == "click"));
        Assert.Contains(device.Voices.Values, v => v.Clip == "click" && MathF.Abs(v.Gain - 0.5f) < 1e-5f);
        // The clip was handed to the device once and shared.
        Assert.Equal(2, device.ClipsLoaded);
        // A click lasts 12 frames, so 15 more end both while the 10 s theme goes on.
        host.Step(15);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_stop_silences_everything()
    {
        source.Clip = Clip("theme", 10f);
        source.Play();
        host.Step(30);
        source.Pause();
        float at = source.Time;
        host.Step(30);
        Assert.False(source.IsPlaying);
        // Compared exactly, since a paused source must not move at all; the device keeps the
        // voice, marked as paused, instead of dropping it.
        Assert.Equal(at, source.Time);
        Assert.True(device.Voices.Values.Single().Paused);
        source.UnPause();
        host.Step(6);
        // Six frames add 0.1 s to the held position, so playback resumes and does not restart.
        Assert.Equal(at + 0.1f, source.Time, 3);
        source.PlayOneShot(Clip("click", 1f));
        // Stop must end the one-shot as well as the main voice, though the click has a second to
        // run.
        source.Stop();
        host.Step();
        Assert.False(source.IsPlaying);
        Assert.Empty(device.Voices);
    }

    [Fact]
    public void Stopping_or_pausing_one_source_leaves_the_voices_of_another_alone()
    {
        var other = new GameObject("effects").AddComponent<AudioSource>();
        source.Clip = Clip("theme", 10f);
        other.Clip = Clip("rain", 10f);
        source.Play();
        other.Play();
        source.PlayOneShot(Clip("click", 1f));
        other.PlayOneShot(Clip("pop", 1f));
        source.PlayOneShot(Clip("click", 1f));
        host.Step();
        other.Pause();
        Assert.True(source.IsPlaying);
        Assert.False(other.IsPlaying);
        source.Stop();
        host.Step();
        // Sorted by name so that the check does not depend on the order of the voices.
        Assert.Equal(["pop", "rain"], device.Voices.Values.Select(v => v.Clip).Order());
        // Pausing the other source held its one-shot too, so both rain and pop are paused.
        Assert.All(device.Voices.Values, v => Assert.True(v.Paused));
        Assert.Equal(0, source.OneShotCount);
        Assert.Equal(1, other.OneShotCount);
        other.UnPause();
        Assert.True(other.IsPlaying);
    }

    [Fact]
    public void The_heard_gain_follows_volume_mute_and_the_mixer_while_playing()
    {
        source.Clip = Clip("theme", 10f);
        source.Volume = 0.8f;
        source.Play();
        host.Step();
        Assert.Equal(0.8f, device.Voices.Values.Single().Gain, 5);
        mixer.SetFloat("MusicVolume", -6f);
        host.Step();
        // -6 dB is a factor of 10^(-6/20) = 0.501187, which multiplies the source's own volume to
        // about 0.401.
        Assert.Equal(0.8f * 0.501187f, device.Voices.Values.Single().Gain, 5);
        mixer.SetFloat("MasterVolume", -80f);
        host.Step();
        // The plain formula would give 0.0001 for -80 dB; the exact zero shows that the mixer
        // treats this level as silence.
        Assert.Equal(0f, device.Voices.Values.Single().Gain);
        // Master goes back to full first, so the next zero can come from the mute alone.
        mixer.SetFloat("MasterVolume", 0f);
        source.Mute = true;
        host.Step();
        Assert.Equal(0f, device.Voices.Values.Single().Gain);
    }

    [Fact]
    public void Music_keeps_playing_while_the_game_is_paused_by_time_scale()
    {
        source.Clip = Clip("theme", 10f);
        source.Play();
        Time.TimeScale = 0f;
        host.Step(60);
        // 60 frames give a full second although scaled time stands still, so playback must follow
        // unscaled time.
        Assert.Equal(1f, source.Time, 2);
    }

    [Fact]
    public void Disabling_the_source_stops_it_and_enabling_plays_on_awake()
    {
        source.Clip = Clip("theme", 10f);
        source.Play();
        host.Step();
        source.GameObject.SetActive(false);
        // No step in between: the voice goes as soon as the object is deactivated.
        Assert.Empty(device.Voices);
        source.GameObject.SetActive(true);
        host.Step();
        // Nothing calls Play again; PlayOnAwake, on by default, restarts the clip when the object
        // is enabled.
        Assert.True(source.IsPlaying);
        source.PlayOnAwake = false;
        source.GameObject.SetActive(false);
        source.GameObject.SetActive(true);
        Assert.False(source.IsPlaying);
    }
}

public sealed class DeviceSwitchTests
{
    [Fact]
    public void Replacing_the_device_silences_the_old_one_and_later_sounds_go_to_the_new_one()
    {
        using var host = new InkBloom.Engine.Backends.Headless.HeadlessHost();
        var first = new RecordingAudioDevice();
        AudioSystem.Device = first;
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.Clip = AudioClip.Create("theme", 10000, 1, 1000);
        src.Play();
        Assert.Single(first.Voices);
        var second = new RecordingAudioDevice();
        AudioSystem.Device = second;
        // The swap itself ends the old device's voices, without a frame being stepped.
        Assert.Empty(first.Voices);
        src.PlayOneShot(AudioClip.Create("click", 100, 1, 1000));
        // Single also proves that the theme was not carried over to the new device by this point.
        Assert.Equal("click", second.Voices.Values.Single().Clip);
    }
}

public sealed class NoSoundDeviceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLogSink log = new();

    public NoSoundDeviceTests()
    {
        Log.ConsoleEnabled = false;
        // The sink list is static, so Dispose has to remove this sink again.
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Log.ConsoleEnabled = true;
    }

    [Fact]
    public void Without_a_device_the_game_runs_silently_with_one_warning()
    {
        AudioSystem.Device = new SilentAudioDevice();
        var a = new GameObject("a").AddComponent<AudioSource>();
        var b = new GameObject("b").AddComponent<AudioSource>();
        var clip = AudioClip.Create("pop", 500, 1, 1000);
        a.Clip = clip;
        a.Play();
        b.PlayOneShot(clip);
        b.PlayOneShot(clip);
        host.Step(10);
        a.Play();
        // Play state is kept without a device: the 30-frame clip still runs, then ends within the
        // next 40 frames.
        Assert.True(a.IsPlaying);
        host.Step(40);
        Assert.False(a.IsPlaying);
        // Four plays on two sources leave one warning, so it is not counted per source or per
        // sound.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(log.Lines, l => l.Message == AudioSystem.NoDeviceWarning);
    }

    [Fact]
    public void The_warning_comes_once_more_after_an_engine_reset_only()
    {
        new GameObject("a").AddComponent<AudioSource>().PlayOneShot(AudioClip.Create("x", 10, 1, 1000));
        new GameObject("b").AddComponent<AudioSource>().PlayOneShot(AudioClip.Create("y", 10, 1, 1000));
        Assert.Equal(1, log.Lines.Count(l => l.Message == AudioSystem.NoDeviceWarning));
        EngineRuntime.Reset();
        // The log is the run's: listen to the new run too.
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        new GameObject("c").AddComponent<AudioSource>().PlayOneShot(AudioClip.Create("z", 10, 1, 1000));
        Assert.Equal(2, log.Lines.Count(l => l.Message == AudioSystem.NoDeviceWarning));
    }
}
