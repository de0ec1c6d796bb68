using System.Globalization;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Diagnostics;

/// <summary>The log library's small mail sender: sender and server settings kept in memory only in substituted form,
/// one mail at a time, sent in the background so the game never waits for the server.</summary>
/// <remarks>Call it on the engine's thread; the result is written to the console (and handed to the optional callback)
/// on that thread at the start of a later frame. The settings belong to the running engine and stay set for the rest
/// of its run.</remarks>
/// <exception cref="InvalidOperationException">Any setting read or written where no engine runs.</exception>
public static class EMailSender
{
    /// <summary>The sender of one run: its settings in substituted form and whether a mail is on its way.</summary>
    sealed class State
    {
        public readonly Cryptography crypt = new(new Random());
        public string senderName = "", senderMail = "", password = "", domain = "", port = "";
        public bool sending;
    }

    static State state => RunningEngine.Get.singles.GetOrAdd(static () => new State());

    static Cryptography crypt => state.crypt;

    /// <summary>True from the moment a mail is handed over until its result has arrived.</summary>
    public static bool bSending => GameEngine.Running is not null && state.sending;

    /// <summary>Display name of the sender.</summary>
    public static string SenderName
    {
        get => crypt.Decode(state.senderName);
        set => state.senderName = crypt.Encode(value);
    }

    /// <summary>Sender address, also the login name.</summary>
    /// <exception cref="ArgumentException">"Sender must be email type." for a text without "@"; the previous value stays.</exception>
    public static string SenderMail
    {
        get => crypt.Decode(state.senderMail);
        set
        {
            if (!value.Contains('@')) throw new ArgumentException("Sender must be email type.");
            state.senderMail = crypt.Encode(value);
        }
    }

    /// <summary>Password of the sender's account.</summary>
    public static string Password
    {
        get => crypt.Decode(state.password);
        set => state.password = crypt.Encode(value);
    }

    /// <summary>Host of the submission server.</summary>
    /// <exception cref="ArgumentException">"Domain must be smtp" for a host without "smtp."; the previous value stays.</exception>
    public static string Domain
    {
        get => crypt.Decode(state.domain);
        set
        {
            if (!value.Contains("smtp.", StringComparison.Ordinal)) throw new ArgumentException("Domain must be smtp");
            state.domain = crypt.Encode(value);
        }
    }

    /// <summary>Port of the submission server.</summary>
    public static int Port
    {
        get => int.Parse(crypt.Decode(state.port), NumberStyles.Integer, CultureInfo.InvariantCulture);
        set => state.port = crypt.Encode(value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Sets the display name, the address and the password, in this order.</summary>
    public static void SetSender(string name, string email, string _sPassword)
    {
        SenderName = name;
        SenderMail = email;
        Password = _sPassword;
    }

    /// <summary>Sets the host, then the port.</summary>
    public static void SetServer(string _sDomain, int _nPort)
    {
        Domain = _sDomain;
        Port = _nPort;
    }

    /// <summary>Hands one mail to the server in the background, or writes a console error and sends nothing.</summary>
    /// <param name="attachments">Paths of files to attach, in order; read in the background as the mail goes out, so a big
    /// log never holds up a frame. A file that cannot be read fails the send with its reason.</param>
    /// <param name="_cDone">Called on the engine's thread with whether the server took the mail.</param>
    public static void Send(string address, string content, string subject, IReadOnlyList<string> attachments, BoolDelegate? _cDone = null)
    {
        if (GameEngine.Running is not { } engine)
        {
            Fail("mail send is failed : no engine runs on this thread", _cDone);
            return;
        }
        var sender = state;
        if (sender.sending)
        {
            DevConsole.Warn("mail send is already in progress : " + subject);
            _cDone?.Invoke(false);
            return;
        }
        // The substitution keeps lengths, so the stored forms tell whether a setting is empty.
        if (sender.senderName.Length == 0 || sender.senderMail.Length == 0 || sender.password.Length == 0)
        {
            Fail("Sender is not set uped", _cDone);
            return;
        }
        if (sender.domain.Length == 0 || sender.port.Length == 0)
        {
            Fail("Server is not set uped", _cDone);
            return;
        }
        var paths = attachments.ToList();
        string from = SenderMail, fromName = SenderName;
        OutgoingMail Compose() => new(from, fromName, address, subject, content,
            paths.Select(p => new MailAttachment(Path.GetFileName(p), File.ReadAllBytes(p))).ToList());
        var client = engine.services.TryGet<SmtpMailClient>() ?? new SmtpMailClient(SmtpMailClient.DefaultTimeout);
        sender.sending = true;
        client.SendInBackground(engine, new SmtpLogin(Domain, Port, SenderMail, Password), Compose, failure =>
        {
            sender.sending = false;
            if (failure is null) DevConsole.Log("mail send is successed : " + subject);
            else DevConsole.Error("mail send is failed : " + failure.Message);
            _cDone?.Invoke(failure is null);
        });
    }

    static void Fail(string message, BoolDelegate? done)
    {
        DevConsole.Error(message);
        done?.Invoke(false);
    }
}
