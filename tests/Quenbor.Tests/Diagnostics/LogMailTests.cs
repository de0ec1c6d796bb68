/*
 * Sends the debug log as mail through a headless engine and checks what reaches the server, what
 * the callback reports and which console lines appear. A typical test starts a server, passes its
 * port through Settings to Host, and then calls MailLog or holds a gesture with Hold. Host puts a
 * test mail client into the engine's services, so the sending code runs unchanged against
 * loopback. A background send needs frames for its result to be seen, so Pump steps the host until
 * the callback has set a variable. OnConsole gathers console lines throughout, and Errors picks
 * out the failures that the tests compare.
 */
using System.Security.Cryptography;
using System.Text;
using MimeKit;
using Quenbor.Diagnostics;
using Quenbor.Foundation;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Tests.Foundation;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Diagnostics;

/// <summary>Mailing the debug log through a real SMTP server on loopback. The log and the sender are process-wide,
/// so these tests share the debug log's collection.</summary>
[Collection(nameof(DebugLogCollection))]
public sealed class LogMailTests : IDisposable
{
    const string Receiver = "developer@quenbor.test";
    /// <summary>
    /// The send limit Host gives the mail client unless a test passes its own. It stays well under
    /// Pump's 15 s, so a stalled send is reported as failed before Pump gives up.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// data directory and no log file from another.
    /// </summary>
    readonly TempDir _temp = new();
    /// <summary>
    /// The list is its own lock, because console lines may be written from another thread than the
    /// one running the test.
    /// </summary>
    readonly List<(string level, string message)> _console = new();

    /// <summary>
    /// LineWritten is static, so Dispose must take the handler off again; otherwise this instance
    /// would go on collecting lines from later tests.
    /// </summary>
    public LogMailTests() => DevConsole.LineWritten += OnConsole;

    /// <summary>
    /// Runs after the test method has returned, so the hosts it declared with using are disposed
    /// before the data directory they worked in.
    /// </summary>
    public void Dispose()
    {
        DevConsole.LineWritten -= OnConsole;
        _temp.Dispose();
    }

    void OnConsole(string level, string message)
    {
        // The prefixes matter only for the info level: a warn or error line is kept whatever it
        // says, while an info line such as "QZLOG - first" is dropped. Tests that look for another
        // info line must extend this condition first.
        if (level != "info" || message.StartsWith("mail send", StringComparison.Ordinal) || message.StartsWith("TOUCH", StringComparison.Ordinal))
            lock (_console) _console.Add((level, message));
    }

    /// <summary>
    /// Copies the matching messages under the lock, so a caller can enumerate the result while new
    /// lines arrive. The order of writing is kept, which the test of the missing sender and server
    /// relies on.
    /// </summary>
    List<string> Errors()
    {
        lock (_console) return _console.Where(l => l.level == "error").Select(l => l.message).ToList();
    }

    /// <summary>
    /// Builds a new dictionary on each call, so a test may alter entries before handing it to Host.
    /// The host is a name and not an address, because the client's resolver knows only that name
    /// and the server certificates are issued for it.
    /// </summary>
    static Dictionary<string, string> Settings(int port) => new()
    {
        ["Mail:Sender"] = LoopbackSmtpServer.User,
        ["Mail:Password"] = LoopbackSmtpServer.Secret,
        ["Mail:Receiver"] = Receiver,
        ["Mail:Host"] = TestCertificates.Host,
        ["Mail:Port"] = port.ToString(),
    };

    /// <summary>
    /// Turns each setting into two arguments: port 2525 becomes "--set" and "Mail:Port=2525". They
    /// are copied into an array here, so a change to the dictionary after this call no longer
    /// reaches the host.
    /// </summary>
    HeadlessHost Host(Dictionary<string, string> settings, TimeSpan? timeout = null, int seed = 1) => new(
        DesktopPlatform.Default, new HostOptions { dataDir = _temp.path, seed = seed, settingArgs = settings.SelectMany(kv => new[] { "--set", $"{kv.Key}={kv.Value}" }).ToArray() },
        (engine, _) => engine.services.Register(TestCertificates.Client(timeout ?? Timeout)));

