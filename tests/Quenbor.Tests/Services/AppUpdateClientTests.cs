/*
 * Drives AppUpdateClient through whole updates against a local HTTP server: asking for the
 * manifest, downloading, verifying, installing and restarting. Serve signs a manifest and sets the
 * server's two routes, Client builds a client on the test's data folder, and Finished waits for a
 * request to end. The usual order is Serve, GetAppUpdateInfoAsync, StartUpdate with the info
 * received, then CompleteUpdate. Clients made in one test share that folder, so what one leaves on
 * disk is there for the next. A restart is only counted, through the callback given to the client.
 */
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Services;

/// <summary>The in-app update against a loopback server: the signed manifest, the download with resume, the checks.</summary>
public sealed class AppUpdateClientTests : IDisposable
{
    readonly LoopbackUpdateServer _server = new();
    readonly Publisher _publisher = new();
    readonly TempDir _dir = new();
    readonly byte[] _payload = Publisher.Payload(300_000);
    int _restarts;

    /// <summary>
    /// Thread of the latest restart call, compared with the caller's thread in the last test.
    /// </summary>
    int _restartThread;

    /// <summary>
    /// A null key means the test publisher's key, while an empty string is passed on as it is and
    /// stands for no key set. The version and timeout are those of the client, not of the published
    /// build.
    /// </summary>
    AppUpdateClient Client(string appVersion = "1.0.0", string? key = null, string timeout = "5", string? installPath = null,
        bool testBuild = false, string? builtInKey = null) => new(
        GameSettings.FromValues(new Dictionary<string, string?>
        {
            ["Update:InstallPath"] = installPath,
            ["Update:ManifestUrl"] = _server.Url("/manifest"),
            ["Update:PublicKey"] = key ?? _publisher.publicKey,
            ["Update:TimeoutSeconds"] = timeout,
        }), new DataFolders(_dir.path), appVersion, () => { _restarts++; _restartThread = Environment.CurrentManagedThreadId; }, testBuild, builtInKey);

    /// <summary>
    /// The manifest is signed for the payload argument or _payload, while the server sends _payload
    /// or whatever payloadRoute says. A test that wants bytes unlike the signed ones therefore
    /// passes a route. The returned manifest gives the version by which the client names its files.
    /// </summary>
    UpdateManifest Serve(string version = "1.1.0", byte[]? payload = null, Route? payloadRoute = null, DateTimeOffset? issuedAt = null)
    {
        var m = _publisher.Sign(version, _server.Url("/build.pkg"), payload ?? _payload, issuedAt: issuedAt);
        _server.routes["/manifest"] = Publisher.Serve(m);
        _server.routes["/build.pkg"] = payloadRoute ?? new Route(200, _payload);
        return m;
    }

    /// <summary>
    /// Polls 2000 times at 5 ms, so a request has at least 10 seconds to end, whatever its outcome.
    /// It hands back the same request, so that calls can be chained.
    /// </summary>
    static async Task<AppUpdateRequest> Finished(AppUpdateRequest r)
    {
        for (int i = 0; i < 2000 && !r.isDone; i++) await Task.Delay(5);
        Assert.True(r.isDone, "the request did not end");
        return r;
    }

