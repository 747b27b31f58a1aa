using System.Globalization;
using System.Net;
using System.Text;

namespace TestSupport;

/// <summary>What the test server saw of one request; header names without regard to case.</summary>
public sealed record SeenRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>The target without its query.</summary>
    public string Path => Target.Split('?', 2)[0];

    public string BodyText => Encoding.UTF8.GetString(Body);

    public string ContentType => Headers.TryGetValue("Content-Type", out var type) ? type : "";

    /// <summary>The form's fields in order (URL-encoded or multipart).</summary>
    public IReadOnlyList<FormPart> Parts => ContentType.StartsWith("multipart/form-data", StringComparison.Ordinal) ? Multipart() : UrlEncoded();

    public FormPart? Part(string name) => Parts.FirstOrDefault(p => p.Name == name);

    private List<FormPart> UrlEncoded() => BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries)
        .Select(pair => pair.Split('=', 2))
        .Select(kv => new FormPart(WebUtility.UrlDecode(kv[0]), null, null, Encoding.UTF8.GetBytes(WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : ""))))
        .ToList();

    private List<FormPart> Multipart()
    {
        var boundary = "--" + ContentType.Split("boundary=")[1].Trim('"');
        var text = Encoding.Latin1.GetString(Body);      // one char per byte, so offsets are byte offsets
        var parts = new List<FormPart>();
        foreach (var chunk in text.Split(boundary).Skip(1))
        {
            if (chunk.StartsWith("--", StringComparison.Ordinal)) break;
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
            parts.Add(new FormPart(Param(" name")!, Param("filename"), type, Encoding.Latin1.GetBytes(data)));
        }
        return parts;
    }
}

/// <summary>One field of a received form.</summary>
public sealed record FormPart(string Name, string? FileName, string? ContentType, byte[] Data)
{
    public string Text => Encoding.UTF8.GetString(Data);
}

/// <summary>
/// The test server's answer. Content-Length is announced unless the headers give it, or Transfer-Encoding
/// chunked (the body then goes as one chunk), or <see cref="AnnounceLength"/> is off (the body ends when
/// the connection closes).
/// </summary>
public sealed record HttpReply(int Status, byte[]? Body = null, IReadOnlyDictionary<string, string>? Headers = null)
{
    /// <summary>Sends this many zero bytes, made as they go, instead of <see cref="Body"/> (for large bodies).</summary>
    public long? BodyLength { get; init; }

    public bool AnnounceLength { get; init; } = true;

    /// <summary>The reply waits for this task (for time-outs and aborts); the server's stop lets it go unanswered.</summary>
    public Task? Hold { get; init; }

    /// <summary>A task that never completes: a reply held on it is never sent.</summary>
    public static Task Never { get; } = new TaskCompletionSource().Task;

    public static HttpReply Text(int status, string body, IReadOnlyDictionary<string, string>? headers = null) =>
        new(status, Encoding.UTF8.GetBytes(body), headers);

    /// <summary>The content whole, or the byte range the request asks for (206), or 416 for a range past its end.</summary>
    public static HttpReply Ranged(SeenRequest request, byte[] content, string contentType = "application/octet-stream")
    {
        var headers = new Dictionary<string, string> { ["Content-Type"] = contentType, ["Accept-Ranges"] = "bytes" };
        if (!request.Headers.TryGetValue("Range", out var range) || !range.StartsWith("bytes=", StringComparison.Ordinal))
            return new HttpReply(200, content, headers);
        var bounds = range["bytes=".Length..].Split(',')[0].Split('-');
        long length = content.Length, first, last;
        if (bounds[0].Length == 0)
        {
            first = Math.Max(0, length - long.Parse(bounds[1], CultureInfo.InvariantCulture));   // the last n bytes
            last = length - 1;
        }
        else
        {
            first = long.Parse(bounds[0], CultureInfo.InvariantCulture);
            last = bounds[1].Length == 0 ? length - 1 : Math.Min(long.Parse(bounds[1], CultureInfo.InvariantCulture), length - 1);
        }
        if (first >= length || last < first)
            return new HttpReply(416, [], new Dictionary<string, string>(headers) { ["Content-Range"] = $"bytes */{length}" });
        headers["Content-Range"] = $"bytes {first}-{last}/{length}";
        return new HttpReply(206, content[(int)first..(int)(last + 1)], headers);
    }
}
