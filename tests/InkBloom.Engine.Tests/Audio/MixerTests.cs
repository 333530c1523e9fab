/*
 * Checks the mixer's level arithmetic and parameter rules without playing a sound. Apart from the
 * bare conversion test, each test builds its own mixer with CreateDefault, so a level set in one
 * cannot reach another. Levels go in as decibels under a parameter name and come out as decibels
 * through GetFloat or as a linear Gain on a group.
 */
using InkBloom.Engine.Audio;

namespace InkBloom.Engine.Tests.Audio;

public class MixerTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501187f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6f, 1.995262f)]
    [InlineData(-79.9f, 0.000101158f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_map_to_gain(float db, float gain)
    {
        // The gain is 10^(db / 20), compared to 5 decimals: -6 gives 10^-0.3 = 0.501187. At -80
        // the formula would give 0.0001, but 0 is expected, so the bottom of the range is true
        // silence.
        Assert.Equal(gain, AudioMixer.DbToGain(db), 5);
    }

    [Fact]
    public void The_default_mixer_has_the_three_groups_and_their_parameters()
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.Equal(["Master", "Master/Music", "Master/Effect"], mixer.Groups.Select(g => g.Path));
        Assert.Equal(["MasterVolume", "MusicVolume", "EffectVolume"], mixer.ExposedParameters);
        // A full path and a bare last name must lead to the same group object, not to two equal
        // ones.
        Assert.Same(mixer.FindMatchingGroups("Master/Music")[0], mixer.FindMatchingGroups("Music")[0]);
        Assert.Empty(mixer.FindMatchingGroups("Voice"));
        Assert.Equal(3, mixer.FindMatchingGroups("").Length);
    }

    [Fact]
    public void A_group_hears_its_own_level_times_its_parents()
    {
        var mixer = AudioMixer.CreateDefault();
        var music = mixer.FindMatchingGroups("Master/Music")[0];
        var effect = mixer.FindMatchingGroups("Master/Effect")[0];
        Assert.True(mixer.SetFloat("MusicVolume", -6f));
        Assert.True(mixer.SetFloat("MasterVolume", -6f));
        // Music has its own -6 dB and the master's, about 0.2512 together; effect has only the
        // master's.
        Assert.Equal(0.501187f * 0.501187f, music.Gain, 5);
        Assert.Equal(0.501187f, effect.Gain, 5);
        Assert.True(mixer.SetFloat("EffectVolume", -80f));
        Assert.Equal(0f, effect.Gain);
        Assert.True(mixer.GetFloat("EffectVolume", out var db));
        Assert.Equal(-80f, db);
        mixer.ClearFloat("MasterVolume");
        Assert.Equal(0.501187f, music.Gain, 5);
    }

    [Fact]
    public void Unknown_parameters_and_non_numbers_are_refused_and_levels_are_kept_in_range()
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.False(mixer.SetFloat("VoiceVolume", 0f));
        Assert.False(mixer.GetFloat("VoiceVolume", out _));
        Assert.False(mixer.SetFloat("MusicVolume", float.NaN));
        // Numbers outside -80..20 are stored as the nearer limit, unlike NaN, which is refused.
        mixer.SetFloat("MusicVolume", -500f);
        mixer.GetFloat("MusicVolume", out var low);
        Assert.Equal(-80f, low);
        mixer.SetFloat("MusicVolume", 90f);
        mixer.GetFloat("MusicVolume", out var high);
        Assert.Equal(20f, high);
    }
}
