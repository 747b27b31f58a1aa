using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Browser.WebApi;

/// <summary>The one rule for addresses a page hands to the session to open: http and https only.</summary>
public static class PageUris
{
    /// <summary>Whether the page's address may go to the session; anything else is logged and refused.</summary>
    public static bool Allow(string? uri)
    {
        if (!string.IsNullOrEmpty(uri) && WebAddress.IsWeb(uri) && Uri.TryCreate(uri, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
            return true;
        Log.Warning("A page's address that is not http or https was refused: " + VeyraAPIHelper.ForLog(UrlMask.Apply(uri ?? "")));
        return false;
    }
}
