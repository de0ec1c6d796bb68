namespace Quenbor.Platform.Desktop.Services;

/// <summary>The parts of the simulated network's overlay that carry words.</summary>
public enum AdText
{
    Badge, Title, BannerHeadline, LearnMore, Install, RewardIn, RewardEarned, RewardForfeit,
    TestSuite, Close, Banner, Interstitial, Rewarded, Loading, Loaded, NoFill, Showing, NotRequested,
}

/// <summary>What the simulated network shows inside its frames: the house ad's pictures and the overlay's wording.</summary>
/// <remarks>Every text goes through the text catalogues before it is drawn, so a game hands its catalogue keys. Without
/// settings the overlay speaks plain English and shows no pictures.</remarks>
public sealed record AdOverlayContent
{
    static readonly string[] Neutral =
    [
        "Ad", "Test Ad", "Sponsored", "Learn more", "Install", "Reward in {0} s", "Reward earned!", "Close now and the reward is lost",
        "Test suite", "Close", "Banner", "Interstitial", "Rewarded", "Loading", "Ready", "No fill", "Showing", "Not requested",
    ];

    string[] _texts = Neutral;

    /// <summary>The text (or catalogue key) of a part; "{0}" in <see cref="AdText.RewardIn"/> is the seconds left.</summary>
    public string this[AdText part] => _texts[(int)part];

    /// <summary>Sprite paths of the pictures in a row on the banner.</summary>
    public IReadOnlyList<string> bannerImages { get; init; } = [];

    /// <summary>Sprite path of the picture in the middle of a rewarded ad, if any.</summary>
    public string? rewardedPicture { get; init; }

    /// <summary>Sprite path of the picture in the middle of an interstitial, if any.</summary>
    public string? interstitialPicture { get; init; }

    /// <summary>Reads "Ads:Overlay:Texts:{part}" (one per <see cref="AdText"/> name), "Ads:HouseAd:Banner" (a list) and
    /// "Ads:HouseAd:Picture:Rewarded|Interstitial".</summary>
    public static AdOverlayContent From(GameSettings settings)
    {
        var texts = (string[])Neutral.Clone();
        foreach (var part in Enum.GetValues<AdText>())
            if (settings.Get("Ads:Overlay:Texts:" + part) is { Length: > 0 } text) texts[(int)part] = text;
        return new AdOverlayContent
        {
            _texts = texts,
            bannerImages = settings.Section("Ads:HouseAd:Banner").Values.ToList(),
            rewardedPicture = settings.Get("Ads:HouseAd:Picture:Rewarded"),
            interstitialPicture = settings.Get("Ads:HouseAd:Picture:Interstitial"),
        };
    }
}
