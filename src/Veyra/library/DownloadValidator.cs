using Stage.Net;

namespace Veyra.Library;

/// <summary>
/// What tells one version of a served file from another: its entity tag, else its Last-Modified date. A download
/// keeps the one its size probe saw, asks every part with it (If-Range) and takes no part of another version.
/// </summary>
internal sealed record DownloadValidator(string? ETag, string? LastModified)
{
    /// <summary>The validator of an answer; null when the server sent neither header.</summary>
    public static DownloadValidator? Of(WebRequest answer) => Of(answer.GetResponseHeader);

    /// <summary>The validator of an answer taken off the main thread; null when the server sent neither header.</summary>
    public static DownloadValidator? Of(WebOutcome answer) => Of(answer.GetResponseHeader);

    private static DownloadValidator? Of(Func<string, string?> header)
    {
        string? etag = Header(header, "ETag"), date = Header(header, "Last-Modified");
        return etag is null && date is null ? null : new DownloadValidator(etag, date);
    }

    private static string? Header(Func<string, string?> header, string name)
        => header(name) is { } value && value.Trim() is { Length: > 0 } text ? text : null;

    /// <summary>The If-Range value: a strong tag, else the date (a weak tag may not be used there); null for neither.</summary>
    public string? IfRange => ETag is { } tag && !tag.StartsWith("W/", StringComparison.Ordinal) ? tag : LastModified;

    /// <summary>
    /// Whether the answer's validator names another version than this one: a tag of its own that differs, or,
    /// when the two do not both have tags, a date that differs. An answer without either says nothing.
    /// </summary>
    public bool DiffersFrom(DownloadValidator? answer)
    {
        if (answer is null)
            return false;
        if (ETag is not null && answer.ETag is not null)
            return !string.Equals(ETag, answer.ETag, StringComparison.Ordinal);
        return LastModified is not null && answer.LastModified is not null && !string.Equals(LastModified, answer.LastModified, StringComparison.Ordinal);
    }
}
