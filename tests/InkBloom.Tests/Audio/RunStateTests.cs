/*
 * Checks that static members such as OptionSettings and AdManager read and write the values of
 * whichever EngineContext is entered. Enter makes a context current until the returned scope is
 * disposed. The first test moves between two open contexts, and the second ends one run before it
 * enters the next.
 */
using InkBloom.Ads;
using InkBloom.Audio;
using InkBloom.Colour;
using InkBloom.Engine;

namespace InkBloom.Tests.Audio;

/// <summary>Two runs in one process keep their own switches, ad requests and listeners.</summary>
public sealed class RunStateTests
{
    [Fact]
    public void What_one_run_switches_and_asks_for_stays_in_that_run()
    {
        using var first = new EngineContext();
        using var second = new EngineContext();
        var heardByFirst = new List<bool>();

        using (first.Enter())
        {
            OptionSettings.soundEnabled = false;
            AdManager.forceAdsPosition = "first_place";
            AdsUtility.ShowInterstitial("first_place", null);
            ColorAid.Changed += heardByFirst.Add;
        }
        using (second.Enter())
        {
            Assert.True(OptionSettings.soundEnabled);
            Assert.Equal("", AdManager.forceAdsPosition);
            Assert.Empty(AdsUtility.RequestLog);
            // Gives the first run's Changed listener something to hear if listeners were shared;
            // the empty list at the end depends on this call.
            Assert.True(ColorAid.SetEnabled(true));
            AdsUtility.ShowRewarded("second_place", null, null);
        }
        using (first.Enter())
        {
            Assert.False(OptionSettings.soundEnabled);
            Assert.False(OptionSettings.colorAidEnabled);
            Assert.Equal("first_place", AdManager.forceAdsPosition);
            Assert.Equal(["first_place"], AdsUtility.RequestLog);
        }
        Assert.Empty(heardByFirst);
    }

    [Fact]
    public void A_run_that_changes_the_music_it_was_handed_changes_no_other_run()
    {
        string track = Music.Playlist[0];
        float[] handed;
        float original;
        using (var first = new EngineContext())
        using (first.Enter())
        {
            handed = Music.Samples(track);
            // Picks a sample that is not silent. A track of zeros would give -1, and the next line
            // would throw.
            int loud = Array.FindIndex(handed, v => v != 0f);
            original = handed[loud];
            handed[loud] = 7f;
            // The same run asks again and still gets the old value, so the array handed out is not
            // the one kept.
            Assert.Equal(original, Music.Samples(track)[loud]);
        }
        using var second = new EngineContext();
        using (second.Enter())
        {
            Assert.DoesNotContain(7f, Music.Samples(track));
        }
    }
}
