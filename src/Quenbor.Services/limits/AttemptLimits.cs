using System.Net;
using System.Net.Sockets;
using Quenbor.GameServices.Storage;

namespace Quenbor.GameServices.Limits;

/// <summary>How many attempts the server allows.</summary>
/// <param name="signInsPerAddress">Sign-ins and account creations per client address and minute.</param>
/// <param name="failuresPerAccount">Failed sign-ins per account name within <paramref name="failureWindow"/>.</param>
/// <param name="accountsPerAddress">New accounts per client address and hour.</param>
/// <param name="writesPerMinute">Saves, scores and runs per account and minute, on all instances together.</param>
public sealed record LimitSettings(int signInsPerAddress, int failuresPerAccount, TimeSpan failureWindow, int accountsPerAddress, int writesPerMinute);

/// <summary>Attempt limits counted in the shared database, so every instance behind a load balancer counts the same
/// attempts.</summary>
public sealed class AttemptLimits(GameStore store, LimitSettings settings)
{
    public LimitSettings settings { get; } = settings;

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Counts an attempt; when it is over the limit, how long until the window ends.</summary>
    public async Task<TimeSpan?> Count(string bucket, int limit, TimeSpan window)
    {
        long now = Now, w = (long)window.TotalMilliseconds;
        var (hits, start) = await store.Hit(bucket, now, w).ConfigureAwait(false);
        return hits > limit ? TimeSpan.FromMilliseconds(Math.Max(1000, start + w - now)) : null;
    }

    /// <summary>Whether a bucket is already at its limit, without counting; when it is, how long until the window ends.</summary>
    public async Task<(long hits, TimeSpan? wait)> Peek(string bucket, int limit, TimeSpan window)
    {
        long now = Now, w = (long)window.TotalMilliseconds;
        var (hits, start) = await store.Hits(bucket, now, w).ConfigureAwait(false);
        return (hits, hits >= limit ? TimeSpan.FromMilliseconds(Math.Max(1000, start + w - now)) : null);
    }

    public Task Clear(string bucket) => store.ClearHits(bucket);

    /// <summary>The rate of an account's changes. Saves and scores count it in the statement that makes the change.</summary>
    public WriteRate writes { get; } = new(settings.writesPerMinute, 60_000);

    /// <summary>Counts a change of the account besides saves and scores; when it is over the rate, how long until it may again.</summary>
    public Task<TimeSpan?> Write(string accountId) => Count(GameStore.WriteBucketPrefix + accountId, writes.changes, TimeSpan.FromMilliseconds(writes.windowMs));
}

/// <summary>The client address a limit counts: the connection's peer, or the address a configured proxy forwarded
/// (the forwarded-headers middleware has put it in place). An IPv6 client counts by its /64 network, which one
/// subscriber holds whole.</summary>
public static class ClientAddress
{
    public static string Of(HttpContext http)
    {
        var ip = http.Connection.RemoteIpAddress;
        if (ip is null) return "unknown";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(ip)) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
