/*
 * Drives the game services server with real HTTP requests and checks status codes, bodies and, for
 * secrets, the rows in its SQLite file. Each test gets its own GameServer from the field below,
 * since xUnit builds the class anew per test. Most tests first create accounts, which also signs
 * them in, and then pass the returned token as a bearer header. The last two tests need no running
 * server: they check the address rule at build time and the password hasher directly.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Quenbor.GameServices;
using Quenbor.GameServices.Accounts;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>The server over HTTP on loopback: accounts, sessions, the sign-in limit, saved games and the leaderboard.</summary>
public sealed class GameServicesServerTests : IDisposable
{
    readonly GameServer _server = new();
    HttpClient Http => _server.http;

    sealed record SignedIn(string token, string userId, string name);
    sealed record Problem(string error);

    /// <summary>
    /// Without a token no Authorization header is sent, so the server sees an anonymous caller.
    /// </summary>
    async Task<HttpResponseMessage> Post(string path, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (token is not null) request.Headers.Authorization = new("Bearer", token);
        return await Http.SendAsync(request);
    }

    async Task<HttpResponseMessage> Get(string path, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null) request.Headers.Authorization = new("Bearer", token);
        return await Http.SendAsync(request);
    }

    /// <summary>
    /// Asserts 201 before reading the body, so a refused account fails here and not later through
    /// an empty token. The default password is long enough for the server's rule.
    /// </summary>
    async Task<SignedIn> Create(string name, string password = "correct horse")
    {
        var r = await Post("v1/accounts", new { name, password });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<SignedIn>())!;
    }

    [Fact]
    public async Task An_account_signs_in_with_its_password_its_session_is_kept_hashed_and_signing_out_revokes_it()
    {
        var mina = await Create("Mina");
        // Names are compared without regard to case or outer spaces, so "mina " is already taken
        // by "Mina".
        Assert.Equal(HttpStatusCode.Conflict, (await Post("v1/accounts", new { name = "mina ", password = "something else" })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("v1/accounts", new { name = "", password = "correct horse" })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("v1/accounts", new { name = "Jun", password = "short" })).StatusCode);

        var wrong = await Post("v1/sessions", new { name = "Mina", password = "wrong password" });
        var unknown = await Post("v1/sessions", new { name = "Nobody", password = "wrong password" });
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        // A wrong password and an unknown name must give the same body, so that the reply doesn't
        // reveal which names have accounts.
        Assert.Equal(await wrong.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());

        var again = (await (await Post("v1/sessions", new { name = "MINA", password = "correct horse" })).Content.ReadFromJsonAsync<SignedIn>())!;
        Assert.Equal(mina.userId, again.userId);
        // Signing in again opens a second session next to the first; both tokens are valid until
        // one is signed out.
        Assert.NotEqual(mina.token, again.token);
        Assert.Equal(HttpStatusCode.OK, (await Get("v1/me", again.token)).StatusCode);

        // The store knows only digests of the tokens, and the password only as a PBKDF2 hash.
        await using (var db = new SqliteConnection($"Data Source={_server.databaseFile}"))
        {
            await db.OpenAsync();
            var tokens = await Column(db, "SELECT token_hash FROM sessions");
            // One row comes from creating the account and one from signing in again; the failed
            // attempts added none.
            Assert.Equal(2, tokens.Count);
            Assert.DoesNotContain(again.token, tokens);
            Assert.Contains(SessionTokens.Digest(again.token), tokens);
            // The stored text begins with the algorithm and the iteration count, here 1000. Single
            // also proves that the three refused accounts left no row.
            Assert.StartsWith("pbkdf2-sha256$1000$", Assert.Single(await Column(db, "SELECT password_hash FROM accounts")));
        }

        using var signOut = new HttpRequestMessage(HttpMethod.Delete, "v1/sessions/current");
        signOut.Headers.Authorization = new("Bearer", again.token);
        // Only the session of the token sent is revoked: the next lines show that token refused
        // while the one from account creation still works.
        Assert.Equal(HttpStatusCode.NoContent, (await Http.SendAsync(signOut)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get("v1/me", again.token)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Get("v1/me", mina.token)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get("v1/saves/xSaveData")).StatusCode);
    }

    /// <summary>
    /// Reads the first column of each row as text, so the query must select a text column without
    /// nulls.
    /// </summary>
    static async Task<List<string>> Column(SqliteConnection db, string sql)
    {
        await using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync();
        var values = new List<string>();
        while (await r.ReadAsync()) values.Add(r.GetString(0));
        return values;
    }

    [Fact]
    public async Task Sign_in_attempts_beyond_the_limit_are_refused_for_the_minute()
    {
        // A separate server with its own low limit. The three guesses in the loop are answered 401
        // and the fourth attempt 429, so the refusal comes from the count and not from the
        // password.
        using var limited = new GameServer(new Dictionary<string, string?> { ["Accounts:SignInAttemptsPerMinute"] = "3" });
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await limited.http.PostAsJsonAsync("v1/sessions", new { name = "Mina", password = "guess " + i })).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await limited.http.PostAsJsonAsync("v1/sessions", new { name = "Mina", password = "guess 4" })).StatusCode);
    }

    [Fact]
    public async Task Saved_games_are_per_player_and_a_stale_commit_with_less_progress_is_refused_with_the_kept_copy()
    {
        var mina = await Create("Mina");
        var jun = await Create("Jun");
        // expectedVersion is the version the caller believes is stored, with 0 for none yet;
        // progress helps decide when that belief is out of date. The byte array travels as base64
        // inside the JSON.
        var put = (long version, long progress, byte[] data, string token) =>
        {
            var request = new HttpRequestMessage(HttpMethod.Put, "v1/saves/xSaveData")
            {
                Content = JsonContent.Create(new { expectedVersion = version, progress, description = "Saved game at now", savedAt = DateTimeOffset.UtcNow, data }),
            };
            request.Headers.Authorization = new("Bearer", token);
            return Http.SendAsync(request);
        };
        // Expecting version 0 matches the empty slot, so the save is accepted and becomes version
        // 1.
        Assert.Equal(HttpStatusCode.OK, (await put(0, 1, [1, 2, 3], mina.token)).StatusCode);
        // Still expects version 0 although 1 is stored, and offers progress 0 against 1. It is
        // refused, and the reply names the kept version so the client can catch up.
        var refused = await put(0, 0, [9], mina.token);
        Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        Assert.Contains("\"version\":1", await refused.Content.ReadAsStringAsync());
        Assert.Equal(new byte[] { 1, 2, 3 }, await (await Get("v1/saves/xSaveData/data", mina.token)).Content.ReadAsByteArrayAsync());
        // The same save name for another player gives an empty body, which shows that saves are
        // keyed by player as well as by name.
        Assert.Empty(await (await Get("v1/saves/xSaveData/data", jun.token)).Content.ReadAsByteArrayAsync());
        // The encoded slash keeps "../etc" within one path segment, so the server receives it as a
        // save name and must reject it.
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("v1/saves/..%2Fetc", mina.token)).StatusCode);
        // Version 1 is current and progress 2 is higher, so size is the only ground for refusal,
        // at one byte over the limit.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await put(1, 2, new byte[GameServicesServer.MaxSaveBytes + 1], mina.token)).StatusCode);
    }

    [Fact]
    public async Task The_leaderboard_lists_the_top_and_the_callers_own_rank()
    {
        var players = new List<SignedIn>();
        // Scores run from 1000 for P00 to 1110 for P11, so ranks are the reverse of the creation
        // order.
        for (int i = 0; i < 12; i++)
        {
            var p = await Create($"P{i:00}");
            players.Add(p);
            Assert.Equal(HttpStatusCode.OK, (await Post("v1/leaderboards/quenbor_best/scores", new { score = 1000 + i * 10 }, p.token)).StatusCode);
        }
        var page = await (await Get("v1/leaderboards/quenbor_best?top=10", players[0].token)).Content.ReadFromJsonAsync<LeaderboardPage>();
        Assert.Equal(10, page!.top.Count);
        // isPlayer is false for P11 because the request was made as P00.
        Assert.Equal(("P11", 1L, false), (page.top[0].userName, page.top[0].rank, page.top[0].isPlayer));
        // P00 has rank 12, outside the ten lines asked for, and still gets its own line. Record
        // equality compares all four values at once.
        Assert.Equal(new LeaderboardLine(12, "P00", 1000, true), page.player);
        var anonymous = await (await Get("v1/leaderboards/quenbor_best?top=3")).Content.ReadFromJsonAsync<LeaderboardPage>();
        // Reading the board needs no token, but then there is no caller whose line could be given.
        Assert.Null(anonymous!.player);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("v1/leaderboards/quenbor_best/scores", new { score = -1 }, players[0].token)).StatusCode);
    }

    sealed record LeaderboardLine(long rank, string userName, long score, bool isPlayer);
    sealed record LeaderboardPage(string board, List<LeaderboardLine> top, LeaderboardLine? player);

    [Theory]
    [InlineData("http://0.0.0.0:5080", false)]
    [InlineData("http://192.0.2.1:5080", false)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("https://0.0.0.0:5443", true)]
    public void Plain_http_is_only_for_the_loopback_address(string url, bool allowed)
    {
        using var dir = new TempDir();
        void Build() => GameServicesServer.Build([], b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Urls"] = url, ["Storage:ConnectionString"] = $"Data Source={dir.File("s.db")}", ["Accounts:HashIterations"] = "1",
        }));
        if (allowed) Build();
        else Assert.Contains("plain http", Assert.Throws<InvalidOperationException>(Build).Message);
        // Pooled SQLite connections can keep the database file open, which may stop the temporary
        // folder from being deleted, so the pools are emptied before dir is disposed.
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public void Passwords_are_hashed_at_current_strength_with_a_salt_and_checked_in_full()
    {
        var hasher = new PasswordHasher(600_000);
        var one = hasher.Hash("correct horse");
        Assert.StartsWith("pbkdf2-sha256$600000$", one);
        // The same password hashed twice differs because of the random salt, so hashes can't be
        // compared directly; Verify has to be used.
        Assert.NotEqual(one, hasher.Hash("correct horse"));
        Assert.True(hasher.Verify("correct horse", one));
        Assert.False(hasher.Verify("correct horsE", one));
        // Replaces the last four characters, so a check that compared only the beginning of the
        // hash would wrongly pass.
        Assert.False(hasher.Verify("correct horse", one[..^4] + "AAA="));
        // A missing hash gives false instead of an exception.
        Assert.False(hasher.Verify("correct horse", null));
        // An older, weaker hash still signs in.
        Assert.True(hasher.Verify("pw", new PasswordHasher(1000).Hash("pw")));
    }

    /// <summary>
    /// xUnit calls this after each test, which shuts down that test's server.
    /// </summary>
    public void Dispose() => _server.Dispose();
}
