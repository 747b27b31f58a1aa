using System.Net;
using System.Net.Sockets;

namespace Veyra.Tests.Fixtures;

/// <summary>Starts an HTTP listener on a free port of 127.0.0.1.</summary>
public static class LoopbackListener
{
    /// <summary>Starts the listener and returns its port; a port taken between the probe and the start is tried again.</summary>
    public static int Start(HttpListener listener)
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return port;
            }
            catch (HttpListenerException) when (attempt < 20) { }
        }
    }
}
