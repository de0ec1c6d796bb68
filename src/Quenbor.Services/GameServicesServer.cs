using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Quenbor.GameServices.Accounts;
using Quenbor.GameServices.Limits;
using Quenbor.GameServices.Storage;

namespace Quenbor.GameServices;

/// <summary>The game-services server: accounts, sessions, saved games and leaderboards over HTTP, all its data in one
/// store (SQLite by default, PostgreSQL for several instances behind a load balancer).</summary>
public static class GameServicesServer
{
    /// <summary>The biggest saved game accepted, in bytes.</summary>
    public const int MaxSaveBytes = 2 * 1024 * 1024;

    /// <summary>The server's settings file, beside its program.</summary>
    public const string SettingsFile = "gameservices.json";

    /// <summary>Builds the server from the command line and settings (gameservices.json, QUENBOR_SERVICES_* environment
    /// variables, then the command line), ready to run.</summary>
    /// <param name="configure">Last changes to the builder (tests: settings in memory).</param>
    /// <exception cref="InvalidOperationException">A listening address is plain http off the loopback address (checked
    /// again on the addresses actually bound when the server starts).</exception>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // A settings file of its own name, lowest in rank: a program that references the server (the tests, the
        // benchmarks) copies it beside the game's appsettings.json instead of over it.
        var file = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, SettingsFile), optional: true).Build();
        builder.Configuration.Sources.Insert(0, new ChainedConfigurationSource { Configuration = file });
        builder.Configuration.AddEnvironmentVariables("QUENBOR_SERVICES_");
        configure?.Invoke(builder);
        var config = builder.Configuration;
        ListenAddresses.Check(config);

        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxSaveBytes * 2);
        builder.Services.AddHostedService<BoundAddressCheck>();
        builder.Services.Configure<ForwardedHeadersOptions>(o => KnownProxies.Configure(o, config));

        var provider = Enum.Parse<StorageProvider>(config["Storage:Provider"] ?? "Sqlite", ignoreCase: true);
        var connection = config["Storage:ConnectionString"] is { Length: > 0 } given ? given
            : provider == StorageProvider.Sqlite ? $"Data Source={PrivateFiles.DefaultDatabase()}"
            : throw new InvalidOperationException("Storage:ConnectionString names no PostgreSQL database.");
        var store = new GameStore(provider, connection);
        builder.Services.AddSingleton(_ => store); // made by the container, so it is disposed with it
        builder.Services.AddSingleton(new PasswordHasher(config.GetValue("Accounts:HashIterations", 600_000)));
        int hashThreads = Math.Clamp(config.GetValue("Accounts:HashThreads", HashPool.DefaultThreads), 1, Environment.ProcessorCount);
        builder.Services.AddSingleton(_ => new HashPool(hashThreads, config.GetValue("Accounts:HashQueueLimit", HashPool.DefaultQueueLimit(hashThreads))));
        builder.Services.AddSingleton(new SessionSettings(TimeSpan.FromDays(config.GetValue("Accounts:SessionDays", 90.0))));
        builder.Services.AddSingleton(new LimitSettings(
            signInsPerAddress: config.GetValue("Accounts:SignInAttemptsPerMinute", 10),
            failuresPerAccount: config.GetValue("Accounts:FailedSignInsPerAccount", 10),
            failureWindow: TimeSpan.FromMinutes(config.GetValue("Accounts:FailedSignInMinutes", 15.0)),
            accountsPerAddress: config.GetValue("Accounts:NewAccountsPerAddressPerHour", 20),
            writesPerMinute: config.GetValue("Saves:WritesPerMinute", 120)));
        builder.Services.AddSingleton<AttemptLimits>();
        builder.Services.AddSingleton(new SaveQuota(config.GetValue("Saves:MaxPerAccount", 8),
            (long)(config.GetValue("Saves:MaxMegabytesPerAccount", 8.0) * 1024 * 1024)));
        builder.Services.AddSingleton(new Leaderboards(SettingList(config, "Leaderboards:Boards", "quenbor_best").ToHashSet(StringComparer.Ordinal),
            config.GetValue("Leaderboards:AcceptUnproven", false)));
        builder.Services.AddSingleton(_ => new Runs.ReplayVerifier(Runs.RunSettingsOf.Read(config)));
        builder.Services.AddSingleton<AccountLog>();
        builder.Services.AddSingleton<Services>();
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddHostedService<Cleanup>();

        var app = builder.Build();
        app.UseForwardedHeaders();
        app.UseStatusCodePages(RefusalPages.Write);
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        app.Use(metrics.Measure);
        app.MapGet("/metrics", metrics.Scrape);
        store.Initialize().GetAwaiter().GetResult();
        Endpoints.Map(app);
        return app;
    }

    /// <summary>A setting that lists values: a JSON array, or one text with ';' or ',' between them.</summary>
    internal static IEnumerable<string> SettingList(IConfiguration config, string key, params string[] fallback)
    {
        var section = config.GetSection(key);
        var values = section.GetChildren().Select(c => c.Value).OfType<string>()
            .Concat((section.Value ?? "").Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .Where(v => v.Length > 0).ToList();
        return section.Exists() ? values : fallback;
    }
}

