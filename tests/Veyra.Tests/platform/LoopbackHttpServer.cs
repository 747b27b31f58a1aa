using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Platform;

/// <summary>One part of a received form.</summary>
public sealed record ReceivedPart(string Name, string? FileName, string? ContentType, byte[] Data)
{
    public string Text => Encoding.UTF8.GetString(Data);
}

/// <summary>What the server saw of one request.</summary>
public sealed record ReceivedRequest(string Method, string Path, string ContentType, byte[] Body)
{
    /// <summary>The form's fields in order (URL-encoded or multipart).</summary>
    public IReadOnlyList<ReceivedPart> Parts => ContentType.StartsWith("multipart/form-data") ? Multipart() : UrlEncoded();

    public ReceivedPart? Part(string name) => Parts.FirstOrDefault(p => p.Name == name);

    private List<ReceivedPart> UrlEncoded() => Encoding.UTF8.GetString(Body).Split('&', StringSplitOptions.RemoveEmptyEntries)
        .Select(pair => pair.Split('=', 2))
        .Select(kv => new ReceivedPart(WebUtility.UrlDecode(kv[0]), null, null, Encoding.UTF8.GetBytes(WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : ""))))
        .ToList();

    private List<ReceivedPart> Multipart()
    {
        var boundary = "--" + ContentType.Split("boundary=")[1].Trim('"');
        var text = Encoding.Latin1.GetString(Body);      // one char per byte, so offsets are byte offsets
        var parts = new List<ReceivedPart>();
        foreach (var chunk in text.Split(boundary).Skip(1))
        {
            if (chunk.StartsWith("--")) break;
            var split = chunk.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var headers = chunk[..split];
            var data = chunk[(split + 4)..^2];             // the part ends with CRLF before the next boundary
            string? Param(string key)
            {
                var at = headers.IndexOf(key + "=", StringComparison.Ordinal);
                if (at < 0) return null;
                var rest = headers[(at + key.Length + 1)..];
                return rest.StartsWith('"') ? rest[1..rest.IndexOf('"', 1)] : rest.Split(';', '\r')[0];
            }
            var type = headers.Split("\r\n").FirstOrDefault(h => h.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))?.Split(':', 2)[1].Trim();
            parts.Add(new ReceivedPart(Param(" name")!, Param("filename"), type, Encoding.Latin1.GetBytes(data)));
        }
        return parts;
    }
}

/// <summary>An HTTP server on 127.0.0.1 and a free port that answers every request with one status; stopped when disposed.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    public readonly ConcurrentQueue<ReceivedRequest> Requests = new();
    public int Status { get; set; } = 200;
    public int Port { get; }

    public LoopbackHttpServer()
    {
        Port = LoopbackListener.Start(listener);
        _ = Serve();
    }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            Requests.Enqueue(new ReceivedRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType ?? "", body.ToArray()));
            context.Response.StatusCode = Status;
            context.Response.Close();
        }
    }

    // Close alone: after a Stop, Close would look the port up again and could bind it anew, which fails
    // when another test has taken the port in between.
    public void Dispose() => listener.Close();
}
