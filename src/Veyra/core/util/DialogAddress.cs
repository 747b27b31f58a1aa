using System.Globalization;

namespace Veyra.Core.Util;

/// <summary>How an address is shown when the user is asked about it: what it opens, without what it carries.</summary>
public static class DialogAddress
{
    /// <summary>The longest path shown; a longer one is cut and ends in "…".</summary>
    public const int MaxPath = 40;

    /// <summary>
    /// Scheme, host (in its ASCII form, so look-alike letters cannot pass for another site) and a port other than
    /// the scheme's own, then the path cut to <see cref="MaxPath"/> characters; no user name, password, query or
    /// fragment. The text itself, cut, when it is not an absolute address.
    /// </summary>
    public static string Of(string? address)
    {
        if (string.IsNullOrEmpty(address))
            return "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IsFile || string.IsNullOrEmpty(uri.Host))
            return Cut(address, MaxPath + 20);
        string port = uri.IsDefaultPort ? "" : ":" + uri.Port.ToString(CultureInfo.InvariantCulture);
        string path = uri.AbsolutePath == "/" ? "" : Cut(uri.AbsolutePath, MaxPath);
        return uri.Scheme + "://" + uri.IdnHost + port + path;
    }

    private static string Cut(string text, int length) => text.Length <= length ? text : text[..(length - 1)] + "\u2026";
}
