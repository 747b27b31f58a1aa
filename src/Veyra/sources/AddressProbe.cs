using System.Collections;
using System.Text;
using Veyra.Core.Util;

namespace Veyra.Sources;

/// <summary>What a web address answers, as the app treats it.</summary>
public enum AddressAnswer
{
    /// <summary>No usable answer: a network or HTTP error, an empty body, or a record over the cap.</summary>
    Failed,
    /// <summary>A media file or a playlist: played as the record's one source.</summary>
    Media,
    /// <summary>The product's JSON video record.</summary>
    Record,
    /// <summary>A web page: it belongs in the browser.</summary>
    Page,
}

/// <summary>
/// The one rule for what a web address is: decided by what it answers, from its media type and its first bytes,
/// never from its name. A media type (video, audio, an HLS or DASH playlist) or a body that is no JSON is media; a
/// JSON body is the product's record, read only while it fits <see cref="WWWHelper.RecordBytes"/>; an HTML body is a
/// page. One GET asks for the first part only (a range, and no more than the cap and one byte is ever read), so a
/// large media file costs no more than a record. Launch arguments and the media pages announce both go through it.
/// </summary>
public sealed class AddressProbe
{
    private static readonly string[] mediaTypes =
    [
        "application/vnd.apple.mpegurl", "application/x-mpegurl", "application/mpegurl", "application/dash+xml", "application/vnd.ms-sstr+xml",
    ];

    private readonly string? userAgent;

    /// <summary>A probe of the address, sent with the user agent when one is given.</summary>
    public AddressProbe(string url, string? userAgent)
    {
        Url = url;
        this.userAgent = userAgent;
    }

    /// <summary>The address probed.</summary>
    public string Url { get; }

    /// <summary>What the address answered; <see cref="AddressAnswer.Failed"/> until the probe has run.</summary>
    public AddressAnswer Answer { get; private set; }

    /// <summary>The record's text when the answer is a record; empty otherwise.</summary>
    public string RecordText { get; private set; } = "";

    /// <summary>Why the probe failed; null when it did not.</summary>
    public string? Error { get; private set; }

    /// <summary>Sends the probe; yield it inside a routine, the answer is there when it ends.</summary>
    public IEnumerator Run()
    {
        using var request = WWWHelper.CreateRequest(Url, userAgent, 0);
        if (request == null)
        {
            Error = "not a web address: " + Url;
            yield break;
        }
        long cap = WWWHelper.RecordBytes;
        // A server that ignores the range still sends no more than is read: the rest of the body is left unfetched.
        request.SetRequestHeader("Range", $"bytes=0-{cap}");
        request.HeadBytes = cap + 1;
        yield return request.Send();
        if (request.Error != null)
        {
            Error = request.Error;
            yield break;
        }
        var answer = Classify(request.GetResponseHeader("Content-Type"), request.Bytes);
        if (answer == AddressAnswer.Record && request.Bytes.Length > cap)
        {
            Error = $"Response larger than {cap} bytes";
            yield break;
        }
        if (answer == AddressAnswer.Failed)
        {
            Error = "the address answered with nothing";
            yield break;
        }
        Answer = answer;
        if (answer == AddressAnswer.Record) RecordText = request.Text;
    }

    /// <summary>The answer's kind from its media type and first bytes; an empty body of no media type is a failure.</summary>
    public static AddressAnswer Classify(string? contentType, ReadOnlySpan<byte> head)
    {
        string type = MediaType(contentType);
        if (type.StartsWith("video/", StringComparison.Ordinal) || type.StartsWith("audio/", StringComparison.Ordinal) || mediaTypes.Contains(type))
            return AddressAnswer.Media;
        var start = Start(head);
        if (start.StartsWith("#EXTM3U", StringComparison.Ordinal)) return AddressAnswer.Media;
        if (type is "text/html" or "application/xhtml+xml"
            || start.StartsWith("<!doctype html", StringComparison.OrdinalIgnoreCase) || start.StartsWith("<html", StringComparison.OrdinalIgnoreCase))
            return AddressAnswer.Page;
        if (type == "application/json" || type.EndsWith("+json", StringComparison.Ordinal) || start.StartsWith('{') || start.StartsWith('['))
            return AddressAnswer.Record;
        return head.IsEmpty ? AddressAnswer.Failed : AddressAnswer.Media;
    }

    private static string MediaType(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType)) return "";
        int semicolon = contentType.IndexOf(';');
        return (semicolon < 0 ? contentType : contentType[..semicolon]).Trim().ToLowerInvariant();
    }

    // The first characters of the body, past a byte order mark and white space.
    private static string Start(ReadOnlySpan<byte> head)
    {
        var text = Encoding.UTF8.GetString(head[..Math.Min(head.Length, 64)]);
        return text.TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
    }
}