/// <summary>How long a session lasts.</summary>
public sealed record SessionSettings(TimeSpan lifetime);

/// <summary>The leaderboards the server keeps (a setting): a player cannot make new ones.</summary>
/// <param name="acceptUnproven">Whether a bare score, without the replay that proves it, is still taken (marked
/// unproven); off unless set.</param>
public sealed record Leaderboards(IReadOnlySet<string> names, bool acceptUnproven = false)
{
    /// <summary>A configured board, or the board of a day's run.</summary>
    public bool Contains(string board) => names.Contains(board) || Runs.DailyRun.DayOf(board) is not null;
}

/// <summary>What the request handlers need, in one piece.</summary>
sealed record Services(GameStore store, PasswordHasher hasher, HashPool hashes, AttemptLimits limits, SessionSettings sessions,
    SaveQuota quota, Leaderboards boards, AccountLog log);

/// <summary>Only a configured proxy may say who the client is: X-Forwarded-For and X-Forwarded-Proto are read from
/// connections of the addresses and networks in <c>Network:KnownProxies</c> and <c>Network:KnownNetworks</c>, and
/// ignored from everyone else (this machine included, unless listed).</summary>
static class KnownProxies
{
    public static void Configure(ForwardedHeadersOptions o, IConfiguration config)
    {
        o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
#pragma warning disable ASPDEPR005 // the older list of networks still holds the loopback network by default
        o.KnownNetworks.Clear();
#pragma warning restore ASPDEPR005
        foreach (var p in GameServicesServer.SettingList(config, "Network:KnownProxies"))
            o.KnownProxies.Add(IPAddress.TryParse(p, out var ip) ? ip : throw new InvalidOperationException($"Network:KnownProxies: \"{p}\" is not an IP address."));
        foreach (var n in GameServicesServer.SettingList(config, "Network:KnownNetworks"))
            o.KnownIPNetworks.Add(System.Net.IPNetwork.TryParse(n, out var net) ? net : throw new InvalidOperationException($"Network:KnownNetworks: \"{n}\" is not a network (address/prefix)."));
        // Both lists empty would mean "trust every peer": then no header is read at all.
        if (o.KnownProxies.Count == 0 && o.KnownIPNetworks.Count == 0) o.ForwardedHeaders = ForwardedHeaders.None;
    }
}

/// <summary>Plain http is only for this machine: a password must never cross a network in the clear.</summary>
static class ListenAddresses
{
    /// <summary>Refuses configured plain-http addresses off the loopback before anything listens.</summary>
    public static void Check(IConfiguration config)
    {
        var urls = (config["urls"] ?? config["Urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Concat(config.GetSection("Kestrel:Endpoints").GetChildren().Select(e => e["Url"]).OfType<string>());
        foreach (var url in urls) CheckOne(url);
    }

    public static void CheckOne(string url)
    {
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || IsLoopback(url)) return;
        throw new InvalidOperationException($"The server would listen on {url} in plain http. Plain http is only for the loopback address; " +
            "listen with https and a configured certificate (Kestrel:Certificates:Default) instead.");
    }

    static bool IsLoopback(string url)
    {
        var host = BindingAddress.Parse(url).Host;
        return host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
    }
}

/// <summary>Checks the addresses the server actually bound once it has started: other settings (the default ports,
/// <c>http_ports</c>, an emptied <c>Urls</c>) can make it listen where the settings seen before start-up did not say.
/// A plain-http address off the loopback fails the start.</summary>
sealed class BoundAddressCheck(Microsoft.AspNetCore.Hosting.Server.IServer server, ILogger<BoundAddressCheck> log) : IHostedLifecycleService
{
    public Task StartedAsync(CancellationToken cancellationToken)
    {
        var addresses = server.Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()?.Addresses ?? [];
        try
        {
            foreach (var a in addresses) ListenAddresses.CheckOne(a);
        }
        catch (InvalidOperationException e)
        {
            log.LogCritical("{problem}", e.Message);
            throw;
        }
        return Task.CompletedTask;
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Removes expired sessions and finished attempt counts, at start and then every hour. Every instance does
/// it; the deletes are the same whoever runs them.</summary>
sealed class Cleanup(GameStore store, LimitSettings limits, ILogger<Cleanup> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        do
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var longest = TimeSpan.FromHours(1) > limits.failureWindow ? TimeSpan.FromHours(1) : limits.failureWindow;
            try
            {
                int n = await store.Purge(now, now - (long)longest.TotalMilliseconds).ConfigureAwait(false);
                if (n > 0) log.LogInformation("Removed {count} expired sessions", n);
            }
            catch (System.Data.Common.DbException e) { log.LogWarning("Removing expired sessions failed: {problem}", e.Message); }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }
}
