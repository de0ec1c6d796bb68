using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Mvc;
using Quenbor.GameServices.Limits;
using Quenbor.GameServices.Runs;
using Quenbor.GameServices.Storage;

namespace Quenbor.GameServices.Runs
{
    /// <summary>Reads the settings of proven runs (<c>Runs:*</c>).</summary>
    static class RunSettingsOf
    {
        public static RunSettings Read(IConfiguration config)
        {
            // Without a setting: the game built beside the server, or the published game a release puts in game/.
            string[] beside = [Path.Combine(AppContext.BaseDirectory, "Quenbor.dll"), Path.Combine(AppContext.BaseDirectory, "game", "Quenbor")];
            var game = config["Runs:Game"] is { Length: > 0 } g ? Path.GetFullPath(g) : beside.FirstOrDefault(File.Exists);
            return new RunSettings(game,
                workers: Math.Clamp(config.GetValue("Runs:Workers", Math.Max(1, Environment.ProcessorCount / 4)), 1, Environment.ProcessorCount),
                queueLimit: Math.Max(0, config.GetValue("Runs:QueueLimit", 64)),
                seconds: TimeSpan.FromSeconds(config.GetValue("Runs:WorkerSeconds", 120.0)),
                megabytes: Math.Max(64, config.GetValue("Runs:WorkerMegabytes", 768)),
                replaysPerWorker: Math.Max(1, config.GetValue("Runs:WorkerReplays", 200)),
                maxTicks: config.GetValue("Runs:MaxTicks", 3 * 60 * 60 * 50),
                maxBytes: config.GetValue("Runs:MaxReplayBytes", 4 * 1024 * 1024),
                ticketLifetime: TimeSpan.FromMinutes(config.GetValue("Runs:TicketMinutes", 180.0)));
        }
    }
}

namespace Quenbor.GameServices
{
    /// <summary>Proven runs: a game asks for a ticket when it starts (a seed the server chose, for this player, for a
    /// while, once), and its score counts only when its replay, played here by the game itself, ends on that score.</summary>
    static partial class Endpoints
    {
        public sealed record RunRequest(bool daily);
        public sealed record RunStart(string ticket, int seed, string board, string? day, DateTimeOffset expiresAt);
        public sealed record RunReport(long score, byte[]? replay);
        public sealed record Proven(string board, long best, long rank);

        static void MapRuns(WebApplication app)
        {
            app.MapPost("/v1/runs", StartRun).WithMetadata(new RequestSizeLimitAttribute(MaxAccountBody));
            // Base64 in JSON: a third more than the replay itself.
            var settings = app.Services.GetRequiredService<ReplayVerifier>().settings;
            app.MapPost("/v1/runs/{ticket}/score", ReportRun).WithMetadata(new RequestSizeLimitAttribute(settings.maxBytes / 3 * 4 + 4096));
            app.MapGet("/v1/leaderboards/{board}/replays/{place:int}", GetReplay);
        }

        /// <summary>The best board of ordinary games: the first one configured.</summary>
        static string MainBoard(Leaderboards boards) => boards.names.Contains("quenbor_best") ? "quenbor_best" : boards.names.First();

        static async Task<IResult> StartRun(RunRequest? body, HttpContext http, Services s, ReplayVerifier verifier)
        {
            if (await Caller(http, s.store) is not { } a) return Refuse(401, "not signed in");
            if (verifier.version is null) return Refuse(503, "this server cannot prove runs: it holds no game to play them");
            if (await s.limits.Write(a.id) is { } wait) return TooMany(http, wait, "too many runs");
            var now = DateTimeOffset.UtcNow;
            string? day = body?.daily == true ? DailyRun.Day(now) : null;
            int seed = day is not null ? DailyRun.Seed(day) : RandomNumberGenerator.GetInt32(int.MaxValue);
            var expires = now + verifier.settings.ticketLifetime;
            // What the player's saved game holds now is what the run may start from (see ReportRun).
            var holds = await s.store.SaveDataOf(a.id, a.id + SaveName) is { } save ? Holdings.OfSave(save)?.Write() : null;
            var ticket = new RunTicket(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), a.id,
                day is not null ? DailyRun.Board(day) : MainBoard(s.boards), seed, expires.ToUnixTimeMilliseconds(), false, holds);
            await s.store.AddTicket(ticket);
            return Results.Ok(new RunStart(ticket.id, seed, ticket.board, day, expires));
        }

