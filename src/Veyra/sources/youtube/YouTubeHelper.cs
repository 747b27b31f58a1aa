namespace Veyra.Sources.YouTube;

/// <summary>Tells the public video site's addresses from others.</summary>
public static class YouTubeHelper
{
    static readonly string[] pagePrefixes = ["youtube.com/watch?v=", "www.youtube.com/watch?v=", "m.youtube.com/watch?v=", "youtu.be/", "www.youtu.be/"];

    /// <summary>A watch page or short link of the site (http or https) with a video key.</summary>
    public static bool IsYoutubeUrl(string? url) => GetVideoKey(url).Length > 0;

    /// <summary>The video key of a site address; "" for any other address.</summary>
    public static string GetVideoKey(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        string rest;
        if (url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) rest = url[8..];
        else if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) rest = url[7..];
        else return "";
        foreach (var prefix in pagePrefixes)
        {
            if (!rest.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            var key = rest[prefix.Length..];
            int end = key.IndexOfAny(['&', '?', '#', '/']);
            return end < 0 ? key : key[..end];
        }
        return "";
    }
}
