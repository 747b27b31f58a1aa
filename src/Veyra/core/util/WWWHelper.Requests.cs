using System.Collections;
using System.Globalization;
using Stage.Core;
using Stage.Net;

namespace Veyra.Core.Util;

public static partial class WWWHelper
{
    /// <summary>Seconds a size or file-name probe may take before it counts as failed.</summary>
    public const int ProbeTimeoutSeconds = 30;

    /// <summary>Seconds one ranged part may take before it counts as failed (an 8 MiB part needs about 28 KB/s).</summary>
    public const int PartTimeoutSeconds = 300;

    /// <summary>A GET of <paramref name="url"/> with the header "User-Agent" = <paramref name="userAgent"/>, started at once.</summary>
    public static WebRequest CreateWWW(string url, string userAgent)
    {
        var request = WebRequest.Get(url);
        request.SetRequestHeader("User-Agent", userAgent);
        request.Send();
        return request;
    }

    /// <summary>
    /// A GET of the <paramref name="size"/> bytes from position <paramref name="from"/> ("Range" = "bytes=from-last"),
    /// started at once. A server that ignores the range cannot make it hold more than <paramref name="size"/> bytes.
    /// With <paramref name="ifRange"/> (an entity tag or a date) a server whose file is no longer that version
    /// answers with the whole new file (200) instead of the part.
    /// </summary>
    public static WebRequest CreateWWWForPart(string url, long from, long size, string? ifRange = null) =>
        SendPart(url, from, size, PartTimeoutSeconds, ifRange);

    /// <summary>
    /// The ranged GET of a part, its body read into <paramref name="into"/> when that has the part's size (a buffer
    /// the caller reuses), its <see cref="WebRequest.Reached"/> completing after <paramref name="reachedAt"/> bytes.
    /// </summary>
    public static WebRequest CreateWWWForPart(string url, long from, long size, string? ifRange, byte[]? into, long reachedAt) =>
        SendPart(url, from, size, PartTimeoutSeconds, ifRange, into, reachedAt);

    /// <summary>
    /// The size probe: asks for the first byte and reports the total of the answer's Content-Range, else the
    /// bytes received; 0 when the request failed. A server that ignores the range is not read past its headers.
    /// </summary>
    public static IEnumerator GetSizeByWWWCoroutine(string url, Action<ulong>? callback) =>
        GetSizeByWWWCoroutine(url, callback, ProbeTimeoutSeconds);

    /// <summary>The size probe with its own time-out (tests).</summary>
    internal static IEnumerator GetSizeByWWWCoroutine(string url, Action<ulong>? callback, int timeoutSeconds)
    {
        using var request = SendProbe(url, timeoutSeconds);
        while (!request.IsDone)
            yield return Wait.EndOfFrame;
        callback?.Invoke(ProbedSize(request));
    }

    /// <summary>The file-name probe: asks for the first byte and reports the bare file name of the answer's Content-Disposition, else the empty text.</summary>
    public static IEnumerator GetFileNameByWWWCoroutine(string url, Action<string>? callback) =>
        GetFileNameByWWWCoroutine(url, callback, ProbeTimeoutSeconds);

    /// <summary>The file-name probe with its own time-out (tests).</summary>
    internal static IEnumerator GetFileNameByWWWCoroutine(string url, Action<string>? callback, int timeoutSeconds)
    {
        using var request = SendProbe(url, timeoutSeconds);
        while (!request.IsDone)
            yield return Wait.EndOfFrame;
        callback?.Invoke(ProbedFileName(request));
    }

    /// <summary>
    /// The one-byte request of both probes, started at once, for a caller that polls it itself (and may abort it);
    /// <see cref="ProbedSize"/> and <see cref="ProbedFileName"/> read its answer.
    /// </summary>
    public static WebRequest CreateProbe(string url) => SendProbe(url, ProbeTimeoutSeconds);

    // The first byte only: a server that ignores the range is read no further than that, and its whole answer is no failure.
    private static WebRequest SendProbe(string url, int timeoutSeconds)
    {
        var request = WebRequest.Get(url);
        request.SetRequestHeader("Range", "bytes=0-0");
        request.HeadBytes = 1;
        request.TimeoutSeconds = timeoutSeconds;
        request.Send();
        return request;
    }

    /// <summary>The file name a finished probe reports: the bare name of its Content-Disposition, else the empty text.</summary>
    public static string ProbedFileName(WebRequest request) =>
        // The headers also come with answers whose body was not kept, so the name is found either way.
        request.GetResponseHeader("Content-Disposition") is { } disposition ? ParseContentFileName(disposition) : "";

    private static WebRequest SendPart(string url, long from, long size, int timeoutSeconds, string? ifRange = null, byte[]? into = null, long reachedAt = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var request = WebRequest.Get(url);
        request.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", from, from + size - 1));
        if (!string.IsNullOrEmpty(ifRange))
            request.SetRequestHeader("If-Range", ifRange);
        request.MaxBytes = size;
        request.TimeoutSeconds = timeoutSeconds;
        request.ReceiveInto = into;
        request.ReachedAt = reachedAt;
        request.Send();
        return request;
    }

    /// <summary>The total size a finished probe reports; 0 when it failed.</summary>
    public static ulong ProbedSize(WebRequest request)
    {
        if (request.Result != WebResult.Success)
            return 0;
        if (request.GetResponseHeader("Content-Range") is { } range)
            return ParseContentRangeString(range);
        if (request.ResponseCode != 200)
            return (ulong)request.Bytes.Length;
        // A plain 200 to a ranged request: the server sends the whole file. Its announced length is the size, and
        // the body past the first byte is never read.
        return ulong.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out ulong length) ? length : 0;
    }
}

public static partial class WWWHelper
{
    /// <summary>Seconds any request for outside data may take.</summary>
    public const int RequestTimeoutSeconds = 20;

    /// <summary>Body caps of outside data: web pages, playlists and records, images.</summary>
    public const long PageBytes = 8 << 20, RecordBytes = 1 << 20, ImageBytes = 16 << 20;

    /// <summary>
    /// A GET of an http or https address with a time-out and a body cap, not sent yet; "User-Agent" is set when
    /// given. Null for any other address (the caller's failure).
    /// </summary>
    public static WebRequest? CreateRequest(string? url, string? userAgent, long maxBytes, bool texture = false)
    {
        if (!WebAddress.IsWeb(url)) return null;
        WebRequest request;
        try { request = texture ? WebRequest.GetTexture(url!) : WebRequest.Get(url!); }
        catch (ArgumentException) { return null; }
        request.TimeoutSeconds = RequestTimeoutSeconds;
        request.MaxBytes = maxBytes;
        if (!string.IsNullOrEmpty(userAgent)) request.SetRequestHeader("User-Agent", userAgent);
        return request;
    }
}
