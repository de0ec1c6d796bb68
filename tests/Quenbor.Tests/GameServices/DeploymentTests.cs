using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Quenbor.Benchmarks.GameServices;
using Quenbor.GameServices;
using Quenbor.Tests.Support;
using Xunit.Abstractions;

namespace Quenbor.Tests.GameServices;

/// <summary>Runs only where nginx, openssl and PostgreSQL are at hand (scripts/setup.sh installs them).</summary>
public sealed class DeploymentFactAttribute : FactAttribute
{
    public DeploymentFactAttribute()
    {
        if (!File.Exists(DeploymentTests.Nginx)) Skip = "nginx is not installed (scripts/setup.sh installs it), so the deployment test is skipped";
        else if (PostgresServer.unavailableReason is { } why) Skip = why;
    }
}

/// <summary>The documented deployment on loopback: two instances on one PostgreSQL behind Debian's nginx with TLS
/// (docs/deploy/quenbor-services.nginx, a test certificate), the load run through the proxy, one instance stopped
/// abruptly in the middle.</summary>
public sealed class DeploymentTests(ITestOutputHelper output)
{
    public const string Nginx = "/usr/sbin/nginx";

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {err}");
    }

    [DeploymentFact]
    public async Task Through_the_proxy_with_an_instance_stopped_midway_no_save_is_lost_or_crossed_and_every_request_is_answered()
    {
        using var dir = new TempDir();
        Run("openssl", "req", "-x509", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:P-256", "-nodes", "-days", "2", "-subj", "/CN=localhost",
            "-addext", "subjectAltName=IP:127.0.0.1", "-keyout", dir.File("key.pem"), "-out", dir.File("cert.pem"));
        using var certificate = X509Certificate2.CreateFromPem(File.ReadAllText(dir.File("cert.pem")));
        int one = FreePort(), two = FreePort(), tls = FreePort();

        var database = PostgresServer.NewDatabase();
        WebApplication Instance(int port)
        {
            var app = GameServicesServer.Build([], b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Urls"] = $"http://127.0.0.1:{port}", ["Storage:Provider"] = "PostgreSql", ["Storage:ConnectionString"] = database,
                ["Accounts:HashIterations"] = "1000", ["Accounts:SignInAttemptsPerMinute"] = "100000", ["Accounts:NewAccountsPerAddressPerHour"] = "100000", ["Saves:WritesPerMinute"] = "100000",
                ["Leaderboards:Boards"] = "load", ["Leaderboards:AcceptUnproven"] = "true", ["Network:KnownProxies"] = "127.0.0.1", ["Logging:LogLevel:Default"] = "None",
            }));
            app.StartAsync().GetAwaiter().GetResult();
            return app;
        }
        await using var first = Instance(one);
        await using var second = Instance(two);

        // The documented site, on this test's ports and certificate, inside a main file of the test's own.
        var site = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "deploy", "quenbor-services.nginx"))
            .Replace("127.0.0.1:5081", $"127.0.0.1:{one}").Replace("127.0.0.1:5082", $"127.0.0.1:{two}")
            .Replace("listen 443 ssl", $"listen 127.0.0.1:{tls} ssl")
            .Replace("/etc/ssl/quenbor/fullchain.pem", dir.File("cert.pem")).Replace("/etc/ssl/quenbor/privkey.pem", dir.File("key.pem"));
        File.WriteAllText(dir.File("site.conf"), site);
        var temp = dir.File("temp");
        Directory.CreateDirectory(temp);
        File.WriteAllText(dir.File("nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{dir.File("nginx.pid")}};
            error_log {{dir.File("error.log")}} warn;
            events { worker_connections 2048; }
            http {
                access_log off;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                include {{dir.File("site.conf")}};
            }
            """);
        var nginx = Process.Start(new ProcessStartInfo(Nginx) { ArgumentList = { "-p", dir.path, "-c", dir.File("nginx.conf") }, RedirectStandardError = true })!;
        try
        {
            var proxy = new Uri($"https://127.0.0.1:{tls}/");
            using (var probe = new HttpClient(Trusting(certificate)) { BaseAddress = proxy })
            {
                bool up = false;
                for (int i = 0; i < 100 && !up; i++)
                {
                    try { up = (await probe.GetAsync("ready")).IsSuccessStatusCode; }
                    catch (HttpRequestException) { await Task.Delay(50); }
                }
                Assert.True(up, "nginx did not come up: " + File.ReadAllText(dir.File("error.log")));
            }
            // QUENBOR_DEPLOY_LOAD="players seconds bytes" measures a bigger run the same way (the figures in docs/deploy.md).
            var size = (Environment.GetEnvironmentVariable("QUENBOR_DEPLOY_LOAD") ?? "60 6 20000").Split(' ').Select(int.Parse).ToArray();
            var load = new LoadRun([proxy], size[0], TimeSpan.FromSeconds(size[1]), size[2], handler: () => Trusting(certificate)).Run();
            await Task.Delay(TimeSpan.FromSeconds(size[1] * 0.4));
            // Abruptly: requests under way are cut off, as when the machine of an instance goes down.
            await first.StopAsync(new CancellationToken(canceled: true));
            var result = await load;
            output.WriteLine(result.ToString());
            Assert.Equal((0, 0), (result.lost, result.crossed));
            Assert.True(result.requests > size[0] * 3, result.ToString());
            // Every request got its answer in the end: from nginx moving it to the other instance, or from the client
            // trying again after a 502 for one that was under way when the instance went (result.retries counts those;
            // a save refused as stale after its answer was lost is the rare one that may still fail).
            Assert.True(result.failures * 100 < result.requests, result.ToString());
        }
        finally
        {
            nginx.Kill();
            nginx.WaitForExit();
            nginx.Dispose();
        }
    }

    static SocketsHttpHandler Trusting(X509Certificate2 certificate) => new()
    {
        SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => cert is not null && cert.GetCertHashString() == certificate.GetCertHashString() },
    };

    static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quenbor.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository is not above the test's folder");
    }
}
