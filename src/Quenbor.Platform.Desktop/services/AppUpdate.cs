using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quenbor.Platform.Desktop.Storage;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>Whether an update of the game can be had.</summary>
public enum UpdateAvailability { Unknown, UpdateNotAvailable, UpdateAvailable, DeveloperTriggeredUpdateInProgress }

/// <summary>Where one update request stands.</summary>
public enum AppUpdateStatus { Unknown, Pending, Downloading, Downloaded, Installing, Installed, Failed, Canceled }

/// <summary>Why an update request or an information request failed.</summary>
/// <remarks><see cref="ErrorStaleManifest"/>: a signed manifest older than the age allowed or than one seen before (an
/// old manifest sent again to hold the game back), or dated in the future.</remarks>
public enum AppUpdateErrorCode { NoError, ErrorUnknown, ErrorApiNotAvailable, ErrorNetwork, ErrorInvalidManifest, ErrorBadSignature, ErrorVerification, ErrorUpdateNotReady, ErrorStaleManifest }

/// <summary>How an update is to be run: at once in front of the game, or in the background while it plays.</summary>
public enum AppUpdateType { Immediate, Flexible }

/// <summary>The publisher's description of the newest build: what it is, where it lies, how big, its SHA-256, when the
/// manifest was issued (Unix seconds), and the publisher's signature over those fields.</summary>
public sealed record UpdateManifest(string version, string url, long size, string sha256, bool immediate, string signature, long issuedAt = 0)
{
    /// <summary>The exact bytes the publisher signs: the fields on their own lines, the hash in lower-case hex.</summary>
    public byte[] SignedBytes() => Encoding.UTF8.GetBytes(
        $"quenbor-update\n{version}\n{url}\n{size.ToString(CultureInfo.InvariantCulture)}\n{sha256.ToLowerInvariant()}\n{(immediate ? "immediate" : "flexible")}\n" +
        $"issued {issuedAt.ToString(CultureInfo.InvariantCulture)}\n");
}

/// <summary>The answer to "is there an update?".</summary>
public sealed record AppUpdateInfo(UpdateAvailability updateAvailability, UpdateManifest? manifest)
{
    /// <summary>The publisher allows running this update at once at start-up.</summary>
    public bool isImmediateAllowed => manifest?.immediate ?? false;
    public override string ToString() => $"{updateAvailability} {manifest?.version}";
}

/// <summary>An information request's answer or the reason it failed.</summary>
public sealed record AppUpdateInfoResult(AppUpdateInfo? info, AppUpdateErrorCode error)
{
    public bool isSuccessful => info is not null;
}

/// <summary>One running update (a download or a completion), read frame by frame from the game's thread.</summary>
public sealed class AppUpdateRequest
{
    readonly CancellationTokenSource _cancelSource = new();
    volatile AppUpdateStatus _status = AppUpdateStatus.Pending;
    long _bytes, _total;
    volatile bool _done;

    public AppUpdateStatus status => _status;
    /// <summary>How much of the download is here, 0 to 1.</summary>
    public float downloadProgress { get { long t = Interlocked.Read(ref _total); return t <= 0 ? 0 : Math.Clamp((float)Interlocked.Read(ref _bytes) / t, 0, 1); } }
    public bool isDone => _done;
    public AppUpdateErrorCode errorCode { get; private set; }
    /// <summary>What went wrong, in words (empty while all is well).</summary>
    public string errorMessage { get; private set; } = "";

    /// <summary>Stops the download; what arrived stays for a later resume.</summary>
    public void Cancel() => _cancelSource.Cancel();

    internal CancellationToken token => _cancelSource.Token;
    internal void Progress(long bytes, long total) { Interlocked.Exchange(ref _total, total); Interlocked.Exchange(ref _bytes, bytes); }
    internal void Set(AppUpdateStatus s) => _status = s;
    internal void End(AppUpdateStatus s, AppUpdateErrorCode e = AppUpdateErrorCode.NoError, string message = "")
    {
        errorCode = e;
        errorMessage = message;
        _status = s;
        _done = true;
    }
}

/// <summary>The desktop's in-app update: reads a signed manifest from <c>Update:ManifestUrl</c>, downloads the build into
/// a staging file of the data folder (resuming an interrupted one with a range request), verifies size, SHA-256 and the
/// manifest's signature before anything else, and on completion moves the verified file to its install place and asks
/// for a restart.</summary>
/// <remarks>
/// The manifest is trusted only when its signature (ECDSA P-256 over SHA-256, r‖s in base64) verifies with the
/// publisher's public key (SubjectPublicKeyInfo, base64) built into the game (<c>-p:UpdatePublicKey=…</c>); the setting
/// <c>Update:PublicKey</c> adds a key only in a test build or a build without one; without a key nothing is offered.
/// A manifest issued longer ago than <c>Update:ManifestMaxAgeDays</c> (90), earlier than the last one this machine
/// accepted, or more than a day in the future is refused, so an old manifest cannot be replayed.
/// An unverified download is deleted and reported, never kept. A verified build waits in <c>update/ready</c> in the data
/// folder; completion puts it in place of the file the setting <c>Update:InstallPath</c> names (the published game's
/// package), keeping the old one beside it as <c>.previous</c>, or, with no such setting, leaves it there for the
/// launcher to take at the restart.
/// </remarks>
public sealed class AppUpdateClient
{
    static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    const int ChunkSize = 64 * 1024;

