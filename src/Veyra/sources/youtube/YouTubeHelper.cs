using System.Globalization;
using Stage.Hosting;
using Veyra.Platform;

namespace Veyra.Sources.YouTube;

/// <summary>The public video site's addresses, format numbers and quality titles.</summary>
public static class YouTubeHelper
{
    /// <summary>Frame height of each of the site's format numbers (itag).</summary>
    public static readonly IReadOnlyDictionary<int, int> formatsDictionary = new Dictionary<int, int>
    {
        [160] = 144, [133] = 240, [83] = 240, [18] = 360, [82] = 360, [134] = 360, [135] = 480, [85] = 520,
        [22] = 720, [84] = 720, [136] = 720, [37] = 1080, [137] = 1080, [264] = 1440, [138] = 2160, [38] = 3072,
        [43] = 360, [44] = 480, [45] = 720, [46] = 1080, [100] = 360, [101] = 360, [102] = 720, [242] = 240,
        [243] = 360, [244] = 480, [247] = 720, [248] = 1080, [271] = 1440, [272] = 2160, [278] = 144, [303] = 1080,
        [313] = 2160, [315] = 2160,
    };

    /// <summary>The site's addresses of the current world's settings (its own ones without a world).</summary>
    public static (Uri site, Uri shortLinks) Hosts()
    {
        var settings = World.Current == null ? null : HostedServices.Current.Settings;
        return (settings?.VideoSite ?? HostedServiceSettings.DefaultVideoSite, settings?.VideoSiteShortLinks ?? HostedServiceSettings.DefaultVideoSiteShortLinks);
    }

    /// <summary>A page of the site with a video key, or a short link with one.</summary>
    public static bool IsYoutubeUrl(string? url)
    {
        var (site, shortLinks) = Hosts();
        return IsYoutubeUrl(url, site, shortLinks);
    }

    /// <summary>A page of <paramref name="site"/> (with or without "www.") with a video key, or a short link of <paramref name="shortLinks"/> with one.</summary>
    public static bool IsYoutubeUrl(string? url, Uri site, Uri shortLinks)
    {
        if (string.IsNullOrEmpty(url)) return false;
        string host = site.Authority;
        string bare = host.StartsWith("www.", StringComparison.Ordinal) ? host[4..] : host;
        if ((OnHost(url, bare) || OnHost(url, "www." + bare)) && GetKeyFromFullUrl(url).Length > 0) return true;
        return OnHost(url, shortLinks.Authority) && GetKeyFromShortUrl(url).Length > 0;
    }

    // The host must end where the address's authority ends: "site.com.example.org" is not the site.
    static bool OnHost(string url, string host)
    {
        foreach (var scheme in (ReadOnlySpan<string>)["https://", "http://"])
        {
            var prefix = scheme + host;
            if (url.StartsWith(prefix, StringComparison.Ordinal) && (url.Length == prefix.Length || url[prefix.Length] is '/' or '?' or '#'))
                return true;
        }
        return false;
    }

    /// <summary>The text after the first "v=", cut before its first '&amp;' unless that is its first character; empty without "v=".</summary>
    public static string GetKeyFromFullUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int at = url.IndexOf("v=", StringComparison.Ordinal);
        if (at < 0) return "";
        var key = url[(at + 2)..];
        int end = key.IndexOf('&');
        return end > 0 ? key[..end] : key;
    }

    /// <summary>The text after the last '/', empty when there is none.</summary>
    public static string GetKeyFromShortUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int at = url.LastIndexOf('/');
        return at < 0 ? "" : url[(at + 1)..];
    }

    /// <summary>The page key, else the short-link key.</summary>
    public static string GetKeyFromUrl(string? url) => GetKeyFromFullUrl(url) is { Length: > 0 } key ? key : GetKeyFromShortUrl(url);

    /// <summary>The page says the video cannot be played.</summary>
    public static bool IsVideoUnavailable(string? page) => page?.Contains("<div id=\"watch-player-unavailable\">", StringComparison.Ordinal) == true;

    public static bool TryGetFormatById(int itag, out int height) => formatsDictionary.TryGetValue(itag, out height);

    /// <summary>The first run of digits of the title ("1080p60" gives 1080, "Auto" 0); 0 when out of range.</summary>
    public static int ConvertTitleToSize(string? title)
    {
        if (string.IsNullOrEmpty(title)) return 0;
        int start = 0;
        while (start < title.Length && !char.IsAsciiDigit(title[start])) start++;
        int end = start;
        while (end < title.Length && char.IsAsciiDigit(title[end])) end++;
        return end > start && int.TryParse(title.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out int size) ? size : 0;
    }

    public static bool IsSupportedVideoType(string? format) => format is "video/mp4" or "video/webm";

    public static bool IsSupportedAudioType(string? format) => format == "audio/mp4";
}
