namespace Quenbor.Platform.Desktop.Services;

/// <summary>What a placement shows.</summary>
public enum AdPlacementKind { Banner, Interstitial, Rewarded, Native }

/// <summary>Where a banner sits in the view.</summary>
public enum BannerPosition { Top, Bottom }

/// <summary>How far a placement's ad has come.</summary>
public enum AdLoadState { NotRequested, Loading, Loaded, NoFill, Showing }

/// <summary>What the network reports about an impression that could not be shown.</summary>
public readonly record struct AdImpressionData(string placement, AdPlacementKind placementKind);

/// <summary>Receives the ad network's events, on the main thread.</summary>
public interface IAdNetworkListener
{
    /// <summary>A full-window ad was closed.</summary>
    void OnAdHidden(string placement);

    /// <summary>An ad was asked to show but could not (nothing loaded, or another ad is on screen).</summary>
    void OnAdShowFailed(string placement, AdImpressionData impression);

    /// <summary>A rewarded ad ended; <paramref name="rewarded"/> is true when it was watched long enough to earn the reward.</summary>
    void OnAdCompleted(string placement, bool rewarded);
}

/// <summary>The ad network banners, interstitials and rewarded ads are shown through; placements are numeric identifiers.</summary>
public interface IAdNetwork
{
    /// <summary>Starts the network for an application identifier; nothing loads before.</summary>
    void Start(string appId);

    /// <summary>Sets (or, with null, clears) the listener of every placement of a kind.</summary>
    void SetListener(AdPlacementKind kind, IAdNetworkListener? listener);

    /// <summary>Starts loading an ad for a placement, unless one is loading, loaded or showing.</summary>
    void Request(string placement);

    /// <summary>True when an ad is loaded for the placement and can be shown now.</summary>
    bool IsAvailable(string placement);

    /// <summary>Shows the placement's loaded ad; the listener hears of a failure.</summary>
    void Show(string placement);

    /// <summary>Shows a banner placement at the top or bottom of the view, loading it first when needed.</summary>
    void ShowBanner(string placement, BannerPosition position);

    /// <summary>Takes a banner placement off the view.</summary>
    void HideBanner(string placement);

    /// <summary>Opens the network's diagnostic screen listing the placements and their load state.</summary>
    void ShowTestSuite();
}
