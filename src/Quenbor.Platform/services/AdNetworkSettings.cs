using System.Globalization;

namespace Quenbor.Platform.Services;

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
    /// <exception cref="InvalidDataException">A placement has an unknown kind or a value out of range.</exception>
    public static AdNetworkSettings From(GameSettings settings)
    {
        var defaults = new AdNetworkSettings();
        return new AdNetworkSettings
        {
            rewardCountdownSeconds = NonNegative(settings, "Ads:RewardCountdownSeconds", defaults.rewardCountdownSeconds),
            interstitialCloseSeconds = NonNegative(settings, "Ads:InterstitialCloseSeconds", defaults.interstitialCloseSeconds),
            placements = ReadPlacements(settings, "Ads:Placements", [AdPlacementKind.Banner, AdPlacementKind.Interstitial, AdPlacementKind.Rewarded]),
            content = AdOverlayContent.From(settings),
        };
    }

    /// <summary>Reads "{section}:{id}:Kind|FillRate|LoadDelaySeconds" for every id under the section, in settings order.</summary>
    /// <exception cref="InvalidDataException">A placement has a kind not among <paramref name="kinds"/> or a value out of range.</exception>
    public static IReadOnlyList<AdPlacementSettings> ReadPlacements(GameSettings settings, string section, IReadOnlyList<AdPlacementKind> kinds)
    {
        var placements = new List<AdPlacementSettings>();
        foreach (var id in settings.ChildNames(section))
        {
            var key = section + ":" + id;
            var kindText = settings.Get(key + ":Kind") ?? "";
            if (!Enum.TryParse<AdPlacementKind>(kindText, ignoreCase: true, out var kind) || !kinds.Contains(kind))
                throw new InvalidDataException($"{key}:Kind is \"{kindText}\"; expected {string.Join(", ", kinds.SkipLast(1))} or {kinds[^1]}.");
            float fill = settings.GetFloat(key + ":FillRate", 1f);
            if (fill is < 0f or > 1f || float.IsNaN(fill)) throw new InvalidDataException($"{key}:FillRate is {fill}; expected 0 to 1.");
            float delay = settings.GetFloat(key + ":LoadDelaySeconds", 0.5f);
            if (delay < 0f || float.IsNaN(delay)) throw new InvalidDataException($"{key}:LoadDelaySeconds is {delay}; expected 0 or more.");
            placements.Add(new AdPlacementSettings(id, kind, fill, delay));
        }
        return placements;
    }

    /// <summary>A setting of seconds that must not be negative.</summary>
    /// <exception cref="InvalidDataException">It is negative or not a number.</exception>
    public static float NonNegative(GameSettings settings, string key, float fallback)
    {
        float v = settings.GetFloat(key, fallback);
        if (v < 0f || float.IsNaN(v)) throw new InvalidDataException($"{key} is {v.ToString(CultureInfo.InvariantCulture)}; expected 0 or more.");
        return v;
    }
}
