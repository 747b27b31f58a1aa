using System.Collections;
using System.Globalization;
using Stage.Core;
using Stage.Hosting;
using Stage.Net;
using Veyra.Core.Util;
using Veyra.Platform;

namespace Veyra.Sources;

/// <summary>
/// The online video resolver: turns the address of a record into a <see cref="VeyraVideo"/>. This build asks the
/// product's web API for a record id and reads the product's JSON record at any other web address; an address
/// that answers with media (a file or an HLS playlist) becomes a record with that one source. The public video
/// site's resolver is not built.
/// </summary>
public class VideoAPIContext : Behaviour
{
    /// <summary>The web API's path of a record by id, below its base address.</summary>
    public const string RecordPath = "videos/{0}";
    /// <summary>The most of a record answer that is read.</summary>
    public const long MaxRecordBytes = 1 << 20;
    string userAgent = "";
    readonly List<Lookup> lookups = [];
    Lookup? calling;

    sealed class Lookup
    {
        public Routine? routine;
        public bool stopped;
    }

    /// <summary>The agent sent with the requests.</summary>
    public string UserAgent => userAgent;

    public void Init(string userAgent) => this.userAgent = userAgent ?? "";

    /// <summary>Resolves a copy of the record by its url, then calls back once on the main thread.</summary>
    public void GetVideo(VeyraVideo video, VeyraVideoAction callback)
    {
        var lookup = new Lookup();
        lookups.Add(lookup);
        lookup.routine = StartRoutine(Resolve(video.Copy(), (v, ok) => Answer(lookup, callback, v, ok)));
    }

    /// <summary>Stops every running lookup; their callbacks never come.</summary>
    public void Stop()
    {
        foreach (var lookup in lookups)
        {
            lookup.stopped = true;
            // The lookup whose callback is running (and called this) ends by itself right after.
            if (lookup != calling) StopRoutine(lookup.routine);
        }
        lookups.Clear();
    }

    void Answer(Lookup lookup, VeyraVideoAction callback, VeyraVideo video, bool ok)
    {
        if (lookup.stopped) return;
        lookups.Remove(lookup);
        calling = lookup;
        try { callback(video, ok); }
        finally { calling = null; }
    }

    IEnumerator Resolve(VeyraVideo video, VeyraVideoAction callback)
    {
        var address = AddressOf(video.url);
        if (address == null)
        {
            Log.Warning($"VideoAPIContext: cannot resolve \"{UrlMask.Apply(video.url ?? "")}\": neither a web address nor a record id with the web API set");
            callback(video, false);
            yield break;
        }
        using var request = WebRequest.Get(address);
        // A media answer is not read whole: its first part tells a record from media.
        request.SetRequestHeader("Range", $"bytes=0-{MaxRecordBytes - 1}");
        request.MaxBytes = MaxRecordBytes;
        if (userAgent.Length > 0) request.SetRequestHeader("User-Agent", userAgent);
        yield return request.Send();
        if (request.Result != WebResult.Success)
        {
            Log.Warning($"VideoAPIContext: {UrlMask.Apply(address)} failed: {request.Error}");
            callback(video, false);
            yield break;
        }
        if (IsMedia(request))
        {
            callback(SingleSource(video, address), true);
            yield break;
        }
        var resolved = video;
        if (!VeyraAPIHelper.TryParseNalvoVideo(request.Text, ref resolved))
        {
            callback(video, false);
            yield break;
        }
        resolved.loadedFromBrowser = video.loadedFromBrowser;
        // The caller's format choices (from a launch URI) stay when the record has none.
        if (string.IsNullOrEmpty(resolved.format.framePacking)) resolved.format.framePacking = video.format.framePacking;
        if (string.IsNullOrEmpty(resolved.format.angle)) resolved.format.angle = video.format.angle;
        resolved.url ??= video.url;
        callback(resolved, resolved.sourceCount > 0 || resolved.HasPoster);
    }

    /// <summary>The address to ask for a record's url: a web address as it is, a record id below the web API's base.</summary>
    public static string? AddressOf(string? url)
    {
        if (WebAddress.IsWeb(url)) return url;
        if (!uint.TryParse(url, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        var api = World.Current == null ? null : HostedServices.Current.Settings.WebApi;
        return api == null ? null : new Uri(api, string.Format(CultureInfo.InvariantCulture, RecordPath, id)).ToString();
    }

    static bool IsMedia(WebRequest request)
    {
        var type = request.GetResponseHeader("Content-Type") ?? "";
        if (type.StartsWith("video/", StringComparison.OrdinalIgnoreCase) || type.StartsWith("audio/", StringComparison.OrdinalIgnoreCase)
            || type.Contains("mpegurl", StringComparison.OrdinalIgnoreCase)) return true;
        var bytes = request.Bytes;
        return bytes.Length >= 7 && System.Text.Encoding.ASCII.GetString(bytes, 0, 7) == "#EXTM3U";
    }

    static VeyraVideo SingleSource(VeyraVideo video, string address)
    {
        video.url = address;
        video.sources = [new VideoSource { url = address, title = "", bitrate = "" }];
        return video;
    }
}
