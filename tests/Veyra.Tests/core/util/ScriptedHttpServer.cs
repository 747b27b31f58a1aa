using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Veyra.Tests.Core.Util;

/// <summary>The test server's answer: a status, headers and a body of <paramref name="BodyLength"/> bytes made on the fly.</summary>
/// <param name="Hold">Never answer (for time-outs); the connection is let go when the server stops.</param>
public sealed record HttpAnswer(int Status, Dictionary<string, string> Headers, long BodyLength = 0, bool Hold = false, int DelayMs = 0);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port, one request per connection. It records the request
/// headers it saw and how many body bytes it managed to send. Stopped when disposed.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<IReadOnlyDictionary<string, string>, HttpAnswer> answer;
    private readonly CancellationTokenSource stop = new();
    private long bodyBytesSent;

    public ScriptedHttpServer(Func<IReadOnlyDictionary<string, string>, HttpAnswer> answer)
    {
        this.answer = answer;
        listener.Start();
        _ = AcceptLoop();
    }

    /// <summary>The headers of each request seen, names without regard to case.</summary>
    public ConcurrentQueue<IReadOnlyDictionary<string, string>> Requests { get; } = new();

    /// <summary>Body bytes written to clients so far.</summary>
    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);

    public string Url(string target) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{target}";

    /// <summary>An address on which nothing listens.</summary>
    public static string RefusingUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/file.mp4";
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var headers = await ReadHeaders(stream);
                Requests.Enqueue(headers);
                var reply = answer(headers);
                if (reply.Hold)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, stop.Token);
                var head = new StringBuilder($"HTTP/1.1 {reply.Status} X\r\nConnection: close\r\n");
                foreach (var (name, value) in reply.Headers)
                    head.Append(name).Append(": ").Append(value).Append("\r\n");
                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                var chunk = new byte[64 * 1024];
                for (long left = reply.BodyLength; left > 0; left -= chunk.Length)
                {
                    int n = (int)Math.Min(chunk.Length, left);
                    await stream.WriteAsync(chunk.AsMemory(0, n), stop.Token);
                    Interlocked.Add(ref bodyBytesSent, n);
                }
            }
            catch (Exception)
            {
                // The client hung up (as a probe does once it has the headers) or the server is stopping.
            }
        }
    }

    private static async Task<IReadOnlyDictionary<string, string>> ReadHeaders(NetworkStream stream)
    {
        var raw = new StringBuilder();
        var one = new byte[1];
        while (!raw.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
            raw.Append((char)one[0]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in raw.ToString().Split("\r\n").Skip(1))
            if (line.IndexOf(':') is > 0 and var colon)
                headers[line[..colon]] = line[(colon + 1)..].Trim();
        return headers;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
