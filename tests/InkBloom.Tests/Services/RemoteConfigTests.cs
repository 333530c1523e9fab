/*
 * Checks the built-in values of RemoteConfigControl and the two parsers that turn its texts into
 * lists. The values are static and outlive a test, so they are reset both before and after each
 * one. A parser test sets the text, calls the matching parse method and reads the list it fills.
 */
using InkBloom.Services;

namespace InkBloom.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    public RemoteConfigTests() => RemoteConfigControl.ResetDefaults();

    public void Dispose() => RemoteConfigControl.ResetDefaults();

    [Fact]
    public void The_built_in_values_come_back_after_a_fetch_changed_them_and_the_lists_start_empty()
    {
        // Each value differs from its default and both lists get filled, so the reset has
        // something to undo everywhere.
        RemoteConfigControl.interstitialAds_Interval = 5;
        RemoteConfigControl.taichi_Threshold = 0.3f;
        RemoteConfigControl.levelRateData = "1|2";
        RemoteConfigControl.minLevelShowForceAds = 9;
        RemoteConfigControl.levelShowAdsPlus = 9;
        RemoteConfigControl.id_Admob_Bidding = "x";
        RemoteConfigControl.levelShowAdsBanner = 9;
        RemoteConfigControl.startTheme = "Food";
        RemoteConfigControl.timeReloadBannerAdmob = 9;
        RemoteConfigControl.bannerCollapAd_Interval = 9;
        RemoteConfigControl.ParseData();
        RemoteConfigControl.ParseIdAdmobBidding();

        RemoteConfigControl.ResetDefaults();

        Assert.Equal(30, RemoteConfigControl.interstitialAds_Interval);
        Assert.Equal(0.01f, RemoteConfigControl.taichi_Threshold);
        // The text has its default back while rateLevels below is empty: the reset does not derive
        // the list, only ParseData does.
        Assert.Equal("3|8|15", RemoteConfigControl.levelRateData);
        Assert.Equal(2, RemoteConfigControl.minLevelShowForceAds);
        Assert.Equal(3, RemoteConfigControl.levelShowAdsPlus);
        Assert.Equal("", RemoteConfigControl.id_Admob_Bidding);
        Assert.Equal(1, RemoteConfigControl.levelShowAdsBanner);
        Assert.Equal("", RemoteConfigControl.startTheme);
        Assert.Equal(120, RemoteConfigControl.timeReloadBannerAdmob);
        Assert.Equal(30, RemoteConfigControl.bannerCollapAd_Interval);
        // No level offers the rating prompt before a fetch succeeded.
        Assert.Empty(RemoteConfigControl.rateLevels);
        Assert.Empty(RemoteConfigControl.idsAdmobBidding);
    }

    /// <summary>
    /// One bad entry discards the whole text: "4|x|30" gives 3, 8, 15 and not 4, 30. An empty entry
    /// counts as bad, as does a number too large for an int, while a negative one passes. The case
    /// "3" tells a valid short list from the fallback.
    /// </summary>
    [Theory]
    [InlineData("4|12|30", new[] { 4, 12, 30 })]
    [InlineData("4|x|30", new[] { 3, 8, 15 })]
    [InlineData("", new[] { 3, 8, 15 })]
    [InlineData("7", new[] { 7 })]
    [InlineData("3", new[] { 3 })]
    [InlineData("-1|2", new[] { -1, 2 })]
    [InlineData("4||5", new[] { 3, 8, 15 })]
    [InlineData("4|5|", new[] { 3, 8, 15 })]
    [InlineData("4|99999999999", new[] { 3, 8, 15 })]
    [InlineData("4.5", new[] { 3, 8, 15 })]
    [InlineData("4,12", new[] { 3, 8, 15 })]
    public void The_rating_levels_read_from_the_text_or_fall_back_whole(string text, int[] levels)
    {
        RemoteConfigControl.levelRateData = text;
        RemoteConfigControl.ParseData();
        Assert.Equal(levels, RemoteConfigControl.rateLevels);
    }

    /// <summary>
    /// Spaces go everywhere, even inside an entry, so "a b" becomes "ab". An empty text gives no
    /// entries, but a single space gives one empty entry, so emptiness is judged before the spaces
    /// are removed.
    /// </summary>
    [Theory]
    [InlineData("a | b", new[] { "a", "b" })]
    [InlineData("a||b", new[] { "a", "", "b" })]
    [InlineData("", new string[0])]
    [InlineData(" ", new[] { "" })]
    [InlineData("|", new[] { "", "" })]
    [InlineData("ca-app-pub-1/2 | ca-app-pub-1/3", new[] { "ca-app-pub-1/2", "ca-app-pub-1/3" })]
    [InlineData("a b|c", new[] { "ab", "c" })]
    public void The_bidding_placements_lose_their_spaces_and_keep_empty_entries(string text, string[] ids)
    {
        RemoteConfigControl.id_Admob_Bidding = text;
        RemoteConfigControl.ParseIdAdmobBidding();
        Assert.Equal(ids, RemoteConfigControl.idsAdmobBidding);
    }
}
