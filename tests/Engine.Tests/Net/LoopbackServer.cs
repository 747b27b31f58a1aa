/*
 * Answers HTTP requests over a bare TCP listener, so that a test decides on status, headers, body
 * and timing. The constructor starts listening and launches the accept loop, which hands each
 * connection to a serving task of its own. That task reads the request, records it in Seen, asks
 * the handler for an answer, waits while the answer is held, and writes it. Handlers can run at
 * the same time for different connections, so state they share needs its own protection. Disposing
 * releases held answers and ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stage.Tests.Net;

/// <summary>What the test server saw of one request.</summary>
public sealed record SeenRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Decodes as UTF-8 whatever charset the request's headers name.
    /// </summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>The test server's answer; Hold delays it (for time-outs and aborts).</summary>
public sealed record Answer(int Status, byte[] Body, Dictionary<string, string>? Headers = null, Task? Hold = null)
{
    public static Answer Text(int status, string body, Dictionary<string, string>? headers = null) => new(status, Encoding.UTF8.GetBytes(body), headers);
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port: one request per connection, answered by the
/// test's handler, then closed. Stopped when disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<SeenRequest, Answer> handler;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Asynchronous continuations keep held answers from resuming inside Dispose, on its caller's
    /// thread.
    /// </summary>
    readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();
    public int Port { get; }

    /// <summary>Completes when the server stops; answers held on it are then let go.</summary>
    public Task Released => released.Task;

    public LoopbackServer(Func<SeenRequest, Answer> handler)
    {
        this.handler = handler;
        listener.Start();
        // Port 0 asks the system for a free port, so the real number is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public string Url(string target) => $"http://127.0.0.1:{Port}{target}";

    /// <summary>A port on which nothing listens: a listener is opened there and closed again.</summary>
    public static int RefusingPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener surfaces here as an exception, which is the
            // loop's normal end.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so that a held answer does not keep later connections waiting.
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            // A client that aborts or times out breaks its connection midway; the two catches
            // below end just that connection.
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                // Recorded before the handler runs, so a request is visible in Seen even while its
                // answer is held.
                Seen.Enqueue(request);
                var answer = handler(request);
                // WhenAny does not rethrow, so the answer is also sent when Hold fails or is
                // cancelled.
                if (answer.Hold is not null) await Task.WhenAny(answer.Hold, Released);
                var head = new StringBuilder($"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\n");
                var headers = answer.Headers ?? [];
                // The length is added only if the handler set neither header, which lets a test
                // send a length of its own choosing.
                if (!headers.ContainsKey("Content-Length") && !headers.ContainsKey("Transfer-Encoding")) head.Append($"Content-Length: {answer.Body.Length}\r\n");
                foreach (var (name, value) in headers) head.Append($"{name}: {value}\r\n");
                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
                // The whole body goes out as one chunk with its size in hexadecimal, 26 bytes as
                // "1a", followed by the zero chunk that ends it.
                if (headers.TryGetValue("Transfer-Encoding", out var te) && te == "chunked")
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{answer.Body.Length:x}\r\n"));
                    await stream.WriteAsync(answer.Body);
                    await stream.WriteAsync("\r\n0\r\n\r\n"u8.ToArray());
                }
                else await stream.WriteAsync(answer.Body);
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    static async Task<SeenRequest> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reading single bytes stops right after the blank line and leaves the body in the stream
        // for the exact read below.
        while (!(buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            // Zero bytes mean that the client closed; Serve swallows the exception and nothing is
            // recorded.
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed before the request head ended");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString([.. buffer]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            // Only the first colon separates, so "Host: a:80" keeps the value "a:80". A repeated
            // header keeps its last value.
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is taken as empty.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body);
        return new SeenRequest(start[0], start[1], headers, body);
    }

    static string Reason(int status) => status switch
    {
        200 => "OK", 206 => "Partial Content", 404 => "Not Found", 416 => "Range Not Satisfiable", 500 => "Internal Server Error", _ => "Status",
    };

    public void Dispose()
    {
        // Held answers are let go first, then the accept loop is ended. Connections still being
        // served are not waited for.
        released.TrySetResult();
        stop.Cancel();
        listener.Stop();
    }
}
