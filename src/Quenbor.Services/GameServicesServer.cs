using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Quenbor.GameServices.Accounts;
using Quenbor.GameServices.Storage;

namespace Quenbor.GameServices;

/// <summary>The game-services server: accounts, sessions, saved games and leaderboards over HTTP, all its data in one
/// store (SQLite by default, PostgreSQL for several instances behind a load balancer).</summary>
public static class GameServicesServer
{
    /// <summary>Name of the rate-limit policy of sign-in and account creation.</summary>
    public const string SignInPolicy = "signin";

    /// <summary>The biggest saved game accepted, in bytes.</summary>
    public const int MaxSaveBytes = 2 * 1024 * 1024;

    /// <summary>The server's settings file, beside its program.</summary>
    public const string SettingsFile = "gameservices.json";

    /// <summary>Builds the server from the command line and settings (gameservices.json, QUENBOR_SERVICES_* environment
    /// variables, then the command line), ready to run.</summary>
    /// <param name="configure">Last changes to the builder (tests: settings in memory).</param>
    /// <exception cref="InvalidOperationException">A listening address is plain http off the loopback address.</exception>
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
        var provider = Enum.Parse<StorageProvider>(config["Storage:Provider"] ?? "Sqlite", ignoreCase: true);
        var store = new GameStore(provider, config["Storage:ConnectionString"] ?? "Data Source=quenbor-services.db");
        builder.Services.AddSingleton(_ => store); // made by the container, so it is disposed with it
        builder.Services.AddSingleton(new PasswordHasher(config.GetValue("Accounts:HashIterations", 600_000)));
        builder.Services.AddSingleton(new SessionSettings(TimeSpan.FromDays(config.GetValue("Accounts:SessionDays", 90.0))));
        int perMinute = config.GetValue("Accounts:SignInAttemptsPerMinute", 10);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Per client address and instance: guessing passwords costs a minute per few tries.
            o.AddPolicy(SignInPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        });

        var app = builder.Build();
        app.UseRateLimiter();
        store.Initialize().GetAwaiter().GetResult();
        Endpoints.Map(app);
        return app;
    }
}

/// <summary>How long a session lasts.</summary>
public sealed record SessionSettings(TimeSpan lifetime);

/// <summary>Plain http is only for this machine: a password must never cross a network in the clear.</summary>
static class ListenAddresses
{
    public static void Check(IConfiguration config)
    {
        var urls = (config["urls"] ?? config["Urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Concat(config.GetSection("Kestrel:Endpoints").GetChildren().Select(e => e["Url"]).OfType<string>());
        foreach (var url in urls)
        {
            if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) continue;
            if (!IsLoopback(url))
                throw new InvalidOperationException($"The server would listen on {url} in plain http. Plain http is only for the loopback address; " +
                    "listen with https and a configured certificate (Kestrel:Certificates:Default) instead.");
        }
    }

    static bool IsLoopback(string url)
    {
        var host = BindingAddress.Parse(url).Host;
        return host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
    }
}
