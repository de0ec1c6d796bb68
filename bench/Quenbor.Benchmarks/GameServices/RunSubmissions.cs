using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Quenbor.Engine.Resources;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playfield;

namespace Quenbor.Benchmarks.GameServices;

/// <summary>Scores posted during a load run, as players and forgers post them: honest games of the day's run, each a
/// play of its own, and forgeries of every kind, every one on a ticket of the day. Counts what the server answered.</summary>
/// <remarks>The honest games are recorded by the bot before the run with the game itself, in this process: games of
/// different lengths, so no two play the same (the day's board takes each play once).</remarks>
public sealed class RunSubmissions
{
    readonly ConcurrentQueue<byte[]> _honest;
    readonly byte[] _base, _otherSeed, _editedReplay, _garbage, _beyondRecord, _huge;
    readonly ConcurrentDictionary<string, int> _outcomes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<int, string> _spent = new();
    long _honestProven, _honestRefused, _forgedRefused, _forgedAccepted, _busy;

    /// <summary>The kinds of forgery, tried in turn.</summary>
    public static readonly string[] Forgeries =
        ["edited score", "edited replay", "other seed", "reused ticket", "other player's ticket", "huge body", "garbage", "more than the save", "bare score"];

    readonly TimeSpan _play;

    RunSubmissions(List<byte[]> honest, byte[] otherSeed, TimeSpan play)
    {
        _play = play;
        _base = honest[0];
        _honest = new ConcurrentQueue<byte[]>(honest.Skip(1));
        _otherSeed = otherSeed;
        _editedReplay = Rewrite(_base, r => r with { actions = [.. r.actions.Select(a => a.kind == EPlayerAction.Press ? a with { x = -a.x } : a)] });
        // Made once: the clients share this process with the server, and what they spend is not the server's figure.
        _huge = Encoding.ASCII.GetBytes("{\"score\":1,\"replay\":\"" + new string('A', 6 << 20) + "\"}");
        _garbage = new byte[64 * 1024];
        new Random(3).NextBytes(_garbage);
        _beyondRecord = Rewrite(_base, r => r with { record = "{\"nSelectBall\":1,\"nSelectSkin\":1,\"dic_Item\":{\"10001\":99},\"dic_Skin\":{\"1\":3}}" });
    }

    /// <summary>Records <paramref name="count"/> honest games of today's run (and one more to forge from), and one game
    /// of another seed.</summary>
    /// <param name="play">How long a player plays between taking a ticket and posting its run (zero: a flood of posts).</param>
    public static RunSubmissions Prepare(int count, TimeSpan play)
    {
        int seed = DailyRun.Seed(DailyRun.Day(DateTimeOffset.UtcNow));
        var dir = Directory.CreateTempSubdirectory("quenbor-load-runs-");
        var images = new DecodedImages();
        var console = Console.Out;
        // The game's own log of every recording is not the run's output.
        Console.SetOut(TextWriter.Null);
        try
        {
            byte[] Record(int s, int frames)
            {
                var file = Path.Combine(dir.FullName, "run.rpl");
                int code = Program.Run(["--headless", "--autoplay", "--seed", s.ToString(CultureInfo.InvariantCulture), "--frames",
                    frames.ToString(CultureInfo.InvariantCulture), "--record", file], TextWriter.Null, TextWriter.Null, images);
                if (code != 0) throw new InvalidOperationException($"the bot's recording failed with code {code}");
                return File.ReadAllBytes(file);
            }
            var honest = new List<byte[]>();
            var plays = new HashSet<string>(StringComparer.Ordinal);
            for (int frames = 900; honest.Count < count + 1; frames += 7)
            {
                var replay = Record(seed, frames);
                // Two lengths that end between the same two actions are one play.
                if (plays.Add(Quenbor.GameServices.Runs.ReplayFacts.Read(replay).facts!.played)) honest.Add(replay);
            }
            return new RunSubmissions(honest, Record(seed ^ 0x5a5a, 900), play);
        }
        finally
        {
            Console.SetOut(console);
            dir.Delete(recursive: true);
        }
    }

    static byte[] Rewrite(byte[] replay, Func<ReplayFile, ReplayFile> change)
    {
        var text = Encoding.UTF8.GetString(replay);
        var file = ReplayFile.Parse(text, "run", text.Split('\n')[2]["tables ".Length..]);
        return Encoding.UTF8.GetBytes(change(file).Write());
    }

    static long ScoreOf(byte[] replay) => Quenbor.GameServices.Runs.ReplayFacts.Read(replay).facts?.score ?? 0;

