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
    [GeneratedRegex(@"(?<key>aclAuth|(?<=[?&#;])(?:access_token|refresh_token|id_token|token|auth|authorization|key|api_key|apikey|secret|client_secret|signature|sig|password|passwd|pwd|pass|session|sessionid|sid))=(?<value>[^&#\s""']*)", RegexOptions.IgnoreCase)]
    private static partial Regex QuerySecret();

    /// <summary>The text with user info, "aclAuth=" tokens and secret query values replaced by "***".</summary>
    public static string Apply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        string masked = UserInfo().Replace(text, m => m.Groups["scheme"].Value + Mask + "@");
        return QuerySecret().Replace(masked, m => m.Groups["value"].Length == 0 ? m.Value : m.Groups["key"].Value + "=" + Mask);
    }
}
