using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bench.Browser;

/// <summary>One page served on 127.0.0.1 for the page benchmarks; stopped with the listener.</summary>
internal static class PageSite
{
    /// <summary>Answers every request with the page.</summary>
    public static TcpListener Serve(string html, out int port) => Serve(html, IPAddress.Loopback, out port);

    /// <summary>Answers every request with the page, on the given loopback address (127.0.0.2 is a site of its own).</summary>
    public static TcpListener Serve(string html, IPAddress address, out int port)
    {
        var listener = new TcpListener(address, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        byte[] body = Encoding.UTF8.GetBytes(html);
        byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    _ = await stream.ReadAsync(buffer);
                    await stream.WriteAsync(head);
                    await stream.WriteAsync(body);
                }
            }
        });
        return listener;
    }
}
