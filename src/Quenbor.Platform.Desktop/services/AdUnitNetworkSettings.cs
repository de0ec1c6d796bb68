namespace Quenbor.Platform.Desktop.Services;

/// <summary>One native house ad: its texts (catalogue keys) and the sprite paths of its icon and main picture.</summary>
public sealed record NativeHouseAd(string headline, string advertiser, string callToAction, string? icon, string? image);

/// <summary>How the simulated ad-unit network behaves, from the settings sections "AdUnits" and "Ads".</summary>
public sealed record AdUnitNetworkSettings
{
    /// <summary>Seconds a rewarded ad must stay open to earn its reward (shared with the other network).</summary>
    public float rewardCountdownSeconds { get; init; } = 5f;

    /// <summary>Seconds before an interstitial can be closed (shared with the other network).</summary>
    public float interstitialCloseSeconds { get; init; } = 2f;

    /// <summary>The ad units the network serves: kind, fill rate and load delay.</summary>
    public IReadOnlyList<AdPlacementSettings> units { get; init; } = [];

    /// <summary>The native house ads, served in turn.</summary>
    public IReadOnlyList<NativeHouseAd> nativeAds { get; init; } = [];

    /// <summary>The page a click on an ad opens (it must be among the allowed links too); none without it.</summary>
    public string? link { get; init; }

    /// <summary>Reads "AdUnits:Units:{id}:Kind|FillRate|LoadDelaySeconds", "Ads:RewardCountdownSeconds",
    /// "Ads:InterstitialCloseSeconds", "Ads:HouseAd:Link" and "Ads:HouseAd:Native:{n}:Headline|Advertiser|CallToAction|Icon|Image".</summary>
    /// <exception cref="SettingsException">A unit has an unknown kind or a value out of range, or a native house ad has no headline.</exception>
    public static AdUnitNetworkSettings From(GameSettings settings)
    {
        var defaults = new AdUnitNetworkSettings();
        var natives = new List<NativeHouseAd>();
        foreach (var n in settings.ChildNames("Ads:HouseAd:Native"))
        {
            var key = "Ads:HouseAd:Native:" + n;
            var headline = settings.Get(key + ":Headline");
            if (string.IsNullOrEmpty(headline)) throw settings.Refuse(key + ":Headline", "", "the text key of the headline");
            natives.Add(new NativeHouseAd(headline, settings.Get(key + ":Advertiser", ""), settings.Get(key + ":CallToAction", ""),
                settings.Get(key + ":Icon"), settings.Get(key + ":Image")));
        }
        return new AdUnitNetworkSettings
        {
            rewardCountdownSeconds = settings.GetFloat("Ads:RewardCountdownSeconds", defaults.rewardCountdownSeconds, 0f),
            interstitialCloseSeconds = settings.GetFloat("Ads:InterstitialCloseSeconds", defaults.interstitialCloseSeconds, 0f),
            units = AdNetworkSettings.ReadPlacements(settings, "AdUnits:Units", Enum.GetValues<AdPlacementKind>()),
            nativeAds = natives,
            link = settings.Get("Ads:HouseAd:Link") is { Length: > 0 } link ? link : null,
        };
    }
}
