using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace Quenbor.Benchmarks.GameServices;

/// <summary>A bounded load on a game-services server: simulated players, each saving its record, reading its metadata
/// back and reporting a score in turn for a fixed time, then every saved game read back to count lost and crossed saves.
/// With a sign-in burst, that many sign-ins go out at once, again and again, for the whole run, so the figures of the
/// other requests show what password hashing costs them.</summary>
/// <remarks>Only for servers on this machine (loopback). Player i talks to server i modulo their number, so several
/// instances on one database share the players. Every player stops by itself at the deadline.</remarks>
/// <param name="handler">Makes the clients' handler (a test certificate to trust); a plain one when null.</param>
/// <param name="runs">Proven runs each player posts in its turn instead of a bare score: honest games and forgeries.</param>
/// <param name="scores">Without runs: whether each player's turn ends with a bare score (or only saves and reads).</param>
public sealed class LoadRun(IReadOnlyList<Uri> servers, int players, TimeSpan duration, int recordBytes, int signInBurst = 0,
    Func<SocketsHttpHandler>? handler = null, RunSubmissions? runs = null, bool scores = true)
{
    /// <summary>Tries of one request when the answer is 502, 503, 504 or none (an instance going away behind a proxy).</summary>
    public const int Tries = 5;

    public LoadRun(Uri server, int players, TimeSpan duration, int recordBytes, int signInBurst = 0)
        : this([server], players, duration, recordBytes, signInBurst) { }

    /// <summary>Latency quantiles of one kind of request, in milliseconds.</summary>
    public sealed record Quantiles(int count, double p50Ms, double p99Ms)
    {
        public static Quantiles Of(IEnumerable<double> values)
        {
            var sorted = values.OrderBy(x => x).ToArray();
            double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            return new Quantiles(sorted.Length, At(0.50), At(0.99));
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"p50 {p50Ms:0.0} ms, p99 {p99Ms:0.0} ms");
    }

    /// <summary>What a run measured.</summary>
    /// <param name="requests">Saves, reads and scores (not the sign-ins of a burst).</param>
    /// <param name="all">Latencies of those requests together.</param>
    /// <param name="lost">Players whose saved game is not their last acknowledged save.</param>
    /// <param name="crossed">Players whose saved game holds another player's record.</param>
    /// <param name="signIns">Latencies of the burst's sign-ins; <paramref name="signInsRefused"/> of them answered 429.</param>
    /// <param name="retries">Requests sent again after a 502, 503, 504 or no answer.</param>
    /// <param name="runs">What the server answered the posted runs, when there were any.</param>
    public sealed record Result(int players, long requests, long failures, double seconds, Quantiles all, Quantiles saves, Quantiles reads,
        Quantiles signIns, long signInsRefused, int lost, int crossed, long retries = 0, RunSubmissions.Tally? runs = null)
    {
        public double requestsPerSecond => requests / seconds;
        public double p50Ms => all.p50Ms;
        public double p99Ms => all.p99Ms;

        public override string ToString()
        {
            var burst = signIns.count > 0 ? FormattableString.Invariant($"{signIns.count} burst sign-ins {signIns}, {signInsRefused} refused (429); ") : "";
            return FormattableString.Invariant(
                $"{players} players, {seconds:0.0} s: {requests} requests, {requestsPerSecond:0} req/s, {all}; saves {saves}; reads {reads}; {burst}") +
                FormattableString.Invariant($"{failures} failed requests, {retries} retried, {lost} lost saves, {crossed} crossed saves") +
                (runs is null ? "" : "; " + runs);
        }
    }

    sealed record Signed(string token, string userId, string name);
    sealed record Meta(long version, long progress);

    public async Task<Result> Run()
    {
        if (servers.Any(s => !s.IsLoopback)) throw new InvalidOperationException("The load run only targets servers on this machine.");
        var clients = servers.Select(s =>
        {
            var h = handler?.Invoke() ?? new SocketsHttpHandler();
            h.MaxConnectionsPerServer = 1000;
            return new HttpClient(h) { BaseAddress = s, Timeout = TimeSpan.FromSeconds(60) };
        }).ToArray();
        try { return await Run(clients); }
        finally { foreach (var c in clients) c.Dispose(); }
    }

    const string Password = "load-test-password";

    async Task<Result> Run(HttpClient[] clients)
    {
        HttpClient For(int player) => clients[player % clients.Length];
        var run = Guid.NewGuid().ToString("N")[..8];
        var accounts = await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
        {
            // A server hashing at capacity says when to come back (429 with Retry-After).
            var r = await For(i).PostAsJsonAsync("v1/accounts", new { name = $"L{run}{i}", password = Password });
            while (r.StatusCode == HttpStatusCode.TooManyRequests)
            {
                await Task.Delay(r.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                r = await For(i).PostAsJsonAsync("v1/accounts", new { name = $"L{run}{i}", password = Password });
            }
            r.EnsureSuccessStatusCode();
            return (await r.Content.ReadFromJsonAsync<Signed>())!;
        }));

        var saves = new ConcurrentBag<double>();
        var reads = new ConcurrentBag<double>();
        var others = new ConcurrentBag<double>();
        var signIns = new ConcurrentBag<double>();
        long requests = 0, failures = 0, refused = 0, retries = 0;
        var lastAcked = new byte[players][];
        var clock = Stopwatch.StartNew();
        var deadline = clock.Elapsed + duration;

        // One request, sent again (a new copy) while the answer says the instance behind the proxy is gone.
        async Task<HttpResponseMessage?> Send(HttpClient http, Func<HttpRequestMessage> request)
        {
            for (int attempt = 1; ; attempt++)
            {
                HttpResponseMessage? response = null;
                try { response = await http.SendAsync(request()); }
                catch (HttpRequestException) when (attempt < Tries) { }
                catch (HttpRequestException) { return null; }
                if (response is not null && (attempt == Tries || (int)response.StatusCode is not (502 or 503 or 504))) return response;
                response?.Dispose();
                Interlocked.Increment(ref retries);
                await Task.Delay(50 * attempt);
            }
        }

        async Task<HttpResponseMessage?> Timed(HttpClient http, Func<HttpRequestMessage> request, ConcurrentBag<double> into)
        {
            var t = Stopwatch.GetTimestamp();
            var response = await Send(http, request);
            into.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            Interlocked.Increment(ref requests);
            if (response is null || !response.IsSuccessStatusCode) Interlocked.Increment(ref failures);
            return response;
        }

        HttpRequestMessage Authorized(HttpMethod method, string path, string token, object? body = null)
        {
            var m = new HttpRequestMessage(method, path) { Content = body is null ? null : JsonContent.Create(body) };
            m.Headers.Authorization = new("Bearer", token);
            return m;
        }

        var burst = Task.Run(async () =>
        {
            while (signInBurst > 0 && clock.Elapsed < deadline)
                await Task.WhenAll(Enumerable.Range(0, signInBurst).Select(async k =>
                {
                    var t = Stopwatch.GetTimestamp();
                    try
                    {
                        using var r = await For(k).PostAsJsonAsync("v1/sessions", new { name = accounts[k % players].name, password = Password });
                        signIns.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                        if (r.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref refused);
                    }
                    catch (HttpRequestException) { Interlocked.Increment(ref refused); }
                }));
        });

        await Task.WhenAll(accounts.Select((a, i) => Task.Run(async () =>
        {
            long version = 0;
            var save = $"v1/saves/{a.userId}SaveData";
            // Runs are posted beside the saves and reads, as a game reports a run while the player goes on: the saves
            // keep the pace of a run without them, so their figures compare.
            var posting = runs is null ? Task.CompletedTask : Task.Run(async () =>
            {
                for (int turn = 0; turn == 0 || clock.Elapsed < deadline; turn++)
                    await runs.Post(For(i), i, a.token, accounts[(i + 1) % players].token, honest: turn % 2 == 0, turn: i + turn,
                        deadline - clock.Elapsed + TimeSpan.FromSeconds(30));
            });
            // Every player saves, reads and reports at least once, however slow the machine, then until the deadline.
            for (int seq = 1; seq == 1 || clock.Elapsed < deadline; seq++)
            {
                var data = Record(a.userId, seq);
                var body = new { expectedVersion = version, progress = seq, description = "load", savedAt = DateTimeOffset.UtcNow, data };
                using (var r = await Timed(For(i), () => Authorized(HttpMethod.Put, save, a.token, body), saves))
                {
                    // A 409 that describes this very save: an earlier try was stored and its answer lost on the way.
                    if (r?.StatusCode is HttpStatusCode.OK or HttpStatusCode.Conflict && await r.Content.ReadFromJsonAsync<Meta>() is { } kept
                        && (r.StatusCode == HttpStatusCode.OK || kept.progress == seq))
                    {
                        version = kept.version;
                        lastAcked[i] = data;
                    }
                }
                (await Timed(For(i), () => Authorized(HttpMethod.Get, save, a.token), reads))?.Dispose();
                if (runs is null && scores) (await Timed(For(i), () => Authorized(HttpMethod.Post, "v1/leaderboards/load/scores", a.token, new { score = seq }), others))?.Dispose();
            }
            await posting;
        })));
        double seconds = clock.Elapsed.TotalSeconds;
        await burst;

        int lost = 0, crossed = 0;
        for (int i = 0; i < players; i++)
        {
            // Read back through another instance when there are several: what one instance stored, every one serves.
            using var r = await Send(For(i + 1), () => Authorized(HttpMethod.Get, $"v1/saves/{accounts[i].userId}SaveData/data", accounts[i].token));
            var kept = r is null ? [] : await r.Content.ReadAsByteArrayAsync();
            if (!Encoding.UTF8.GetString(kept).Contains(accounts[i].userId, StringComparison.Ordinal)) crossed++;
            else if (lastAcked[i] is null || !kept.AsSpan().SequenceEqual(lastAcked[i])) lost++;
        }
        return new Result(players, requests, failures, seconds, Quantiles.Of(saves.Concat(reads).Concat(others)), Quantiles.Of(saves),
            Quantiles.Of(reads), Quantiles.Of(signIns), refused, lost, crossed, retries, runs?.tally);
    }

    /// <summary>A record of the given size naming its player and save number, holding what a new player holds (a run
    /// may start from no more than the player's saved game holds).</summary>
    byte[] Record(string userId, int seq)
    {
        var head = $"{{\"sNickName\":\"{userId}\",\"nBestScore\":{seq},\"nSelectSkin\":1,\"nSelectBall\":1," +
            "\"dic_Item\":{\"20001\":0,\"10001\":3,\"10002\":3,\"10003\":3,\"10004\":3},\"dic_Skin\":{\"1\":3},\"pad\":\"";
        var pad = Math.Max(0, recordBytes - head.Length - 2);
        return Encoding.UTF8.GetBytes(head + new string('x', pad) + "\"}");
    }
}