    /// <summary>What the server answered, by kind of post.</summary>
    public sealed record Tally(long honestProven, long honestRefused, long forgedRefused, long forgedAccepted, long busy, IReadOnlyDictionary<string, int> outcomes)
    {
        public override string ToString() => FormattableString.Invariant(
            $"runs: {honestProven} honest proven, {honestRefused} honest refused, {forgedRefused} forged refused, {forgedAccepted} forged accepted, {busy} answers 429 (sent again); ")
            + string.Join(", ", outcomes.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value}"));
    }

    public Tally tally => new(_honestProven, _honestRefused, _forgedRefused, _forgedAccepted, _busy, new Dictionary<string, int>(_outcomes));

    /// <summary>Whether an honest game is left to post.</summary>
    public bool honestLeft => !_honest.IsEmpty;

    /// <summary>Posts one run for a player: an honest game when <paramref name="honest"/> and one is left, else a forgery of
    /// the kind its turn names. A 429 is waited out and the same post sent again, as the game would.</summary>
    public async Task Post(HttpClient http, int player, string token, string otherToken, bool honest, int turn, TimeSpan giveUpAfter)
    {
        byte[]? game = null;
        if (honest && _honest.TryDequeue(out var g)) game = g;
        string kind = game is not null ? "honest" : Forgeries[turn % Forgeries.Length];
        var giveUp = DateTime.UtcNow + giveUpAfter;
        if (kind == "bare score")
        {
            using var bare = await http.SendAsync(Authorized(HttpMethod.Post, "v1/leaderboards/load/scores", token, new { score = long.MaxValue }));
            Count(kind, bare.StatusCode);
            return;
        }
        string? ticket = kind switch
        {
            "reused ticket" => _spent.TryGetValue(player, out var spent) ? spent : null,
            "other player's ticket" => await Ticket(http, otherToken),
            _ => await Ticket(http, token),
        };
        if (ticket is null)
        {
            // Nothing spent yet to reuse: this turn forges a score instead.
            kind = "edited score";
            ticket = await Ticket(http, token);
            if (ticket is null) return;
        }
        // The game is played between the ticket and its score.
        if (_play > TimeSpan.Zero) await Task.Delay(_play);
        (long score, object replay) post = kind switch
        {
            "honest" => (ScoreOf(game!), game!),
            "edited score" => (ScoreOf(_base) + 1000, _base),
            "edited replay" => (ScoreOf(_editedReplay), _editedReplay),
            "other seed" => (ScoreOf(_otherSeed), _otherSeed),
            "reused ticket" or "other player's ticket" => (ScoreOf(_base), _base),
            "huge body" => (1, _huge),
            "garbage" => (1, _garbage),
            _ => (ScoreOf(_beyondRecord), _beyondRecord),
        };
        while (true)
        {
            HttpStatusCode status;
            TimeSpan? wait = null;
            try
            {
                using var request = Authorized(HttpMethod.Post, $"v1/runs/{ticket}/score", token, new { post.score, replay = post.replay });
                if (kind == "huge body") request.Content = new ByteArrayContent(_huge) { Headers = { ContentType = new("application/json") } };
                using var r = await http.SendAsync(request);
                status = r.StatusCode;
                wait = r.Headers.RetryAfter?.Delta;
            }
            // A body past the server's limit may be cut off with the connection.
            catch (HttpRequestException) when (kind == "huge body") { status = HttpStatusCode.RequestEntityTooLarge; }
            if (status == HttpStatusCode.TooManyRequests && DateTime.UtcNow < giveUp)
            {
                Interlocked.Increment(ref _busy);
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(2000, (wait ?? TimeSpan.FromSeconds(1)).TotalMilliseconds)));
                continue;
            }
            // Played and refused: that ticket is spent, for a later turn to post again.
            if (kind is "edited replay" && status == HttpStatusCode.UnprocessableEntity) _spent[player] = ticket;
            Count(kind, status);
            return;
        }
    }

    void Count(string kind, HttpStatusCode status)
    {
        _outcomes.AddOrUpdate($"{kind} {(int)status}", 1, (_, n) => n + 1);
        bool ok = (int)status is >= 200 and < 300;
        if (kind == "honest") Interlocked.Increment(ref ok ? ref _honestProven : ref _honestRefused);
        else Interlocked.Increment(ref ok ? ref _forgedAccepted : ref _forgedRefused);
    }

    static async Task<string?> Ticket(HttpClient http, string token)
    {
        using var r = await http.SendAsync(Authorized(HttpMethod.Post, "v1/runs", token, new { daily = true }));
        return r.IsSuccessStatusCode ? (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("ticket").GetString() : null;
    }

    static HttpRequestMessage Authorized(HttpMethod method, string path, string token, object body)
    {
        var m = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
        m.Headers.Authorization = new("Bearer", token);
        return m;
    }
}
