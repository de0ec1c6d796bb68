/*
 * Turns HTTP requests into GameStore calls, and their results into status codes with JSON or, for
 * a save's data, raw bytes. Map binds the routes to static handlers, which get the store, hasher
 * and session settings as parameters and keep no state between requests. CreateAccount and SignIn
 * both end in StartSession, which hands out a bearer token; later requests send it back and Caller
 * resolves it to an account. The save handlers and PostScore check the session first, then the
 * name, then the body, while GetBoard also answers without a session.
 */
using System.Text.RegularExpressions;
using Quenbor.GameServices.Accounts;
using Quenbor.GameServices.Storage;

namespace Quenbor.GameServices;

/// <summary>The HTTP interface. Every answer is JSON; a refusal carries <c>{"error": "..."}</c> with a short reason.</summary>
static partial class Endpoints
{
    public sealed record Credentials(string? name, string? password);
    public sealed record SignedIn(string token, string userId, string name);
    public sealed record Me(string userId, string name);
    public sealed record SaveMetadata(string name, long version, long progress, string description, DateTimeOffset savedAt, long length);
    /// <summary>
    /// In JSON the data travels as base64, a third larger: a save of 2 MiB becomes about 2.7 MiB,
    /// which still fits the server's request limit of twice MaxSaveBytes.
    /// </summary>
    public sealed record Commit(long expectedVersion, long progress, string? description, DateTimeOffset savedAt, byte[]? data);
    public sealed record Score(long score);
    public sealed record Best(long best);
    public sealed record Line(long rank, string userName, long score, bool isPlayer);
    public sealed record Page(string board, IReadOnlyList<Line> top, Line? player);
    public sealed record Problem(string error);

