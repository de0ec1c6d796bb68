using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quenbor.GameServices;

namespace Quenbor.Tests.Support;

/// <summary>The game-services server running in this process on a free loopback port, on a SQLite file of its own
/// (or the given store), stopped and removed on dispose. What it logs is kept in <see cref="log"/>.</summary>
public sealed class GameServer : IDisposable
{
    readonly TempDir _dir = new();

    /// <param name="settings">Settings beyond the test defaults (a cheap password hash, generous limits, the game's
    /// leaderboard and the load run's); a <c>Storage:ConnectionString</c> among them shares another server's data.</param>
    public GameServer(IDictionary<string, string?>? settings = null)
    {
        var values = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Storage:Provider"] = "Sqlite",
            ["Storage:ConnectionString"] = $"Data Source={_dir.File("services.db")}",
            ["Accounts:HashIterations"] = "1000",
            ["Accounts:SignInAttemptsPerMinute"] = "100000",
            ["Accounts:NewAccountsPerAddressPerHour"] = "100000",
            ["Saves:WritesPerMinute"] = "100000",
            ["Leaderboards:Boards"] = "quenbor_best;load",
            // Most tests rank bare scores; the proven runs' tests turn this off, as a deployment has it.
            ["Leaderboards:AcceptUnproven"] = "true",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        foreach (var kv in settings ?? new Dictionary<string, string?>()) values[kv.Key] = kv.Value;
        app = GameServicesServer.Build([], b =>
        {
            b.Configuration.AddInMemoryCollection(values);
            b.Logging.ClearProviders();
            b.Logging.AddProvider(new KeptLog(log));
        });
        app.StartAsync().GetAwaiter().GetResult();
        address = new Uri(app.Urls.First() + "/");
        http = new HttpClient { BaseAddress = address };
    }

    public WebApplication app { get; }
    public Uri address { get; }
    public HttpClient http { get; }

    /// <summary>Every line the server logged at Warning or above (or the level set), as "level category: message".</summary>
    public ConcurrentQueue<string> log { get; } = new();

    /// <summary>The SQLite file of the server.</summary>
    public string databaseFile => _dir.File("services.db");

    public void Dispose()
    {
        http.Dispose();
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    sealed class KeptLog(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);
        public void Dispose() { }

        sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception.GetType().Name + ": " + exception.Message)}");
        }
    }
}
