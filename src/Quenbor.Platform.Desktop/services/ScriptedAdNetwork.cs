namespace Quenbor.Platform.Desktop.Services;

/// <summary>An ad network a test drives: it records every call, loads nothing by itself, and plays the listener
/// events the test asks for, at once.</summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    readonly Dictionary<string, AdPlacementKind> _kinds;
    readonly HashSet<string> _available = new(StringComparer.Ordinal);
    readonly Dictionary<AdPlacementKind, IAdNetworkListener> _listeners = new();

    /// <param name="placements">Each placement the network knows, with its kind.</param>
    public ScriptedAdNetwork(IReadOnlyDictionary<string, AdPlacementKind> placements) =>
        _kinds = new Dictionary<string, AdPlacementKind>(placements, StringComparer.Ordinal);

    /// <summary>Every call in order, as "Operation placement" ("Start 85316", "Request 1003", "ShowBanner 1001 Bottom", "ShowTestSuite").</summary>
    public List<string> calls { get; } = new();

    /// <summary>The banner placement on screen, if any.</summary>
    public string? bannerShown { get; private set; }

    /// <summary>Makes a placement's ad loaded (or not); showing it takes it away again.</summary>
    public void SetAvailable(string placement, bool available)
    {
        if (available) _available.Add(placement);
        else _available.Remove(placement);
    }

    /// <summary>How often a placement was requested.</summary>
    public int Requests(string placement) => calls.Count(c => c == "Request " + placement);

    /// <summary>How often a placement was shown.</summary>
    public int Shows(string placement) => calls.Count(c => c == "Show " + placement);

    /// <summary>Plays the completion event of a placement.</summary>
    public void Complete(string placement, bool rewarded) => ListenerOf(placement)?.OnAdCompleted(placement, rewarded);

    /// <summary>Plays the hide event of a placement.</summary>
    public void Hide(string placement) => ListenerOf(placement)?.OnAdHidden(placement);

    /// <summary>Plays the show-failure event of a placement, with impression data of its kind.</summary>
    public void FailShow(string placement) => ListenerOf(placement)?.OnAdShowFailed(placement, new AdImpressionData(placement, KindOf(placement)));

    public void Start(string appId) => calls.Add("Start " + appId);

    public void SetListener(AdPlacementKind kind, IAdNetworkListener? listener)
    {
        if (listener is null) _listeners.Remove(kind);
        else _listeners[kind] = listener;
    }

    public void Request(string placement) => calls.Add("Request " + placement);

    public bool IsAvailable(string placement) => _available.Contains(placement);

    public void Show(string placement)
    {
        calls.Add("Show " + placement);
        _available.Remove(placement);
    }

    public void ShowBanner(string placement, BannerPosition position)
    {
        calls.Add($"ShowBanner {placement} {position}");
        bannerShown = placement;
    }

    public void HideBanner(string placement)
    {
        calls.Add("HideBanner " + placement);
        if (bannerShown == placement) bannerShown = null;
    }

    public void ShowTestSuite() => calls.Add("ShowTestSuite");

    IAdNetworkListener? ListenerOf(string placement) => _listeners.GetValueOrDefault(KindOf(placement));

    AdPlacementKind KindOf(string placement) =>
        _kinds.TryGetValue(placement, out var k) ? k : throw new ArgumentException($"No placement {placement} in this network.", nameof(placement));
}
