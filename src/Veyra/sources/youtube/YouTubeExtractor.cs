/*
 * Turns a page address of the video site into a video record with a short list of playable
 * sources. StartRequest runs Resolve as a routine, which tries the M3U extractor first and, only
 * when that gives nothing, loads the page itself. ParsePage then reads the page's JSON,
 * BuildSources turns its stream maps into sources by way of ReadEntry and ReadFormat, and Resolve
 * adds missing sizes and sends the addresses through Decipher. The outcome goes to the request's
 * handle, then to the public last-result fields, then to the callback. Requests may overlap: they
 * share those fields and the in-flight list, which Stop empties.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Sources.YouTube;

/// <summary>An ordered list of key and value pairs that keeps repeated keys.</summary>
public sealed class ListWithDuplicates : List<KeyValuePair<string, string>>
{
    public void Add(string key, string value) => Add(new KeyValuePair<string, string>(key, value));
}

/// <summary>
/// The site's signature decipherer. Deciphering would mean running the player script the site sends, and code a
/// site sends is never run here: no script is asked for and every signature stays undeciphered.
/// </summary>
public static class Decipherer
{
    /// <summary>No script address: the script is not fetched.</summary>
    public static string BuildJSUrl(string? playerVersion) => "";

    /// <summary>
    /// Reads none of its inputs and sets both out values on each call, so Decipher takes its
    /// failure branch and has a reason to log.
    /// </summary>
    public static bool DecipherWithVersion(string signature, string? playerVersion, string? script, out string deciphered, out string error)
    {
        deciphered = "";
        error = "the player script is not run";
        return false;
    }
}

/// <summary>Resolves a page address of the public video site into a <see cref="YoutubeVideo"/>: the HLS ways first, then the page's stream maps.</summary>
public partial class YouTubeExtractor : Behaviour
{
    public List<string> typeFilter = ["video/mp4", "video/webm"];
    /// <summary>
    /// BuildSources applies this to the page's sources before QualityFloor runs, so fewer may
    /// remain. Results of the M3U extractor are not cut by it here.
    /// </summary>
    public int maxSourcesCout = 4;
    public string userAgent = "UserAgent/1.0";
    public bool useM3UExtractor = true;
    public YouTubeM3UExtractor? m3UExtractor;
    /// <summary>
    /// This and the success flag describe the resolution that finished last. With several in
    /// flight, read the handle from StartRequest instead.
    /// </summary>
    public YoutubeVideo? lastLoadedVideo;
    public bool isRequestSuccessful;
    public string lastLoadedJS = "";

    readonly List<YoutubeRequest> inFlight = [];

    /// <summary>
    /// The lazy match ends at the first "};" and, since the dot does not match a line feed, the
    /// object must stand on one line. From ytplayer.config = {"a":{}}; group 1 is {"a":{}}. The
    /// limit is 1000 ms, after which Match throws.
    /// </summary>
    [GeneratedRegex(@"ytplayer\.config\s*=\s*(\{.+?\});", RegexOptions.Multiline, 1000)]
    private static partial Regex PlayerConfig();

    [GeneratedRegex(@"player-(.+?).js", RegexOptions.None, 1000)]
    private static partial Regex PlayerVersion();

    /// <summary>Starts one resolution; its handle carries its own result.</summary>
    public YoutubeRequest StartRequest(string url, YoutubeVideoAction? callback)
    {
        var request = new YoutubeRequest();
        // Listed before the routine starts, so the removal at the end of Resolve finds it however
        // soon that comes.
        inFlight.Add(request);
        request.routine = StartRoutine(Resolve(url, request, callback));
        return request;
    }

    /// <summary>Ends every resolution in flight; their handles are marked stopped and no callback comes.</summary>
    public void Stop()
    {
        // Marked here because a stopped routine never reaches the end of Resolve, where a handle
        // would otherwise get its result.
        foreach (var request in inFlight) request.Stopped = true;
        inFlight.Clear();
        StopAllRoutines();
    }

    IEnumerator Resolve(string url, YoutubeRequest request, YoutubeVideoAction? callback)
    {
        var video = new YoutubeVideo();
        bool ok = false;
        if (useM3UExtractor)
        {
            m3UExtractor ??= Object.Get<YouTubeM3UExtractor>() ?? Object.Add<YouTubeM3UExtractor>();
            // A handle of its own keeps the M3U outcome away from the caller's request, which is
            // filled once, at the end, whichever way succeeded.
            var ways = new YoutubeRequest();
            yield return m3UExtractor.Request(url, ways, null);
            if (ways.Ok) (video, ok) = (ways.Video, true);
        }
        if (!ok)
        {
            using var page = WWWHelper.CreateRequest(url, userAgent, WWWHelper.PageBytes);
            if (page != null) yield return page.Send();
            // False both for a request that could not be created and for one that ended with an
            // error; the warning below tells the two apart.
            if (page is { Error: null })
            {
                video = ParsePage(page.Text);
                if (video.sources is { Count: > 0 } sources)
                {
                    using (var script = WWWHelper.CreateRequest(Decipherer.BuildJSUrl(video.playerVersion), userAgent, WWWHelper.PageBytes))
                    {
                        if (script != null)
                        {
                            yield return script.Send();
                            // Only a script that loads without an error replaces the shared text;
                            // otherwise Decipher is handed what was there before.
                            if (script.Error == null) lastLoadedJS = script.Text;
                        }
                    }
                    foreach (var source in sources)
                    {
                        if (!string.IsNullOrEmpty(source.size)) continue;
                        // Starts at 0 for each source, so a lookup that never reports back is
                        // recorded as "0". Rates, titles and order were settled in BuildSources
                        // and do not change with this size.
                        ulong size = 0;
                        yield return WWWHelper.GetSizeByWWWCoroutine(source.url ?? "", s => size = s);
                        source.size = size.ToString(CultureInfo.InvariantCulture);
                    }
                    Log.Info($"Len: {sources.Count}");
                    foreach (var source in sources)
                    {
                        source.url = Decipher(source.url, source.signature, video.playerVersion);
                        source.audioUrl = Decipher(source.audioUrl, source.audioSignature, video.playerVersion);
                        yield return null;
                    }
                    // Success means that the page gave at least one source, not that its
                    // signatures were deciphered.
                    ok = true;
                }
            }
            else Log.Warning($"YouTubeExtractor: the page did not load: {page?.Error ?? "not a web address"}");
            // A failed page may still have given a title or a timeline. Those stay in the video,
            // while the sources become an empty list rather than null.
            if (!ok) video.sources = [];
        }
        video.sources = QualityFloor(video.sources ?? []);
        // The request leaves the list and gets its result before the callback runs, so a callback
        // that calls Stop does not mark this finished request as stopped, and one that reads the
        // handle finds it filled.
        inFlight.Remove(request);
        (request.Video, request.Ok) = (video, ok);
        lastLoadedVideo = video;
        isRequestSuccessful = ok;
        callback?.Invoke(video, ok);
    }

    /// <summary>With a quality of 720 or better, only those.</summary>
    public static List<YoutubeVideoSource> QualityFloor(List<YoutubeVideoSource> sources) =>
        sources.Exists(s => YouTubeHelper.ConvertTitleToSize(s.title) >= 720)
            ? sources.FindAll(s => YouTubeHelper.ConvertTitleToSize(s.title) >= 720)
            : sources;

    string? Decipher(string? url, string? signature, string? version)
    {
        // An address without a signature, or from a page whose player version is unknown, is
        // returned unchanged.
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(signature) || string.IsNullOrEmpty(version)) return url;
        foreach (var (key, _) in WWWHelper.ParseQueryString(url))
            if (key is "s" or "sig") Log.Info($"{key}:{UrlMask.Mask}");
        Log.Info(new string('=', 53));
        Log.Info(UrlMask.Apply(url));
        if (!Decipherer.DecipherWithVersion(signature, version, lastLoadedJS, out var deciphered, out var error))
        {
            Log.Warning($"Could not decipher signature: {error}");
            deciphered = "";
        }
        var result = WWWHelper.ReplaceQueryStringParameter(url, "signature", deciphered);
        Log.Info($"encryptedSignature: {UrlMask.Mask}");
        Log.Info($"decrypted: {UrlMask.Mask}");
        Log.Info(UrlMask.Apply(result));
        return result;
    }

    /// <summary>The page's player configuration into a video; a page without one is an empty video, with a warning naming what is missing.</summary>
    public YoutubeVideo ParsePage(string page)
    {
        var video = new YoutubeVideo();
        if (YouTubeHelper.IsVideoUnavailable(page)) return video;
        Match match;
        // A search that runs out of time counts as a page without a configuration.
        try { match = PlayerConfig().Match(page); }
        catch (RegexMatchTimeoutException) { match = Match.Empty; }
        if (!match.Success)
        {
            Log.Warning("YouTubeExtractor: the page has no ytplayer.config");
            return video;
        }
        try
        {
            using var document = JsonDocument.Parse(match.Groups[1].Value);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("args", out var args) || args.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("YouTubeExtractor: the player configuration has no args");
                return video;
            }
            video.title = Text(args, "title");
            video.lengthSeconds = YouTubeM3UExtractor.ToInt(Text(args, "length_seconds"));
            video.thumbUrl = Text(args, "thumbnail_url");
            video.imageTimelineData = Text(args, "storyboards");
            // The fallback searches the raw page text, not the parsed configuration, which is why
            // the key is looked for with its escaped quotes.
            if (video.imageTimelineData.Length == 0)
                video.imageTimelineData = YouTubeM3UExtractor.ClearStringFromJSON(YouTubeM3UExtractor.ExtractParameter(page, "\\\"spec\\\":", '}'));
            string js = root.TryGetProperty("assets", out var assets) && assets.ValueKind == JsonValueKind.Object ? Text(assets, "js") : "";
            Log.Info(UrlMask.Apply(js));
            // Caught on its own, so that a timeout costs only the version and the sources are
            // still read.
            try { video.playerVersion = PlayerVersion().Match(js) is { Success: true } m ? m.Groups[1].Value : ""; }
            catch (RegexMatchTimeoutException) { video.playerVersion = ""; }
            string streams = Text(args, "url_encoded_fmt_stream_map"), adaptive = Text(args, "adaptive_fmts");
            if (streams.Length == 0 && adaptive.Length == 0)
            {
                Log.Warning("YouTubeExtractor: the player configuration has no stream maps");
                return video;
            }
            video.sources = BuildSources(streams, adaptive, video.lengthSeconds, maxSourcesCout);
        }
        catch (JsonException e)
        {
            Log.Warning($"YouTubeExtractor: the player configuration is not JSON: {e.Message}");
        }
        return video;
    }

    /// <summary>
    /// The element must be a JSON object, which the callers check first, because TryGetProperty
    /// throws on other kinds. Numbers keep their written form, so 213 and "213" both give "213"; a
    /// missing value gives an empty text.
    /// </summary>
    static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.Number => value.GetRawText(),
            _ => "",
        } : "";

    /// <summary>Sources from the two stream maps: titled, one per title (the lowest rate), sorted, video only with the audio stream beside, the highest <paramref name="max"/>.</summary>
    public static List<YoutubeVideoSource> BuildSources(string streamMap, string adaptiveMap, int lengthSeconds, int max)
    {
        var sources = new List<YoutubeVideoSource>();
        foreach (var map in (string[])[streamMap, adaptiveMap])
            foreach (var entry in map.Split(',', StringSplitOptions.RemoveEmptyEntries))
                sources.Add(ReadEntry(entry));
        // Rates are filled in before titles and merging, which both use them. With 3,750,000 bytes
        // over 30 seconds the rate is 30,000,000 / 30 = 1,000,000 bits per second; an unknown
        // length gives 0.
        foreach (var source in sources)
        {
            if (source.bitrate != 0) continue;
            ulong size = ulong.TryParse(source.size, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 0;
            // The size is in bytes; a bit rate counts bits.
            source.bitrate = lengthSeconds > 0 ? (uint)Math.Min(uint.MaxValue, size * 8 / (ulong)lengthSeconds) : 0;
        }
        // Must come before the merge, which compares titles. A known format of height 720 becomes
        // "720p".
        foreach (var source in sources)
            if (string.IsNullOrEmpty(source.title))
                source.title = YouTubeHelper.TryGetFormatById(source.itag, out int height)
                    ? string.Format(CultureInfo.InvariantCulture, "{0}p", height)
                    : string.Format(CultureInfo.InvariantCulture, "{0}:{1}Mb/s", source.bitrate >> 20, source.itag);
        for (int i = 0; i < sources.Count; i++)
            for (int j = i + 1; j < sources.Count; j++)
            {
                // The kept entry stays at i, and j steps back after a removal so that the entry
                // that moved into its place is compared too. Rates 5, 3, 4 under one title leave
                // 3; on equal rates the earlier entry stays.
                if (sources[j].title != sources[i].title) continue;
                if (sources[j].bitrate < sources[i].bitrate) sources[i] = sources[j];
                sources.RemoveAt(j--);
            }
        // Ascending order is what lets the cut at the end keep the highest sources. It also
        // decides the audio stream: the last supported one in this order wins.
        sources = [.. sources.OrderBy(s => YouTubeHelper.ConvertTitleToSize(s.title))];
        string audioUrl = "", audioSignature = "";
        var video = new List<YoutubeVideoSource>();
        foreach (var source in sources)
        {
            ReadFormat(source);
            if (YouTubeHelper.IsSupportedVideoType(source.format.format)) video.Add(source);
            else if (YouTubeHelper.IsSupportedAudioType(source.format.format)) (audioUrl, audioSignature) = (source.url ?? "", source.signature ?? "");
        }
        // Two or more codecs mean that the stream carries its own sound. With one codec, or none
        // listed, the source gets the separate audio address, which is empty when no supported
        // audio was found.
        foreach (var source in video)
            if ((source.format.codecs?.Count ?? 0) <= 1) (source.audioUrl, source.audioSignature) = (audioUrl, audioSignature);
        // The lowest are dropped from the front: of 6 sources with a max of 4, the first 2 go. A
        // max of 0 or less means no limit.
        return max > 0 && video.Count > max ? video[^max..] : video;
    }

    /// <summary>
    /// Expects a type whose spaces are still '+': video/mp4;+codecs="avc1,+mp4a" gives the format
    /// video/mp4 and the codecs avc1 and mp4a. A type that does not split into exactly two pieces
    /// leaves the format blank.
    /// </summary>
    static void ReadFormat(YoutubeVideoSource source)
    {
        source.format = new YoutubeFormat();
        var pieces = (source.type ?? "").Split(";+", StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2) return;
        source.format.format = pieces[0];
        if (pieces[1].StartsWith("codecs=", StringComparison.Ordinal))
            source.format.codecs = [.. pieces[1]["codecs=".Length..].Trim(' ', '"').Split(",+", StringSplitOptions.RemoveEmptyEntries)];
    }

    /// <summary>One stream-map entry ("url=...&amp;itag=22&amp;...") into a source.</summary>
    public static YoutubeVideoSource ReadEntry(string entry)
    {
        var pairs = new ListWithDuplicates();
        foreach (var piece in entry.Split('&', ','))
        {
            // Splitting comes before decoding, so separators inside a value must still be
            // percent-encoded here. A piece without '=' is skipped.
            var parts = piece.Split('=');
            if (parts.Length >= 2) pairs.Add(parts[0], parts[1]);
        }
        var source = new YoutubeVideoSource { title = "", url = "", type = "" };
        // Pairs are applied in their order in the entry, so the last of a repeated key wins, and
        // so does the later of quality and quality_label.
        foreach (var (key, value) in pairs)
        {
            switch (key)
            {
                case "url": source.url = WWWHelper.UrlDecode(value); break;
                case "type": source.type = WWWHelper.UrlDecode(value); break;
                case "quality" or "quality_label": source.title = WWWHelper.UrlDecode(value); break;
                // An unreadable rate becomes 0, which BuildSources takes as missing and works out
                // from the size.
                case "bitrate": source.bitrate = uint.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : 0; break;
                case "clen": source.size = value; break;
                case "itag": source.itag = YouTubeM3UExtractor.ToInt(value); break;
                case "projection_type": source.projection_type = YouTubeM3UExtractor.ToInt(value); break;
                case "stereo_layout": source.stereo_layout = YouTubeM3UExtractor.ToInt(value); break;
                case "signature" or "sig" or "s": source.signature = value; break;
            }
        }
        return source;
    }
}
