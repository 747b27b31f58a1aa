using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A file server on 127.0.0.1 (port chosen by the system) for download tests: answers byte ranges with 206 or
/// ignores them, names the file through Content-Disposition as told, and on request fails, cuts, stalls,
/// trickles or paces answers. It can send an entity tag and a date, answer If-Range as a server should (the whole
/// file when the version changed) or not at all, and change its file between two requests. Connections are kept
/// alive between requests; disposing drops them, as a server that dies.
/// </summary>
public sealed class RangedFileServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    // Taken once, so the serving loops still read it after Dispose has released its source.
    private readonly CancellationToken stopping;
    private readonly ConcurrentQueue<Rule> rules = new();
    private volatile Version version;
    private long bodyBytesSent;

    /// <summary>One version of the served file: its bytes and the validators sent with it.</summary>
    private sealed record Version(byte[] Content, string? ETag, string? LastModified);

    /// <param name="port">0 for a port the system chooses; the port of a stopped server to start it again there.</param>
    public RangedFileServer(byte[] content, string? contentDisposition = "attachment; filename=\"clip.mp4\"", int port = 0)
    {
        version = new Version(content, null, null);
        listener = new TcpListener(IPAddress.Loopback, port);
        // A server started again at once on the port of one just stopped.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        ContentDisposition = contentDisposition;
        stopping = stop.Token;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string Url(string path = "file") => $"http://127.0.0.1:{Port}/{path.TrimStart('/')}";

    /// <summary>The header value sent with every answer; none when null.</summary>
    public volatile string? ContentDisposition;

    /// <summary>When false, every request gets the whole file with 200.</summary>
    public volatile bool HonourRange = true;

    /// <summary>When false, If-Range is not looked at: the part of whatever file the server has now is sent.</summary>
    public volatile bool HonourIfRange = true;

    /// <summary>The file from now on, with the entity tag (quoted, as sent) and date that come with it; none when null.</summary>
    public void Change(byte[] content, string? etag = null, string? lastModified = null) => version = new Version(content, etag, lastModified);

    /// <summary>Right before answering the next request that starts at <paramref name="from"/>, the file changes.</summary>
    public void ChangeAt(long from, byte[] content, string? etag = null, string? lastModified = null)
        => rules.Enqueue(new Rule(from, RuleKind.Change, 1, 0, 0, null) { NewVersion = new Version(content, etag, lastModified) });

    /// <summary>The If-Range header of every request, in order ("" for none).</summary>
    public ConcurrentQueue<string> IfRanges { get; } = new();

    /// <summary>Body bytes per second of each answer; 0 sends as fast as the socket takes them.</summary>
    public long BytesPerSecond;

    /// <summary>The Range header of every request, in order ("" for none).</summary>
    public ConcurrentQueue<string> Ranges { get; } = new();

    /// <summary>The ranges asked for beyond the first byte (the parts, not the probes).</summary>
    public string[] PartRanges => Ranges.Where(r => r != "bytes=0-0").ToArray();

    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);

    /// <summary>The next <paramref name="times"/> requests starting at <paramref name="from"/> (any request when null) answer this status.</summary>
    public void Fail(int times, int status = 500, long? from = null) => rules.Enqueue(new Rule(from, RuleKind.Fail, times, status, 0, null));

    /// <summary>The next request starting at <paramref name="from"/> sends <paramref name="afterBytes"/> of its body, then drops the connection.</summary>
    public void Cut(long from, long afterBytes) => rules.Enqueue(new Rule(from, RuleKind.Cut, 1, 0, afterBytes, null));

    /// <summary>
    /// The next request starting at <paramref name="from"/> sends its body in pieces of <paramref name="piece"/> bytes,
    /// each only when the gate is released once (the first piece too); the server's end lets it go.
    /// </summary>
    public Gate Trickle(long from, long piece)
    {
        var gate = new Gate();
        rules.Enqueue(new Rule(from, RuleKind.Trickle, 1, 0, piece, gate));
        return gate;
    }

    /// <summary>Lets a trickled answer send one more piece per release.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a SemaphoreSlim whose wait handle is never read holds nothing to release")]
    public sealed class Gate
    {
        internal readonly SemaphoreSlim Pieces = new(0);
        private long sent;

        public void Release(int pieces = 1) => Pieces.Release(pieces);

        /// <summary>Pieces sent so far.</summary>
        public long Sent => Interlocked.Read(ref sent);

        internal void CountPiece() => Interlocked.Increment(ref sent);
    }

    private enum RuleKind { Fail, Cut, Trickle, Change }

    private sealed class Rule(long? from, RuleKind kind, int times, int status, long bytes, Gate? gate)
    {
        public readonly long? From = from;
        public readonly RuleKind Kind = kind;
        public int Left = times;
        public readonly int Status = status;
        public readonly long Bytes = bytes;
        public readonly Gate? Gate = gate;
        public Version? NewVersion;
    }

    private Rule? TakeRule(long from, RuleKind? kind)
    {
        foreach (var rule in rules)
        {
            if (rule.From is { } f && f != from) continue;
            if (kind is { } wanted ? rule.Kind != wanted : rule.Kind == RuleKind.Change) continue;
            if (Interlocked.Decrement(ref rule.Left) >= 0) return rule;
        }
        return null;
    }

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
                client.NoDelay = true;
                var stream = client.GetStream();
                var reader = new HeadReader(stream);
                while (!stopping.IsCancellationRequested)
                {
                    var head = await reader.ReadHead(stopping);
                    if (head is null) return;
                    if (!await Answer(stream, head)) return;
                }
            }
            catch (Exception)
            {
                // The client hung up (a probe does once it has the headers, an aborted part too) or the server stops.
            }
        }
    }

    /// <summary>Writes one answer; false when the connection is to be dropped.</summary>
    private async Task<bool> Answer(NetworkStream stream, Dictionary<string, string> head)
    {
        string range = head.GetValueOrDefault("range") ?? "";
        string ifRange = head.GetValueOrDefault("if-range") ?? "";
        Ranges.Enqueue(range);
        IfRanges.Enqueue(ifRange);
        long asked = TryParseRange(range, long.MaxValue, out long askedFirst, out _) ? askedFirst : 0;
        if (TakeRule(asked, RuleKind.Change) is { NewVersion: { } next })
            version = next;
        var current = version;
        var content = current.Content;
        long length = content.LongLength;
        long first = 0, last = length - 1;
        // A validator of another version than the one asked for makes the answer the whole file (RFC 9110 13.1.5).
        bool sameVersion = ifRange.Length == 0 || !HonourIfRange || ifRange == current.ETag && !ifRange.StartsWith("W/", StringComparison.Ordinal) || ifRange == current.LastModified;
        bool ranged = HonourRange && sameVersion && TryParseRange(range, length, out first, out last);
        var rule = TakeRule(ranged ? first : 0, null);

        var headers = new StringBuilder();
        int status;
        if (rule is { Kind: RuleKind.Fail })
        {
            status = rule.Status;
            headers.Append("Content-Length: 0\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Failed\r\n{headers}\r\n"), stopping);
            return true;
        }
        if (HonourRange && sameVersion && range.Length > 0 && !ranged)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{length}\r\nContent-Length: 0\r\n\r\n"), stopping);
            return true;
        }
        status = ranged ? 206 : 200;
        if (ranged) headers.Append(CultureInfo.InvariantCulture, $"Content-Range: bytes {first}-{last}/{length}\r\n");
        headers.Append(CultureInfo.InvariantCulture, $"Content-Length: {last - first + 1}\r\nAccept-Ranges: bytes\r\nContent-Type: video/mp4\r\n");
        if (ContentDisposition is { } disposition) headers.Append("Content-Disposition: ").Append(disposition).Append("\r\n");
        if (current.ETag is { } etag) headers.Append("ETag: ").Append(etag).Append("\r\n");
        if (current.LastModified is { } date) headers.Append("Last-Modified: ").Append(date).Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(ranged ? "Partial Content" : "OK")}\r\n{headers}\r\n"), stopping);

        long end = last + 1;
        if (rule is { Kind: RuleKind.Cut }) end = Math.Min(end, first + rule.Bytes);
        long piece = rule is { Kind: RuleKind.Trickle } ? Math.Max(1, rule.Bytes) : 256 * 1024;
        var clock = Stopwatch.StartNew();
        long sent = 0;
        for (long at = first; at < end;)
        {
            if (rule?.Gate is { } gate)
            {
                await gate.Pieces.WaitAsync(stopping);
                gate.CountPiece();
            }
            int n = (int)Math.Min(piece, end - at);
            await stream.WriteAsync(content.AsMemory((int)at, n), stopping);
            at += n;
            sent += n;
            Interlocked.Add(ref bodyBytesSent, n);
            if (BytesPerSecond > 0)
            {
                var due = TimeSpan.FromSeconds((double)sent / BytesPerSecond) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, stopping);
            }
        }
        return rule is not { Kind: RuleKind.Cut };
    }

    private static bool TryParseRange(string range, long length, out long first, out long last)
    {
        first = 0;
        last = length - 1;
        if (!range.StartsWith("bytes=", StringComparison.Ordinal)) return false;
        var bounds = range[6..].Split('-');
        if (bounds.Length != 2 || !long.TryParse(bounds[0], CultureInfo.InvariantCulture, out first)) return false;
        last = bounds[1].Length == 0 ? length - 1 : Math.Min(long.Parse(bounds[1], CultureInfo.InvariantCulture), length - 1);
        return first < length && first <= last;
    }

    /// <summary>Reads request heads off a kept-alive connection (requests here have no bodies).</summary>
    private sealed class HeadReader(NetworkStream stream)
    {
        private readonly byte[] buffer = new byte[8192];
        private int filled;

        public async Task<Dictionary<string, string>?> ReadHead(CancellationToken cancel)
        {
            while (true)
            {
                int end = IndexOfEnd();
                if (end >= 0)
                {
                    string text = Encoding.ASCII.GetString(buffer, 0, end);
                    Buffer.BlockCopy(buffer, end + 4, buffer, 0, filled - end - 4);
                    filled -= end + 4;
                    var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                    foreach (var line in text.Split("\r\n").Skip(1))
                        if (line.IndexOf(':') is > 0 and var colon) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                    return headers;
                }
                if (filled == buffer.Length) return null;
                int read = await stream.ReadAsync(buffer.AsMemory(filled), cancel);
                if (read == 0) return null;
                filled += read;
            }
        }

        private int IndexOfEnd()
        {
            for (int i = 0; i + 3 < filled; i++)
                if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n') return i;
            return -1;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        stop.Dispose();
    }
}
