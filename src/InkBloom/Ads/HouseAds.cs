using InkBloom.Engine;

namespace InkBloom.Ads;

/// <summary>One of our house ads: a made-up product, its picture under sprites/ads and its colour.</summary>
public sealed record HouseAd(string Picture, string Product, string Tagline, Color Band);

/// <summary>The house ads the local network serves, in turn.</summary>
public static class HouseAds
{
    public static readonly IReadOnlyList<HouseAd> All =
    [
        new("kite", "PAPER KITE CO.", "Kites that love a breeze.", Color.FromHex("#55A9D4")),
        new("muffin", "MELLOW MUFFINS", "Baked at dawn, gone by noon.", Color.FromHex("#E08A3C")),
        new("boots", "PUDDLE JUMPERS", "Boots for the best splashes.", Color.FromHex("#E0584C")),
        new("snail", "SNAIL MAIL CLUB", "A letter a week, by post.", Color.FromHex("#9E4AA0")),
    ];

    public static HouseAd Pick(int creative) => All[(int)((uint)creative % (uint)All.Count)];
}
