using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Quenbor.GameServices;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>Defaults that stay safe whatever else the settings say.</summary>
public sealed class ServerDefaultsTests
{
    [Fact]
    public async Task A_plain_http_address_actually_bound_off_the_loopback_fails_the_start()
    {
        using var dir = new TempDir();
        var settings = new Dictionary<string, string?>
        {
            // What ASPNETCORE_HTTP_PORTS or --http_ports sets, with the addresses emptied (--Urls=): all interfaces.
            ["Urls"] = "", ["http_ports"] = "0", ["Storage:ConnectionString"] = $"Data Source={dir.File("s.db")}", ["Accounts:HashIterations"] = "1",
            ["Logging:LogLevel:Default"] = "None",
        };
        await using (var app = GameServicesServer.Build([], b => b.Configuration.AddInMemoryCollection(settings)))
        {
            var e = await Assert.ThrowsAnyAsync<Exception>(() => app.StartAsync());
            Assert.Contains("plain http", e is AggregateException a ? a.InnerExceptions[0].Message : e.Message);
        }
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public async Task The_database_and_its_journals_are_for_the_servers_user_alone()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        using var server = new GameServer();
        var r = await server.http.PostAsJsonAsync("v1/accounts", new { name = "Mina", password = "correct horse" });
        r.EnsureSuccessStatusCode();
        // The last connection to close removes the journals, and another test clearing every pool of the process may
        // close the server's; one held open here keeps them while they are looked at.
        using var held = new SqliteConnection($"Data Source={server.databaseFile};Pooling=False");
        held.Open();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(server.databaseFile + suffix));
    }

    [Fact]
    public async Task Metrics_count_requests_by_route_and_show_the_hash_pool_to_this_machine_only()
    {
        using var server = new GameServer(new Dictionary<string, string?> { ["Network:KnownProxies"] = "127.0.0.1", ["Accounts:HashThreads"] = "2" });
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.http.GetAsync("ready")).StatusCode);
        await server.http.PostAsJsonAsync("v1/sessions", new { name = "Mina", password = "guess" });
        var text = await server.http.GetStringAsync("metrics");
        Assert.Contains("quenbor_requests_total{route=\"/v1/sessions\",method=\"POST\",status=\"401\"} 1", text);
        Assert.Contains("quenbor_request_seconds_count{route=\"/v1/sessions\",method=\"POST\"} 1", text);
        Assert.Contains("quenbor_hash_threads 2", text);
        // A client behind the proxy is not this machine.
        using var outside = new HttpRequestMessage(HttpMethod.Get, "metrics");
        outside.Headers.Add("X-Forwarded-For", "192.0.2.9");
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, (await server.http.SendAsync(outside)).StatusCode);
    }
}