    /// <summary>Runs frames until the condition holds, giving the background send real time between frames.</summary>
    static void Pump(HeadlessHost host, Func<bool> until)
    {
        // Wall-clock limit, so that a callback that never comes fails the test instead of hanging
        // the run.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // The condition is tested before each step, so one that already holds costs no frame, and
        // it is called once more than the number of frames stepped.
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "the mail's result never arrived");
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Starts one mail and returns what its callback reported. The log must be unlocked and
    /// bLogSendMail on, since otherwise the callback is not called and Pump fails after 15 s.
    /// </summary>
    static bool MailLog(HeadlessHost host)
    {
        bool? result = null;
        UDL.LogSendMail(ok => result = ok);
        Pump(host, () => result is not null);
        return result!.Value;
    }

    /// <summary>
    /// Lies in the directory that Host passes as dataDir, so the tests read and write the same file
    /// as the engine under test.
    /// </summary>
    string LogFile => Path.Combine(_temp.path, UDL.sFileName);

    /// <summary>
    /// Adds the component that watches for the gestures and returns it, so a test can read its
    /// cool-down in fTime afterwards.
    /// </summary>
    static QZ_Debug DebugObject(HeadlessHost host, bool logMail) =>
        new GameObject(host.engine, "QZ_Debug").AddComponent(new QZ_Debug { bLogSendMail = logMail });

    [Fact]
    public void The_log_file_goes_as_the_attachment_of_a_mail_from_LogMail()
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        using var host = Host(Settings(server.port));
        DebugObject(host, logMail: true);
        UDL.Log("first", 1);
        // The Korean word makes the byte comparison below cover the UTF-8 encoding too, and the
        // bool shows up in the log as "True".
        UDL.Log("둘째", true);
        // The first draw of seed 1, taken before the mail. The second is taken after it, so a draw
        // made by the sending code would put that one out of step with the unmailed host.
        int drawnBefore = host.engine.random.Range(0, 1_000_000);

        Assert.True(MailLog(host));

        var mail = Assert.Single(server.messages);
        Assert.Equal("LogMail : com.quenbor.game", mail.Subject);
        Assert.Equal("File Attach", mail.TextBody!.TrimEnd());
        var from = Assert.IsType<MailboxAddress>(Assert.Single(mail.From));
        Assert.Equal(("LogMail", LoopbackSmtpServer.User), (from.Name, from.Address));
        Assert.Equal(Receiver, Assert.IsType<MailboxAddress>(Assert.Single(mail.To)).Address);
        var attached = Assert.IsAssignableFrom<MimePart>(Assert.Single(mail.Attachments));
        Assert.Equal("qzlog.txt", attached.FileName);
        using var bytes = new MemoryStream();
        attached.Content!.DecodeTo(bytes);
        Assert.Equal(File.ReadAllBytes(LogFile), bytes.ToArray());
        Assert.Equal("QZLOG - first : 1 : \nQZLOG - 둘째 : True : \n", Encoding.UTF8.GetString(bytes.ToArray()));
        Assert.Equal([(LoopbackSmtpServer.User, LoopbackSmtpServer.Secret)], server.logins);
        Assert.Contains(("info", "mail send is successed : LogMail : com.quenbor.game"), _console);

