using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Quenbor.Tests.Support;

/// <summary>A private PostgreSQL cluster for the storage tests: made in a temporary folder on a free loopback port the
/// first time a test asks, and stopped when the test run ends. As root it runs as the <c>postgres</c> user (the server
/// refuses root). <c>QUENBOR_TEST_POSTGRES</c>, a connection string, uses a server that is already running instead.</summary>
public static class PostgresServer
{
    static readonly Lazy<(string? connection, string? problem)> Started = new(Start);

    /// <summary>Why PostgreSQL cannot be used here; null when it can.</summary>
    public static string? unavailableReason => Started.Value.problem;

    /// <summary>A connection string to a new, empty database of its own.</summary>
    public static string NewDatabase()
    {
        var server = Started.Value.connection ?? throw new InvalidOperationException(unavailableReason);
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(server))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
    }

    static (string?, string?) Start()
    {
        if (Environment.GetEnvironmentVariable("QUENBOR_TEST_POSTGRES") is { Length: > 0 } given) return (given, null);
        try
        {
            var bin = FindBin() ?? throw new InvalidOperationException("no initdb found (Debian package postgresql; scripts/setup.sh installs it)");
            bool root = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";
            // As root, under /tmp: the postgres user must reach the folder, which a private TMPDIR may not allow.
            var parent = root ? "/tmp" : Path.GetTempPath();
            SweepStopped(parent);
            var dir = Path.Combine(parent, "quenbor-pg-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            if (root) Run("chown", null, "postgres:postgres", dir);
            var data = Path.Combine(dir, "data");
            Run(Path.Combine(bin, "initdb"), root, "-D", data, "-A", "trust", "-U", "quenbor", "-E", "UTF8", "--no-sync", "--no-instructions");
            int port = FreePort();
            Run(Path.Combine(bin, "pg_ctl"), root, "-D", data, "-l", Path.Combine(dir, "server.log"), "-w", "-t", "30", "-o",
                $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start");
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Run(Path.Combine(bin, "pg_ctl"), root, "-D", data, "-m", "immediate", "stop"); } catch (InvalidOperationException) { }
                // The server may still be letting go of its files for a moment.
                for (int i = 0; i < 5 && Directory.Exists(dir); i++)
                {
                    try { Directory.Delete(dir, recursive: true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Thread.Sleep(100); }
                }
            };
            return ($"Host=127.0.0.1;Port={port};Username=quenbor;Database=postgres;Pooling=true;Maximum Pool Size=100", null);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
        {
            return (null, $"PostgreSQL could not be started here, so the PostgreSQL storage tests are skipped: {e.Message}");
        }
    }

    /// <summary>Removes the folders of earlier runs' clusters that are stopped (no server holds them): a run that ends
    /// in a hurry may stop its server without having had the time to remove the folder.</summary>
    static void SweepStopped(string parent)
    {
        foreach (var old in Directory.GetDirectories(parent, "quenbor-pg-*"))
        {
            if (File.Exists(Path.Combine(old, "data", "postmaster.pid")) || Directory.GetLastWriteTimeUtc(old) > DateTime.UtcNow.AddMinutes(-1)) continue;
            try { Directory.Delete(old, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static string? FindBin()
    {
        if (Directory.Exists("/usr/lib/postgresql"))
            foreach (var v in Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d))
                if (File.Exists(Path.Combine(v, "bin", "initdb"))) return Path.Combine(v, "bin");
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':').FirstOrDefault(p => File.Exists(Path.Combine(p, "initdb")));
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <param name="asPostgres">Run as the postgres user (through runuser); null runs the command as it is.</param>
    static void Run(string file, bool? asPostgres, params string[] args)
    {
        var psi = asPostgres == true ? new ProcessStartInfo("runuser", ["-u", "postgres", "--", file, .. args]) : new ProcessStartInfo(file, args);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new InvalidOperationException($"{Path.GetFileName(file)} did not finish in 60 s"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {err.Result.Trim()} {output.Result.Trim()}");
    }
}

/// <summary>A fact that needs PostgreSQL; skipped, saying why, only where no server can be started.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.unavailableReason is { } why) Skip = why;
    }
}
