using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>How the last fetch of the remote configuration went.</summary>
public enum LastFetchStatus { NoFetchYet, Success, Failure, Pending }

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason { Unknown, Error, Throttled }

/// <summary>How one fetch call ended.</summary>
public enum FetchOutcome { Completed, Faulted, Canceled }

/// <summary>Remote configuration: a JSON object of keys and values fetched from the address in the setting
/// <c>RemoteConfig:Url</c>, kept aside until activated, read over the defaults.</summary>
/// <remarks>
/// Values are kept as the text the document gives (numbers and booleans as written). Activation swaps the whole map, so a
/// key the new document leaves out falls back to its default. A <c>429</c> answer throttles further fetches until its
/// <c>Retry-After</c> (a minute when it gives none). With no address set the defaults are all there is and every fetch
/// fails with the reason <see cref="FetchFailureReason.Error"/>. Fetches run in the background: read the state once the
/// returned task has completed.
/// </remarks>
public sealed class RemoteConfig
{
    static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    static readonly TimeSpan DefaultThrottle = TimeSpan.FromMinutes(1);

    readonly string? _url;
    readonly TimeSpan _timeout;
    readonly Func<DateTime> _clock;
    readonly object _lock = new();
    Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    Dictionary<string, string> _active = new(StringComparer.Ordinal);
    Dictionary<string, string>? _fetched;
    DateTime _fetchedAt = DateTime.MinValue;

    /// <param name="clock">UTC now; the system clock when null.</param>
    public RemoteConfig(GameSettings settings, Func<DateTime>? clock = null)
    {
        _url = settings.Get("RemoteConfig:Url");
        _timeout = TimeSpan.FromSeconds(settings.GetFloat("RemoteConfig:TimeoutSeconds", 10, 0.1f, 600));
        _clock = clock ?? (() => DateTime.UtcNow);
    }

    /// <summary>Whether a source of values is set (the setting RemoteConfig:Url); without one only the defaults apply.</summary>
    public bool configured => !string.IsNullOrWhiteSpace(_url);

    public LastFetchStatus lastFetchStatus { get; private set; } = LastFetchStatus.NoFetchYet;
    public FetchFailureReason lastFailureReason { get; private set; }
    /// <summary>Why the last fetch failed, in words (empty after a success).</summary>
    public string lastFailureMessage { get; private set; } = "";
    /// <summary>UTC time before which a fetch is refused without asking.</summary>
    public DateTime throttledEndTime { get; private set; } = DateTime.MinValue;
    /// <summary>UTC time of the last successful fetch.</summary>
    public DateTime fetchTime => _fetchedAt;

    /// <summary>The values used where the fetched document has none; replaces earlier defaults.</summary>
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> dicDefaults)
    {
        lock (_lock) _defaults = new Dictionary<string, string>(dicDefaults, StringComparer.Ordinal);
        return Task.CompletedTask;
    }

    /// <summary>The active value of a key, else its default, else the empty text.</summary>
    public string GetString(string key)
    {
        lock (_lock)
            return _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : "";
    }

    /// <summary>Makes the last fetched document the active one; false when there is nothing new to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_lock)
        {
            if (_fetched is null) return Task.FromResult(false);
            _active = _fetched;
            _fetched = null;
            return Task.FromResult(true);
        }
    }

    /// <summary>Fetches the document unless one younger than <paramref name="cacheAge"/> is already held.</summary>
    public async Task<FetchOutcome> FetchAsync(TimeSpan cacheAge)
    {
        var now = _clock();
        if (now < throttledEndTime) return Fail(FetchFailureReason.Throttled, $"throttled until {throttledEndTime:O}");
        if (lastFetchStatus == LastFetchStatus.Success && now - _fetchedAt < cacheAge) return FetchOutcome.Completed;
        var uri = ServiceAddress.Check(_url, out var reason);
        if (uri is null) return Fail(FetchFailureReason.Error, "RemoteConfig:Url: " + reason);
        lastFetchStatus = LastFetchStatus.Pending;
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            using var response = await Http.SendAsync(request, cts.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                throttledEndTime = _clock() + RetryAfter(response.Headers.RetryAfter, _clock());
                return Fail(FetchFailureReason.Throttled, $"throttled until {throttledEndTime:O}");
            }
            if (!response.IsSuccessStatusCode) return Fail(FetchFailureReason.Error, $"HTTP {(int)response.StatusCode} from {uri}");
            var values = Parse(await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false));
            if (values is null) return Fail(FetchFailureReason.Error, $"the document from {uri} is not a JSON object of values");
            lock (_lock) _fetched = values;
            _fetchedAt = _clock();
            lastFetchStatus = LastFetchStatus.Success;
            lastFailureMessage = "";
            return FetchOutcome.Completed;
        }
        catch (OperationCanceledException)
        {
            Fail(FetchFailureReason.Error, $"no answer from {uri} within {_timeout.TotalSeconds:0.#} s");
            return FetchOutcome.Canceled;
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Fail(FetchFailureReason.Error, $"{e.Message} ({uri})");
        }
    }

    FetchOutcome Fail(FetchFailureReason reason, string message)
    {
        lastFetchStatus = LastFetchStatus.Failure;
        lastFailureReason = reason;
        lastFailureMessage = message;
        return FetchOutcome.Faulted;
    }

    static TimeSpan RetryAfter(RetryConditionHeaderValue? header, DateTime now)
    {
        if (header?.Delta is { } delta) return delta;
        if (header?.Date is { } date && date.UtcDateTime > now) return date.UtcDateTime - now;
        return DefaultThrottle;
    }

    /// <summary>The document's top-level values as text; null when it is not a JSON object (a cut-off body included).</summary>
    static Dictionary<string, string>? Parse(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            return map;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
