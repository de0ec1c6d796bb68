using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Quenbor.GameServices;

namespace Quenbor.Tests.Support;

/// <summary>The game-services server running in this process on a free loopback port, on a SQLite file of its own
/// (or the given store), stopped and removed on dispose.</summary>
public sealed class GameServer : IDisposable
{
    readonly TempDir _dir = new();

    /// <param name="settings">Settings beyond the test defaults (a cheap password hash, a generous sign-in limit).</param>
    public GameServer(IDictionary<string, string?>? settings = null)
    {
        var values = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Storage:Provider"] = "Sqlite",
            ["Storage:ConnectionString"] = $"Data Source={_dir.File("services.db")}",
            ["Accounts:HashIterations"] = "1000",
            ["Accounts:SignInAttemptsPerMinute"] = "100000",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        foreach (var kv in settings ?? new Dictionary<string, string?>()) values[kv.Key] = kv.Value;
        app = GameServicesServer.Build([], b => b.Configuration.AddInMemoryCollection(values));
        app.StartAsync().GetAwaiter().GetResult();
        address = new Uri(app.Urls.First() + "/");
        http = new HttpClient { BaseAddress = address };
    }

    public WebApplication app { get; }
    public Uri address { get; }
    public HttpClient http { get; }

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
}
