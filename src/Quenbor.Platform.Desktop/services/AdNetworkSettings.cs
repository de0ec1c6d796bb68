namespace Quenbor.Platform.Desktop.Services;

/// <summary>One placement of the simulated network: what it shows, how often an ad is found for it and how long loading takes.</summary>
public sealed record AdPlacementSettings(string id, AdPlacementKind kind, float fillRate = 1f, float loadDelaySeconds = 0.5f);

/// <summary>How the simulated ad network behaves, from the settings section "Ads".</summary>
public sealed record AdNetworkSettings
{
    /// <summary>Seconds a rewarded ad must stay open to earn its reward.</summary>
    public float rewardCountdownSeconds { get; init; } = 5f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float interstitialCloseSeconds { get; init; } = 2f;

    /// <summary>The placements the network serves, in settings order.</summary>
    public IReadOnlyList<AdPlacementSettings> placements { get; init; } = [];

    /// <summary>The house ad's pictures and the overlay's wording.</summary>
    public AdOverlayContent content { get; init; } = new();

    /// <summary>Reads "Ads:RewardCountdownSeconds", "Ads:InterstitialCloseSeconds", "Ads:Placements:{id}:Kind|FillRate|LoadDelaySeconds"
    /// and the overlay's content (<see cref="AdOverlayContent.From"/>).</summary>
    /// <exception cref="SettingsException">A placement has an unknown kind, or a value of the wrong kind or out of range.</exception>
    public static AdNetworkSettings From(GameSettings settings)
    {
        var defaults = new AdNetworkSettings();
        return new AdNetworkSettings
        {
            rewardCountdownSeconds = settings.GetFloat("Ads:RewardCountdownSeconds", defaults.rewardCountdownSeconds, 0f),
            interstitialCloseSeconds = settings.GetFloat("Ads:InterstitialCloseSeconds", defaults.interstitialCloseSeconds, 0f),
            placements = ReadPlacements(settings, "Ads:Placements", [AdPlacementKind.Banner, AdPlacementKind.Interstitial, AdPlacementKind.Rewarded]),
            content = AdOverlayContent.From(settings),
        };
    }

    /// <summary>Reads "{section}:{id}:Kind|FillRate|LoadDelaySeconds" for every id under the section, in settings order.</summary>
    /// <exception cref="SettingsException">A placement has a kind not among <paramref name="kinds"/> or a value out of range.</exception>
    public static IReadOnlyList<AdPlacementSettings> ReadPlacements(GameSettings settings, string section, IReadOnlyList<AdPlacementKind> kinds)
    {
        var placements = new List<AdPlacementSettings>();
        foreach (var id in settings.ChildNames(section))
        {
            var key = section + ":" + id;
            var kindText = settings.Get(key + ":Kind") ?? "";
            if (!Enum.TryParse<AdPlacementKind>(kindText, ignoreCase: true, out var kind) || !kinds.Contains(kind))
                throw settings.Refuse(key + ":Kind", kindText, $"{string.Join(", ", kinds.SkipLast(1))} or {kinds[^1]}");
            float fill = settings.GetFloat(key + ":FillRate", 1f, 0f, 1f);
            float delay = settings.GetFloat(key + ":LoadDelaySeconds", 0.5f, 0f);
            placements.Add(new AdPlacementSettings(id, kind, fill, delay));
        }
        return placements;
    }
}