    readonly string? _manifestUrl, _installPath;
    readonly IReadOnlyList<string> _publicKeys;
    readonly TimeSpan _timeout, _maxAge;
    readonly DataFolders _data;
    readonly string _appVersion;
    readonly Action _restart;
    // Written by the download's thread before its request ends; read once the game has seen the end.
    volatile UpdateManifest? _staged;

    /// <summary>The publisher's key built into this build (the release stamps it); null in a build from source.</summary>
    public static string? BuiltInKey => typeof(AppUpdateClient).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .OfType<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "UpdatePublicKey")?.Value is { Length: > 0 } k ? k : null;

    /// <param name="restart">Starts the game anew once the new build is in place (called off the game's thread).</param>
    /// <param name="testBuild">A test build, whose settings may add a key to the built-in one.</param>
    /// <param name="builtInKey">The key built into the game (<see cref="BuiltInKey"/>; tests give their own).</param>
    public AppUpdateClient(GameSettings settings, DataFolders data, string appVersion, Action restart, bool testBuild = false, string? builtInKey = null)
    {
        _manifestUrl = settings.Get("Update:ManifestUrl");
        builtInKey ??= BuiltInKey;
        var keys = new List<string>();
        if (builtInKey is not null) keys.Add(builtInKey);
        if (settings.Get("Update:PublicKey") is { Length: > 0 } extra)
        {
            if (builtInKey is null || testBuild) keys.Add(extra);
            else Engine.DevConsole.Warn("Update:PublicKey is set, but this build trusts only its own key outside a test build: the setting is ignored.");
        }
        _publicKeys = keys;
        _installPath = settings.Get("Update:InstallPath");
        _timeout = TimeSpan.FromSeconds(settings.GetFloat("Update:TimeoutSeconds", 15, 0.1f, 3600));
        _maxAge = TimeSpan.FromDays(settings.GetFloat("Update:ManifestMaxAgeDays", 90, 1, 3650));
        _data = data;
        _appVersion = appVersion;
        _restart = restart;
    }

    /// <summary>The staging file of a version's download.</summary>
    public string StagingFile(string version) => _data.File(Path.Combine("update", SafeName(version) + ".part"));

    /// <summary>Where a verified build waits for the restart.</summary>
    public string ReadyFile(string version) => _data.File(Path.Combine("update", "ready", "Quenbor-" + SafeName(version) + ".pkg"));

    static string SafeName(string v) => GameVersion.TryParse(v)?.ToString() ?? throw new ArgumentException($"\"{v}\" is not a version.");

    // ---------------------------------------------------------------- information

    /// <summary>Fetches and checks the manifest: an update is available when it is signed, newer than this build, and
    /// in progress when part of its download is already staged.</summary>
    public async Task<AppUpdateInfoResult> GetAppUpdateInfoAsync()
    {
        var uri = ServiceAddress.Check(_manifestUrl, out _);
        if (uri is null || _publicKeys.Count == 0) return new(null, AppUpdateErrorCode.ErrorApiNotAvailable);
        using var cts = new CancellationTokenSource(_timeout);
        byte[] body;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            using var response = await Http.SendAsync(request, cts.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotFound) return new(new AppUpdateInfo(UpdateAvailability.UpdateNotAvailable, null), AppUpdateErrorCode.NoError);
            if (!response.IsSuccessStatusCode) return new(null, AppUpdateErrorCode.ErrorNetwork);
            body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException)
        {
            return new(null, AppUpdateErrorCode.ErrorNetwork);
        }
        var manifest = ParseManifest(body);
        if (manifest is null) return new(null, AppUpdateErrorCode.ErrorInvalidManifest);
        if (!SignatureHolds(manifest)) return new(null, AppUpdateErrorCode.ErrorBadSignature);
        if (!Fresh(manifest)) return new(null, AppUpdateErrorCode.ErrorStaleManifest);
        if (!GameVersion.IsOlder(_appVersion, manifest.version)) return new(new AppUpdateInfo(UpdateAvailability.UpdateNotAvailable, manifest), AppUpdateErrorCode.NoError);
        bool started = File.Exists(StagingFile(manifest.version)) || File.Exists(ReadyFile(manifest.version));
        return new(new AppUpdateInfo(started ? UpdateAvailability.DeveloperTriggeredUpdateInProgress : UpdateAvailability.UpdateAvailable, manifest), AppUpdateErrorCode.NoError);
    }

    static UpdateManifest? ParseManifest(byte[] body)
    {
        try
        {
            var m = JsonSerializer.Deserialize<UpdateManifest>(body);
            if (m is null || GameVersion.TryParse(m.version) is null || m.size <= 0 || m.issuedAt <= 0 || m.sha256 is not { Length: 64 } || !m.sha256.All(char.IsAsciiHexDigit)
                || string.IsNullOrEmpty(m.signature) || ServiceAddress.Check(m.url, out _) is null) return null;
            return m;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    bool SignatureHolds(UpdateManifest m) => _publicKeys.Any(k => SignedWith(m, k));

    static bool SignedWith(UpdateManifest m, string publicKey)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            return key.KeySize == 256 && key.VerifyData(m.SignedBytes(), Convert.FromBase64String(m.signature), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Where the issue time of the newest manifest accepted here is kept.</summary>
    string LastIssuedFile => _data.File(Path.Combine("update", "last-manifest-issued"));

    /// <summary>Whether a signed manifest is recent: not older than the age allowed, not older than the last one
    /// accepted here, not from the future. A fresh one becomes the new last one.</summary>
    bool Fresh(UpdateManifest m)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        if (m.issuedAt < now - (long)_maxAge.TotalSeconds || m.issuedAt > now + 86_400) return false;
        long last = 0;
        try
        {
            if (File.Exists(LastIssuedFile)) _ = long.TryParse(File.ReadAllText(LastIssuedFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out last);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (m.issuedAt < last) return false;
        if (m.issuedAt > last)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(LastIssuedFile)!);
                AtomicFile.Write(LastIssuedFile, Encoding.ASCII.GetBytes(m.issuedAt.ToString(CultureInfo.InvariantCulture)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.DevConsole.Warn($"The update manifest's issue time could not be kept ({e.Message}).");
            }
        }
        return true;
    }

    // ---------------------------------------------------------------- download

    /// <summary>Starts (or resumes) the download of <paramref name="info"/>'s build; the request ends Downloaded once the
    /// file is here and verified, Failed or Canceled otherwise.</summary>
    public AppUpdateRequest StartUpdate(AppUpdateInfo info, AppUpdateType type)
    {
        var request = new AppUpdateRequest();
        if (info.manifest is not { } m || info.updateAvailability is not (UpdateAvailability.UpdateAvailable or UpdateAvailability.DeveloperTriggeredUpdateInProgress))
        {
            request.End(AppUpdateStatus.Failed, AppUpdateErrorCode.ErrorUpdateNotReady, "no update to start");
            return request;
        }
        _ = Task.Run(() => Download(m, request));
        return request;
    }

    async Task Download(UpdateManifest m, AppUpdateRequest request)
    {
        var part = StagingFile(m.version);
        var ready = ReadyFile(m.version);
        try
        {
            // A build verified earlier needs no second download.
            if (File.Exists(ready) && Verify(m, ready, request) is null)
            {
                _staged = m;
                request.Progress(m.size, m.size);
                request.End(AppUpdateStatus.Downloaded);
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(part)!);
            long have = File.Exists(part) ? new FileInfo(part).Length : 0;
            if (have > m.size) { File.Delete(part); have = 0; }
            if (have < m.size) await Fetch(m, part, have, request).ConfigureAwait(false);
            if (Verify(m, part, request) is { } fault)
            {
                File.Delete(part);
                request.End(AppUpdateStatus.Failed, AppUpdateErrorCode.ErrorVerification, fault + "; the download was deleted");
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(ready)!);
            File.Move(part, ready, overwrite: true);
            _staged = m;
            request.End(AppUpdateStatus.Downloaded);
        }
        catch (OperationCanceledException) when (request.token.IsCancellationRequested)
        {
            request.End(AppUpdateStatus.Canceled);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException or UnauthorizedAccessException)
        {
            request.End(AppUpdateStatus.Failed, AppUpdateErrorCode.ErrorNetwork, e is OperationCanceledException ? "no answer in time" : e.Message);
        }
    }

    async Task Fetch(UpdateManifest m, string part, long have, AppUpdateRequest request)
    {
        var uri = ServiceAddress.Check(m.url, out var reason) ?? throw new IOException(reason);
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (have > 0) message.Headers.Range = new RangeHeaderValue(have, null);
        using var response = await SendWithin(message, request.token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new IOException($"HTTP {(int)response.StatusCode} from {uri}");
        // A server that ignores the range sends the whole file again: start the staging file afresh.
        bool resumed = have > 0 && response.StatusCode == HttpStatusCode.PartialContent;
        long at = resumed ? have : 0;
        request.Set(AppUpdateStatus.Downloading);
        request.Progress(at, m.size);
        await using var file = new FileStream(part, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None);
        await using var body = await response.Content.ReadAsStreamAsync(request.token).ConfigureAwait(false);
        var buffer = new byte[ChunkSize];
        while (true)
        {
            int n = await ReadWithin(body, buffer, request.token).ConfigureAwait(false);
            if (n == 0) break;
            // More than the manifest promised is not the publisher's build: stop before the disk fills.
            if (at + n > m.size) throw new IOException($"the download is larger than the {m.size} bytes the manifest gives");
            await file.WriteAsync(buffer.AsMemory(0, n), request.token).ConfigureAwait(false);
            at += n;
            request.Progress(at, m.size);
        }
    }

    async Task<HttpResponseMessage> SendWithin(HttpRequestMessage message, CancellationToken cancel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(_timeout);
        return await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
    }

    // A stalled server is a failure after the timeout without a byte, not a download that hangs for ever.
    async Task<int> ReadWithin(Stream body, byte[] buffer, CancellationToken cancel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(_timeout);
        return await body.ReadAsync(buffer, cts.Token).ConfigureAwait(false);
    }

    /// <summary>Null when the file is the build the signed manifest describes; otherwise what is wrong with it.</summary>
    string? Verify(UpdateManifest m, string file, AppUpdateRequest request)
    {
        if (!SignatureHolds(m)) return "the manifest's signature does not verify";
        long length = new FileInfo(file).Length;
        if (length != m.size) return $"the download has {length} bytes, the manifest {m.size}";
        using var stream = File.OpenRead(file);
        var hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        if (!string.Equals(hash, m.sha256, StringComparison.OrdinalIgnoreCase)) return "the download's SHA-256 does not match the manifest";
        request.Progress(length, m.size);
        return null;
    }

    // ---------------------------------------------------------------- completion

    /// <summary>Starts this game again with the same command line (no shell), then quits this run.</summary>
    public static void Relaunch(IApplicationServices app)
    {
        var args = Environment.GetCommandLineArgs().Skip(1).ToList();
        // Run through the dotnet host, the first argument is the game's own assembly and must come along.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") args.Insert(0, Environment.GetCommandLineArgs()[0]);
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Engine.DevConsole.Warn($"The game could not start itself again ({e.Message}); start it by hand to run the update.");
        }
        app.Quit();
    }

    /// <summary>Checks the downloaded build once more, puts it in place and restarts the game, off the game's thread
    /// (hashing and copying a big build takes a while); the request ends Installed, or Failed with
    /// <see cref="AppUpdateErrorCode.ErrorUpdateNotReady"/> when nothing verified is waiting.</summary>
    public AppUpdateRequest CompleteUpdate()
    {
        var request = new AppUpdateRequest();
        if (_staged is not { } m || !File.Exists(ReadyFile(m.version)))
        {
            request.End(AppUpdateStatus.Failed, AppUpdateErrorCode.ErrorUpdateNotReady, "no downloaded update is waiting");
            return request;
        }
        request.Set(AppUpdateStatus.Installing);
        _ = Task.Run(() => Complete(m, request));
        return request;
    }

    void Complete(UpdateManifest m, AppUpdateRequest request)
    {
        var ready = ReadyFile(m.version);
        try
        {
            if (Verify(m, ready, request) is { } fault)
            {
                File.Delete(ready);
                _staged = null;
                request.End(AppUpdateStatus.Failed, AppUpdateErrorCode.ErrorVerification, fault + "; the download was deleted");
                return;
            }
            if (!string.IsNullOrWhiteSpace(_installPath)) SwapIn(ready, Path.GetFullPath(_installPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            request.End(AppUpdateStatus.Failed, AppUpdateErrorCode.ErrorUnknown, $"the new build could not be put in place of {_installPath}: {e.Message}");
            return;
        }
        request.End(AppUpdateStatus.Installed);
        _restart();
    }

    /// <summary>Replaces the installed file by the new build in one rename, the old kept as ".previous"; the new file
    /// takes the old one's permissions (an executable stays executable).</summary>
    static void SwapIn(string ready, string target)
    {
        // Copied next to the target first, so the final step is a rename on one file system.
        var incoming = target + ".incoming";
        File.Copy(ready, incoming, overwrite: true);
        if (File.Exists(target))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(incoming, File.GetUnixFileMode(target));
            File.Copy(target, target + ".previous", overwrite: true);
        }
        File.Move(incoming, target, overwrite: true);
        File.Delete(ready);
    }
}
