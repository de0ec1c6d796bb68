using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quenbor.Platform.Desktop.Services;

using Quenbor.Tests.Support;

namespace Quenbor.Tests.Services;

/// <summary>What the server answers at one path.</summary>
public sealed record Route(int status, byte[] body)
{
    public static Route Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));
    /// <summary>Milliseconds before the answer starts.</summary>
    public int delayMs { get; init; }
    /// <summary>Bytes written per chunk and milliseconds between chunks (the body goes out chunk by chunk).</summary>
    public int chunk { get; init; } = 64 * 1024;
    public int chunkDelayMs { get; init; }
    /// <summary>Drops the connection after this many bytes of the body (an interrupted download).</summary>
    public int? cutAfter { get; init; }
    /// <summary>Answers a range request with 206 and the rest of the body.</summary>
    public bool ranges { get; init; } = true;
    public Dictionary<string, string> headers { get; init; } = new();
}

/// <summary>A real HTTP server on 127.0.0.1 serving the remote configuration, the update manifest and the payload at
/// paths the test sets; it records each request's path and headers and stops when disposed or after two minutes.</summary>
sealed class LoopbackUpdateServer : IDisposable
{
    readonly HttpListener _listener;
    readonly CancellationTokenSource _stop = new(TimeSpan.FromMinutes(2));
    readonly Task _loop;

    public LoopbackUpdateServer()
    {
        (_listener, port) = LoopbackListener.Start();
        _loop = Task.Run(Serve);
    }

    public int port { get; }
    public string Url(string path) => $"http://127.0.0.1:{port}{path}";

    /// <summary>The answers by path; change them between requests.</summary>
    public readonly Dictionary<string, Route> routes = new();

    /// <summary>Each request as its path and headers, in arrival order.</summary>
    public readonly List<(string path, WebHeaderCollection headers)> requests = new();

    public int CountOf(string path) { lock (requests) return requests.Count(r => r.path == path); }

    async Task Serve()
    {
        using var reg = _stop.Token.Register(() => LoopbackListener.Shut(_listener));
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        var headers = new WebHeaderCollection { ctx.Request.Headers };
        lock (requests) requests.Add((path, headers));
        Route? route;
        lock (routes) route = routes.GetValueOrDefault(path);
        try
        {
            route ??= Route.Text("not here", 404);
            if (route.delayMs > 0) await Task.Delay(route.delayMs, _stop.Token);
            var body = route.body;
            long from = 0;
            if (route.ranges && route.status == 200 && ctx.Request.Headers["Range"] is { } range && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                from = long.Parse(range[6..].TrimEnd('-'));
                ctx.Response.StatusCode = 206;
                ctx.Response.AddHeader("Content-Range", $"bytes {from}-{body.Length - 1}/{body.Length}");
            }
            else ctx.Response.StatusCode = route.status;
            foreach (var (k, v) in route.headers) ctx.Response.AddHeader(k, v);
            ctx.Response.ContentLength64 = body.Length - from;
            long end = route.cutAfter is { } cut ? Math.Min(body.Length, from + cut) : body.Length;
            for (long at = from; at < end; at += route.chunk)
            {
                int n = (int)Math.Min(route.chunk, end - at);
                await ctx.Response.OutputStream.WriteAsync(body.AsMemory((int)at, n), _stop.Token);
                await ctx.Response.OutputStream.FlushAsync(_stop.Token);
                if (route.chunkDelayMs > 0) await Task.Delay(route.chunkDelayMs, _stop.Token);
            }
            if (end < body.Length) ctx.Response.Abort();
            else ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            ctx.Response.Abort();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        LoopbackListener.Shut(_listener);
        _stop.Dispose();
    }
}

/// <summary>A publisher's key pair and the manifests it signs.</summary>
sealed class Publisher : IDisposable
{
    readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The public key as the setting Update:PublicKey holds it.</summary>
    public string publicKey => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    /// <summary>A manifest of <paramref name="payload"/> at <paramref name="url"/>, signed by this publisher, issued now
    /// unless <paramref name="issuedAt"/> says when.</summary>
    public UpdateManifest Sign(string version, string url, byte[] payload, bool immediate = false, DateTimeOffset? issuedAt = null)
    {
        var unsigned = new UpdateManifest(version, url, payload.Length, Convert.ToHexStringLower(SHA256.HashData(payload)), immediate, "",
            (issuedAt ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds());
        return unsigned with { signature = Convert.ToBase64String(_key.SignData(unsigned.SignedBytes(), HashAlgorithmName.SHA256)) };
    }

    public static Route Serve(UpdateManifest m) => Route.Text(JsonSerializer.Serialize(m));

    /// <summary>A payload of recognisable bytes.</summary>
    public static byte[] Payload(int size) => Enumerable.Range(0, size).Select(i => (byte)(i * 31 + 7)).ToArray();

    public void Dispose() => _key.Dispose();
}
