using System.Text.RegularExpressions;

namespace Veyra.Core.Util;

/// <summary>Masks credentials and tokens in URLs before they are logged or reported.</summary>
/// <remarks>The one place that decides what counts as a secret in an address; call it on any text that may hold URLs.</remarks>
public static partial class UrlMask
{
    /// <summary>What replaces a masked secret.</summary>
    public const string Mask = "***";

    // user:password@ (or a bare user@) in the authority of any scheme.
    [GeneratedRegex(@"(?<scheme>\b[a-z][a-z0-9+.\-]*://)[^/?#@\s]+@", RegexOptions.IgnoreCase)]
    private static partial Regex UserInfo();

    // The WebRTC access token follows "aclAuth=" wherever it stands; query or fragment secrets by parameter name.
    [GeneratedRegex(@"(?<key>aclAuth|(?<=[?&#;])(?:access_token|refresh_token|id_token|token|auth|authorization|key|api_key|apikey|secret|client_secret|signature|sigh|sig|lsig|s|password|passwd|pwd|pass|session|sessionid|sid))=(?<value>[^&#\s""']*)", RegexOptions.IgnoreCase)]
    private static partial Regex QuerySecret();

    // Signed stream addresses also carry the signature as a path segment ("/sig/VALUE/").
    [GeneratedRegex(@"(?<=/(?:sig|lsig|signature)/)[^/?#\s""'<>]+", RegexOptions.IgnoreCase)]
    private static partial Regex PathSecret();

    // A run of text with a percent escape in it: an address carried as a value of another ("dozadoz://...&url=https%3A...").
    [GeneratedRegex(@"[^\s""'<>]*%[0-9a-f]{2}[^\s""'<>]*", RegexOptions.IgnoreCase)]
    private static partial Regex Escaped();

    // Enough for an address escaped inside a value that was escaped again.
    private const int MaxUnescapes = 4;

    /// <summary>
    /// The text with user info, "aclAuth=" tokens and secret query values replaced by "***", also where they
    /// are percent-escaped: such a run is unescaped until it is plain, and written unescaped only when it held a secret.
    /// </summary>
    public static string Apply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        string masked = MaskPlain(text);
        return masked.Contains('%') ? Escaped().Replace(masked, m => MaskEscaped(m.Value)) : masked;
    }

    /// <summary>The text with the user name and password of every address in it removed ("scheme://user:pw@host" becomes "scheme://host").</summary>
    public static string WithoutUserInfo(string? text) => string.IsNullOrEmpty(text) ? text ?? "" : UserInfo().Replace(text, m => m.Groups["scheme"].Value);

    private static string MaskEscaped(string run)
    {
        string plain = run;
        for (int i = 0; i < MaxUnescapes; i++)
        {
            string next = Uri.UnescapeDataString(plain);
            if (next == plain) break;
            plain = next;
        }
        string masked = MaskPlain(plain);
        return masked == plain ? run : masked;
    }

    private static string MaskPlain(string text)
    {
        string masked = UserInfo().Replace(text, m => m.Groups["scheme"].Value + Mask + "@");
        masked = QuerySecret().Replace(masked, m => m.Groups["value"].Length == 0 ? m.Value : m.Groups["key"].Value + "=" + Mask);
        return PathSecret().Replace(masked, Mask);
    }
}
