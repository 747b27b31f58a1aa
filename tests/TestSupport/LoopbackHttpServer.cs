using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests: one request per connection, answered by the test's
/// handler (or from a folder's files), then closed. It binds port 0, so the system picks a free port and
/// no other test can take it between a probe and the bind. Stopped when disposed.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<SeenRequest, HttpReply> handler;
    private readonly CancellationTokenSource stop = new();
    // Taken once, so the serving loops still read it after Dispose has released its source.
    private readonly CancellationToken stopping;
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long bodyBytesSent;

    public LoopbackHttpServer(Func<SeenRequest, HttpReply> handler)
    {
        this.handler = handler;
        stopping = stop.Token;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    /// <summary>A server that answers every request with this status and no body.</summary>
    public LoopbackHttpServer(int status = 200) : this(_ => new HttpReply(status)) { }

    /// <summary>
    /// A server of one folder's files by name, with byte ranges, and of the given texts under their names; each
    /// answer waits the delay first (a slow network).
    /// </summary>
    public static LoopbackHttpServer Files(string folder, IReadOnlyDictionary<string, string>? texts = null, TimeSpan delay = default) => new(request =>
    {
        string name = Path.GetFileName(Uri.UnescapeDataString(request.Path));
        string type = ContentType(name);
        var reply = texts is not null && texts.TryGetValue(name, out var text) ? HttpReply.Ranged(request, Encoding.UTF8.GetBytes(text), type)
            : name.Length > 0 && File.Exists(Path.Combine(folder, name)) ? HttpReply.Ranged(request, File.ReadAllBytes(Path.Combine(folder, name)), type)
            : new HttpReply(404);
        return delay > TimeSpan.Zero ? reply with { Hold = Task.Delay(delay) } : reply;
    });

    public int Port { get; }

    /// <summary>The requests seen so far, in the order they arrived.</summary>
    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    /// <summary>Body bytes written to clients so far (a client that hangs up early stops the count).</summary>
    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);

    /// <summary>Completes when the server stops; replies held on it are then let go unanswered.</summary>
    public Task Released => released.Task;

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The address of a path (with or without its leading slash) and query on this server.</summary>
    public string Url(string target) => BaseUrl + target.TrimStart('/');

    private static string ContentType(string name) => Path.GetExtension(name) switch
    {
        ".m3u8" => "application/vnd.apple.mpegurl",
        ".ts" => "video/mp2t",
        ".mp4" => "video/mp4",
        _ => "application/octet-stream",
    };

    private async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stopping); }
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
                var request = await ReadRequest(stream, stopping);
                Seen.Enqueue(request);
                HttpReply reply;
                try { reply = handler(request); }
                catch (Exception e) { reply = HttpReply.Text(500, $"{e.GetType().Name}: {e.Message}"); }
                if (reply.Hold is not null && await Task.WhenAny(reply.Hold, Released) != reply.Hold) return;
                await Write(stream, request, reply);
            }
            catch (Exception)
            {
                // The client hung up (as a probe does once it has the headers) or the server is stopping.
            }
        }
    }

    private async Task Write(NetworkStream stream, SeenRequest request, HttpReply reply)
    {
        var headers = new Dictionary<string, string>(reply.Headers ?? new Dictionary<string, string>(), StringComparer.OrdinalIgnoreCase);
        long length = reply.BodyLength ?? reply.Body?.Length ?? 0;
        bool chunked = headers.TryGetValue("Transfer-Encoding", out var encoding) && encoding == "chunked";
        if (reply.AnnounceLength && !chunked) headers.TryAdd("Content-Length", length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var head = new StringBuilder($"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\n");
        foreach (var (name, value) in headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stopping);
        if (request.Method == "HEAD") return;
        if (chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes($"{length:x}\r\n"), stopping);
        var zeros = reply.Body is null ? new byte[Math.Min(length, 64 * 1024)] : null;
        for (long sent = 0; sent < length;)
        {
            int n = (int)Math.Min(64 * 1024, length - sent);
            await stream.WriteAsync(zeros is null ? reply.Body.AsMemory((int)sent, n) : zeros.AsMemory(0, n), stopping);
            sent += n;
            Interlocked.Add(ref bodyBytesSent, n);
        }
        if (chunked) await stream.WriteAsync("\r\n0\r\n\r\n"u8.ToArray(), stopping);
    }

    private static async Task<SeenRequest> ReadRequest(NetworkStream stream, CancellationToken cancel)
    {
        var headText = Encoding.ASCII.GetString(await ReadUntil(stream, "\r\n\r\n"u8.ToArray(), cancel));
        var lines = headText.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
            if (line.IndexOf(':') is > 0 and var colon) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        if (headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
            await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), cancel);
        byte[] body;
        if (headers.TryGetValue("Transfer-Encoding", out var encoding) && encoding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            var all = new MemoryStream();
            while (true)
            {
                var sizeLine = Encoding.ASCII.GetString(await ReadUntil(stream, "\r\n"u8.ToArray(), cancel)).Trim();
                int size = Convert.ToInt32(sizeLine.Split(';')[0], 16);
                var chunk = new byte[size + 2];                 // the chunk and its CRLF
                await stream.ReadExactlyAsync(chunk, cancel);
                if (size == 0) break;
                all.Write(chunk, 0, size);
            }
            body = all.ToArray();
        }
        else
        {
            body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length, System.Globalization.CultureInfo.InvariantCulture) : 0];
            await stream.ReadExactlyAsync(body, cancel);
        }
        return new SeenRequest(start[0], start.Length > 1 ? start[1] : "/", headers, body);
    }

    /// <summary>Reads up to and including the end mark; the mark is cut off the result.</summary>
    private static async Task<byte[]> ReadUntil(NetworkStream stream, byte[] end, CancellationToken cancel)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < end.Length || !buffer.GetRange(buffer.Count - end.Length, end.Length).SequenceEqual(end))
        {
            if (await stream.ReadAsync(one, cancel) == 0) throw new IOException("the client closed before the request ended");
            buffer.Add(one[0]);
        }
        return [.. buffer.GetRange(0, buffer.Count - end.Length)];
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK", 206 => "Partial Content", 403 => "Forbidden", 404 => "Not Found", 416 => "Range Not Satisfiable",
        500 => "Internal Server Error", _ => "Status",
    };

    public void Dispose()
    {
        released.TrySetResult();
        stop.Cancel();
        listener.Dispose();
        stop.Dispose();
    }
}

/// <summary>A port of 127.0.0.1 that refuses every connection while this lives: bound but never listening, so no other test can take it.</summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public string Url(string target = "/") => $"http://127.0.0.1:{Port}/{target.TrimStart('/')}";

    public void Dispose() => socket.Dispose();
}