    public void Dispose()
    {
        _server.Dispose();
        _publisher.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task A_newer_signed_build_is_offered_downloaded_verified_installed_and_the_game_restarts()
    {
        var m = Serve();
        var client = Client();
        var answer = await client.GetAppUpdateInfoAsync();
        Assert.Equal(UpdateAvailability.UpdateAvailable, answer.info!.updateAvailability);
        Assert.False(answer.info.isImmediateAllowed);

        var download = await Finished(client.StartUpdate(answer.info, AppUpdateType.Immediate));
        Assert.Equal((AppUpdateStatus.Downloaded, 1f), (download.status, download.downloadProgress));
        Assert.Equal(_payload, File.ReadAllBytes(client.ReadyFile(m.version)));
        // A verified download leaves its staging name for the ready one, and nothing restarts
        // until CompleteUpdate is called.
        Assert.False(File.Exists(client.StagingFile(m.version)));
        Assert.Equal(0, _restarts);

        var complete = await Finished(client.CompleteUpdate());
        Assert.Equal(AppUpdateStatus.Installed, complete.status);
        Assert.Equal(1, _restarts);
    }

    [Fact]
    public async Task Completion_puts_the_new_build_in_place_of_the_installed_one_keeping_the_old()
    {
        var installed = Path.Combine(_dir.path, "game", "Quenbor.pkg");
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        File.WriteAllBytes(installed, [1, 2, 3]);
        bool unix = !OperatingSystem.IsWindows();
        // The old file is made executable so that the check further down can show the new one is
        // too; Windows has no such mode.
        if (unix) File.SetUnixFileMode(installed, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var m = Serve();
        var client = Client(installPath: installed);
        await Finished(client.StartUpdate((await client.GetAppUpdateInfoAsync()).info!, AppUpdateType.Immediate));
        Assert.Equal(AppUpdateStatus.Installed, (await Finished(client.CompleteUpdate())).status);
        Assert.Equal(_payload, File.ReadAllBytes(installed));
        // The replaced build stays beside the new one under the added suffix, byte for byte.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(installed + ".previous"));
        if (unix) Assert.True(File.GetUnixFileMode(installed).HasFlag(UnixFileMode.UserExecute));
        Assert.False(File.Exists(client.ReadyFile(m.version)));
        Assert.Equal(1, _restarts);
    }

    [Theory]
    [InlineData("1.1.0", "1.1.0")] // equal
    [InlineData("1.10", "1.9")]    // older as a version, newer as a decimal
    public async Task A_build_that_is_not_newer_is_not_offered(string app, string published)
    {
        Serve(published);
        var answer = await Client(app).GetAppUpdateInfoAsync();
        // Having nothing newer is an answer, not an error, so info is still there to read.
        Assert.Equal(UpdateAvailability.UpdateNotAvailable, answer.info!.updateAvailability);
    }

    [Fact]
    public async Task No_manifest_on_the_server_is_no_update_and_no_address_or_key_is_no_service()
    {
        Assert.Equal(UpdateAvailability.UpdateNotAvailable, (await Client().GetAppUpdateInfoAsync()).info!.updateAvailability); // 404
        // A good manifest is served first, so the empty key is the only reason left for the error.
        Serve();
        Assert.Equal(AppUpdateErrorCode.ErrorApiNotAvailable, (await Client(key: "").GetAppUpdateInfoAsync()).error);
    }

    [Fact]
    public async Task A_manifest_that_is_not_the_publishers_is_refused()
    {
        var m = Serve();
        using var stranger = new Publisher();
        // The manifest is intact and properly signed, only not by the owner of the key this client
        // holds.
        Assert.Equal(AppUpdateErrorCode.ErrorBadSignature, (await Client(key: stranger.publicKey).GetAppUpdateInfoAsync()).error);
        // A field changed after signing: the hash of another build.
        _server.routes["/manifest"] = Publisher.Serve(m with { sha256 = new string('0', 64) });
        var answer = await Client().GetAppUpdateInfoAsync();
        Assert.Equal(AppUpdateErrorCode.ErrorBadSignature, answer.error);
        // Without info there is nothing to hand to StartUpdate, so a refused manifest cannot lead
        // to a download.
        Assert.Null(answer.info);
        // JSON cut off in the middle is reported as an invalid manifest, apart from a wrong
        // signature.
        _server.routes["/manifest"] = Route.Text("""{ "version": "1.1.0", "url": """);
        Assert.Equal(AppUpdateErrorCode.ErrorInvalidManifest, (await Client().GetAppUpdateInfoAsync()).error);
    }

    [Fact]
    public async Task A_download_that_does_not_match_the_signed_hash_is_deleted_and_reported()
    {
        // Changes a copy, because Serve signs the untouched _payload.
        var tampered = (byte[])_payload.Clone();
        // One flipped byte leaves the length as it was, so only the hash can show the difference.
        tampered[1234] ^= 0xFF;
        var m = Serve(payloadRoute: new Route(200, tampered));
        var client = Client();
        var answer = await client.GetAppUpdateInfoAsync();
        var download = await Finished(client.StartUpdate(answer.info!, AppUpdateType.Immediate));
        Assert.Equal((AppUpdateStatus.Failed, AppUpdateErrorCode.ErrorVerification), (download.status, download.errorCode));
        Assert.Contains("SHA-256", download.errorMessage);
        // Neither file may remain: a later attempt would otherwise resume from bad bytes or
        // install them.
        Assert.False(File.Exists(client.StagingFile(m.version)));
        Assert.False(File.Exists(client.ReadyFile(m.version)));
        // With no verified build at hand, completing fails and does not restart the game.
        Assert.Equal(AppUpdateStatus.Failed, (await Finished(client.CompleteUpdate())).status);
        Assert.Equal(0, _restarts);
    }

    [Fact]
    public async Task An_interrupted_download_is_an_update_in_progress_and_resumes_with_a_range_request()
    {
        // The server breaks off after 100,000 of the 300,000 bytes.
        var m = Serve(payloadRoute: new Route(200, _payload) { cutAfter = 100_000, chunk = 10_000 });
        var client = Client();
        var first = await Finished(client.StartUpdate((await client.GetAppUpdateInfoAsync()).info!, AppUpdateType.Immediate));
        Assert.Equal(AppUpdateStatus.Failed, first.status);
        long kept = new FileInfo(client.StagingFile(m.version)).Length;
        // The exact count depends on how much was written before the break, but at least one byte
        // is needed for a resume.
        Assert.InRange(kept, 1, 100_000);

        _server.routes["/build.pkg"] = new Route(200, _payload);
        var again = await client.GetAppUpdateInfoAsync();
        // The manifest has not changed; the download already begun is what makes the answer differ
        // from a plain available update.
        Assert.Equal(UpdateAvailability.DeveloperTriggeredUpdateInProgress, again.info!.updateAvailability);
        var resumed = await Finished(client.StartUpdate(again.info, AppUpdateType.Immediate));
        Assert.Equal(AppUpdateStatus.Downloaded, resumed.status);
        // With 40,000 bytes kept the header reads bytes=40000-, asking for the rest from that
        // offset. Last is used because the first download requested the same path.
        Assert.Equal($"bytes={kept}-", _server.requests.Last(r => r.path == "/build.pkg").headers["Range"]);
        Assert.Equal(_payload, File.ReadAllBytes(client.ReadyFile(m.version)));
    }

    [Fact]
    public async Task A_server_that_ignores_the_range_starts_the_file_afresh()
    {
        var m = Serve(payloadRoute: new Route(200, _payload) { cutAfter = 50_000, chunk = 10_000 });
        var client = Client();
        await Finished(client.StartUpdate((await client.GetAppUpdateInfoAsync()).info!, AppUpdateType.Flexible));
        // This route sends the whole file despite the range. Appending it to, say, 50,000 kept
        // bytes would give 350,000, so the client has to start over for the comparison below to
        // hold.
        _server.routes["/build.pkg"] = new Route(200, _payload) { ranges = false };
        var resumed = await Finished(client.StartUpdate((await client.GetAppUpdateInfoAsync()).info!, AppUpdateType.Flexible));
        Assert.Equal(AppUpdateStatus.Downloaded, resumed.status);
        Assert.Equal(_payload, File.ReadAllBytes(client.ReadyFile(m.version)));
    }

    [Fact]
    public async Task A_stalled_download_fails_after_the_timeout_and_a_cancelled_one_keeps_its_bytes()
    {
        // The 5 seconds between chunks far exceed the 0.5 second timeout of the client that
        // downloads.
        var m = Serve(payloadRoute: new Route(200, _payload) { chunk = 20_000, chunkDelayMs = 5_000 });
        var client = Client();
        var info = (await client.GetAppUpdateInfoAsync()).info!;
        var stalled = await Finished(Client(timeout: "0.5").StartUpdate(info, AppUpdateType.Immediate));
        Assert.Equal((AppUpdateStatus.Failed, AppUpdateErrorCode.ErrorNetwork), (stalled.status, stalled.errorCode));

        // At most 15 chunks 100 ms apart, about 1.5 seconds: slow enough to cancel midway, yet
        // each gap is well within the default timeout of 5 seconds.
        _server.routes["/build.pkg"] = new Route(200, _payload) { chunk = 20_000, chunkDelayMs = 100 };
        var slow = Client().StartUpdate(info, AppUpdateType.Immediate);
        // Waits for the transfer to be under way, so that Cancel meets a running download and not
        // one still starting.
        for (int i = 0; i < 2000 && slow.status != AppUpdateStatus.Downloading; i++) await Task.Delay(5);
        Assert.Equal(AppUpdateStatus.Downloading, slow.status);
        slow.Cancel();
        Assert.Equal(AppUpdateStatus.Canceled, (await Finished(slow)).status);
        // Unlike a failed verification, a cancel leaves the partial file for a later resume.
        Assert.True(File.Exists(client.StagingFile(m.version)));
    }

    [Fact]
    public async Task A_build_tampered_with_after_its_download_is_not_installed()
    {
        var m = Serve();
        var client = Client();
        await Finished(client.StartUpdate((await client.GetAppUpdateInfoAsync()).info!, AppUpdateType.Immediate));
        // Replaces the ready file with other bytes of equal length, so a size check would not
        // notice; CompleteUpdate has to hash the file again.
        File.WriteAllBytes(client.ReadyFile(m.version), Publisher.Payload(_payload.Length).Reverse().ToArray());
        var complete = await Finished(client.CompleteUpdate());
        Assert.Equal((AppUpdateStatus.Failed, AppUpdateErrorCode.ErrorVerification), (complete.status, complete.errorCode));
        Assert.False(File.Exists(client.ReadyFile(m.version)));
        Assert.Equal(0, _restarts);
    }

    [Fact]
    public async Task An_old_manifest_cannot_be_replayed_and_one_from_the_future_is_refused()
    {
        // Read once, so that the repeated cases carry exactly the same instant as their first
        // appearance.
        var now = DateTimeOffset.UtcNow;
        // (issued at, answer), in order on one machine: each accepted one raises the bar for the next.
        (DateTimeOffset issued, AppUpdateErrorCode error)[] cases =
        [
            (now.AddDays(-91), AppUpdateErrorCode.ErrorStaleManifest), // older than the 90 days allowed
            (now.AddDays(2), AppUpdateErrorCode.ErrorStaleManifest), // from the future
            (now.AddDays(-10), AppUpdateErrorCode.NoError),
            (now.AddMinutes(-1), AppUpdateErrorCode.NoError),
            (now.AddDays(-10), AppUpdateErrorCode.ErrorStaleManifest), // the earlier one, sent again
            (now.AddMinutes(-1), AppUpdateErrorCode.NoError), // the same one fetched again
        ];
        // Each case uses a new client, so the newest accepted time has to outlive the client that
        // accepted it. The refused manifest from two days ahead does not raise the bar, or the one
        // from 10 days ago would fail after it. An equal time passes; only an earlier one is
        // stale.
        foreach (var (issued, error) in cases)
        {
            Serve(issuedAt: issued);
            var answer = await Client().GetAppUpdateInfoAsync();
            Assert.True(error == answer.error, $"issued {issued - now:g} from now: {answer.error}");
        }
    }

    [Fact]
    public async Task A_build_trusts_its_own_key_and_the_setting_adds_one_only_in_a_test_build()
    {
        using var other = new Publisher();
        Serve();
        // The manifest is signed by _publisher, whose key is in the settings, while the build
        // carries another. A normal build ignores the setting and refuses, a test build accepts
        // either key, and the last case shows that the built-in key needs no setting.
        Assert.Equal(AppUpdateErrorCode.ErrorBadSignature, (await Client(builtInKey: other.publicKey).GetAppUpdateInfoAsync()).error);
        Assert.Equal(AppUpdateErrorCode.NoError, (await Client(builtInKey: other.publicKey, testBuild: true).GetAppUpdateInfoAsync()).error);
        Assert.Equal(AppUpdateErrorCode.NoError, (await Client(key: "", builtInKey: _publisher.publicKey).GetAppUpdateInfoAsync()).error);
    }

    [Fact]
    public async Task Completing_hashes_and_puts_the_build_in_place_off_the_callers_thread()
    {
        Serve();
        // Nothing exists at this path yet, so this also covers an install with no old build to set
        // aside.
        var client = Client(installPath: Path.Combine(_dir.path, "installed.pkg"));
        var answer = await client.GetAppUpdateInfoAsync();
        await Finished(client.StartUpdate(answer.info!, AppUpdateType.Flexible));
        // Called from a thread of its own, as the game's thread would: the work never runs on it.
        AppUpdateRequest? complete = null;
        int caller = 0;
        var game = new Thread(() => { caller = Environment.CurrentManagedThreadId; complete = client.CompleteUpdate(); });
        game.Start();
        // Join makes sure both variables are set before they are read here.
        game.Join();
        Assert.Equal(AppUpdateStatus.Installed, (await Finished(complete!)).status);
        Assert.Equal(1, _restarts);
        // The restart callback noted the thread it ran on, which must not be the one that called
        // CompleteUpdate.
        Assert.NotEqual(caller, _restartThread);
        Assert.Equal(_payload, File.ReadAllBytes(Path.Combine(_dir.path, "installed.pkg")));
    }
}
