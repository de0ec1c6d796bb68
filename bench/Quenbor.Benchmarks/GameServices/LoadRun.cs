using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace Quenbor.Benchmarks.GameServices;

/// <summary>A bounded load on a game-services server: simulated players, each saving its record and reporting a score in
/// turn for a fixed time, then every saved game read back to count lost and crossed saves.</summary>
/// <remarks>Only for servers on this machine (loopback). Player i talks to server i modulo their number, so several
/// instances on one database share the players. Every player stops by itself at the deadline.</remarks>
public sealed class LoadRun(IReadOnlyList<Uri> servers, int players, TimeSpan duration, int recordBytes)
{
    public LoadRun(Uri server, int players, TimeSpan duration, int recordBytes) : this([server], players, duration, recordBytes) { }

    /// <summary>What a run measured.</summary>
    /// <param name="lost">Players whose saved game is not their last acknowledged save.</param>
    /// <param name="crossed">Players whose saved game holds another player's record.</param>
    public sealed record Result(int players, long requests, long failures, double seconds, double p50Ms, double p99Ms, int lost, int crossed)
    {
        public double requestsPerSecond => requests / seconds;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{players} players, {seconds:0.0} s: {requests} requests, {requestsPerSecond:0} req/s, p50 {p50Ms:0.0} ms, p99 {p99Ms:0.0} ms, " +
            $"{failures} failed requests, {lost} lost saves, {crossed} crossed saves");
    }

    sealed record Signed(string token, string userId, string name);
    sealed record Meta(long version, long progress);

    public async Task<Result> Run()
    {
        if (servers.Any(s => !s.IsLoopback)) throw new InvalidOperationException("The load run only targets servers on this machine.");
        var clients = servers.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { BaseAddress = s, Timeout = TimeSpan.FromSeconds(60) }).ToArray();
        try { return await Run(clients); }
        finally { foreach (var c in clients) c.Dispose(); }
    }

    async Task<Result> Run(HttpClient[] clients)
    {
        HttpClient For(int player) => clients[player % clients.Length];
        var run = Guid.NewGuid().ToString("N")[..8];
        var accounts = await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
        {
            var r = await For(i).PostAsJsonAsync("v1/accounts", new { name = $"L{run}{i}", password = "load-test-password" });
            r.EnsureSuccessStatusCode();
            return (await r.Content.ReadFromJsonAsync<Signed>())!;
        }));

        var latencies = new ConcurrentBag<double>();
        long requests = 0, failures = 0;
        var lastAcked = new byte[players][];
        var clock = Stopwatch.StartNew();
        var deadline = clock.Elapsed + duration;

        async Task<HttpResponseMessage?> Timed(HttpClient http, HttpRequestMessage request)
        {
            var t = Stopwatch.GetTimestamp();
            try
            {
                var response = await http.SendAsync(request);
                latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                Interlocked.Increment(ref requests);
                if (!response.IsSuccessStatusCode) Interlocked.Increment(ref failures);
                return response;
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref requests);
                Interlocked.Increment(ref failures);
                return null;
            }
        }

        await Task.WhenAll(accounts.Select((a, i) => Task.Run(async () =>
        {
            long version = 0;
            // Every player saves and reports at least once, however slow the machine, then until the deadline.
            for (int seq = 1; seq == 1 || clock.Elapsed < deadline; seq++)
            {
                var data = Record(a.userId, seq);
                var put = new HttpRequestMessage(HttpMethod.Put, $"v1/saves/{a.userId}SaveData")
                {
                    Content = JsonContent.Create(new { expectedVersion = version, progress = seq, description = "load", savedAt = DateTimeOffset.UtcNow, data }),
                };
                put.Headers.Authorization = new("Bearer", a.token);
                using (var r = await Timed(For(i), put))
                {
                    if (r?.StatusCode == HttpStatusCode.OK)
                    {
                        version = (await r.Content.ReadFromJsonAsync<Meta>())!.version;
                        lastAcked[i] = data;
                    }
                }
                var score = new HttpRequestMessage(HttpMethod.Post, "v1/leaderboards/load/scores") { Content = JsonContent.Create(new { score = seq }) };
                score.Headers.Authorization = new("Bearer", a.token);
                (await Timed(For(i), score))?.Dispose();
            }
        })));
        double seconds = clock.Elapsed.TotalSeconds;

        int lost = 0, crossed = 0;
        for (int i = 0; i < players; i++)
        {
            var get = new HttpRequestMessage(HttpMethod.Get, $"v1/saves/{accounts[i].userId}SaveData/data");
            get.Headers.Authorization = new("Bearer", accounts[i].token);
            // Read back through another instance when there are several: what one instance stored, every one serves.
            using var r = await For(i + 1).SendAsync(get);
            var kept = await r.Content.ReadAsByteArrayAsync();
            if (!Encoding.UTF8.GetString(kept).Contains(accounts[i].userId, StringComparison.Ordinal)) crossed++;
            else if (lastAcked[i] is null || !kept.AsSpan().SequenceEqual(lastAcked[i])) lost++;
        }
        var sorted = latencies.OrderBy(x => x).ToArray();
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return new Result(players, requests, failures, seconds, At(0.50), At(0.99), lost, crossed);
    }

    /// <summary>A record of the given size naming its player and save number.</summary>
    byte[] Record(string userId, int seq)
    {
        var head = $"{{\"sNickName\":\"{userId}\",\"nBestScore\":{seq},\"pad\":\"";
        var pad = Math.Max(0, recordBytes - head.Length - 2);
        return Encoding.UTF8.GetBytes(head + new string('x', pad) + "\"}");
    }
}
