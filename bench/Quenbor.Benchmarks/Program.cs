using System.Globalization;
using BenchmarkDotNet.Running;
using Microsoft.Extensions.Configuration;
using Quenbor.Benchmarks.GameServices;
using Quenbor.Benchmarks.Scenes;
using Quenbor.GameServices;

// "bot-game [N]": a measured run of N whole bot games headless, each with its factor over real time.
if (args is ["bot-game", ..])
{
    BotGameRun.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3);
    return 0;
}

// "verify-cost [frames] [game]": the bot plays that many frames of whole games, then the server's verifier proves each one
// in its worker process (with the game given, a published build, or the built one): processor time per game-minute
// verified, and proven runs per minute per core.
if (args is ["verify-cost", ..])
{
    VerifyCostRun.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60000, args.Length > 2 ? args[2] : null);
    return 0;
}

// "ball-set SET [minutes] [seed]": a measured run of the bot wearing one ball set, with what it met (escapes, pushes).
if (args is ["ball-set", ..])
{
    BallSetRun.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10,
        args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 4);
    return 0;
}

// "cold-start GAME BARE [RUNS]": whole-process times of the published game's first window frame against the bare window,
// and of the start screen with the logo skipped.
if (args is ["cold-start", var coldGame, var coldBare, ..])
{
    ColdStartRun.Run(coldGame, coldBare, args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 15);
    return 0;
}

// "load [players] [seconds] [record bytes] [PostgreSQL connection string or -] [instances] [--burst=N] [--runs[=S]]": a
// measured load run on game-services servers in this process on loopback; SQLite in a temporary folder unless a
// PostgreSQL database is given, which that many instances then share. --burst=N keeps N sign-ins at once going for the
// whole run. --runs: first a quiet run, then the same with every player posting proven runs (honest games of the day
// and forgeries of every kind, each after S seconds of play, 3 unless given) in place of bare scores, and the saves'
// p99 of the two set side by side.
if (args.Length > 0 && args[0] == "load")
{
    int burst = args.FirstOrDefault(a => a.StartsWith("--burst=", StringComparison.Ordinal)) is { } b ? int.Parse(b[8..], CultureInfo.InvariantCulture) : 0;
    // --runs=S: a player plays S seconds between its ticket and its score (3, a short game; 0 posts without a pause).
    var runsArg = args.FirstOrDefault(a => a == "--runs" || a.StartsWith("--runs=", StringComparison.Ordinal));
    bool withRuns = runsArg is not null;
    var play = TimeSpan.FromSeconds(runsArg is { Length: > 7 } r ? double.Parse(r[7..], CultureInfo.InvariantCulture) : 3);
    args = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
    int players = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
    int seconds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30;
    int bytes = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 150_000;
    string? postgres = args.Length > 4 && args[4] != "-" ? args[4] : null;
    int instances = args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : 1;
    var dir = Directory.CreateTempSubdirectory("quenbor-load-");
    var apps = new List<Microsoft.AspNetCore.Builder.WebApplication>();
    for (int n = 0; n < instances; n++)
    {
        var app = GameServicesServer.Build([], b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Storage:Provider"] = postgres is null ? "Sqlite" : "PostgreSql",
            ["Storage:ConnectionString"] = postgres ?? $"Data Source={Path.Combine(dir.FullName, "load.db")}",
            ["Accounts:SignInAttemptsPerMinute"] = "1000000",
            ["Accounts:NewAccountsPerAddressPerHour"] = "1000000",
            ["Accounts:FailedSignInsPerAccount"] = "1000000",
            ["Saves:WritesPerMinute"] = "1000000",
            ["Leaderboards:Boards"] = "load",
            ["Leaderboards:AcceptUnproven"] = withRuns ? "false" : "true",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Quenbor.GameServices.Accounts.AccountLog"] = "Error", // the burst's refusals are counted instead
        }));
        await app.StartAsync();
        apps.Add(app);
    }
    var urls = apps.Select(a => new Uri(a.Urls.First() + "/")).ToList();
    var store = $"{(postgres is null ? "SQLite" : "PostgreSQL")}, {instances} instance(s)";
    RunSubmissions? runs = null;
    if (withRuns)
    {
        runs = RunSubmissions.Prepare(players, play);
        // The server's code compiled, so the quiet figure is not its start-up's.
        await new LoadRun(urls, players, TimeSpan.FromSeconds(3), bytes, scores: false).Run();
    }
    // Posting runs, the quiet figure is of saves and reads only (a bare score is refused there); the runs are posted
    // beside the same saves and reads.
    var result = await new LoadRun(urls, players, TimeSpan.FromSeconds(seconds), bytes, burst, scores: !withRuns).Run();
    Console.WriteLine($"{store}{(withRuns ? ", quiet" : "")}: {result}");
    if (runs is not null)
    {
        var quiet = result;
        result = await new LoadRun(urls, players, TimeSpan.FromSeconds(seconds), bytes, burst, runs: runs, scores: false).Run();
        Console.WriteLine($"{store}, posting runs: {result}");
        Console.WriteLine(FormattableString.Invariant($"saves' p99 posting runs {result.saves.p99Ms:0.0} ms against {quiet.saves.p99Ms:0.0} ms quiet: {result.saves.p99Ms / quiet.saves.p99Ms:0.00}x"));
    }
    // Lost or crossed saves, an honest run refused or a forged one taken: the run failed.
    bool failed = result.lost + result.crossed > 0 || result.runs is { honestRefused: > 0 } or { forgedAccepted: > 0 };
    foreach (var app in apps) await app.StopAsync();
    dir.Delete(recursive: true);
    return failed ? 1 : 0;
}
BenchmarkSwitcher.FromAssembly(typeof(LoadRun).Assembly).Run(args);
return 0;
