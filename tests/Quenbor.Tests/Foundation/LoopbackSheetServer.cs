using System.Net;
using System.Text;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Foundation;

/// <summary>A real HTTP server on 127.0.0.1 that serves sheet bodies by their "gid"; it stops when disposed or after a minute.</summary>
sealed class LoopbackSheetServer : IDisposable
{
    readonly HttpListener _listener;
    readonly CancellationTokenSource _stop = new(TimeSpan.FromMinutes(1));
    readonly Dictionary<string, (int status, string body)> _sheets;
    readonly Task _loop;
    int _inFlight;

    public LoopbackSheetServer(Dictionary<string, (int status, string body)> sheets)
    {
        _sheets = sheets;
        (_listener, port) = LoopbackListener.Start();
        _loop = Task.Run(Serve);
    }

    public int port { get; }
    public string sheetUrl => $"http://127.0.0.1:{port}/tables/export";

    /// <summary>Query strings of the requests, in the order they arrived.</summary>
    public List<string> requests { get; } = new();

    /// <summary>Most requests that were open at the same time.</summary>
    public int maxInFlight { get; private set; }

    async Task Serve()
    {
        using var reg = _stop.Token.Register(() => LoopbackListener.Shut(_listener));
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            lock (requests)
            {
                requests.Add(ctx.Request.Url!.Query);
                maxInFlight = Math.Max(maxInFlight, ++_inFlight);
            }
            var gid = ctx.Request.QueryString["gid"] ?? "";
            var (status, body) = _sheets.TryGetValue(gid, out var s) ? s : (404, "no such sheet");
            await Task.Delay(5); // a little latency, so the game really waits across frames
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/csv; charset=utf-8";
            lock (requests) _inFlight--;
            try
            {
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { } // the game gave up on it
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