        // The substitution draws from its own generator: the game's seeded draws are the ones it would make without mail.
        using var unmailed = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = _temp.File("other"), seed = 1 });
        Assert.Equal(unmailed.engine.random.Range(0, 1_000_000), drawnBefore);
        Assert.Equal(unmailed.engine.random.Range(0, 1_000_000), host.engine.random.Range(0, 1_000_000));
    }

    [Fact]
    public void Without_a_log_file_the_in_memory_log_is_the_body()
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        using var host = Host(Settings(server.port));
        UDL.ePlatform = EPLATFORM.ANDROID;
        // Lines stored while the file was off: they are in memory only.
        UDL.bLogSendMail = false;
        UDL.Log("kept in memory");
        UDL.Log(EORDER.LV4, "also");
        // Must be on again before the mail, because LogSendMail with it off neither sends nor
        // calls back.
        UDL.bLogSendMail = true;
        Assert.False(File.Exists(LogFile));

        Assert.True(MailLog(host));

        var mail = Assert.Single(server.messages);
        Assert.Empty(mail.Attachments);
        // SMTP's end-of-data mark takes the body's last line break with it.
        Assert.Equal("QZLOG - kept in memory : \nQZLOG - also : \n", UDL.sLog);
        // Line breaks arrive as CRLF, and TrimEnd also takes the space after the last colon, so
        // the expected text ends in "also :" although sLog ends in "also : " and a line break.
        Assert.Equal("QZLOG - kept in memory : \nQZLOG - also :", mail.TextBody!.Replace("\r\n", "\n").TrimEnd());
    }

    [Fact]
    public void A_file_left_by_an_earlier_run_is_attached_until_this_run_stores_its_first_line()
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        using var host = Host(Settings(server.port));
        DebugObject(host, logMail: true);
        File.WriteAllText(LogFile, "QZLOG - earlier run : \n");

        Assert.True(MailLog(host));
        // Logged only after the mail, because the first line a run stores replaces the old file.
        // The last assertion compares the whole file and finds nothing of the earlier run.
        UDL.Log("this run");

        var attached = Assert.IsAssignableFrom<MimePart>(Assert.Single(Assert.Single(server.messages).Attachments));
        using var bytes = new MemoryStream();
        attached.Content!.DecodeTo(bytes);
        Assert.Equal("QZLOG - earlier run : \n", Encoding.UTF8.GetString(bytes.ToArray()));
        Assert.Equal("QZLOG - this run : \n", File.ReadAllText(LogFile));
    }

    public static TheoryData<string> Gestures => new() { "chord", "four fingers" };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_held_gesture_mails_at_once_and_then_every_five_seconds(string gesture)
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        using var host = Host(Settings(server.port));
        var debug = DebugObject(host, logMail: true);
        // Lets RunSeconds stop waiting once work is queued for the main thread. Waiting on
        // bSending alone could block the very thread that has to step the next frame.
        var queue = MainThreadQueue.Of(host.engine);
        UDL.Log("line");
        Hold(host, gesture, true);

        void RunSeconds(float seconds)
        {
            // Rounding comes before the cast because the cast truncates: a quotient of 269.9999
            // must give 270 frames, not 269.
            for (int i = 0; i < (int)MathF.Round(seconds / HeadlessHost.FrameSeconds); i++)
            {
                // The game never waits for the server; the test does, so that each mail has arrived before the next is due.
                while (EMailSender.bSending && queue.pendingCount == 0) Thread.Sleep(1);
                host.Step();
            }
        }

        // One mail goes out as the hold begins and the next is due at 5 s, so after 4.5 s there is
        // exactly one.
        RunSeconds(4.5f);
        Assert.Single(server.messages);
        RunSeconds(6.5f); // to 11 s: the mails of 5 s and 10 s
        Assert.Equal(3, server.messages.Count);
        Hold(host, gesture, false);
        // Brings the total to 17 s, past the 15 s mark at which a gesture still held would have
        // sent a fourth mail.
        RunSeconds(6f);
        Pump(host, () => !EMailSender.bSending);
        Assert.Equal(3, server.messages.Count);
        Assert.True(debug.fTime < 0);
        Assert.Contains(("info", "TOUCH : 0"), _console);
    }

    /// <summary>
    /// Presses or releases a whole gesture, which then stays as set over the following frames. Any
    /// name other than "four fingers" means the chord, which takes all three keys.
    /// </summary>
    static void Hold(HeadlessHost host, string gesture, bool down)
    {
        if (gesture == "four fingers")
        {
            host.Touches(down ? 4 : 0);
            return;
        }
        host.Key(Key.LeftControl, down);
        host.Key(Key.RightShift, down);
        host.Key(Key.F12, down);
    }

    [Fact]
    public void Three_fingers_or_part_of_the_chord_send_nothing()
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        using var host = Host(Settings(server.port));
        var debug = DebugObject(host, logMail: true);
        // One finger short of the gesture, joined below by the chord without its RightShift. Both
        // are held at once, so this also shows that two partial gestures do not add up to a full
        // one.
        host.Touches(3);
        host.Key(Key.LeftControl, true);
        host.Key(Key.F12, true);
        host.Run(30);
        Assert.Equal(0, server.sessions);
        Assert.DoesNotContain(_console, l => l.message.StartsWith("TOUCH", StringComparison.Ordinal));
        Assert.True(debug.fTime < 0); // the cool-down runs down while armed
    }

    [Fact]
    public void With_log_mail_off_the_gesture_does_nothing()
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        using var host = Host(Settings(server.port));
        var debug = DebugObject(host, logMail: false);
        Hold(host, "chord", true);
        host.Touches(5);
        host.Run(120);

        // Exactly zero shows that the cool-down was not counted at all, whereas with log mail on
        // it ends below zero.
        Assert.Equal(0f, debug.fTime);
        Assert.Equal(0, server.sessions);
        Assert.DoesNotContain(_console, l => l.message.StartsWith("TOUCH", StringComparison.Ordinal));
        Assert.False(EMailSender.bSending);
    }

    [Fact]
    public void A_second_mail_while_one_is_in_flight_starts_no_other()
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        using var host = Host(Settings(server.port));
        bool? first = null, second = null;
        UDL.LogSendMail(ok => first = ok);
        UDL.LogSendMail(ok => second = ok);
        // No frame has run yet, so the refusal must have been reported inside the second call; a
        // callback still outstanding would leave null, which fails here too.
        Assert.False(second);
        Pump(host, () => first is not null);
        Assert.True(first);
        Assert.Single(server.messages);
        Assert.Single(_console, l => l.level == "warn" && l.message.StartsWith("mail send is already in progress", StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_password_is_refused_by_the_server_and_nothing_is_sent()
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        var settings = Settings(server.port);
        settings["Mail:Password"] = "wrong";
        using var host = Host(settings);

        Assert.False(MailLog(host));

        Assert.Empty(server.messages);
        // The client may try more than one login mechanism; each carried the wrong password and none got in.
        Assert.NotEmpty(server.logins);
        Assert.All(server.logins, l => Assert.Equal((LoopbackSmtpServer.User, "wrong"), l));
        var error = Assert.Single(Errors());
        Assert.StartsWith("mail send is failed : ", error);
        // 535 is the SMTP reply for rejected credentials, so the failure is the server's answer
        // and not a connection or TLS error.
        Assert.Contains("535", error);
        Assert.DoesNotContain("wrong", error); // the password never reaches the console
    }

    [Fact]
    public void A_closed_port_fails_with_a_console_error()
    {
        // FreePort closes its probe before returning and this test starts no server on that port,
        // so the connection finds no listener.
        using var host = Host(Settings(LoopbackSmtpServer.FreePort()));
        Assert.False(MailLog(host));
        Assert.StartsWith("mail send is failed : ", Assert.Single(Errors()));
        // A failed send must clear the flag as well, or later mails would be turned away as
        // already in progress.
        Assert.False(EMailSender.bSending);
    }

    [Fact]
    public void A_server_without_STARTTLS_gets_neither_the_login_nor_the_mail()
    {
        // Without a certificate this server accepts a login in the clear, so the empty login list
        // below shows that the client itself held back.
        using var server = new LoopbackSmtpServer(certificate: null);
        using var host = Host(Settings(server.port));

        Assert.False(MailLog(host));

        Assert.Equal(1, server.sessions);
        Assert.Empty(server.logins);
        Assert.Empty(server.messages);
        Assert.StartsWith("mail send is failed : ", Assert.Single(Errors()));
    }

    [Fact]
    public void A_certificate_from_an_unknown_root_is_refused_before_the_login()
    {
        // This certificate carries the right host name and differs in its issuer, so the refusal
        // comes from the unknown root and not from a name mismatch.
        using var server = new LoopbackSmtpServer(TestCertificates.Untrusted);
        using var host = Host(Settings(server.port));

        Assert.False(MailLog(host));

        // One session proves that the client did connect and broke off afterwards, which an empty
        // login list alone would not show.
        Assert.Equal(1, server.sessions);
        Assert.Empty(server.logins);
        Assert.Empty(server.messages);
        Assert.StartsWith("mail send is failed : ", Assert.Single(Errors()));
    }

    [Fact]
    public async Task The_standard_validation_refuses_the_test_certificate()
    {
        // Without the test's trust anchor the client trusts only the system's roots, which never issued the test certificate.
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        // Calls the client directly, with no engine in between, so the handshake exception itself
        // reaches the test instead of becoming a console line.
        var client = new SmtpMailClient(Timeout, trustAnchors: null, resolveHost: static (_, _) => Task.FromResult(new[] { System.Net.IPAddress.Loopback }));
        var login = new SmtpLogin(TestCertificates.Host, server.port, LoopbackSmtpServer.User, LoopbackSmtpServer.Secret);
        var mail = new OutgoingMail(LoopbackSmtpServer.User, "LogMail", Receiver, "s", "b", []);

        await Assert.ThrowsAsync<MailKit.Security.SslHandshakeException>(() => client.SendAsync(login, mail));

        Assert.Empty(server.logins);
    }

    [Fact]
    public void A_server_that_never_answers_runs_into_the_timeout_while_the_game_plays_on()
    {
        // Accepts the connection but never sends the SMTP greeting, so connecting succeeds and
        // only the time limit can end the send.
        using var silent = new SilentServer();
        var limit = TimeSpan.FromMilliseconds(300);
        using var host = Host(Settings(silent.port), limit);
        bool? result = null;
        var started = DateTime.UtcNow;
        UDL.LogSendMail(ok => result = ok);
        int framesWhileWaiting = 0;
        // Pump calls the condition once before each step and once at the end, so the count is the
        // frames stepped plus one: the 11 needed below mean at least 10 frames.
        Pump(host, () => { framesWhileWaiting++; return result is not null; });

        Assert.False(result);
        // The limit's timer counts whole milliseconds of the system's tick count, so it may fire a fraction of a
        // millisecond before the wall clock says 0.3 s; a send that failed at once would be far below this.
        var waited = DateTime.UtcNow - started;
        Assert.True(waited >= limit - TimeSpan.FromMilliseconds(15), $"the send gave up after {waited.TotalMilliseconds:0} ms");
        Assert.True(framesWhileWaiting > 10, "frames went on during the send");
        var error = Assert.Single(Errors());
        Assert.StartsWith("mail send is failed : ", error);
        Assert.Contains("did not answer within 0.3 s", error);
    }

    /// <summary>
    /// Each row gives a key, its bad value and a part of the expected error. Settings has no
    /// Mail:PassPhrase, so the last row adds one, whose 5 characters fall short of 16.
    /// </summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        { "Mail:Sender", "no-at-sign.quenbor.test", "Sender must be email type." },
        { "Mail:Host", "mail.quenbor.test", "Domain must be smtp" },
        { "Mail:Receiver", "", "Mail:Receiver missing" },
        { "Mail:PassPhrase", "short", "at least 16 printable ASCII characters" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_setting_ends_the_attempt_with_a_console_error_and_keeps_the_previous_values(string key, string value, string message)
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        var bad = Settings(server.port);
        bad[key] = value;
        using var host = Host(bad);
        // What an earlier mail of this run set.
        EMailSender.SetSender("LogMail", LoopbackSmtpServer.User, "x");
        EMailSender.SetServer(TestCertificates.Host, server.port);

        UDL.LogSendMail();
        // A few frames are enough without Pump, as the attempt ends before any connection is made.
        host.Run(3);

        Assert.Empty(server.messages);
        Assert.Equal(0, server.sessions);
        var error = Assert.Single(Errors());
        Assert.StartsWith("mail send is failed : ", error);
        Assert.Contains(message, error);
        // In the rows for Mail:Sender and Mail:Host the rejected value differs from these, so
        // storing it before the check would show up here.
        Assert.Equal(LoopbackSmtpServer.User, EMailSender.SenderMail);
        Assert.Equal(TestCertificates.Host, EMailSender.Domain);
    }

    [Fact]
    public void Attachments_are_read_in_the_background_and_one_that_cannot_be_read_fails_the_send()
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        using var host = Host(Settings(server.port));
        using var dir = new TempDir();
        // Send takes its sender and server from these two calls, and without them it ends at once
        // with an error.
        EMailSender.SetSender("LogMail", LoopbackSmtpServer.User, "x");
        EMailSender.SetServer(TestCertificates.Host, server.port);
        bool? result = null;
        EMailSender.Send(Receiver, "body", "subject", [dir.File("gone.txt")], ok => result = ok);
        Assert.Null(result); // nothing was read inside the call
        Pump(host, () => result is not null);
        Assert.False(result);
        Assert.Empty(server.messages);
        var error = Assert.Single(Errors());
        Assert.StartsWith("mail send is failed : ", error);
        // The password "x" is not the server's, so the file name in the message shows that the
        // send failed on reading the attachment and not on the login.
        Assert.Contains("gone.txt", error);
    }

    [Fact]
    public void Without_sender_or_server_Send_writes_its_error_and_sends_nothing()
    {
        // Starts with no mail settings at all, and needs EMailSender to hold neither a sender nor
        // a server.
        using var host = Host([]);
        bool? result = null;
        EMailSender.Send(Receiver, "body", "subject", [], ok => result = ok);
        Assert.False(result);
        EMailSender.SetSender("LogMail", LoopbackSmtpServer.User, "x");
        // With the sender now set, the call gets as far as the check for the server, which gives
        // the second of the two errors in order.
        EMailSender.Send(Receiver, "body", "subject", []);
        Assert.Equal(["Sender is not set uped", "Server is not set uped"], Errors());
    }

    const string PassPhrase = "Quenbor-legacy-pass-phrase-0033!!";

    /// <summary>The older enciphered form, written here with the platform's AES as the settings were once written.</summary>
    static string Encipher(string plain, string phrase)
    {
        using var aes = Aes.Create();
        // Only the first 16 characters form the key, here "Quenbor-legacy-p", which makes 16 bytes
        // and so AES-128. A shorter phrase throws at the range, and non-ASCII characters among the
        // 16 would make the key too long.
        aes.Key = Encoding.UTF8.GetBytes(phrase[..16]);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), new byte[16], PaddingMode.PKCS7);
        // Base64 never contains '@', so the exchange for '+' can be undone without loss when the
        // setting is read.
        return Convert.ToBase64String(cipher).Replace('+', '@');
    }

    [Fact]
    public void Enciphered_settings_are_still_read_with_their_pass_phrase()
    {
        Assert.Equal(33, PassPhrase.Length);
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        var settings = Settings(server.port);
        settings["Mail:PassPhrase"] = PassPhrase;
        foreach (var k in new[] { "Mail:Sender", "Mail:Password", "Mail:Receiver" }) settings[k] = Encipher(settings[k], PassPhrase);
        // Sender and receiver are enciphered by now and the other values have no '@' of their own,
        // so one found here stems from a replaced '+'. Without it, reading that exchange back
        // would go untested.
        Assert.Contains(settings.Values, v => v.Contains('@') && !v.Contains('+'));
        using var host = Host(settings);

        Assert.True(MailLog(host));

        Assert.Equal([(LoopbackSmtpServer.User, LoopbackSmtpServer.Secret)], server.logins);
        Assert.Equal(Receiver, Assert.IsType<MailboxAddress>(Assert.Single(Assert.Single(server.messages).To)).Address);
    }

    /// <summary>
    /// The first text fails at Base64 decoding. The second decodes, but was enciphered under
    /// another phrase, so its padding does not check out. A wrong key can by chance yield valid
    /// padding, but all inputs are fixed, so the outcome is the same on each run.
    /// </summary>
    public static TheoryData<string, string> BadCipherTexts => new()
    {
        { "not base64 at all!", "not a valid Base-64 string" },
        { Encipher(LoopbackSmtpServer.Secret, "another-pass-phrase-of-33-chars!!"), "Padding" },
    };

    [Theory]
    [MemberData(nameof(BadCipherTexts))]
    public void An_enciphered_setting_that_does_not_decipher_is_a_console_error(string password, string reason)
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        var settings = Settings(server.port);
        settings["Mail:PassPhrase"] = PassPhrase;
        // Sender and receiver are enciphered correctly, which leaves the password as the only
        // setting that can fail.
        settings["Mail:Sender"] = Encipher(LoopbackSmtpServer.User, PassPhrase);
        settings["Mail:Receiver"] = Encipher(Receiver, PassPhrase);
        settings["Mail:Password"] = password;
        using var host = Host(settings);

        bool? result = null;
        UDL.LogSendMail(ok => result = ok);
        host.Run(2);

        Assert.False(result);
        Assert.Equal(0, server.sessions);
        Assert.Contains(reason, Assert.Single(Errors()), StringComparison.OrdinalIgnoreCase);
        // The failure has to end as a console line and a false result, not as an exception that
        // escapes into the engine.
        Assert.Empty(host.engine.exceptions);
    }

    [Fact]
    public void A_locked_log_mails_nothing()
    {
        using var server = new LoopbackSmtpServer(TestCertificates.Trusted);
        using var host = Host(Settings(server.port));
        // Shared by both calls, so null at the end shows that neither one reported anything, not
        // even false.
        bool? result = null;
        UDL.bUDLLock = true;
        UDL.LogSendMail(ok => result = ok);
        // Unlocked before bLogSendMail goes off, so the second call is stopped by that switch
        // alone.
        UDL.bUDLLock = false;
        UDL.bLogSendMail = false;
        UDL.LogSendMail(ok => result = ok);
        host.Run(3);
        Assert.Null(result);
        Assert.Equal(0, server.sessions);
    }
}
