using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Mvc;
using Quenbor.GameServices.Accounts;
using Quenbor.GameServices.Limits;
using Quenbor.GameServices.Storage;

namespace Quenbor.GameServices;

/// <summary>The HTTP interface. Every answer is JSON; a refusal carries <c>{"error": "..."}</c> with a short reason,
/// and a 429 also the seconds to wait (<c>retryAfter</c>, and the <c>Retry-After</c> header).</summary>
static partial class Endpoints
{
    public sealed record Credentials(string? name, string? password);
    public sealed record PasswordChange(string? password, string? newPassword);
    public sealed record Confirmation(string? password);
    public sealed record SignedIn(string token, string userId, string name);
    public sealed record Me(string userId, string name);
    public sealed record SaveMetadata(string name, long version, long progress, string description, DateTimeOffset savedAt, long length);
    public sealed record Commit(long expectedVersion, long progress, string? description, DateTimeOffset savedAt, byte[]? data);
    public sealed record Score(long score);
    public sealed record Best(long best);
    public sealed record Line(long rank, string userName, long score, bool isPlayer, bool proven);
    public sealed record Page(string board, IReadOnlyList<Line> top, Line? player);
    public sealed record Problem(string error,
        [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)] int? retryAfter = null);

    public const int MaxTop = 100;
    public const int MinPassword = 8, MaxPassword = 128;

    /// <summary>The biggest progress counter accepted: exact in any JSON reader, and far from overflowing when the
    /// game adds to it.</summary>
    public const long MaxProgress = (1L << 53) - 1;

    /// <summary>Bodies of account requests are a name and passwords: anything bigger is refused before it is read.</summary>
    const long MaxAccountBody = 4096;

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
        app.MapGet("/ready", Ready);
        var small = new RequestSizeLimitAttribute(MaxAccountBody);
        app.MapPost("/v1/accounts", CreateAccount).WithMetadata(small);
        app.MapPost("/v1/sessions", SignIn).WithMetadata(small);
        app.MapDelete("/v1/sessions/current", SignOut);
        app.MapDelete("/v1/sessions", SignOutEverywhere);
        app.MapGet("/v1/me", WhoAmI);
        app.MapPut("/v1/me/password", ChangePassword).WithMetadata(small);
        app.MapDelete("/v1/me", DeleteAccount).WithMetadata(small);
        app.MapGet("/v1/saves/{name}", GetSave);
        app.MapGet("/v1/saves/{name}/data", GetSaveData);
        app.MapPut("/v1/saves/{name}", PutSave);
        app.MapPost("/v1/leaderboards/{board}/scores", PostScore);
        app.MapGet("/v1/leaderboards/{board}", GetBoard);
        MapRuns(app);
    }

    /// <summary>
    /// Unix milliseconds in UTC, the unit in which the store keeps and compares session expiry.
    /// </summary>
    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    static IResult Refuse(int status, string error) => Results.Json(new Problem(error), statusCode: status);

    static IResult TooMany(HttpContext http, TimeSpan wait, string what)
    {
        int seconds = (int)Math.Ceiling(wait.TotalSeconds);
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Results.Json(new Problem($"{what}, try again in {seconds} s", seconds), statusCode: StatusCodes.Status429TooManyRequests);
    }

    /// <summary>Ready when the database answers: a load balancer sends nobody to an instance that cannot reach it.</summary>
    static async Task<IResult> Ready(GameStore store)
    {
        try
        {
            await store.Ping();
            return Results.Ok(new { status = "ready" });
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            return Refuse(503, "the database cannot be reached");
        }
    }

    // ---------------------------------------------------------------- accounts and sessions

    /// <summary>The bucket of a client address's failed sign-ins and account creations.</summary>
    static string AddressBucket(string address) => "address:" + address;

    static string AccountBucket(string nameKey) => "account:" + nameKey;

    static async Task<IResult> CreateAccount(Credentials body, HttpContext http, Services s)
    {
        var address = ClientAddress.Of(http);
        var (name, problem) = PlayerNames.Check(body.name);
        if (name is null) return s.log.Refused(body.name, address, problem!, Refuse(400, problem!));
        if (body.password is not { Length: >= MinPassword and <= MaxPassword } password)
            return s.log.Refused(name.display, address, "password length", Refuse(400, $"the password must have {MinPassword} to {MaxPassword} characters"));
        var limits = s.limits.settings;
        if (await s.limits.Count(AddressBucket(address), limits.signInsPerAddress, TimeSpan.FromMinutes(1)) is { } wait)
            return s.log.Refused(name.display, address, "too many attempts from the address", TooMany(http, wait, "too many attempts"));
        if (await s.limits.Count("new:" + address, limits.accountsPerAddress, TimeSpan.FromHours(1)) is { } later)
            return s.log.Refused(name.display, address, "too many new accounts from the address", TooMany(http, later, "too many new accounts"));
        if (s.hashes.TryRun(() => s.hasher.Hash(password)) is not { } hashing)
            return s.log.Refused(name.display, address, "password hashing queue full", TooMany(http, TimeSpan.FromSeconds(2), "the server is busy"));
        var account = new Account(Guid.NewGuid().ToString("N"), name.display, await hashing);
        // Taken, or looks like a name that is: a display name must be told apart, so this much is said.
        if (!await s.store.CreateAccount(account, Now))
            return s.log.Refused(name.display, address, "name taken or confusable", Refuse(409, "this name is taken, or looks like a name that is"));
        return Results.Created("/v1/me", await StartSession(s, account));
    }

    static async Task<IResult> SignIn(Credentials body, HttpContext http, Services s)
    {
        var address = ClientAddress.Of(http);
        var given = body.name ?? "";
        // An over-long password is refused before any hashing: its cost grows with its length.
        if (body.password is not { Length: <= MaxPassword } password || given.Length > 4 * PlayerNames.MaxLength)
            return s.log.Refused(given, address, "over-long name or password", Refuse(401, "wrong name or password"));
        // Failures are read first and counted only when they happen, per address and per account: a sign-in that
        // succeeds costs the shared database no write for them, and players behind one address who know their
        // passwords never lock each other out. (Concurrent guesses can pass the check together; the hashing queue
        // bounds how many.)
        var limits = s.limits.settings;
        var addressBucket = AddressBucket(address);
        if ((await s.limits.Peek(addressBucket, limits.signInsPerAddress, TimeSpan.FromMinutes(1))).wait is { } wait)
            return s.log.Refused(given, address, "too many attempts from the address", TooMany(http, wait, "too many attempts"));
        var accountBucket = AccountBucket(PlayerNames.KeyOf(given));
        var (failures, locked) = await s.limits.Peek(accountBucket, limits.failuresPerAccount, limits.failureWindow);
        if (locked is { } lockedFor)
            return s.log.Refused(given, address, "too many failed sign-ins for the account", TooMany(http, lockedFor, "too many failed sign-ins"));
        var account = given.Length > 0 ? await s.store.FindAccount(given) : null;
        // The same work and the same answer whether the name or the password was wrong.
        if (s.hashes.TryRun(() => s.hasher.Verify(password, account?.passwordHash)) is not { } verifying)
            return s.log.Refused(given, address, "password hashing queue full", TooMany(http, TimeSpan.FromSeconds(2), "the server is busy"));
        if (!await verifying || account is null)
        {
            await s.limits.Count(addressBucket, limits.signInsPerAddress, TimeSpan.FromMinutes(1));
            await s.limits.Count(accountBucket, limits.failuresPerAccount, limits.failureWindow);
            return s.log.Refused(given, address, account is null ? "no such account" : "wrong password", Refuse(401, "wrong name or password"));
        }
        if (failures > 0) await s.limits.Clear(accountBucket);
        return Results.Ok(await StartSession(s, account));
    }

    static async Task<SignedIn> StartSession(Services s, Account account)
    {
        var token = SessionTokens.New();
        long now = Now;
        await s.store.AddSession(SessionTokens.Digest(token), account.id, now, now + (long)s.sessions.lifetime.TotalMilliseconds);
        return new SignedIn(token, account.id, account.name);
    }

    /// <summary>The account of the request's bearer token, when it names a valid session.</summary>
    static async Task<Account?> Caller(HttpContext http, GameStore store) =>
        SessionOf(http) is { } session ? await store.FindSession(session.tokenHash, session.nowMs) : null;

    /// <summary>The session the request's bearer token names, still to be checked (with the request's own query).</summary>
    static Session? SessionOf(HttpContext http) => Token(http) is { } token ? new Session(SessionTokens.Digest(token), Now) : null;

    /// <summary>A refusal of a request's content, or 401 when its caller is not signed in, which is said first.</summary>
    static async Task<IResult> Invalid(HttpContext http, GameStore store, IResult refusal) =>
        await Caller(http, store) is null ? Refuse(401, "not signed in") : refusal;

    static string? Token(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        // The prefix has 7 characters and is matched with its exact case; a missing header or a
        // bare prefix gives null.
        return header.StartsWith("Bearer ", StringComparison.Ordinal) && header.Length > 7 ? header[7..].Trim() : null;
    }

    static async Task<IResult> SignOut(HttpContext http, GameStore store)
    {
        if (Token(http) is not { } token) return Refuse(401, "not signed in");
        // The session is not looked up first, so an expired or unknown token also gets 204 and
        // signing out twice does no harm. Other sessions of the account stay valid.
        await store.DeleteSession(SessionTokens.Digest(token));
        return Results.NoContent();
    }

    static async Task<IResult> SignOutEverywhere(HttpContext http, GameStore store)
    {
        if (await Caller(http, store) is not { } a) return Refuse(401, "not signed in");
        await store.DeleteSessions(a.id);
        return Results.NoContent();
    }

    static async Task<IResult> WhoAmI(HttpContext http, GameStore store) =>
        await Caller(http, store) is { } a ? Results.Ok(new Me(a.id, a.name)) : Refuse(401, "not signed in");

    /// <summary>Checks the signed-in caller's password again before a change to the account; null when it holds.</summary>
    static async Task<IResult?> Reconfirm(Account a, string? password, HttpContext http, Services s)
    {
        var address = ClientAddress.Of(http);
        if (password is not { Length: <= MaxPassword }) return s.log.Refused(a.name, address, "over-long password", Refuse(403, "wrong password"));
        var bucket = AccountBucket(PlayerNames.KeyOf(a.name));
        var limits = s.limits.settings;
        var (failures, locked) = await s.limits.Peek(bucket, limits.failuresPerAccount, limits.failureWindow);
        if (locked is { } lockedFor)
            return s.log.Refused(a.name, address, "too many failed sign-ins for the account", TooMany(http, lockedFor, "too many failed sign-ins"));
        if (s.hashes.TryRun(() => s.hasher.Verify(password, a.passwordHash)) is not { } verifying)
            return TooMany(http, TimeSpan.FromSeconds(2), "the server is busy");
        if (!await verifying)
        {
            await s.limits.Count(bucket, limits.failuresPerAccount, limits.failureWindow);
            return s.log.Refused(a.name, address, "wrong password to change the account", Refuse(403, "wrong password"));
        }
        if (failures > 0) await s.limits.Clear(bucket);
        return null;
    }

    /// <summary>A new password; every other session of the account ends (a thief's too), the caller's stays.</summary>
    static async Task<IResult> ChangePassword(PasswordChange body, HttpContext http, Services s)
    {
        if (await Caller(http, s.store) is not { } a) return Refuse(401, "not signed in");
        if (body.newPassword is not { Length: >= MinPassword and <= MaxPassword } next)
            return Refuse(400, $"the password must have {MinPassword} to {MaxPassword} characters");
        if (await Reconfirm(a, body.password, http, s) is { } refused) return refused;
        if (s.hashes.TryRun(() => s.hasher.Hash(next)) is not { } hashing) return TooMany(http, TimeSpan.FromSeconds(2), "the server is busy");
        await s.store.ChangePassword(a.id, await hashing, SessionTokens.Digest(Token(http)!));
        return Results.NoContent();
    }

    /// <summary>Deletes the caller's account with its saved games, scores and sessions.</summary>
    static async Task<IResult> DeleteAccount([FromBody] Confirmation body, HttpContext http, Services s)
    {
        if (await Caller(http, s.store) is not { } a) return Refuse(401, "not signed in");
        if (await Reconfirm(a, body.password, http, s) is { } refused) return refused;
        await s.store.DeleteAccount(a.id);
        s.log.Deleted(a.id);
        return Results.NoContent();
    }

    // ---------------------------------------------------------------- saved games

    static SaveMetadata MetadataOf(SaveRow r) =>
        new(r.name, r.version, r.progress, r.description, DateTimeOffset.FromUnixTimeMilliseconds(r.savedAtMs), r.length);

    // The session is checked in the query that reads or writes the saved game: one round trip per request.

    static async Task<IResult> GetSave(string name, HttpContext http, GameStore store)
    {
        if (SessionOf(http) is not { } session) return Refuse(401, "not signed in");
        if (!ValidName().IsMatch(name)) return await Invalid(http, store, Refuse(400, "not a saved game's name"));
        var (caller, row) = await store.GetSave(session, name);
        if (caller is null) return Refuse(401, "not signed in");
        // A name never written opens as a new, empty saved game.
        return Results.Ok(row is null ? new SaveMetadata(name, 0, 0, "", default, 0) : MetadataOf(row));
    }

    static async Task<IResult> GetSaveData(string name, HttpContext http, GameStore store)
    {
        if (SessionOf(http) is not { } session) return Refuse(401, "not signed in");
        if (!ValidName().IsMatch(name)) return await Invalid(http, store, Refuse(400, "not a saved game's name"));
        var (caller, data) = await store.GetSaveData(session, name);
        return caller is null ? Refuse(401, "not signed in") : Results.Bytes(data ?? [], "application/octet-stream");
    }

    static async Task<IResult> PutSave(string name, Commit body, HttpContext http, Services s)
    {
        if (SessionOf(http) is not { } session) return Refuse(401, "not signed in");
        var description = body.description ?? "";
        IResult? invalid = !ValidName().IsMatch(name) ? Refuse(400, "not a saved game's name")
            : body.data is null ? Refuse(400, "no data")
            : body.data.Length > GameServicesServer.MaxSaveBytes ? Refuse(413, "the saved game is too big")
            : description.Length > 200 ? Refuse(400, "the description is too long")
            : body.progress is < 0 or > MaxProgress ? Refuse(400, "the progress counter is out of range")
            : null;
        if (invalid is not null) return await Invalid(http, s.store, invalid);
        // The time kept is the server's: a client's clock (a year 9999) decides no tie.
        var change = await s.store.CommitSave(session, s.limits.writes, name, body.expectedVersion, body.progress, description, body.data!, s.quota);
        if (change.caller is not { } a) return Refuse(401, "not signed in");
        if (change.wait is { } wait) return TooMany(http, wait, "too many saves");
        var (outcome, current) = change.result;
        return outcome switch
        {
            CommitOutcome.Stored => Results.Ok(MetadataOf(current!)),
            // A copy with more progress was committed meanwhile and is kept; the answer describes it.
            CommitOutcome.Kept => Results.Json(MetadataOf(current!), statusCode: 409),
            _ => s.log.Refused(a.name, ClientAddress.Of(http), "saved-game quota", Refuse(507,
                $"the account keeps at most {s.quota.saves} saved games of {s.quota.bytes / (1024 * 1024)} MiB together")),
        };
    }

    // ---------------------------------------------------------------- leaderboards

    static async Task<IResult> PostScore(string board, Score body, HttpContext http, Services s)
    {
        if (SessionOf(http) is not { } session) return Refuse(401, "not signed in");
        IResult? invalid = !s.boards.Contains(board) ? Refuse(404, "no such leaderboard")
            : body.score < 0 ? Refuse(400, "a score is never negative")
            : !s.boards.acceptUnproven ? Refuse(403, "a score counts only with the replay of its run: ask for a run ticket when the game starts")
            : null;
        if (invalid is not null) return await Invalid(http, s.store, invalid);
        var change = await s.store.ReportScore(session, s.limits.writes, board, body.score);
        if (change.caller is null) return Refuse(401, "not signed in");
        return change.wait is { } wait ? TooMany(http, wait, "too many scores") : Results.Ok(new Best(change.result));
    }

    /// <summary>The top of a board (ranks shared by equal scores) and, for a signed-in caller, the caller's own line.</summary>
    static async Task<IResult> GetBoard(string board, int? top, HttpContext http, Services s)
    {
        if (!s.boards.Contains(board)) return Refuse(404, "no such leaderboard");
        var (me, rows, player) = await s.store.Board(SessionOf(http), board, Math.Clamp(top ?? 10, 1, MaxTop));
        var lines = new List<Line>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            long rank = i > 0 && rows[i].score == rows[i - 1].score ? lines[i - 1].rank : i + 1;
            lines.Add(new Line(rank, rows[i].name, rows[i].score, rows[i].accountId == me?.id, rows[i].proven));
        }
        Line? mine = null;
        if (me is not null && player is { } p) mine = new Line(p.rank, me.name, p.score, true, p.proven);
        return Results.Ok(new Page(board, lines, mine));
    }

    /// <summary>
    /// Shared by saves and boards. A dot may not come first: "slot.1" matches, ".slot" does not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_.\-]{0,127}$")]
    private static partial Regex ValidName();
}
