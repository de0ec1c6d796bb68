using System.Net;
using System.Net.Sockets;

namespace Quenbor.Tests.Support;

/// <summary>An HTTP listener started on a free port of 127.0.0.1.</summary>
public static class LoopbackListener
{
    /// <summary>Starts a listener on a port that was free a moment ago. Another test running beside this one may take
    /// that port between the probe and the start, so a taken one is given up for the next.</summary>
    public static (HttpListener listener, int port) Start()
    {
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                Shut(listener);
            }
        }
    }

    /// <summary>Closes a listener however it ended; closing twice does nothing. After a failed start the managed
    /// listener binds the port again to let go of its prefix, and when another test has taken that port meanwhile the
    /// bind fails with "address already in use", though nothing of ours is left open.</summary>
    public static void Shut(HttpListener listener)
    {
        try { listener.Close(); }
        catch (HttpListenerException) { }
    }
}
