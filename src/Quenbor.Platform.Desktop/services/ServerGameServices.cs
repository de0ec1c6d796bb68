using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Storage;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>The game services on a game-services server: an account with a name and password, the session kept in the
/// data folder (readable by the user only) so the next start signs in without asking, saved games and leaderboards.</summary>
/// <remarks>The server address must be https, except on the loopback address. Neither the password nor the session
/// token is ever written to a log.</remarks>
public sealed class ServerGameServices : GameServicesBase, IAccountControl, IProvenRuns, IBoardReplays, IDisposable
{
    /// <summary>The session file in the data folder.</summary>
    public const string SessionFile = "game-services-session.json";

    static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

    readonly HttpClient _http;
    readonly string _sessionPath;
    Session? _session;
    Me? _me;

    /// <exception cref="ArgumentException">The address is not absolute, or is plain http to another machine.</exception>
    public ServerGameServices(GameEngine engine, DataFolders data, GameServicesTexts texts, Uri server, TimeSpan timeout, HttpMessageHandler? handler = null)
        : base(engine, texts)
    {
        CheckAddress(server);
        this.server = server;
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true) { BaseAddress = server, Timeout = timeout };
        _sessionPath = data.File(SessionFile);
        _session = ReadSession(_sessionPath, server);
    }

    public Uri server { get; }

    /// <summary>Refuses an address a password must not travel to: relative, not http(s), or plain http off this machine.</summary>
    public static void CheckAddress(Uri server)
    {
        if (!server.IsAbsoluteUri || (server.Scheme != Uri.UriSchemeHttps && server.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"The game-services server address \"{server}\" must be an absolute https address.", nameof(server));
        if (server.Scheme == Uri.UriSchemeHttp && !server.IsLoopback)
            throw new ArgumentException($"The game-services server address \"{server}\" is plain http to another machine; use https.", nameof(server));
    }

    public override bool isAuthenticated => _me is not null && _session is not null;
    public override string? userId => isAuthenticated ? _me!.userId : null;
    public override string? userName => isAuthenticated ? _me!.name : null;

    /// <summary>Signs in with the remembered session when the server still knows it; otherwise through the dialog
    /// (name and password; a new account from the same dialog). Cancel is a failure, and so is a remembered session
    /// while the server cannot be reached.</summary>
    protected override void SignIn(Action<bool> done)
    {
        if (_session is { } remembered)
        {
            Run(() => Fetch<Me>(HttpMethod.Get, "v1/me", null, remembered.token), r =>
            {
                if (r.value is { } me)
                {
                    _me = me;
                    done(true);
                    return;
                }
                // A session the server no longer knows is forgotten and the player asked again; with the server out
                // of reach the attempt fails without a dialog that could not succeed either, and the session is kept.
                if (r.status != HttpStatusCode.Unauthorized)
                {
                    done(false);
                    return;
                }
                ForgetSession();
                OpenDialog(done);
            });
            return;
        }
        OpenDialog(done);
    }

    void OpenDialog(Action<bool> done) =>
        AskInDialog(askPassword: true, null, (d, entry) =>
        {
            d.SetBusy(true, Localize(texts.busy));
            var body = new Credentials(entry.name, entry.password);
            Run(() => Fetch<SignedIn>(HttpMethod.Post, entry.create ? "v1/accounts" : "v1/sessions", body, null), r =>
            {
                if (d.gameObject.isDestroyed) return; // cancelled meanwhile
                if (r.value is not { } signedIn)
                {
                    d.SetBusy(false, r.problem is { Length: > 0 } why ? $"{Localize(texts.failed)}: {why}" : Localize(texts.failed));
                    return;
                }
                KeepSession(new Session(server.ToString(), signedIn.token));
                _me = new Me(signedIn.userId, signedIn.name);
                EndSignIn(d, done);
            });
        }, done);

    /// <summary>Signs out here at once and ends the session on the server too.</summary>
    public override void SignOut()
    {
        if (_session is not { } s) return;
        ForgetSession();
        Run(() => Fetch<object>(HttpMethod.Delete, "v1/sessions/current", null, s.token), _ => { });
    }

    public void SignOutEverywhere(Action<bool, string?> done) =>
        AccountChange(HttpMethod.Delete, "v1/sessions", null, signsOut: true, done);

    public void ChangePassword(string password, string newPassword, Action<bool, string?> done) =>
        AccountChange(HttpMethod.Put, "v1/me/password", new PasswordChange(password, newPassword), signsOut: false, done);

    public void DeleteAccount(string password, Action<bool, string?> done) =>
        AccountChange(HttpMethod.Delete, "v1/me", new Confirmation(password), signsOut: true, done);

    void AccountChange(HttpMethod method, string path, object? body, bool signsOut, Action<bool, string?> done)
    {
        if (!isAuthenticated)
        {
            queue.Post(() => done(false, null));
            return;
        }
        var token = _session!.token;
        Run(() => Fetch<object>(method, path, body, token), r =>
        {
            bool ok = r.status == HttpStatusCode.OK;
            if (ok && signsOut) ForgetSession();
            done(ok, r.problem);
        });
    }

    void KeepSession(Session s)
    {
        _session = s;
        try { AtomicFile.Write(_sessionPath, JsonSerializer.SerializeToUtf8Bytes(s, Web), AtomicFile.OwnerOnly); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevConsole.Warn($"Game services: the session could not be kept for the next start ({e.Message}).");
        }
    }

    void ForgetSession()
    {
        _session = null;
        _me = null;
        try { File.Delete(_sessionPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevConsole.Warn($"Game services: the session file could not be removed ({e.Message}).");
        }
    }

    static Session? ReadSession(string path, Uri server)
    {
        try
        {
            // A session belongs to the server that gave it; another server never sees its token.
            var s = AtomicFile.Read(path) is { } bytes ? JsonSerializer.Deserialize<Session>(bytes, Web) : null;
            return s is not null && s.server == server.ToString() && s.token.Length > 0 ? s : null;
        }
        catch (JsonException) { return null; }
    }

    public override void OpenSavedGame(string name, Action<SavedGameStatus, SavedGame?> done)
    {
        if (Refuse(name, out var token, done)) return;
        Run(() => Fetch<SavedGameMetadata>(HttpMethod.Get, $"v1/saves/{name}", null, token),
            r => done(Status(r), r.value is { } m ? new SavedGame(m) : null));
    }

    public override void ReadSavedGame(SavedGame game, Action<SavedGameStatus, byte[]> done)
    {
        if (Refuse(game.name, out var token, (s, _) => done(s, []))) return;
        Run(() => FetchBytes($"v1/saves/{game.name}/data", token), r => done(r.status, r.bytes));
    }

    public override void CommitSavedGame(SavedGame game, SavedGameUpdate update, byte[] data, Action<SavedGameStatus, SavedGame?> done)
    {
        if (Refuse(game.name, out var token, done)) return;
        var body = new Commit(game.metadata.version, update.progress, update.description, update.savedAt, data.ToArray());
        Run(() => Fetch<SavedGameMetadata>(HttpMethod.Put, $"v1/saves/{game.name}", body, token), r =>
            done(r.status == HttpStatusCode.Conflict ? SavedGameStatus.ConflictKeptOther : Status(r), r.value is { } m ? new SavedGame(m) : null));
    }

    bool Refuse(string name, out string token, Action<SavedGameStatus, SavedGame?> done)
    {
        token = _session?.token ?? "";
        SavedGameStatus? refusal = !isAuthenticated ? SavedGameStatus.AuthenticationError : !IsValidName(name) ? SavedGameStatus.BadInputError : null;
        if (refusal is { } r) queue.Post(() => done(r, null));
        return refusal is not null;
    }

    static SavedGameStatus Status<T>(Answer<T> r) => r.status switch
    {
        HttpStatusCode.OK => SavedGameStatus.Success,
        HttpStatusCode.Unauthorized => SavedGameStatus.AuthenticationError,
        HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge => SavedGameStatus.BadInputError,
        HttpStatusCode.RequestTimeout => SavedGameStatus.TimeoutError,
        _ => SavedGameStatus.InternalError,
    };

    /// <summary>A bare score: a server that proves runs refuses it (unless set to take unproven scores) and ranks the
    /// games reported with their replays (<see cref="ReportRun"/>).</summary>
    public override void ReportScore(string board, long score, Action<bool>? done = null)
    {
        if (!isAuthenticated || !IsValidName(board))
        {
            if (done is not null) queue.Post(() => done(false));
            return;
        }
        var token = _session!.token;
        Run(() => Fetch<object>(HttpMethod.Post, $"v1/leaderboards/{board}/scores", new Score(score), token),
            r => done?.Invoke(r.status == HttpStatusCode.OK));
    }

    public void StartRun(bool daily, Action<RunTicket?> done)
    {
        if (!isAuthenticated)
        {
            queue.Post(() => done(null));
            return;
        }
        var token = _session!.token;
        Run(() => Fetch<RunTicket>(HttpMethod.Post, "v1/runs", new RunRequest(daily), token), r => done(r.value));
    }

    public void ReportRun(RunTicket ticket, long score, byte[] replay, Action<RunVerdict> done)
    {
        if (!isAuthenticated)
        {
            queue.Post(() => done(new RunVerdict(false, "not signed in", 0, 0)));
            return;
        }
        var token = _session!.token;
        Run(() => Fetch<Proven>(HttpMethod.Post, $"v1/runs/{Uri.EscapeDataString(ticket.ticket)}/score", new RunReport(score, replay), token),
            r => done(r.value is { } p ? new RunVerdict(true, null, p.best, p.rank)
                : new RunVerdict(false, r.problem ?? (r.status == HttpStatusCode.ServiceUnavailable ? "the server cannot be reached" : $"the server answered {(int)r.status}"), 0, 0)));
    }

    public override void LoadScores(string board, int top, Action<LeaderboardPage?> done)
    {
        if (!IsValidName(board))
        {
            queue.Post(() => done(null));
            return;
        }
        var token = _session?.token;
        Run(() => Fetch<LeaderboardPage>(HttpMethod.Get, $"v1/leaderboards/{board}?top={top}", null, token), r => done(r.value));
    }

    public void LoadReplay(string board, int place, Action<byte[]?, string?> done)
    {
        if (!IsValidName(board) || place < 1)
        {
            queue.Post(() => done(null, "no such row"));
            return;
        }
        Run(() => FetchReplay($"v1/leaderboards/{board}/replays/{place.ToString(System.Globalization.CultureInfo.InvariantCulture)}"), r => done(r.bytes, r.problem));
    }

    async Task<(byte[]? bytes, string? problem)> FetchReplay(string path)
    {
        try
        {
            using var response = await _http.GetAsync(path).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, await ReadProblem(response).ConfigureAwait(false) ?? $"the server answered {(int)response.StatusCode}");
            return (await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false), null);
        }
        catch (TaskCanceledException) { return (null, "the server did not answer in time"); }
        catch (Exception e)
        {
            DevConsole.Warn($"Game services: a replay could not be fetched ({e.Message}).");
            return (null, "the server cannot be reached");
        }
    }

    /// <summary>One request; every failure (refusal, no answer, time-out, an answer that is not the expected form) comes
    /// back as a status with a short reason, never as an exception.</summary>
    async Task<Answer<T>> Fetch<T>(HttpMethod method, string path, object? body, string? token)
    {
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Web);
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            if (response.IsSuccessStatusCode || response.StatusCode == HttpStatusCode.Conflict)
            {
                // Answers without a body of interest (a sign-out, a score report) are read as nothing.
                T? value = typeof(T) == typeof(object) || response.StatusCode == HttpStatusCode.NoContent ? default
                    : await response.Content.ReadFromJsonAsync<T>(Web).ConfigureAwait(false);
                return new Answer<T>(response.IsSuccessStatusCode ? HttpStatusCode.OK : response.StatusCode, value, null);
            }
            var problem = await ReadProblem(response).ConfigureAwait(false);
            return new Answer<T>(response.StatusCode, default, problem);
        }
        catch (TaskCanceledException) { return new Answer<T>(HttpStatusCode.RequestTimeout, default, null); }
        // Whatever goes wrong on the way, the caller hears of it: an answer that never came would stall the game's load.
        catch (Exception e)
        {
            DevConsole.Warn($"Game services: {method} {path.Split('?')[0]} failed ({e.Message}).");
            return new Answer<T>(HttpStatusCode.ServiceUnavailable, default, null);
        }
    }

    async Task<(SavedGameStatus status, byte[] bytes)> FetchBytes(string path, string token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (Status(new Answer<object>(response.StatusCode, null, null)), []);
            return (SavedGameStatus.Success, await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
        }
        catch (TaskCanceledException) { return (SavedGameStatus.TimeoutError, []); }
        catch (Exception e)
        {
            DevConsole.Warn($"Game services: reading a saved game failed ({e.Message}).");
            return (SavedGameStatus.InternalError, []);
        }
    }

    /// <summary>The server's short reason for a refusal ("name taken", "too many attempts"), when it gave one.</summary>
    static async Task<string?> ReadProblem(HttpResponseMessage response)
    {
        // A refusal for too many attempts says how long to wait; an older server's says nothing.
        string? Fallback() => response.StatusCode == HttpStatusCode.TooManyRequests ? "too many attempts, try again in a minute" : null;
        try { return (await response.Content.ReadFromJsonAsync<Problem>(Web).ConfigureAwait(false))?.error ?? Fallback(); }
        catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException) { return Fallback(); }
    }

    public void Dispose() => _http.Dispose();

    sealed record Answer<T>(HttpStatusCode status, T? value, string? problem);
    sealed record Session(string server, string token);
    sealed record Me(string userId, string name);
    sealed record Credentials(string name, string password);
    sealed record SignedIn(string token, string userId, string name);
    sealed record Commit(long expectedVersion, long progress, string description, DateTimeOffset savedAt, byte[] data);
    sealed record Score(long score);
    sealed record RunRequest(bool daily);
    sealed record RunReport(long score, byte[] replay);
    sealed record Proven(string board, long best, long rank);
    sealed record Problem(string error);
    sealed record PasswordChange(string password, string newPassword);
    sealed record Confirmation(string password);
}
