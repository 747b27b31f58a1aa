using System.Net;
using System.Net.Sockets;

namespace Veyra.Tests.Session.Startup;

/// <summary>
/// Loopback ports that were free a moment ago, to stand in for the fixed hand-over ports: tests then never
/// meet an instance of the program that runs on this machine meanwhile.
/// </summary>
public static class TestPorts
{
    public static int[] Free(int count)
    {
        var probes = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        probes.ForEach(p => p.Start());
        var ports = probes.Select(p => ((IPEndPoint)p.LocalEndpoint).Port).ToArray();
        probes.ForEach(p => p.Stop());
        return ports;
    }
}
