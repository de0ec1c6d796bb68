using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Diagnostics;

/// <summary>The log mail's settings: <c>Mail:Sender</c> (also the login name), <c>Mail:Password</c>, <c>Mail:Receiver</c>,
/// <c>Mail:Host</c> and <c>Mail:Port</c> (587). They come from the user's settings file or the environment, never from the build.</summary>
/// <remarks>When <c>Mail:PassPhrase</c> is set, the sender, password and receiver are read in the older enciphered form
/// (<see cref="MyAES"/>).</remarks>
public sealed class MailSettings
{
    /// <summary>The submission port when the settings name none.</summary>
    public const int DefaultPort = 587;

    static readonly string[] Required = ["Mail:Sender", "Mail:Password", "Mail:Receiver", "Mail:Host"];

    MailSettings(string sender, string password, string receiver, string host, int port)
    {
        this.sender = sender;
        this.password = password;
        this.receiver = receiver;
        this.host = host;
        this.port = port;
    }

    public string sender { get; }
    public string password { get; }
    public string receiver { get; }
    public string host { get; }
    public int port { get; }

    public override string ToString() => $"{sender} via {host}:{port} to {receiver}";

    /// <summary>Reads and, where they are enciphered, deciphers the settings.</summary>
    /// <exception cref="InvalidDataException">A setting is missing.</exception>
    /// <exception cref="ArgumentException">The pass phrase is too short or not printable ASCII.</exception>
    /// <exception cref="FormatException">An enciphered setting is not base64.</exception>
    /// <exception cref="System.Security.Cryptography.CryptographicException">An enciphered setting does not decipher with the pass phrase.</exception>
    public static MailSettings Read(GameSettings? settings)
    {
        var missing = Required.Where(k => string.IsNullOrEmpty(settings?.Get(k))).ToList();
        if (missing.Count > 0)
            throw new InvalidDataException($"Log mail is not set up: {string.Join(", ", missing)} missing (settings.json in the data folder, or QUENBOR_Mail__* variables).");
        var s = settings!;
        Func<string, string> plain = s.Get("Mail:PassPhrase") is { Length: > 0 } phrase ? Decipher(phrase) : static v => v;
        return new MailSettings(plain(s.Get("Mail:Sender")!), plain(s.Get("Mail:Password")!), plain(s.Get("Mail:Receiver")!),
            s.Get("Mail:Host")!, s.GetInt("Mail:Port", DefaultPort));
    }

    static Func<string, string> Decipher(string phrase)
    {
        MyAES.password = phrase;
        return MyAES.AESDecrypt256;
    }
}
