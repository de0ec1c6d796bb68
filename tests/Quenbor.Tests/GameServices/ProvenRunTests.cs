/*
 * Runs real servers and the built game together to check that a score reaches a leaderboard only
 * with a replay that plays to it. The bot's recordings are made once, in child processes, and
 * shared by the tests, while each test starts servers of its own and creates its players there.
 * Most tests then go the same way over HTTP: Ticket gets a seed and a ticket, Rewrite may forge
 * the recording, and Report sends score and replay and hands back the answer to be judged. One
 * test lets the game itself ask for its tickets and report.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Playfield;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>A score counts only when the server, playing its replay with the game itself, comes to the same end, for
/// the seed of a ticket it gave this player for this game. Each forgery is tried against the real server.</summary>
[Collection(Workers)]
public sealed class ProvenRunTests : IClassFixture<ProvenRunTests.Recordings>
{
    /// <summary>The tests whose servers start verifier workers, run one at a time.</summary>
    public const string Workers = "verifier workers";

    /// <summary>Games the bot played and recorded with the built game, once for all the cases: one of the day's run
    /// (the same seed for every ticket of the day) and one of another seed.</summary>
    public sealed class Recordings
    {
        /// <summary>
        /// The seed comes from the UTC day on which the fixture is built. The tests ask for their
        /// daily tickets later, so recording and tickets must fall on the same UTC day for the
        /// seeds to agree.
        /// </summary>
        public readonly byte[] daily = Record(DailyRun.Seed(DailyRun.Day(DateTimeOffset.UtcNow)));
        /// <summary>
        /// XOR with a constant other than zero changes at least one bit, so this seed can't equal
        /// the day's seed, whatever the day is.
        /// </summary>
        public readonly byte[] otherSeed = Record(DailyRun.Seed(DailyRun.Day(DateTimeOffset.UtcNow)) ^ 0x5a5a);
        /// <summary>
        /// Same seed as the daily recording but 1200 frames instead of 1800, which makes it a
        /// different play of the same day. The test with two instances needs that: the server
        /// refuses a second report of one play as another run's, so two players can't both rank
        /// with the same recording.
        /// </summary>
        public readonly byte[] dailyShorter = Record(DailyRun.Seed(DailyRun.Day(DateTimeOffset.UtcNow)), 1200);
    }

    /// <summary>
    /// xUnit builds a new instance of this class for each test but hands all of them the same
    /// fixture, so the slow recordings are made once. The arrays are shared: a test that changed
    /// their bytes would spoil the others, and Rewrite therefore returns a new array.
    /// </summary>
    readonly Recordings _games;

    public ProvenRunTests(Recordings games) => _games = games;

    /// <summary>The bot plays about half a minute of game and records it.</summary>
    public static byte[] Record(int seed, int frames = 1800)
    {
        using var dir = new TempDir();
        var file = dir.File("run.rpl");
        // Both streams are redirected so that what the game printed can be shown when a recording
        // fails. Redirecting requires UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList escapes each argument by itself, so a path with spaces reaches the game
        // whole. The game's dll is expected beside the test assembly.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"), "--headless", "--autoplay", "--seed", seed.ToString(),
                     "--frames", frames.ToString(), "--record", file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read from before the wait begins. If they were read only after the exit,
        // a game that filled one pipe's buffer would block on writing, never exit, and run into
        // the time limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the recording did not end");
        // The process has ended here, so Result waits only for the rest of the two streams. The
        // exit code is checked before the file is read, so a failed game shows its own output
        // rather than a missing file.
        Assert.True(p.ExitCode == 0, output.Result + errors.Result);
        return File.ReadAllBytes(file);
    }

    /// <summary>
    /// Reads a replay without knowing the game's tables: the checksum that ReplayFile.Parse takes
    /// is cut from the replay's own third line, which must start with "tables ". If the header's
    /// lines change order, this cut must change with them.
    /// </summary>
    static ReplayFile Parse(byte[] replay)
    {
        var text = Encoding.UTF8.GetString(replay);
        var tables = text.Split('\n')[2]["tables ".Length..];
        return ReplayFile.Parse(text, "run", tables);
    }

    /// <summary>A replay rewritten with its checksum made good again, as a forger would.</summary>
    static byte[] Rewrite(byte[] replay, Func<ReplayFile, ReplayFile> change) => Encoding.UTF8.GetBytes(change(Parse(replay)).Write());

    /// <summary>
    /// Creates an account and returns the token that the other helpers send as bearer. A name
    /// already taken on that server would be answered with Conflict and fail the assertion, so each
    /// player of a test needs a name of their own.
    /// </summary>
    static async Task<string> Player(HttpClient http, string name)
    {
        var r = await http.PostAsJsonAsync("v1/accounts", new { name, password = "correct horse" });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Asks for a run ticket and returns the whole answer, from which callers take the ticket, its
    /// seed and its board. Success is asserted here, so a refused ticket fails at once and not
    /// later as a puzzling report.
    /// </summary>
    static async Task<JsonElement> Ticket(HttpClient http, string token, bool daily)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/runs") { Content = JsonContent.Create(new { daily }) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var r = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// Asserts nothing, unlike Ticket and Save, because most callers expect a refusal and judge it
    /// themselves. The replay's bytes travel as a base64 string, and a null replay as JSON null.
    /// The response is returned as well for callers that need a header, such as Retry-After.
    /// </summary>
    static async Task<(HttpStatusCode status, string body, HttpResponseMessage response)> Report(HttpClient http, string token, string ticket, long score, byte[]? replay)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/runs/{ticket}/score") { Content = JsonContent.Create(new { score, replay }) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var r = await http.SendAsync(request);
        return (r.StatusCode, await r.Content.ReadAsStringAsync(), r);
    }

    /// <summary>
    /// Settings for a server that takes no score without proof. Further pairs are written through
    /// the indexer, so a repeated key replaces the earlier value instead of throwing: passing
    /// Runs:Workers and Runs:QueueLimit gives three entries.
    /// </summary>
    static Dictionary<string, string?> Proving(params (string key, string value)[] more)
    {
        var settings = new Dictionary<string, string?> { ["Leaderboards:AcceptUnproven"] = "false" };
        foreach (var (k, v) in more) settings[k] = v;
        return settings;
    }

    /// <summary>
    /// Walks one server through the refusals and then a single accepted run. The order of the cases
    /// matters: those refused before any playing share one ticket, those that are played take a new
    /// one each, and the honest replay must be accepted before the same play is tried again.
    /// </summary>
    [Fact]
    public async Task An_honest_run_is_proven_once_and_every_forgery_is_refused_with_its_reason()
    {
        using var server = new GameServer(Proving());
        var http = server.http;
        string mina = await Player(http, "Mina"), olek = await Player(http, "Olek");
        var honest = _games.daily;
        long score = Parse(honest).score;
        Assert.True(score > 0, "the bot scored nothing: the run proves little");
        var day = DailyRun.Day(DateTimeOffset.UtcNow);

        // The day's ticket carries the seed a game without the server derives from the date.
        var first = await Ticket(http, mina, daily: true);
        Assert.Equal(DailyRun.Seed(day), first.GetProperty("seed").GetInt32());
        Assert.Equal(DailyRun.Board(day), first.GetProperty("board").GetString());
        var plain = await Ticket(http, mina, daily: false);
        Assert.Equal("quenbor_best", plain.GetProperty("board").GetString());

        // The random bytes come from a fixed seed, so the garbage is the same in each run and a
        // failure can be repeated.
        var garbage = new byte[4096];
        new Random(3).NextBytes(garbage);
        var olekTicket = (await Ticket(http, olek, daily: true)).GetProperty("ticket").GetString()!;
        // In the ticket column null means the ticket currently kept, "new" asks for another one,
        // and anything else is sent as it stands. An empty reason checks the status alone, since
        // every string contains the empty one. The null rows must stay above the first "new" row,
        // because from there on the kept ticket is one that has been used.
        var cases = new (string what, string? ticket, long score, byte[]? replay, HttpStatusCode status, string reason)[]
        {
            ("no ticket", "0123456789abcdef0123456789abcdef", score, honest, HttpStatusCode.NotFound, "never asked for a run ticket"),
            ("another player's ticket", olekTicket, score, honest, HttpStatusCode.Forbidden, "started by another player"),
            ("no replay", null, score, null, HttpStatusCode.BadRequest, "without its replay"),
            ("edited score", null, score + 1000, honest, HttpStatusCode.BadRequest, "not the one the replay ends on"),
            ("another seed", plain.GetProperty("ticket").GetString(), Parse(_games.otherSeed).score, _games.otherSeed, HttpStatusCode.BadRequest, "another seed"),
            ("garbage", null, score, garbage, HttpStatusCode.BadRequest, "not a replay"),
            ("unknown version", null, score, Rewrite(honest, r => r with { game = "0.0.1" }), HttpStatusCode.BadRequest, "cannot check replays of version 0.0.1"),
            ("2^31 ticks", null, score, Rewrite(honest, r => r with { ticks = int.MaxValue }), HttpStatusCode.RequestEntityTooLarge, "longer than any game"),
            ("changed settings", null, score, Rewrite(honest, r => r with { settings = ["Bot:UseItems=true"] }), HttpStatusCode.BadRequest, "changed settings"),
            ("too big", null, score, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(honest) + new string('x', 5 << 20)), HttpStatusCode.RequestEntityTooLarge, ""),
            // Played, and found out by playing: each spends a ticket of its own.
            ("edited end, checksum made good", "new", score + 1000, Rewrite(honest, r => r with { score = r.score + 1000 }), HttpStatusCode.UnprocessableEntity, "does not play to the score"),
            ("edited action, checksum made good", "new", score, Rewrite(honest, r => r with { actions = [.. r.actions.Select(a => a.kind == EPlayerAction.Press ? a with { x = -a.x } : a)] }),
                HttpStatusCode.UnprocessableEntity, "does not play"),
            ("edited action, checksum as it was", "new", score, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(honest).Replace(" release\n", " release\n1 release\n")),
                HttpStatusCode.UnprocessableEntity, "damaged"),
            ("honest", "new", score, honest, HttpStatusCode.OK, ""),
            ("the same play again, on a new ticket", "new", score, honest, HttpStatusCode.Conflict, "another run's"),
        };
        // Starts as the day's first ticket and is replaced at each "new" row. After the loop it
        // therefore holds the ticket of the last row, the repeated play answered with Conflict.
        // Reporting on it once more is answered with "already reported", so that refusal spent the
        // ticket too.
        var kept = first.GetProperty("ticket").GetString()!;
        foreach (var c in cases)
        {
            var ticket = c.ticket == "new" ? (kept = (await Ticket(http, mina, daily: true)).GetProperty("ticket").GetString()!) : c.ticket ?? kept;
            var (status, body, _) = await Report(http, mina, ticket, c.score, c.replay);
            // The server's log is part of the message because a wrong verdict may have its cause
            // in a verifier worker, which the answer alone doesn't show.
            Assert.True(status == c.status && body.Contains(c.reason, StringComparison.Ordinal), $"{c.what}: {(int)status} {body} {string.Join("\n", server.log)}");
        }
        // The honest run's ticket is spent.
        var (again, reused, _) = await Report(http, mina, kept, score, honest);
        Assert.True(again == HttpStatusCode.Conflict && reused.Contains("already reported"), reused);
        // A bare score is no longer taken.
        using var bare = new HttpRequestMessage(HttpMethod.Post, "v1/leaderboards/quenbor_best/scores") { Content = JsonContent.Create(new { score = long.MaxValue }) };
        // Sent with a valid token, so the Forbidden answer is about the missing proof and not
        // about who is asking.
        bare.Headers.Authorization = new AuthenticationHeaderValue("Bearer", mina);
        Assert.Equal(HttpStatusCode.Forbidden, (await http.SendAsync(bare)).StatusCode);

        // The day's board holds the proven row, with the replay that proved it.
        var board = await http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{DailyRun.Board(day)}");
        var top = board.GetProperty("top");
        // Several reports were made for this board, yet one row may stand: a refused run that had
        // left a row would show here as a second one.
        Assert.Equal(1, top.GetArrayLength());
        Assert.Equal(score, top[0].GetProperty("score").GetInt64());
        Assert.True(top[0].GetProperty("proven").GetBoolean());
        // The 1 at the end of the path is the row's rank. The bytes must equal those sent, so the
        // replay has to be kept as received and not written anew.
        Assert.Equal(honest, await http.GetByteArrayAsync($"v1/leaderboards/{DailyRun.Board(day)}/replays/1"));
        // The all-time board stays empty: the proven run belonged to the day's board, the run on
        // the plain ticket was refused, and so was the bare score.
        Assert.Equal(0, (await http.GetFromJsonAsync<JsonElement>("v1/leaderboards/quenbor_best")).GetProperty("top").GetArrayLength());
    }

    /// <summary>A player's record as the game saves it, holding these items and skins and wearing this set.</summary>
    static string Record(string items, string skins = "\"1\":3", int ballSet = 1) =>
        $"{{\"sNickName\":\"Mina\",\"nSelectSkin\":1,\"nSelectBall\":{ballSet},\"dic_Item\":{{{items}}},\"dic_Skin\":{{{skins}}}}}";

    /// <summary>
    /// Writes the player's saved game and asserts that it was taken. The version is the one the
    /// server is expected to hold now: 0 for a first save, then 1, then 2, so calls for one player
    /// must count up in order. Progress is always one above it.
    /// </summary>
    static async Task Save(HttpClient http, string token, string userId, long version, string record)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/saves/{userId}SaveData")
        {
            Content = JsonContent.Create(new { expectedVersion = version, progress = version + 1, description = "", savedAt = DateTimeOffset.UtcNow, data = Encoding.UTF8.GetBytes(record) }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(request)).StatusCode);
    }

    /// <summary>
    /// Checks the record a replay claims to start from against the player's saves. The recordings
    /// carry no record, so forged ones are added by rewriting. The last two parts show that an
    /// amount may be covered either by the save at the time of the report or by the one at the time
    /// of the ticket.
    /// </summary>
    [Fact]
    public async Task A_run_that_starts_from_more_than_the_players_saved_game_holds_is_refused()
    {
        using var server = new GameServer(Proving());
        var http = server.http;
        // Player returns only the token, but the path of a save contains the user id, so this
        // account is created by hand to get both.
        var created = await (await http.PostAsJsonAsync("v1/accounts", new { name = "Mina", password = "correct horse" })).Content.ReadFromJsonAsync<JsonElement>();
        string mina = created.GetProperty("token").GetString()!, id = created.GetProperty("userId").GetString()!;
        const string Starting = "\"20001\":0,\"10001\":3,\"10002\":3,\"10003\":3,\"10004\":3";
        // What a new player's record holds: the run recorded from one (no record of its own) starts from just that.
        await Save(http, mina, id, 0, Record(Starting));
        var honest = _games.daily;
        long score = Parse(honest).score;
        // Changes only the starting record; actions, ticks and score stay those of the honest run.
        // A refusal in the cases below is therefore about the record alone.
        byte[] From(string record) => Rewrite(honest, r => r with { record = record });
        // The duplicate item shows which value counts: 10002 appears with 3 and then with 90, and
        // the refusal must speak of 90. The list case turns the items object into an array by two
        // replacements, giving "dic_Item":[{...}], which is still valid JSON but of the wrong
        // shape.
        var cases = new (string what, byte[] replay, string reason)[]
        {
            ("more of an item", From(Record("\"10001\":50")), "started with 50 of item 10001, where the player's saved game held 3"),
            ("gold", From(Record("\"20001\":99999")), "99999 of item 20001"),
            ("an item given twice", From(Record("\"10002\":3,\"10002\":90")), "90 of item 10002"),
            ("a skin not owned", From(Record(Starting, "\"1\":3,\"5\":1")), "skin 5"),
            ("a set not owned, worn", From(Record(Starting, ballSet: 4)), "ball set 4 worn"),
            ("an amount as text", From(Record("\"10001\":\"3\"")), "started from is damaged"),
            ("items as a list", From(Record(Starting).Replace("\"dic_Item\":{", "\"dic_Item\":[{").Replace("},\"dic_Skin", "}],\"dic_Skin")), "started from is damaged"),
            ("no items at all", From("{\"nSelectBall\":1,\"nSelectSkin\":1,\"dic_Skin\":{}}"), "started from is damaged"),
            ("not JSON", From("{\"dic_Item\":"), "started from is damaged"),
        };
        foreach (var c in cases)
        {
            var ticket = (await Ticket(http, mina, daily: true)).GetProperty("ticket").GetString()!;
            var (status, body, _) = await Report(http, mina, ticket, score, c.replay);
            Assert.True(status == HttpStatusCode.BadRequest && body.Contains(c.reason, StringComparison.Ordinal), $"{c.what}: {(int)status} {body}");
        }
        // Items bought after the ticket was given and saved before the score: the run may start from them. It is played
        // (and found to be another game than its recording, since it starts from another record).
        var late = (await Ticket(http, mina, daily: true)).GetProperty("ticket").GetString()!;
        var bought = Starting.Replace("\"10001\":3", "\"10001\":50", StringComparison.Ordinal);
        await Save(http, mina, id, 1, Record(bought));
        var (played, said, _) = await Report(http, mina, late, score, From(Record("\"10001\":50")));
        // Here the status tells how far the run got. A start refused by the record check gives
        // BadRequest, as in the cases above; UnprocessableEntity comes from playing, so the 50
        // items were accepted. The save held 3 at the ticket and 50 at the report.
        Assert.True(played == HttpStatusCode.UnprocessableEntity, said);
        // A player whose saved game now holds fewer (used in the game) still had them at the ticket.
        var spent = (await Ticket(http, mina, daily: true)).GetProperty("ticket").GetString()!;
        // The save now lacks item 10001 altogether, though it held 50 when the ticket was given.
        // Comparing with the newest save alone would refuse this honest run.
        await Save(http, mina, id, 2, Record("\"20001\":0"));
        var (proven, body2, _) = await Report(http, mina, spent, score, honest);
        Assert.True(proven == HttpStatusCode.OK, body2);
    }

    /// <summary>
    /// Sends broken bodies on one valid ticket and ends with a good report on that same ticket. Its
    /// success is what shows that none of the refusals before it spent the ticket, so it must stay
    /// last.
    /// </summary>
    [Fact]
    public async Task Every_malformed_field_of_both_calls_is_refused_in_words_and_spends_no_ticket()
    {
        using var server = new GameServer(Proving());
        var http = server.http;
        string mina = await Player(http, "Mina");
        var honest = _games.daily;
        long score = Parse(honest).score;
        string replay = Convert.ToBase64String(honest);
        // Sends the text exactly as given, since the typed helpers can only produce well-formed
        // bodies. A null sends no body at all, while an empty string sends an empty body marked as
        // JSON; the cases use both.
        async Task<(HttpStatusCode status, string body)> Raw(string path, string? json, string type = "application/json")
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = json is null ? null : new StringContent(json, Encoding.UTF8, type) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", mina);
            using var r = await http.SendAsync(request);
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }
        var ticket = (await Ticket(http, mina, daily: true)).GetProperty("ticket").GetString()!;
        // 8 << 20 is 8,388,608 characters, more than the 5 << 20 of padding that the forgery test
        // already expects to be refused as too large.
        string huge = new('x', 8 << 20);
        var starts = new[] { "{\"daily\":\"true\"}", "{\"daily\":1}", "{\"daily\":[]}", "{\"daily\":{}}", "[]", "\"daily\"", "{", "not json",
            $"{{\"daily\":true,\"pad\":\"{new string('x', 64 << 10)}\"}}" };
        // Each body is wrong in one place and otherwise uses the real score and replay where it
        // can, so nothing else explains the refusal. 9223372036854775808 is one more than a long
        // can hold, and 1.5 and 1e30 are valid JSON numbers that are no long either.
        var scores = new[]
        {
            "{\"score\":\"123\",\"replay\":\"" + replay + "\"}", "{\"score\":1.5,\"replay\":\"" + replay + "\"}",
            "{\"score\":1e30,\"replay\":\"" + replay + "\"}", "{\"score\":9223372036854775808,\"replay\":\"" + replay + "\"}",
            "{\"score\":null,\"replay\":\"" + replay + "\"}", "{\"score\":[],\"replay\":\"" + replay + "\"}", "{\"replay\":\"" + replay + "\"}",
            $"{{\"score\":{score},\"replay\":123}}", $"{{\"score\":{score},\"replay\":\"not base64!\"}}", $"{{\"score\":{score},\"replay\":[1,2]}}",
            $"{{\"score\":{score},\"replay\":{{}}}}", $"{{\"score\":{score},\"replay\":null}}", $"{{\"score\":{score}}}", $"{{\"score\":-1,\"replay\":\"{replay}\"}}",
            "[]", "{", "", "null",
        };
        // Pairs each body with its path. The casts to string? give the tuples one type, so that
        // the final case, with no body at all, can be appended. The added paths try a ticket of
        // 5000 characters and one with encoded slashes.
        var cases = starts.Select(b => ("v1/runs", (string?)b)).Concat(scores.Select(b => ($"v1/runs/{ticket}/score", (string?)b)))
            .Append(("v1/runs/" + new string('a', 5000) + "/score", $"{{\"score\":{score},\"replay\":\"{replay}\"}}"))
            .Append(("v1/runs/..%2F..%2Fetc/score", $"{{\"score\":{score},\"replay\":\"{replay}\"}}"))
            .Append(($"v1/runs/{ticket}/score", null));
        foreach (var (path, body) in cases)
        {
            var (status, said) = await Raw(path, body);
            Assert.True((int)status is >= 400 and < 500, $"{path} {body?[..Math.Min(80, body.Length)]}: {(int)status} {said}");
            // A refusal must also be readable by a client: parsing throws if the answer isn't
            // JSON, and its error text may not be empty. This holds for the odd paths as well.
            using var problem = JsonDocument.Parse(said);
            Assert.True(problem.RootElement.GetProperty("error").GetString()!.Length > 0, said);
        }
        // Far past the limit: refused before it is read, or cut off with the connection while it is still being sent.
        try
        {
            var (status, _) = await Raw($"v1/runs/{ticket}/score", $"{{\"score\":{score},\"replay\":\"{huge}\"}}");
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        }
        catch (HttpRequestException) { }
        // Repeated fields: the last of each counts, and what counts is what is proven.
        var (twice, answer) = await Raw($"v1/runs/{ticket}/score", $"{{\"score\":{score + 1000},\"replay\":\"{replay}\",\"score\":{score}}}");
        // The body names score + 1000 first and the true score second. Had the first one counted,
        // the replay would not have matched it and the report would have been refused.
        Assert.True(twice == HttpStatusCode.OK, answer);
        var top = (await http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{DailyRun.Board(DailyRun.Day(DateTimeOffset.UtcNow))}")).GetProperty("top");
        Assert.Equal(score, top[0].GetProperty("score").GetInt64());
    }

    /// <summary>
    /// With one worker and a queue limit of 0, two reports sent at once can't both be taken: one is
    /// played and the other finds no place to wait. Which player wins is left open, so the test
    /// finds out from the answers.
    /// </summary>
    [Fact]
    public async Task A_full_queue_turns_a_run_away_with_the_time_to_come_back()
    {
        using var server = new GameServer(Proving(("Runs:Workers", "1"), ("Runs:QueueLimit", "0")));
        var http = server.http;
        string a = await Player(http, "Ada"), b = await Player(http, "Bo");
        var honest = _games.daily;
        long score = Parse(honest).score;
        var ta = (await Ticket(http, a, true)).GetProperty("ticket").GetString()!;
        var tb = (await Ticket(http, b, true)).GetProperty("ticket").GetString()!;
        var both = await Task.WhenAll(Report(http, a, ta, score, honest), Report(http, b, tb, score, honest));
        // Assert.Single fails unless exactly one answer matches, and returns it. Comparing it with
        // both[0] afterwards tells whose report to send again.
        var busy = Assert.Single(both, r => r.status == HttpStatusCode.TooManyRequests);
        Assert.InRange(busy.response.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        Assert.Contains(both, r => r.status == HttpStatusCode.OK);
        // Turned away before it was played, the ticket is still good.
        var (status, _, _) = await Report(http, busy == both[0] ? a : b, busy == both[0] ? ta : tb, score, honest);
        Assert.Equal(HttpStatusCode.Conflict, status); // the same play is already proven on the day's board
    }

    [Fact]
    public async Task Games_played_signed_in_draw_from_their_tickets_and_are_proven_by_the_server()
    {
        // Logging at Information level is needed for the check near the end, which reads the
        // verdict on each run from the server's log.
        using var server = new GameServer(Proving(("Logging:LogLevel:Quenbor.GameServices.Runs", "Information")));
        var token = await Player(server.http, "Mina");
        using var data = new TempDir();
        // Writing the session file beforehand makes the game start already signed in as Mina, so
        // the bot needs no sign-in dialog.
        File.WriteAllText(data.File(ServerGameServices.SessionFile), JsonSerializer.Serialize(new { server = server.address.ToString(), token }));
        // The server is the player's own setting, not one given to the run (a setting given to a run is replayed with it).
        File.WriteAllText(data.File("settings.json"), JsonSerializer.Serialize(new { GameServices = new { ServerUrl = server.address.ToString() } }));
        // The bot plays whole games, each with a ticket asked for on the start screen, until the frames run out.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"), "--headless", "--autoplay", "--seed", "5", "--frames", "40000",
                     "--data-dir", data.path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // If the limit passes, the wait throws and the test fails there, so a game that hangs
        // can't hold up the whole test run.
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(240))) await p.WaitForExitAsync(limit.Token);
        var said = await output + await errors;
        Assert.True(p.ExitCode == 0, said);
        // The bot's summary line serves only the failure messages below, but Single also demands
        // that it was printed exactly once.
        var tally = said.Split('\n').Single(l => l.StartsWith("autoplay:", StringComparison.Ordinal));
        var board = await server.http.GetFromJsonAsync<JsonElement>("v1/leaderboards/quenbor_best");
        var top = board.GetProperty("top");
        Assert.True(top.GetArrayLength() == 1, tally + "\n" + string.Join("\n", server.log));
        Assert.True(top[0].GetProperty("proven").GetBoolean());
        Assert.True(top[0].GetProperty("score").GetInt64() > 0);
        // Every game the bot finished was proven: none refused.
        var runs = server.log.Where(l => l.Contains("Run of Mina", StringComparison.Ordinal)).ToList();
        // The count is checked first because All is true for an empty list: a log without any runs
        // would otherwise pass.
        Assert.True(runs.Count > 0 && runs.All(l => l.Contains("played to", StringComparison.Ordinal)), tally + "\n" + string.Join("\n", server.log));
        // The row's replay is a game of its own: the player's record at its start, and the ticket's seed.
        var kept = Parse(await server.http.GetByteArrayAsync("v1/leaderboards/quenbor_best/replays/1"));
        // Unlike the shared recordings, this replay must carry the player's record, and its first
        // action must be the start at tick 0. The game was thus cut out of the bot's long session
        // as a run that can be played by itself.
        Assert.NotNull(kept.record);
        Assert.Equal(EPlayerAction.Start, kept.actions[0].kind);
        Assert.Equal(0, kept.actions[0].tick);

        // The game's own client sees the row as proven and fetches the replay that proved it, to be watched.
        using var host = new Quenbor.Engine.Hosting.HeadlessHost(Quenbor.Platform.Desktop.Hosting.DesktopPlatform.Default,
            new Quenbor.Engine.Hosting.HostOptions { dataDir = data.path, skipDrawing = true });
        var client = (IBoardReplays)host.engine.services.Get<IGameServices>();
        LeaderboardPage? page = null;
        (byte[]? bytes, string? problem)? row = null, missing = null;
        // The three requests answer through callbacks, so nothing is known yet after these lines.
        // Rank 2 is asked for on purpose: the board has one row, and a missing replay must come
        // back as null bytes with a reason.
        host.engine.services.Get<IGameServices>().LoadScores("quenbor_best", 10, p => page = p);
        client.LoadReplay("quenbor_best", 1, (b, why) => row = (b, why));
        client.LoadReplay("quenbor_best", 2, (b, why) => missing = (b, why));
        // The answers come over the network, in real time.
        for (var until = DateTime.UtcNow.AddSeconds(30); (page is null || row is null || missing is null) && DateTime.UtcNow < until; Thread.Sleep(5)) host.Step();
        Assert.True(page is not null && row is not null && missing is not null, "the server did not answer");
        Assert.True(page!.top[0].proven);
        Assert.Equal(kept.hash, Parse(row!.Value.bytes!).hash);
        Assert.Null(missing!.Value.bytes);
        Assert.Contains("no replay", missing.Value.problem);
    }

    /// <summary>
    /// Two servers share one database, and each player's ticket is reported to the instance that
    /// didn't give it. That works only if tickets are kept in the database and not in one server's
    /// memory.
    /// </summary>
    [PostgresFact]
    public async Task Two_instances_on_one_PostgreSQL_database_both_prove_runs_and_spend_a_ticket_for_both()
    {
        var database = PostgresServer.NewDatabase();
        var shared = Proving(("Storage:Provider", "PostgreSql"), ("Storage:ConnectionString", database));
        using var one = new GameServer(shared);
        using var two = new GameServer(shared);
        string mina = await Player(one.http, "Mina"), olek = await Player(two.http, "Olek");
        var tm = (await Ticket(one.http, mina, true)).GetProperty("ticket").GetString()!;
        var to = (await Ticket(two.http, olek, true)).GetProperty("ticket").GetString()!;
        // Each instance plays its own, at once; a ticket given by one is good on the other.
        var both = await Task.WhenAll(Report(two.http, mina, tm, Parse(_games.daily).score, _games.daily),
            Report(one.http, olek, to, Parse(_games.dailyShorter).score, _games.dailyShorter));
        Assert.All(both, r => Assert.True(r.status == HttpStatusCode.OK, r.body));
        // Mina's ticket was spent on the second instance and is now tried on the first, which must
        // know of it.
        var (again, body, _) = await Report(one.http, mina, tm, Parse(_games.daily).score, _games.daily);
        Assert.True(again == HttpStatusCode.Conflict && body.Contains("already reported"), body);
        var board = await one.http.GetFromJsonAsync<JsonElement>($"v1/leaderboards/{DailyRun.Board(DailyRun.Day(DateTimeOffset.UtcNow))}");
        Assert.Equal(2, board.GetProperty("top").GetArrayLength());
    }
}
