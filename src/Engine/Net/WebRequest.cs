using System.Net.Http.Headers;
using System.Text;
using Stage.Hosting;
using Stage.Rendering;

namespace Stage.Net;

/// <summary>
/// One HTTP request over the world's shared client. It runs on the thread pool; its outcome (result,
/// status, headers, body) becomes visible at the frame boundary after it finished, on the main thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    readonly List<KeyValuePair<string, string>> headers = [];
    readonly HttpContent? content;
    readonly CancellationTokenSource abort = new();
    int timeoutSeconds;
    long maxBytes;
    long headBytes;
    string? downloadToFile;
    byte[]? receiveInto;
    long downloaded;
    long expected = -1;
    int sentFlag;
    volatile WebOutcome? outcome;
    string? text;
    readonly TaskCompletionSource<long> headersIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<WebOutcome> finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    long reachedAt;

    WebRequest(HttpMethod method, string url, HttpContent? content, bool isTexture)
    {
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
        this.content = content;
        IsTexture = isTexture;
    }

    /// <summary>A GET of the address.</summary>
    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null, false);

    /// <summary>A POST of the form: URL-encoded when it holds only text fields, multipart otherwise.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(HttpMethod.Post, url, form.ToContent(), false);
    }

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)) throw new ArgumentException($"\"{contentType}\" is not a media type", nameof(contentType));
        return new(HttpMethod.Post, url, new ByteArrayContent(body) { Headers = { ContentType = type } }, false);
    }

    /// <summary>A GET of an image, decoded into a texture when it arrives.</summary>
    public static WebRequest GetTexture(string url) => new(HttpMethod.Get, url, null, true);

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>GET or POST.</summary>
    public HttpMethod Method { get; }

    /// <summary>Whether the body is decoded as an image.</summary>
    public bool IsTexture { get; }

    /// <summary>Seconds until the request is given up as a connection error; 0 waits without limit.</summary>
    public int TimeoutSeconds
    {
        get => timeoutSeconds;
        set { EnsureNotSent(); timeoutSeconds = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    }

    /// <summary>Largest body accepted, in bytes; a larger answer ends as a data processing error. 0 = no limit.</summary>
    public long MaxBytes
    {
        get => maxBytes;
        set { EnsureNotSent(); maxBytes = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    }

    /// <summary>
    /// Reads only the first this many bytes of the body and then ends with them, as a success when the status is,
    /// leaving the rest unfetched; 0 reads the whole body. For telling what an address answers without taking all of it.
    /// </summary>
    public long HeadBytes
    {
        get => headBytes;
        set { EnsureNotSent(); headBytes = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    }

    /// <summary>
    /// A file that a successful answer's body is streamed into instead of memory, appended when the file exists.
    /// Bodies of error answers stay in memory and leave the file untouched.
    /// </summary>
    public string? DownloadToFile
    {
        get => downloadToFile;
        set { EnsureNotSent(); downloadToFile = value; }
    }

    /// <summary>
    /// An array the body is read into when the answer announces exactly its length; the outcome's body is then this
    /// array. For a caller that reuses its buffers (a download's parts); it must not touch the array until the
    /// request has ended (<see cref="Finished"/>).
    /// </summary>
    public byte[]? ReceiveInto
    {
        get => receiveInto;
        set { EnsureNotSent(); receiveInto = value; }
    }

    /// <summary>Body bytes after which <see cref="Reached"/> completes; 0 completes it only at the end.</summary>
    public long ReachedAt
    {
        get => reachedAt;
        set { EnsureNotSent(); reachedAt = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    }

    /// <summary>Sets a header of the request ("Range", "User-Agent", "Content-Type" ...), replacing an earlier value.</summary>
    public void SetRequestHeader(string name, string value)
    {
        EnsureNotSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        // Line breaks would let a value start a header or a body of its own.
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException($"Header \"{name}\" has a line break or colon in its name or value");
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value));
    }

    /// <summary>Whether the outcome has been handed over (at a frame boundary).</summary>
    public bool IsDone => outcome is not null;

    /// <summary>How the request ended; InProgress until done.</summary>
    public WebResult Result => outcome?.Result ?? WebResult.InProgress;

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public long ResponseCode => outcome?.Code ?? 0;

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error => outcome?.Error;

    /// <summary>The answer's headers, names matched without regard to case; null until done or when no answer came.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders => outcome?.Headers;

    /// <summary>One header of the answer, name matched without regard to case; null when absent.</summary>
    public string? GetResponseHeader(string name) =>
        outcome?.Headers is { } h && h.TryGetValue(name, out var value) ? value : null;

    /// <summary>Body bytes received so far (also while running).</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref downloaded);

    /// <summary>Received share of the announced length, 0..1; 0 while the length is unknown, 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Min(1f, (float)((double)Interlocked.Read(ref downloaded) / total)) : 0f;
        }
    }

    /// <summary>The body held in memory; empty until done and when it went to a file.</summary>
    public byte[] Bytes => outcome?.Body ?? [];

    /// <summary>The decoded image of a texture request that succeeded; null otherwise.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The body as text (the answer's charset, UTF-8 when it names none).</summary>
    public string Text => text ??= IsDone ? Decode(Bytes, GetResponseHeader("Content-Type")) : "";

    /// <summary>
    /// The answer's status as soon as its headers are in, completed off the main thread (0 when the exchange
    /// ended without an answer); for work off the main thread that acts on an answer while its body still arrives.
    /// </summary>
    public Task<long> HeadersIn => headersIn.Task;

    /// <summary>
    /// The outcome as soon as the exchange has ended, completed off the main thread and before the frame boundary
    /// that makes the request done; for work off the main thread that goes on without waiting for a frame.
    /// </summary>
    public Task<WebOutcome> Finished => finished.Task;

    /// <summary>
    /// Completes off the main thread once <see cref="ReachedAt"/> body bytes are in, or once the exchange has ended
    /// (<see cref="Finished"/> is then complete already); for work that acts shortly before a body ends.
    /// </summary>
    public Task Reached => reached.Task;

    /// <summary>Stops the request; it ends as a connection error "Request aborted" at the next frame boundary.</summary>
    public void Abort()
    {
        if (!IsDone) abort.Cancel();
    }

    /// <summary>Aborts a request still in flight.</summary>
    public void Dispose()
    {
        Abort();
        if (!IsSent) content?.Dispose();
        // A request in flight still reads its abort token until it is done; a done one no longer needs the source.
        if (IsDone) abort.Dispose();
    }

    /// <summary>Sends the request on the current world's client; it becomes done at a later frame boundary.</summary>
    public WebRequestOperation Send() => (World.Current ?? throw new InvalidOperationException("No world is running on this thread")).Http.Send(this);

    internal CancellationToken AbortToken => abort.Token;
    internal IReadOnlyList<KeyValuePair<string, string>> Headers => headers;
    internal HttpContent? Content => content;

    /// <summary>Marks the request as sent; false when it was sent before.</summary>
    internal bool TryMarkSent() => Interlocked.Exchange(ref sentFlag, 1) == 0;

    bool IsSent => Volatile.Read(ref sentFlag) == 1;

    internal void ReportLength(long length) => Interlocked.Exchange(ref expected, length);

    internal void ReportHeaders(long code) => headersIn.TrySetResult(code);

    /// <summary>The exchange has ended (on the pool); the main thread is handed the same outcome at the next frame boundary.</summary>
    internal void ReportFinished(WebOutcome result)
    {
        headersIn.TrySetResult(result.Code);
        finished.TrySetResult(result);
        reached.TrySetResult();
    }
    internal void ReportReceived(long bytes)
    {
        if (Interlocked.Add(ref downloaded, bytes) >= reachedAt && reachedAt > 0)
            reached.TrySetResult();
    }

    /// <summary>Hands the outcome over; called on the main thread at a frame boundary.</summary>
    internal void Complete(WebOutcome result, Texture2D? texture = null)
    {
        Texture = texture;
        outcome = result;
    }

    void EnsureNotSent()
    {
        if (IsSent) throw new InvalidOperationException("The request has been sent already");
    }

    static string Decode(byte[] bytes, string? contentType)
    {
        var encoding = Encoding.UTF8;
        if (contentType is not null && MediaTypeHeaderValue.TryParse(contentType, out var type) && type.CharSet is { Length: > 0 } charset)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        var text = encoding.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}

/// <summary>What a finished request hands over at the frame boundary (and to <see cref="WebRequest.Finished"/> before it).</summary>
public sealed record WebOutcome(WebResult Result, long Code, string? Error, IReadOnlyDictionary<string, string>? Headers, byte[] Body)
{
    /// <summary>One header of the answer, name matched without regard to case; null when absent.</summary>
    public string? GetResponseHeader(string name) => Headers is { } h && h.TryGetValue(name, out var value) ? value : null;
}