    public const int MaxTop = 100;

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
        // Account creation and sign-in name the same policy, so they draw on one allowance per
        // client address: with 10 a minute, 4 new accounts leave 6 sign-ins.
        app.MapPost("/v1/accounts", CreateAccount).RequireRateLimiting(GameServicesServer.SignInPolicy);
        app.MapPost("/v1/sessions", SignIn).RequireRateLimiting(GameServicesServer.SignInPolicy);
        app.MapDelete("/v1/sessions/current", SignOut);
        app.MapGet("/v1/me", WhoAmI);
        app.MapGet("/v1/saves/{name}", GetSave);
        app.MapGet("/v1/saves/{name}/data", GetSaveData);
        app.MapPut("/v1/saves/{name}", PutSave);
        app.MapPost("/v1/leaderboards/{board}/scores", PostScore);
        app.MapGet("/v1/leaderboards/{board}", GetBoard);
    }

    /// <summary>
    /// Unix milliseconds in UTC, the unit in which the store keeps and compares session expiry.
    /// </summary>
    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    static IResult Refuse(int status, string error) => Results.Json(new Problem(error), statusCode: status);

    /// <summary>A display name: 1 to 24 characters after trimming, no control characters.</summary>
    static string? CheckName(string? name)
    {
        // A missing name becomes empty and so fails the length check below, like a blank one.
        var n = name?.Trim() ?? "";
        return n.Length is >= 1 and <= 24 && !n.Any(char.IsControl) ? n : null;
    }

    static async Task<IResult> CreateAccount(Credentials body, GameStore store, PasswordHasher hasher, SessionSettings sessions)
    {
        if (CheckName(body.name) is not { } name) return Refuse(400, "the name must have 1 to 24 characters");
        if (body.password is not { Length: >= 8 and <= 128 } password) return Refuse(400, "the password must have 8 to 128 characters");
        var account = new Account(Guid.NewGuid().ToString("N"), name, hasher.Hash(password));
        // The insert itself decides whether the name is free, so of two simultaneous requests only
        // one succeeds. Case is ignored: "Ana" blocks "ANA".
        if (!await store.CreateAccount(account, Now)) return Refuse(409, "this name is taken");
        return Results.Created("/v1/me", await StartSession(store, sessions, account));
    }

    static async Task<IResult> SignIn(Credentials body, GameStore store, PasswordHasher hasher, SessionSettings sessions)
    {
        // An unusable name is handled like an unknown one: account stays null and Verify still
        // runs, with no separate 400.
        var account = CheckName(body.name) is { } name ? await store.FindAccount(name) : null;
        // The same work and the same answer whether the name or the password was wrong.
        if (!hasher.Verify(body.password ?? "", account?.passwordHash) || account is null) return Refuse(401, "wrong name or password");
        return Results.Ok(await StartSession(store, sessions, account));
    }

    static async Task<SignedIn> StartSession(GameStore store, SessionSettings sessions, Account account)
    {
        var token = SessionTokens.New();
        // Read once, so that the expiry is exactly one lifetime after the creation time. 90 days
        // are 7,776,000,000 ms, more than an int holds, hence the cast to long.
        long now = Now;
        await store.AddSession(SessionTokens.Digest(token), account.id, now, now + (long)sessions.lifetime.TotalMilliseconds);
        return new SignedIn(token, account.id, account.name);
    }

    /// <summary>The account of the request's bearer token, when it names a valid session.</summary>
    static async Task<Account?> Caller(HttpContext http, GameStore store) =>
        Token(http) is { } token ? await store.FindSession(SessionTokens.Digest(token), Now) : null;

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

    static async Task<IResult> WhoAmI(HttpContext http, GameStore store) =>
        await Caller(http, store) is { } a ? Results.Ok(new Me(a.id, a.name)) : Refuse(401, "not signed in");

    static SaveMetadata MetadataOf(SaveRow r) =>
        new(r.name, r.version, r.progress, r.description, DateTimeOffset.FromUnixTimeMilliseconds(r.savedAtMs), r.length);

    static async Task<IResult> GetSave(string name, HttpContext http, GameStore store)
    {
        if (await Caller(http, store) is not { } a) return Refuse(401, "not signed in");
        if (!ValidName().IsMatch(name)) return Refuse(400, "not a saved game's name");
        // A name never written opens as a new, empty saved game.
        var row = await store.GetSave(a.id, name);
        // Version 0 marks a save not yet written, since the first commit stores version 1.
        return Results.Ok(row is null ? new SaveMetadata(name, 0, 0, "", default, 0) : MetadataOf(row));
    }

    static async Task<IResult> GetSaveData(string name, HttpContext http, GameStore store)
    {
        if (await Caller(http, store) is not { } a) return Refuse(401, "not signed in");
        if (!ValidName().IsMatch(name)) return Refuse(400, "not a saved game's name");
        // A save never written gives 200 with an empty body, in line with GetSave, not a 404.
        return Results.Bytes(await store.GetSaveData(a.id, name) ?? [], "application/octet-stream");
    }

    static async Task<IResult> PutSave(string name, Commit body, HttpContext http, GameStore store)
    {
        if (await Caller(http, store) is not { } a) return Refuse(401, "not signed in");
        if (!ValidName().IsMatch(name)) return Refuse(400, "not a saved game's name");
        // Only missing data is refused; an empty array is a valid save.
        if (body.data is not { } data) return Refuse(400, "no data");
        if (data.Length > GameServicesServer.MaxSaveBytes) return Refuse(413, "the saved game is too big");
        var description = body.description ?? "";
        if (description.Length > 200) return Refuse(400, "the description is too long");
        // Example: the store holds version 4 with progress 50 and the client expects 3. Progress
        // 60 is stored as version 5; progress 40 leaves version 4 in place. At equal progress the
        // later savedAt, as sent by the client, wins.
        var (stored, current) = await store.CommitSave(a.id, name, body.expectedVersion, body.progress, description,
            body.savedAt.ToUnixTimeMilliseconds(), data);
        // 409: a copy with more progress was committed meanwhile and is kept; the answer describes it.
        return stored ? Results.Ok(MetadataOf(current)) : Results.Json(MetadataOf(current), statusCode: 409);
    }

    static async Task<IResult> PostScore(string board, Score body, HttpContext http, GameStore store)
    {
        if (await Caller(http, store) is not { } a) return Refuse(401, "not signed in");
        if (!ValidName().IsMatch(board)) return Refuse(400, "not a leaderboard's name");
        if (body.score < 0) return Refuse(400, "a score is never negative");
        // Answers with the best score kept, not the one sent: posting 300 after 500 returns 500.
        return Results.Ok(new Best(await store.ReportScore(board, a.id, body.score, Now)));
    }

    /// <summary>The top of a board (ranks shared by equal scores) and, for a signed-in caller, the caller's own line.</summary>
    static async Task<IResult> GetBoard(string board, int? top, HttpContext http, GameStore store)
    {
        if (!ValidName().IsMatch(board)) return Refuse(400, "not a leaderboard's name");
        var me = await Caller(http, store);
        // Out-of-range counts are clamped, not refused: none gives 10, 0 gives 1, 500 gives 100.
        var rows = await store.TopScores(board, Math.Clamp(top ?? 10, 1, MaxTop));
        var lines = new List<Line>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            // Relies on rows sorted by falling score. Scores 90, 80, 80, 70 get ranks 1, 2, 2, 4,
            // which agrees with PlayerScore's count of better scores plus one.
            long rank = i > 0 && rows[i].score == rows[i - 1].score ? lines[i - 1].rank : i + 1;
            lines.Add(new Line(rank, rows[i].name, rows[i].score, rows[i].accountId == me?.id));
        }
        Line? mine = null;
        // Queried separately, so a player below the listed top still gets a line; one within it
        // appears in both places.
        if (me is not null && await store.PlayerScore(board, me.id) is { } p) mine = new Line(p.rank, me.name, p.score, true);
        return Results.Ok(new Page(board, lines, mine));
    }

    /// <summary>
    /// Shared by saves and boards. A dot may not come first: "slot.1" matches, ".slot" does not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_.\-]{0,127}$")]
    private static partial Regex ValidName();
}
