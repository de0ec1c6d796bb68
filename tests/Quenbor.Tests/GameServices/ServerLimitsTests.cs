/*
 * Each test starts its own GameServer with limits set to a handful through Settings, sends HTTP
 * requests up to and past a limit, and checks the status of each answer. Several limits answer
 * with the same 429 and several failures with the same 401, so the error text or the server's log
 * is read where the status alone would not show which rule applied. The order and number of
 * requests are part of each test: one more attempt or write uses up allowance and moves the point
 * where the refusal falls.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Quenbor.GameServices;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>The server under attack: attempt limits shared by instances and read behind a proxy, the bounded password
/// hashing, quotas, and what a client may not decide.</summary>
public sealed class ServerLimitsTests
{
    /// <summary>
    /// Builds the overrides for one server; ToDictionary throws if the same key is given twice. The
    /// cast makes the value type nullable, as the dictionary's type requires.
    /// </summary>
    static Dictionary<string, string?> Settings(params (string key, string value)[] values) => values.ToDictionary(v => v.key, v => (string?)v.value);

    /// <summary>
    /// Returns the answer whatever its status, so callers can assert refusals. A null forwardedFor
    /// sends no header at all, leaving only the connection's own address.
    /// </summary>
    static async Task<HttpResponseMessage> SignIn(HttpClient http, string name, string password, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/sessions") { Content = JsonContent.Create(new { name, password }) };
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        // Awaited here rather than handed back as a task, because the using would otherwise
        // dispose the request while it is still being sent.
        return await http.SendAsync(request);
    }

    /// <summary>
    /// Asserts the 201 itself, so a failed setup shows up here and not as a puzzling status later.
    /// The returned token is what authorises the saves and scores; sign-in tests can ignore it.
    /// </summary>
    static async Task<string> Create(HttpClient http, string name, string password = "correct horse")
    {
        var r = await http.PostAsJsonAsync("v1/accounts", new { name, password });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    [Fact]
    public async Task Two_instances_on_one_database_share_the_address_limit_and_a_refusal_says_when_to_come_back()
    {
        using var one = new GameServer(Settings(("Accounts:SignInAttemptsPerMinute", "3")));
        // Points the second server at the first one's database file. Being declared later it is
        // also disposed first, before the server that owns the file.
        using var two = new GameServer(Settings(("Accounts:SignInAttemptsPerMinute", "3"), ("Storage:ConnectionString", $"Data Source={one.databaseFile}")));
        // Attempts 0 and 2 go to the first server and 1 to the second, so neither has seen three
        // by itself. The fourth is refused only if the two counts are added together.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(i % 2 == 0 ? one.http : two.http, "Mina", "guess " + i)).StatusCode);
        var refused = await SignIn(two.http, "Mina", "guess 4");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        var wait = refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds;
        Assert.InRange(wait, 1, 60);
        var body = await refused.Content.ReadFromJsonAsync<JsonElement>();
        // The header and the body must name the same number of seconds, so a client may read
        // either.
        Assert.Equal(wait, body.GetProperty("retryAfter").GetInt32());
        Assert.Contains("too many attempts", body.GetProperty("error").GetString());
        // Refusals and failures are logged with the name and the address, never the password.
        var lines = one.log.Concat(two.log).ToList();
        Assert.Contains(lines, l => l.Contains("\"Mina\" from 127.0.0.1: wrong password", StringComparison.Ordinal) || l.Contains("\"Mina\" from 127.0.0.1: no such account", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("too many attempts from the address", StringComparison.Ordinal));
        // Every password tried above starts with "guess", so this one search covers them all.
        Assert.DoesNotContain(lines, l => l.Contains("guess", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_forwarded_client_address_counts_only_from_a_configured_proxy()
    {
        var limit = ("Accounts:SignInAttemptsPerMinute", "2");
        using var proxied = new GameServer(Settings(limit, ("Network:KnownProxies", "127.0.0.1")));
        // Behind the proxy each player has a bucket of its own.
        foreach (var client in new[] { "192.0.2.7", "192.0.2.8" })
            for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(proxied.http, "Mina", "x", client)).StatusCode);
        // The third attempt for this client against a limit of two. The four before it all came
        // over the same proxy connection and passed, so the count follows the forwarded address.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn(proxied.http, "Mina", "x", "192.0.2.7")).StatusCode);
        Assert.Contains(proxied.log, l => l.Contains("from 192.0.2.8:", StringComparison.Ordinal));

        // Without it a client cannot buy itself fresh buckets by inventing the header.
        using var direct = new GameServer(Settings(limit));
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(direct.http, "Mina", "x", "192.0.2.1")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(direct.http, "Mina", "x", "192.0.2.2")).StatusCode);
        var third = await SignIn(direct.http, "Mina", "x", "192.0.2.3");
        // Three different headers still fall into one bucket, that of the connection. Assert.True
        // is used so that a failure prints the server's log.
        Assert.True(third.StatusCode == HttpStatusCode.TooManyRequests, string.Join("\n", direct.log));
    }

    [Fact]
    public async Task Failed_sign_ins_of_one_account_are_limited_from_any_address_and_a_success_clears_them()
    {
        using var server = new GameServer(Settings(("Accounts:FailedSignInsPerAccount", "3"), ("Network:KnownProxies", "127.0.0.1")));
        await Create(server.http, "Mina");
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(server.http, "Mina", "wrong one", "192.0.2.1")).StatusCode);
        // Another spelling of the name and another address; the sign-in below succeeds as "MINA",
        // so case does not separate accounts.
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(server.http, "mina", "wrong two", "192.0.2.2")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SignIn(server.http, "MINA", "correct horse", "192.0.2.3")).StatusCode);
        // The success must have cleared the two earlier failures: had they stayed, the first of
        // these would be the third and the second would already get 429. Each attempt has a fresh
        // address, which keeps the address limit out of it.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(server.http, "Mina", "wrong " + i, $"198.51.100.{i}")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn(server.http, "Mina", "wrong 4", "198.51.100.9")).StatusCode);
        Assert.Contains(server.log, l => l.Contains("too many failed sign-ins for the account", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Hashing_past_the_queue_is_refused_with_429_and_an_over_long_password_is_never_hashed()
    {
        // One thread and room for one waiting hash, each costing some milliseconds: a crowd of sign-ins overflows it.
        using var server = new GameServer(Settings(("Accounts:HashThreads", "1"), ("Accounts:HashQueueLimit", "1"), ("Accounts:HashIterations", "300000")));
        // None of these accounts exists, so the test relies on an unknown name costing a hash too.
        // The names differ to keep the per-account limit out of play.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => SignIn(server.http, "Player" + i, "guess " + i)));
        var busy = answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        Assert.NotEmpty(busy);
        Assert.Contains(answers, a => a.StatusCode == HttpStatusCode.Unauthorized);
        Assert.All(busy, a => Assert.NotNull(a.Headers.RetryAfter));
        Assert.Contains("busy", (await busy[0].Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());

        // The client sees the same 401 as for a wrong password; only the log line checked next
        // tells that length was the reason.
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(server.http, "Mina", new string('x', 129))).StatusCode);
        Assert.Contains(server.log, l => l.Contains("over-long name or password", StringComparison.Ordinal));
        // A body far beyond a name and a password is not even read.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await SignIn(server.http, "Mina", new string('x', 10_000))).StatusCode);
    }

    sealed record Meta(long version, long progress, DateTimeOffset savedAt);

    [Fact]
    public async Task A_client_clock_or_counter_decides_nothing_and_quotas_boards_and_the_write_rate_hold()
    {
        using var server = new GameServer(Settings(("Saves:MaxPerAccount", "2"), ("Saves:MaxMegabytesPerAccount", "1"), ("Saves:WritesPerMinute", "7")));
        var token = await Create(server.http, "Mina");
        // The token is set on each request and not on the shared client, so the leaderboard read
        // further down goes out without one.
        async Task<HttpResponseMessage> Put(string name, long version, long progress, DateTimeOffset savedAt, int size = 3)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/saves/{name}")
            {
                Content = JsonContent.Create(new { expectedVersion = version, progress, description = "d", savedAt, data = new byte[size] }),
            };
            request.Headers.Authorization = new("Bearer", token);
            return await server.http.SendAsync(request);
        }
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        var far = await Put("s", 0, 5, new DateTimeOffset(9999, 12, 31, 0, 0, 0, TimeSpan.Zero));
        Assert.Equal(HttpStatusCode.OK, far.StatusCode);
        var kept = (await far.Content.ReadFromJsonAsync<Meta>())!;
        // A second of slack on either side allows for a stored time that is rounded.
        Assert.InRange(kept.savedAt, before, DateTimeOffset.UtcNow.AddSeconds(1)); // the server's time, not the year 9999
        // A stale copy of equal progress sent later still replaces it: the claimed future time won no tie.
        Assert.Equal(HttpStatusCode.OK, (await Put("s", 0, 5, DateTimeOffset.UnixEpoch)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Put("s", 2, long.MaxValue, DateTimeOffset.UtcNow)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Put("s", 2, -1, DateTimeOffset.UtcNow)).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await Put("t", 0, 1, DateTimeOffset.UtcNow)).StatusCode);
        Assert.Equal(HttpStatusCode.InsufficientStorage, (await Put("u", 0, 1, DateTimeOffset.UtcNow)).StatusCode); // a third saved game
        // 1,048,576 bytes would fill the one megabyte alone; the 3 bytes of "s" take the account
        // over it.
        Assert.Equal(HttpStatusCode.InsufficientStorage, (await Put("t", 1, 2, DateTimeOffset.UtcNow, 1024 * 1024)).StatusCode); // 1 MiB with the other

        using var score = new HttpRequestMessage(HttpMethod.Post, "v1/leaderboards/invented/scores") { Content = JsonContent.Create(new { score = 1 }) };
        score.Headers.Authorization = new("Bearer", token);
        // The token is valid, so the 404 is about the board's name: posting a score does not
        // create a board.
        Assert.Equal(HttpStatusCode.NotFound, (await server.http.SendAsync(score)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.http.GetAsync("v1/leaderboards/invented")).StatusCode);

        // Seven writes a minute: five were made above (those over the quota count too, the bad requests do not).
        var statuses = new List<HttpStatusCode>();
        // The expected version 0 is stale each time, but the progress of 10, 11 and 12 keeps
        // rising, so the first two are accepted and only the write rate stops the third.
        for (int i = 0; i < 3; i++) statuses.Add((await Put("t", 0, 10 + i, DateTimeOffset.UtcNow)).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
    }
}
