/*
 * Checks RemoteConfig against a real loopback HTTP server, through its cycle of setting defaults,
 * fetching a document and activating it. A fetched document stays pending until activation, which
 * replaces the previous one as a whole, and defaults answer for keys the active document lacks.
 * The tests also cover the cache age, throttling, failures, the timeout and the refusal of plain
 * HTTP to other machines. Where time matters they pass in a clock of their own, so minutes pass
 * without waiting.
 */
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Tests.Services;

public class RemoteConfigTests
{
    static readonly Dictionary<string, string> Defaults = new() { ["version_android"] = "0.001", ["motd"] = "hello" };

    /// <summary>
    /// A null server leaves the address unset, which is how the "no address" failure is produced.
    /// The timeout is text because settings are strings, and in seconds.
    /// </summary>
    static RemoteConfig Config(LoopbackUpdateServer? server, Func<DateTime>? clock = null, string timeout = "5") =>
        new(GameSettings.FromValues(new Dictionary<string, string?>
        {
            ["RemoteConfig:Url"] = server?.Url("/config"),
            ["RemoteConfig:TimeoutSeconds"] = timeout,
        }), clock);

    [Fact]
    public async Task A_fetched_document_is_read_only_after_activation_and_activation_swaps_the_whole_map()
    {
        using var server = new LoopbackUpdateServer();
        server.routes["/config"] = Route.Text("""{ "version_android": "1.2", "motd": "new", "flag": true, "n": 3.50 }""");
        var config = Config(server);
        await config.SetDefaultsAsync(Defaults);

        Assert.Equal(FetchOutcome.Completed, await config.FetchAsync(TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Success, config.lastFetchStatus);
        Assert.Equal("0.001", config.GetString("version_android")); // fetched, not yet active
        Assert.True(await config.ActivateAsync());
        // Values that are not strings are read as their JSON text, so 3.50 keeps its final zero.
        Assert.Equal(("1.2", "true", "3.50"), (config.GetString("version_android"), config.GetString("flag"), config.GetString("n")));
        Assert.Equal("no-cache", server.requests[0].headers["Cache-Control"]);

        // The next document leaves the version out: the default shows through again, nothing of the old map stays.
        server.routes["/config"] = Route.Text("""{ "motd": "newer" }""");
        await config.FetchAsync(TimeSpan.Zero);
        await config.ActivateAsync();
        // A key found neither in the active document nor in the defaults reads as an empty string.
        Assert.Equal(("0.001", "newer", ""), (config.GetString("version_android"), config.GetString("motd"), config.GetString("flag")));
        Assert.False(await config.ActivateAsync()); // nothing new
    }

    [Fact]
    public async Task A_document_younger_than_the_cache_age_is_not_fetched_again()
    {
        using var server = new LoopbackUpdateServer();
        server.routes["/config"] = Route.Text("""{ "a": "1" }""");
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, so assigning now later moves the clock that the config
        // reads.
        var config = Config(server, () => now);
        await config.FetchAsync(TimeSpan.FromMinutes(10));
        now = now.AddMinutes(5);
        // The document is 5 minutes old and 10 are allowed, so no request goes out; the zero age
        // below forces one.
        await config.FetchAsync(TimeSpan.FromMinutes(10));
        Assert.Equal(1, server.CountOf("/config"));
        await config.FetchAsync(TimeSpan.Zero);
        Assert.Equal(2, server.CountOf("/config"));
    }

    [Fact]
    public async Task A_429_throttles_until_its_Retry_After_without_asking_again()
    {
        using var server = new LoopbackUpdateServer();
        server.routes["/config"] = Route.Text("slow down", 429) with { headers = new() { ["Retry-After"] = "120" } };
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var config = Config(server, () => now);
        Assert.Equal(FetchOutcome.Faulted, await config.FetchAsync(TimeSpan.Zero));
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled), (config.lastFetchStatus, config.lastFailureReason));
        Assert.Equal(now.AddSeconds(120), config.throttledEndTime);

        // The server would now answer properly, so the unchanged request count shows that the
        // refusal was made locally.
        server.routes["/config"] = Route.Text("""{ "a": "1" }""");
        now = now.AddSeconds(60);
        await config.FetchAsync(TimeSpan.Zero);
        Assert.Equal(FetchFailureReason.Throttled, config.lastFailureReason);
        Assert.Equal(1, server.CountOf("/config"));
        // 60 and 61 seconds make 121, just past the 120 the server asked for.
        now = now.AddSeconds(61);
        await config.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Success, config.lastFetchStatus);
    }

    /// <summary>
    /// The truncated body is sent in full with a matching length, so it fails as JSON and not as a
    /// broken transfer. A null route stands for a configuration without an address.
    /// </summary>
    public static TheoryData<string, Route?> Failures => new()
    {
        { "not found", Route.Text("no", 404) },
        { "truncated body", Route.Text("""{ "version_android": "1.2", "mo""") },
        { "not an object", Route.Text("""["1.2"]""") },
        { "server error", Route.Text("oops", 500) },
        { "no address", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_fetch_is_an_error_and_leaves_the_defaults_in_force(string what, Route? route)
    {
        using var server = new LoopbackUpdateServer();
        if (route is not null) server.routes["/config"] = route;
        var config = Config(route is null ? null : server);
        await config.SetDefaultsAsync(Defaults);
        Assert.Equal(FetchOutcome.Faulted, await config.FetchAsync(TimeSpan.Zero));
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (config.lastFetchStatus, config.lastFailureReason));
        // Nothing was fetched, so there is nothing to activate; the row's name is printed if this
        // fails.
        Assert.False(await config.ActivateAsync(), what);
        Assert.Equal("0.001", config.GetString("version_android"));
        Assert.NotEmpty(config.lastFailureMessage);
    }

    [Fact]
    public async Task A_slow_answer_is_given_up_after_the_timeout()
    {
        using var server = new LoopbackUpdateServer();
        // The answer would take 3 seconds against a timeout of 0.3. The 2.5 second bound below
        // lies under that delay, so meeting it shows that the fetch gave up and did not wait for
        // the answer.
        server.routes["/config"] = Route.Text("{}") with { delayMs = 3000 };
        var config = Config(server, timeout: "0.3");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(FetchOutcome.Canceled, await config.FetchAsync(TimeSpan.Zero));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"waited {clock.Elapsed}");
        // A timeout has its own outcome, Canceled, but the status still records it as a failure.
        Assert.Equal(LastFetchStatus.Failure, config.lastFetchStatus);
    }

    [Fact]
    public async Task Plain_http_away_from_this_machine_is_refused_without_a_request()
    {
        var config = new RemoteConfig(GameSettings.FromValues(new Dictionary<string, string?> { ["RemoteConfig:Url"] = "http://config.example/values.json" }));
        Assert.Equal(FetchOutcome.Faulted, await config.FetchAsync(TimeSpan.Zero));
        Assert.Contains("https", config.lastFailureMessage);
    }
}
