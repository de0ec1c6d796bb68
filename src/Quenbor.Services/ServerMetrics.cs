/*
 * Counts each request that passes through the pipeline and times it, then prints the totals as
 * text for a scraper. Measure runs as middleware around the later handlers and adds one finished
 * request to the shared _series dictionary, keyed by route, method and status. Scrape checks the
 * caller's address and returns what Render builds from those totals and the live figures of the
 * hash pool. Requests keep writing while Render reads, so the counters are updated with
 * Interlocked and read with Volatile. Totals live in memory and start at zero with each process.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Quenbor.GameServices.Accounts;

namespace Quenbor.GameServices;

/// <summary>Request counts and latencies per route and status, and the password-hashing pool, in Prometheus's text
/// format at <c>/metrics</c>. Answered only to this machine (a scraper beside the server, or through a tunnel): behind a
/// known proxy a client's request carries the client's address and is refused.</summary>
public sealed class ServerMetrics(HashPool hashes)
{
    /// <summary>
    /// Upper bounds in seconds, ascending; Series.buckets is indexed in step with this array.
    /// </summary>
    static readonly double[] Buckets = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    sealed class Series
    {
        /// <summary>
        /// Plain fields rather than properties, because Interlocked and Volatile need a reference
        /// to them.
        /// </summary>
        public long count;
        public long sumMicroseconds;
        public readonly long[] buckets = new long[Buckets.Length];
    }

    readonly ConcurrentDictionary<(string route, string method, int status), Series> _series = new();

    public async Task Measure(HttpContext http, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        // The finally block records a request even when a handler throws, and the exception still
        // travels on. A scrape is recorded only after its own text is rendered.
        try { await next(http).ConfigureAwait(false); }
        finally
        {
            // The route template, not the path, so calls differing only in route values share one
            // series.
            var route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
            // Racing first requests may each build a Series, but GetOrAdd gives them all the
            // stored one, so no count is lost.
            var s = _series.GetOrAdd((route, http.Request.Method, http.Response.StatusCode), _ => new Series());
            var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            Interlocked.Increment(ref s.count);
            Interlocked.Add(ref s.sumMicroseconds, (long)(seconds * 1e6));
            // Buckets are cumulative: 0.03 s raises the 0.05 bucket and all above it, eight of the
            // eleven; 12 s raises none and shows only in +Inf.
            for (int i = 0; i < Buckets.Length; i++)
                if (seconds <= Buckets[i]) Interlocked.Increment(ref s.buckets[i]);
        }
    }

    public IResult Scrape(HttpContext http)
    {
        // A connection without a remote address is refused too.
        if (http.Connection.RemoteIpAddress is not { } ip || !IPAddress.IsLoopback(ip))
            return Results.Json(new Endpoints.Problem("metrics are for this machine only"), statusCode: 403);
        return Results.Text(Render(), "text/plain; version=0.0.4");
    }

    public string Render()
    {
        var b = new StringBuilder();
        // Keeps the decimal point in bounds and sums whatever the machine's culture.
        var inv = CultureInfo.InvariantCulture;
        b.AppendLine("# HELP quenbor_requests_total Requests answered, by route, method and status.");
        b.AppendLine("# TYPE quenbor_requests_total counter");
        foreach (var ((route, method, status), s) in _series.OrderBy(e => e.Key))
            b.AppendLine(inv, $"quenbor_requests_total{{route=\"{route}\",method=\"{method}\",status=\"{status}\"}} {Volatile.Read(ref s.count)}");
        b.AppendLine("# HELP quenbor_request_seconds How long requests took, by route and method.");
        b.AppendLine("# TYPE quenbor_request_seconds histogram");
        // Statuses are merged here: five 200s and two 404s on one route and method give a count of
        // 7.
        foreach (var group in _series.GroupBy(e => (e.Key.route, e.Key.method)).OrderBy(g => g.Key))
        {
            var labels = $"route=\"{group.Key.route}\",method=\"{group.Key.method}\"";
            for (int i = 0; i < Buckets.Length; i++)
                b.AppendLine(inv, $"quenbor_request_seconds_bucket{{{labels},le=\"{Buckets[i]}\"}} {group.Sum(e => Volatile.Read(ref e.Value.buckets[i]))}");
            // Read after the buckets, while Measure raises count before them, so a concurrent
            // request cannot leave +Inf below a finite bucket.
            long count = group.Sum(e => Volatile.Read(ref e.Value.count));
            b.AppendLine(inv, $"quenbor_request_seconds_bucket{{{labels},le=\"+Inf\"}} {count}");
            b.AppendLine(inv, $"quenbor_request_seconds_sum{{{labels}}} {group.Sum(e => Volatile.Read(ref e.Value.sumMicroseconds)) / 1e6}");
            b.AppendLine(inv, $"quenbor_request_seconds_count{{{labels}}} {count}");
        }
        b.AppendLine("# HELP quenbor_hash_queue Password hashes waiting for a thread.");
        b.AppendLine("# TYPE quenbor_hash_queue gauge");
        b.AppendLine(inv, $"quenbor_hash_queue {hashes.queued}");
        b.AppendLine("# HELP quenbor_hash_running Password hashes being computed.");
        b.AppendLine("# TYPE quenbor_hash_running gauge");
        b.AppendLine(inv, $"quenbor_hash_running {hashes.running}");
        b.AppendLine("# HELP quenbor_hash_threads Threads given to password hashing; quenbor_hash_queue_limit hashes may wait.");
        b.AppendLine("# TYPE quenbor_hash_threads gauge");
        b.AppendLine(inv, $"quenbor_hash_threads {hashes.threads}");
        b.AppendLine("# TYPE quenbor_hash_queue_limit gauge");
        b.AppendLine(inv, $"quenbor_hash_queue_limit {hashes.queueLimit}");
        return b.ToString();
    }
}
