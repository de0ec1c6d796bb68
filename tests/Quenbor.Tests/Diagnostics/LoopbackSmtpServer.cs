using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.ComponentModel;
using SmtpServer.Protocol;
using SmtpServer.Storage;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Tests.Diagnostics;

/// <summary>Certificates made for one test run: a root that the test's mail client trusts, a server certificate it
/// issued for <see cref="Host"/>, and one from a root nobody trusts.</summary>
public static class TestCertificates
{
    /// <summary>The mail host name of the tests; only the test's client resolves it, to the loopback address.</summary>
    public const string Host = "smtp.quenbor.test";

    static readonly Lazy<(X509Certificate2 root, X509Certificate2 trusted, X509Certificate2 untrusted)> Made = new(Make);

    public static X509Certificate2 Root => Made.Value.root;
    public static X509Certificate2 Trusted => Made.Value.trusted;
    public static X509Certificate2 Untrusted => Made.Value.untrusted;

    /// <summary>A mail client that trusts the test root only, finds <see cref="Host"/> on loopback and gives up after the timeout.</summary>
    public static SmtpMailClient Client(TimeSpan timeout) => new(timeout, [Root], static (host, _) =>
        host == Host ? Task.FromResult(new[] { IPAddress.Loopback }) : throw new SocketException((int)SocketError.HostNotFound));

    static (X509Certificate2, X509Certificate2, X509Certificate2) Make()
    {
        var root = MakeRoot("Quenbor test root");
        var stranger = MakeRoot("Unknown root");
        return (root, Issue(root, Host), Issue(stranger, Host));
    }

    static X509Certificate2 MakeRoot(string name)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
    }

    static X509Certificate2 Issue(X509Certificate2 issuer, string host)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + host, key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(host);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var serial = RandomNumberGenerator.GetBytes(8);
        using var issued = request.Create(issuer, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(6), serial);
        // The server's TLS needs the certificate with its key in one exportable form.
        return X509CertificateLoader.LoadPkcs12(issued.CopyWithPrivateKey(key).Export(X509ContentType.Pfx), null);
    }
}

/// <summary>A real SMTP server on a free loopback port: STARTTLS with a test certificate (or none at all), one account,
/// and a store that keeps what arrived.</summary>
public sealed class LoopbackSmtpServer : IDisposable
{
    public const string User = "logmail@quenbor.test";
    public const string Secret = "correct horse battery staple";

    readonly CancellationTokenSource _stop = new();
    readonly Task _running;

    /// <param name="certificate">The server certificate offered by STARTTLS; null for a server that offers no STARTTLS
    /// (and lets a login go in the clear).</param>
    public LoopbackSmtpServer(X509Certificate2? certificate)
    {
        port = FreePort();
        var options = new SmtpServerOptionsBuilder()
            .ServerName(TestCertificates.Host)
            .Endpoint(b =>
            {
                b.Endpoint(new IPEndPoint(IPAddress.Loopback, port)).AuthenticationRequired();
                if (certificate is not null) b.Certificate(certificate);
                else b.AllowUnsecureAuthentication();
            })
            .Build();
        var services = new ServiceProvider();
        services.Add(new DelegatingUserAuthenticator((user, password) =>
        {
            logins.Enqueue((user, password));
            return user == User && password == Secret;
        }));
        services.Add(new CapturingStore(messages));
        var server = new SmtpServer.SmtpServer(options, services);
        server.SessionCreated += (_, _) => Interlocked.Increment(ref _sessions);
        _running = server.StartAsync(_stop.Token);
        WaitUntilListening(port);
    }

    int _sessions;

    public int port { get; }

    /// <summary>Every login attempt, with the name and password the client sent.</summary>
    public ConcurrentQueue<(string user, string password)> logins { get; } = new();

    /// <summary>Every mail the server took, parsed.</summary>
    public ConcurrentQueue<MimeMessage> messages { get; } = new();

    /// <summary>Connections the server accepted.</summary>
    public int sessions => Volatile.Read(ref _sessions);

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    static void WaitUntilListening(int port)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners().Any(e => e.Port == port))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The test mail server did not listen on {port}.");
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _running.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }

    sealed class CapturingStore(ConcurrentQueue<MimeMessage> into) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            into.Enqueue(MimeMessage.Load(stream, cancellationToken));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}

/// <summary>A server that takes the connection and then never says a word.</summary>
public sealed class SilentServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly List<Socket> _held = new();

    public SilentServer()
    {
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptAsync();
    }

    public int port { get; }

    async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var s = await _listener.AcceptSocketAsync();
                lock (_held) _held.Add(s);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_held) foreach (var s in _held) s.Dispose();
    }
}
