namespace InkBloom.Engine.Audio;

/// <summary>
/// Plays clips: one main voice (Play, Pause, UnPause, Stop, loop) and any number of overlapping
/// one-shots, through an optional mixer group. Stops when disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    [SerializeField] private AudioClip? clip;
    [SerializeField] private float volume = 1f;
    [SerializeField] private float pitch = 1f;
    [SerializeField] private bool loop;
    [SerializeField] private bool mute;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private AudioMixerGroup? outputAudioMixerGroup;

    private Voice? main;

    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
    }

    /// <summary>Playback speed, 0.05..3 (1 = normal).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 3f) : pitch;
    }

    /// <summary>The main voice starts over at its end.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (main is not null) main.Loop = value;
        }
    }

    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>Play the clip as soon as the source is enabled.</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => outputAudioMixerGroup;
        set => outputAudioMixerGroup = value;
    }

    /// <summary>The main voice or a one-shot is sounding (not paused).</summary>
    public bool IsPlaying => AudioSystem.CountVoices(this, soundingOnly: true) > 0;

    /// <summary>Playback position of the main voice, seconds.</summary>
    public float Time => AudioSystem.IsLive(main) ? main!.Position : 0f;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => AudioSystem.CountVoices(this, oneShotsOnly: true);

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        if (main is not null) AudioSystem.Stop(main);
        main = clip is null ? null : AudioSystem.Start(this, clip, 1f, loop, oneShot: false);
    }

    /// <summary>Plays a clip over whatever is playing; each call is its own voice.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !IsActiveAndEnabled) return;
        AudioSystem.Start(this, oneShot, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f, loop: false, oneShot: true);
    }

    public void Pause() => AudioSystem.SetPaused(this, true);

    public void UnPause() => AudioSystem.SetPaused(this, false);

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        AudioSystem.StopAll(this);
        main = null;
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update() => AudioSystem.Tick();
}
