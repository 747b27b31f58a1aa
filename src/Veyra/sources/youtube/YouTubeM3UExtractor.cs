/*
 * Turns a video address into a YoutubeVideo whose sources come from an HLS master playlist.
 * Request takes the key from the address, asks the video-info address first, and loads the watch
 * page only if that gave no result. Each way cuts the manifest address out of the answer's text,
 * ReadMaster fetches and parses that playlist, and the way's own converter combines the entries
 * with the same text. Succeed stores the video in the caller's YoutubeRequest, while
 * lastLoadedVideo and isRequestSuccessful are shared by the requests of one instance and get
 * overwritten.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Sources.YouTube;

/// <summary>Finds a site video's HLS master playlist, through the video-info service (way 1) or the watch page (way 2).</summary>
public class YouTubeM3UExtractor : Behaviour
{
    public static readonly string debugPrefix = "m3u";
    public static readonly string macUserAgent = "Mozilla/5.0 (Macintosh; Intel Mac OS X 10_13_4) AppleWebKit/605.1.15 (KHTML, like Gecko) Version/11.1 Safari/605.1.15";

    /// <summary>
    /// Percent-encoded because way 1 searches the answer before decoding it: %22%3A%22 is the
    /// quote, colon, quote between name and value.
    /// </summary>
    const string Way1Marker = "hlsManifestUrl%22%3A%22";
    /// <summary>
    /// Matches hlsManifestUrl\":\" with its backslashes, the form the name takes where JSON is
    /// embedded in a quoted string.
    /// </summary>
    const string Way2Marker = "hlsManifestUrl\\\":\\\"";

    public YoutubeVideo? lastLoadedVideo;
    /// <summary>
    /// Follows whichever request ended last, so with several running at once read Ok on the handle
    /// instead.
    /// </summary>
    public bool isRequestSuccessful;

    /// <summary>Starts the two ways on <paramref name="url"/>; the handle carries this request's own result.</summary>
    public YoutubeRequest StartRequest(string url, YoutubeVideoAction? callback)
    {
        var request = new YoutubeRequest();
        // IsDone reads true while routine is null, so the routine has to be set before the handle
        // is handed out.
        request.routine = StartRoutine(Request(url, request, callback));
        return request;
    }

    /// <summary>The two ways as a routine the site resolver runs inside its own.</summary>
    public IEnumerator Request(string url, YoutubeRequest result, YoutubeVideoAction? callback)
    {
        Log.Info($"{debugPrefix}: request started");
        Log.Info($"{debugPrefix}: url = {UrlMask.Apply(url)}");
        string key = ExtractVideoKey(url);
        Log.Info($"{debugPrefix}: extracted video key = {key}");
        // Way 2 is chosen by testing Ok, so a handle passed in again must not carry an earlier
        // success.
        result.Ok = false;

        string way1 = BuildVideoInfoRequestUrlWay1(key);
        Log.Info($"{debugPrefix}: requestUrl way 1 = {UrlMask.Apply(way1)}");
        // The request stays open across the yields in this block, the playlist download included,
        // and is disposed before way 2 begins.
        using (var info = WWWHelper.CreateRequest(way1, macUserAgent, WWWHelper.PageBytes))
        {
            if (info != null) yield return info.Send();
            if (info == null || info.Error != null) Log.Warning($"{debugPrefix}: way 1: {info?.Error ?? "not a web address"}");
            else
            {
                string raw = info.Text;
                // Cut first, decode second: once decoded, the text would hold plain quotes and
                // neither the marker nor the %22 end would match.
                string manifest = WWWHelper.UrlDecode(ExtractM3UUrl(raw));
                if (manifest.Length == 0) Log.Warning($"{debugPrefix}: way 1: the answer has no hlsManifestUrl");
                else
                {
                    Log.Info($"M3U requestUrl = {UrlMask.Apply(manifest)}");
                    YoutubeVideo? video = null;
                    // An iterator has no return value or out parameter, so the entries come back
                    // through this callback. If ReadMaster fails, video stays null and way 2 gets
                    // its turn.
                    yield return ReadMaster(manifest, entries => video = M3UList2VeyraVideo(entries, raw, manifest));
                    if (video != null) Succeed(result, video, callback);
                }
            }
        }
        if (!result.Ok)
        {
            string way2 = BuildVideoInfoRequestUrlWay2(key);
            Log.Info($"{debugPrefix}: requestUrl way 2 = {UrlMask.Apply(way2)}");
            using var page = WWWHelper.CreateRequest(way2, macUserAgent, WWWHelper.PageBytes);
            if (page != null) yield return page.Send();
            if (page is { Error: null })
            {
                string raw = page.Text;
                string manifest = ExtractParameter(raw, Way2Marker, "\"").Replace("\\/", "/", StringComparison.Ordinal);
                Log.Info($"{debugPrefix}: way 2 hlsvp url = {UrlMask.Apply(manifest)}");
                if (manifest.Length == 0) Log.Warning($"{debugPrefix}: way 2: the page has no hlsManifestUrl");
                else
                {
                    YoutubeVideo? video = null;
                    yield return ReadMaster(manifest, entries => video = M3UList2VeyraVideoWay2(entries, raw, manifest));
                    if (video != null) Succeed(result, video, callback);
                }
            }
        }
        // Reached after success and failure alike, but only after Succeed has run the callback, so
        // a callback should go by its own arguments.
        isRequestSuccessful = result.Ok;
    }

    /// <summary>
    /// Fills the handle before calling back, so the callback finds Video and Ok set. A failed
    /// request makes no callback; its caller learns of it from Ok.
    /// </summary>
    void Succeed(YoutubeRequest result, YoutubeVideo video, YoutubeVideoAction? callback)
    {
        result.Video = video;
        result.Ok = true;
        lastLoadedVideo = video;
        callback?.Invoke(video, true);
    }

    /// <summary>
    /// Calls read at most once, and only for a parsed playlist; the other outcomes are just logged.
    /// </summary>
    IEnumerator ReadMaster(string manifest, Action<List<M3USource>> read)
    {
        using var master = WWWHelper.CreateRequest(manifest, macUserAgent, WWWHelper.RecordBytes);
        if (master == null)
        {
            Log.Warning($"{debugPrefix}: the master playlist is not at a web address");
            yield break;
        }
        yield return master.Send();
        if (master.Error != null) Log.Warning($"{debugPrefix}: {master.Error}");
        else if (!M3UParser.TryParseM3UPlaylist(master.Text, out var entries)) Log.Warning($"{debugPrefix}: the answer is not a master playlist (no #EXTM3U)");
        else read(entries);
    }

    /// <summary>
    /// Reads the undecoded video-info answer as name=value pairs ending at '&amp;':
    /// length_seconds=212&amp; gives 212.
    /// </summary>
    public static YoutubeVideo M3UList2VeyraVideo(List<M3USource> entries, string data, string m3uUrl) => new()
    {
        title = ExtractTitle(data),
        lengthSeconds = ExtractLength(data),
        thumbUrl = ExtractThumbnailUrl(data),
        imageTimelineData = ExtractTimelineUrl(data),
        sources = Sources(entries, m3uUrl),
    };

    /// <summary>
    /// Reads JSON text by cutting at the next comma or brace and stripping the quotes:
    /// "length_seconds":"212", gives "212" in quotes, then 212.
    /// </summary>
    public static YoutubeVideo M3UList2VeyraVideoWay2(List<M3USource> entries, string data, string m3uUrl) => new()
    {
        title = ClearStringFromJSON(ExtractParameter(data, "\"title\":", ',')),
        lengthSeconds = ToInt(ClearStringFromJSON(ExtractParameter(data, "\"length_seconds\":", ','))),
        thumbUrl = ClearStringFromJSON(ExtractParameter(data, "\"thumbnail\":{\"thumbnails\":[{\"url\":", ',')),
        imageTimelineData = ClearStringFromJSON(ExtractParameter(data, "\"spec\":", '}')),
        sources = Sources(entries, m3uUrl),
    };

    /// <summary>"Auto" (the master itself), then one source per variant with a resolution, its address taken against the master's.</summary>
    static List<YoutubeVideoSource> Sources(List<M3USource> entries, string m3uUrl)
    {
        var sources = new List<YoutubeVideoSource> { new() { title = "Auto", url = m3uUrl } };
        // On failure baseUri is null, which skips the variants below and leaves "Auto" as the only
        // source.
        Uri.TryCreate(m3uUrl, UriKind.Absolute, out var baseUri);
        foreach (var entry in entries)
        {
            if (entry.parameters == null || !entry.parameters.TryGetValue("RESOLUTION", out var resolution)) continue;
            if (baseUri == null || !Uri.TryCreate(baseUri, entry.url, out var address) || address.Scheme is not ("http" or "https")) continue;
            int x = resolution.IndexOf('x');
            entry.parameters.TryGetValue("BANDWIDTH", out var bandwidth);
            // The title is the height: 1920x1080 gives "1080". A bandwidth that is missing, not
            // all digits or too large for uint gives bitrate 0.
            sources.Add(new YoutubeVideoSource
            {
                title = x < 0 ? resolution : resolution[(x + 1)..],
                bitrate = uint.TryParse(bandwidth, NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : 0,
                url = address.AbsoluteUri,
            });
        }
        return sources;
    }

    /// <summary>
    /// Escaping keeps the key inside its own parameter: abc#x is sent as abc%23x instead of
    /// starting a fragment.
    /// </summary>
    public static string BuildVideoInfoRequestUrlWay1(string key) =>
        new Uri(YouTubeHelper.Hosts().site, "get_video_info?&video_id=" + Uri.EscapeDataString(key)).AbsoluteUri;

    public static string BuildVideoInfoRequestUrlWay2(string key) =>
        new Uri(YouTubeHelper.Hosts().site, "watch?v=" + Uri.EscapeDataString(key) + "&gl=US&hl=en&has_verified=1&bpctr=9999999999").AbsoluteUri;

    public static string ExtractVideoKey(string url) => YouTubeHelper.GetKeyFromUrl(url);

    public static string ExtractM3UUrl(string data) => ExtractParameter(data, Way1Marker, "%22");

    public static string ExtractParameter(string? data, string prefix, char end) => ExtractParameter(data, prefix, end.ToString());

    /// <summary>The text after the first <paramref name="prefix"/> up to the first <paramref name="end"/> (an end right after the prefix is an empty value); the rest when there is no end; empty without the prefix.</summary>
    public static string ExtractParameter(string? data, string prefix, string end)
    {
        if (string.IsNullOrEmpty(data)) return "";
        int at = data.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0) return "";
        var rest = data[(at + prefix.Length)..];
        int stop = rest.IndexOf(end, StringComparison.Ordinal);
        return stop >= 0 ? rest[..stop] : rest;
    }

    /// <summary>
    /// Trim removes any mix of backslashes and quotes from both ends, so an escaped closing quote
    /// goes too; escapes inside the text, other than \/, stay.
    /// </summary>
    public static string ClearStringFromJSON(string? text) =>
        (text ?? "").Replace("\\/", "/", StringComparison.Ordinal).Trim('\\', '"');

    public static string ExtractTitle(string data) => WWWHelper.UrlDecode(ExtractParameter(data, "title=", '&'));

    public static int ExtractLength(string data) => ToInt(ExtractParameter(data, "length_seconds=", '&'));

    public static string ExtractThumbnailUrl(string data)
    {
        var json = ExtractParameter(WWWHelper.UrlDecode(data), "player_response=", '&');
        try
        {
            // Empty text is not valid JSON, so an answer without player_response also ends in the
            // catch. The thumbnail is optional: the video is still built, with an empty address.
            using var document = JsonDocument.Parse(json);
            // A missing name, a value of the wrong kind and an empty thumbnails array each throw a
            // different exception, which is why the filter lists several.
            var url = document.RootElement.GetProperty("videoDetails").GetProperty("thumbnail").GetProperty("thumbnails")[0].GetProperty("url");
            return url.ValueKind == JsonValueKind.String ? url.GetString() ?? "" : "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or ArgumentException)
        {
            Log.Warning($"{debugPrefix}: no thumbnail in player_response: {e.Message}");
            return "";
        }
    }

    public static string ExtractTimelineUrl(string data)
    {
        // Cut before decoding, so an encoded %26 inside the value does not end it early.
        var storyboards = WWWHelper.UrlDecode(ExtractParameter(data, "storyboards", '&'));
        return ClearStringFromJSON(ExtractParameter(storyboards, "\"spec\":", '}'));
    }

    /// <summary>
    /// Empty, non-numeric or overflowing text gives 0, so a length of 0 can mean that none was
    /// found.
    /// </summary>
    internal static int ToInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;
}
