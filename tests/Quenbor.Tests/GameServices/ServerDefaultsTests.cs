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
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(server.databaseFile + suffix));
    }
}