        static async Task<IResult> ReportRun(string ticket, RunReport body, HttpContext http, Services s, ReplayVerifier verifier,
            ILogger<ReplayVerifier> log)
        {
            if (await Caller(http, s.store) is not { } a) return Refuse(401, "not signed in");
            var address = ClientAddress.Of(http);
            IResult No(int status, string why) => s.log.Refused(a.name, address, "run: " + why, Refuse(status, why));
            if (ticket.Length > 64 || await s.store.FindTicket(ticket) is not { } t) return No(404, "this game never asked for a run ticket");
            if (t.accountId != a.id) return No(403, "this run was started by another player");
            if (t.used) return No(409, "this run was already reported");
            if (t.expiresAtMs < Now) return No(410, "this run's ticket has expired");
            var settings = verifier.settings;
            if (body.replay is not { Length: > 0 } replay) return No(400, "the score came without its replay");
            if (replay.Length > settings.maxBytes) return No(413, "the replay is too big");
            var (facts, problem) = ReplayFacts.Read(replay);
            if (facts is null) return No(400, problem!);
            if (facts.game != verifier.version) return No(400, $"this server cannot check replays of version {facts.game} (it holds {verifier.version})");
            if (facts.ticks > settings.maxTicks) return No(413, "the replay is longer than any game this server checks");
            if (facts.seed != t.seed) return No(400, "the replay is of another seed than this run's");
            if (facts.settings > 0) return No(400, "the replay was played with changed settings");
            if (facts.score != body.score) return No(400, "the score is not the one the replay ends on");
            if (await Beyond(t, facts, a.id, s.store) is { } more) return No(400, more);
            if (!verifier.TryEnter()) return TooMany(http, TimeSpan.FromSeconds(10), "too many runs are being checked");
            // Spent before it is played: a copy sent at the same time finds it spent, on any instance.
            if (!await s.store.SpendTicket(t.id, a.id, Now))
            {
                verifier.Leave();
                return No(409, "this run was already reported");
            }
            var verdict = await verifier.Play(replay);
            log.LogInformation("Run of {player}: {outcome} in {seconds:0.00} s ({cpu:0.00} s of processor time)", a.name,
                verdict.played ? $"played to {verdict.score}" : verdict.problem, verdict.took.TotalSeconds, verdict.cpu.TotalSeconds);
            if (!verdict.played) return No(422, "the replay does not play: " + verdict.problem);
            if (verdict.score != body.score || verdict.hash != facts.hash) return No(422, "the replay does not play to the score it claims");
            // The daily run gives everyone one seed: a run that plays exactly another's actions is a copy of it.
            if (!await s.store.NotePlay(t.id, t.board, facts.played)) return No(409, "this run's replay is another run's");
            long best = await s.store.ReportProvenScore(t.board, a.id, body.score, replay, Now);
            long rank = await s.store.PlayerScore(t.board, a.id) is { } p ? p.rank : 0;
            return Results.Ok(new Proven(t.board, best, rank));
        }

        /// <summary>The player's saved game of their record, as the game names it.</summary>
        const string SaveName = "SaveData";

        /// <summary>Why a run's start holds what the player did not have, or null. A player "has" what the saved game the
        /// server held when the ticket was given holds, or what the one it holds now does (a purchase saved between the
        /// ticket and the game's start); a player the server holds no readable saved game of is not judged.</summary>
        static async Task<string?> Beyond(RunTicket t, ReplayFacts facts, string accountId, GameStore store)
        {
            var had = new List<Holdings>();
            if (t.holds is { } then && Holdings.Read(then, strict: false) is { } before) had.Add(before);
            if (await store.SaveDataOf(accountId, accountId + SaveName) is { } save && Holdings.OfSave(save) is { } now) had.Add(now);
            if (had.Count == 0) return null;
            var start = facts.record is null ? Holdings.NewPlayer : Holdings.Read(facts.record, strict: true);
            if (start is null) return "the record this run started from is damaged";
            return start.Beyond(had) is { } what ? "this run started with " + what : null;
        }

        static async Task<IResult> GetReplay(string board, int place, Services s)
        {
            if (!s.boards.Contains(board)) return Refuse(404, "no such leaderboard");
            if (place is < 1 or > MaxTop) return Refuse(404, "no such row");
            return await s.store.ReplayAt(board, place) is { } replay
                ? Results.Bytes(replay, "text/plain; charset=utf-8", $"{board}-{place.ToString(CultureInfo.InvariantCulture)}.rpl")
                : Refuse(404, "this row has no replay");
        }
    }
}
