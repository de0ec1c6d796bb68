using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Quenbor.Engine;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>A file carried by a mail, read before the mail is handed over.</summary>
public sealed record MailAttachment(string fileName, byte[] content);

/// <summary>One plain-text mail: a sender with display name, one receiver, subject, body and attachments in order.</summary>
public sealed record OutgoingMail(string fromAddress, string fromName, string toAddress, string subject, string body, IReadOnlyList<MailAttachment> attachments);

/// <summary>Where a mail is submitted and the account it is submitted with.</summary>
/// <remarks>Not a record: its text form must never show the password.</remarks>
public sealed class SmtpLogin(string host, int port, string userName, string password)
{
    public string host { get; } = host;
    public int port { get; } = port;
    public string userName { get; } = userName;
    public string password { get; } = password;

    public override string ToString() => $"{userName} at {host}:{port}";
}

/// <summary>Submits mail to an SMTP server: STARTTLS is required before anything else is said (no plain-text fall-back,
/// no login in the clear), the server's certificate is validated, and the whole exchange has a time limit.</summary>
public sealed class SmtpMailClient
{
    /// <summary>How long a whole exchange may take when the settings say nothing.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    readonly X509Certificate2Collection? _trustAnchors;
    readonly Func<string, CancellationToken, Task<IPAddress[]>> _resolve;

    /// <param name="timeout">Limit of one whole exchange, from name lookup to the server's answer.</param>
    /// <param name="trustAnchors">Root certificates to trust instead of the system's (a private mail server);
    /// null for the system's standard validation.</param>
    /// <param name="resolveHost">Name lookup; the system's resolver when null.</param>
    public SmtpMailClient(TimeSpan timeout, X509Certificate2Collection? trustAnchors = null,
        Func<string, CancellationToken, Task<IPAddress[]>>? resolveHost = null)
    {
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The mail timeout must be positive.");
        this.timeout = timeout;
        _trustAnchors = trustAnchors;
        _resolve = resolveHost ?? Dns.GetHostAddressesAsync;
    }

    /// <summary>The client the settings describe: <c>Mail:TimeoutSeconds</c>, 30 s by default.</summary>
    public static SmtpMailClient FromSettings(GameSettings settings)
    {
        float seconds = settings.GetFloat("Mail:TimeoutSeconds", (float)DefaultTimeout.TotalSeconds);
        return new SmtpMailClient(seconds > 0 ? TimeSpan.FromSeconds(seconds) : DefaultTimeout);
    }

    /// <summary>Limit of one whole exchange.</summary>
    public TimeSpan timeout { get; }

    /// <summary>Sends on a worker thread; <paramref name="done"/> runs on the engine's thread at the start of a later frame,
    /// with null on success or the failure (a <see cref="TimeoutException"/> when the server was too slow).</summary>
    public void SendInBackground(GameEngine engine, SmtpLogin login, OutgoingMail mail, Action<Exception?> done) =>
        SendInBackground(engine, login, () => mail, done);

    /// <summary>As above, the mail composed in the background too (its attachments read from disk there, so a big
    /// log does not hold up the game's frame).</summary>
    public void SendInBackground(GameEngine engine, SmtpLogin login, Func<OutgoingMail> compose, Action<Exception?> done)
    {
        var queue = MainThreadQueue.Of(engine);
        _ = Task.Run(async () =>
        {
            Exception? failure = null;
            try { await SendAsync(login, compose()).ConfigureAwait(false); }
            catch (Exception e) { failure = e; }
            queue.Post(() => done(failure));
        });
    }

    /// <summary>Connects, upgrades to TLS, logs in, sends the mail and waits for the server's answer.</summary>
    /// <exception cref="TimeoutException">The exchange took longer than <see cref="timeout"/>.</exception>
    public async Task SendAsync(SmtpLogin login, OutgoingMail mail, CancellationToken cancellation = default)
    {
        using var message = Build(mail);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(timeout);
        try
        {
            // The socket's own limit lies beyond the whole exchange's, so the whole exchange's is the one that answers.
            using var client = new SmtpClient { Timeout = (int)Math.Min(int.MaxValue, timeout.TotalMilliseconds + 1000) };
            if (_trustAnchors is not null) client.ServerCertificateValidationCallback = ValidateAgainstAnchors;
            var socket = await ConnectAsync(login.host, login.port, limit.Token).ConfigureAwait(false);
            // StartTls fails when the server does not offer it: nothing, the login least of all, goes out in the clear.
            await client.ConnectAsync(socket, login.host, login.port, SecureSocketOptions.StartTls, limit.Token).ConfigureAwait(false);
            await client.AuthenticateAsync(login.userName, login.password, limit.Token).ConfigureAwait(false);
            await client.SendAsync(message, limit.Token).ConfigureAwait(false);
            await client.DisconnectAsync(true, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancellation.IsCancellationRequested)
        {
            throw new TimeoutException($"The mail server {login.host}:{login.port} did not answer within {timeout.TotalSeconds:0.###} s.");
        }
    }

    async Task<Socket> ConnectAsync(string host, int port, CancellationToken cancellation)
    {
        var addresses = await _resolve(host, cancellation).ConfigureAwait(false);
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await socket.ConnectAsync(addresses, port, cancellation).ConfigureAwait(false);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    static MimeMessage Build(OutgoingMail mail)
    {
        var message = new MimeMessage();
        message.From.Add(new MailboxAddress(mail.fromName, mail.fromAddress));
        message.To.Add(MailboxAddress.Parse(mail.toAddress));
        message.Subject = mail.subject;
        var body = new BodyBuilder { TextBody = mail.body };
        foreach (var a in mail.attachments)
        {
            // Base64 carries a file byte for byte; a text encoding would rewrite its line ends on the way.
            if (body.Attachments.Add(a.fileName, a.content) is MimePart part) part.ContentTransferEncoding = ContentEncoding.Base64;
        }
        message.Body = body.ToMessageBody();
        return message;
    }

    // The host name must match and the chain must end at one of the anchors; everything else the standard check says holds.
    bool ValidateAgainstAnchors(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None) return false;
        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.AddRange(_trustAnchors!);
        // A private anchor publishes no revocation list.
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var element in chain.ChainElements) own.ChainPolicy.ExtraStore.Add(element.Certificate);
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return own.Build(leaf);
    }
}
