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

    /// <summary>
    /// Folder under sprites/ads of each picture drawn small for the banner, which shows it about a
    /// tenth the size of the full-screen ad: decoding the full picture there cost megabytes in one frame.
    /// </summary>
    public const string BannerFolder = "banner";

    /// <summary>Pixels per SVG unit of the banner pictures (600-unit pictures become 192 px).</summary>
    public const float BannerScale = 0.32f;

    public static string BannerPicture(HouseAd ad) => BannerFolder + "/" + ad.Picture;

    public static HouseAd Pick(int creative) => All[(int)((uint)creative % (uint)All.Count)];
}
