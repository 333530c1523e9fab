using InkBloom.Core;
using InkBloom.Engine;
using InkBloom.Engine.Audio;
using InkBloom.Engine.UI;

namespace InkBloom.Audio;

/// <summary>The shared player of interface clicks; clicks overlap instead of cutting each other off.</summary>
public sealed class OneShotUIAudioHandler : Component
{
    /// <summary>The run's click player, while one is awake.</summary>
    public static ref OneShotUIAudioHandler? current => ref GameSession.Current.Get<Holder>().current;

    public AudioSource? audioSource;

    private sealed class Holder
    {
        public OneShotUIAudioHandler? current;
    }

    protected override void Awake()
    {
        current = this;
        if (audioSource is null)
        {
            audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            audioSource.PlayOnAwake = false;
        }
        // Clicks are effects: the sound switch must silence them.
        if (audioSource.OutputAudioMixerGroup is null) AudioUtility.SetAudioGroup(audioSource, AudioGroup.Effect);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    public void PlayButtonClick(AudioClip? clip)
    {
        if (audioSource is null || !audioSource.IsAlive) return;
        audioSource.Clip = clip;
        audioSource.PlayOneShot(clip);
    }
}

/// <summary>Plays the click through the shared handler whenever the button on this object is clicked.</summary>
public sealed class ButtonClickSoundEffect : Component
{
    /// <summary>The click to play; the game's standard click when left empty.</summary>
    public AudioClip? clip;

    private Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (button is null)
        {
            Log.Warning("ButtonClickSoundEffect on \"" + Name + "\" has no button to listen to.");
            return;
        }
        button.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(OnClick);

    private void OnClick()
    {
        var handler = OneShotUIAudioHandler.current;
        if (handler is null || !handler.IsAlive) return;
        handler.PlayButtonClick(clip ?? SoundLibrary.Load(SoundLibrary.Click));
    }
}
