using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quenbor.Tests.Support;

/// <summary>A loopback TCP relay in front of an HTTP server that a test can cut: offline (every connection refused and
/// the open ones dropped), or losing the answers to writes (a PUT reaches the server, the connection is cut when its
/// answer comes back; other requests pass).</summary>
public sealed class CutProxy : IDisposable
{
    public enum Line { Through, Offline, LoseWriteAnswers }

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Uri _target;
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _open = new();
    Line _line;

    public CutProxy(Uri target)
    {
        _target = target;
        _listener.Start();
        address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Accept();
    }

    public Uri address { get; }

    public Line line
    {
        get => _line;
        set
        {
            _line = value;
            if (value == Line.Offline) DropAll();
        }
    }

    async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        if (_line == Line.Offline)
        {
            client.Close();
            return;
        }
        var server = new TcpClient();
        try
        {
            await server.ConnectAsync(_target.Host, _target.Port);
            lock (_open) _open.AddRange([client, server]);
            var writing = new StrongBox<bool>();
            var up = Pump(client.GetStream(), server.GetStream(), writing, answers: false);
            var down = Pump(server.GetStream(), client.GetStream(), writing, answers: true);
            await Task.WhenAny(up, down);
        }
        catch (Exception) { }
        finally
        {
            client.Close();
            server.Close();
            lock (_open) _open.RemoveAll(c => c == client || c == server);
        }
    }

    static readonly string[] Methods = ["GET ", "PUT ", "POST ", "DELETE "];

    /// <summary>Relays one direction; going up, it notes whether the request under way is a PUT.</summary>
    async Task Pump(NetworkStream from, NetworkStream to, StrongBox<bool> writing, bool answers)
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await from.ReadAsync(buffer, _stop.Token);
            if (n == 0) return;
            if (!answers)
            {
                var start = Encoding.ASCII.GetString(buffer, 0, Math.Min(n, 8));
                if (Methods.FirstOrDefault(start.StartsWith) is { } method) writing.Value = method == "PUT ";
            }
            else if (_line == Line.Offline || (_line == Line.LoseWriteAnswers && writing.Value)) return;
            await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
        }
    }

    void DropAll()
    {
        lock (_open)
        {
            foreach (var c in _open) c.Close();
            _open.Clear();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        DropAll();
    }
}
