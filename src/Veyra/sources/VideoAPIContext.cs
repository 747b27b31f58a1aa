using System.Collections;
using Stage.Core;
using Veyra.Playback.Cinema;
using Veyra.Sources.YouTube;

namespace Veyra.Sources;

/// <summary>
/// The online video resolver: turns a record that carries an address (and perhaps presets) into a playable
/// record. A page of the public video site goes to the site resolver; any other address is read as the
/// product's JSON record, and a record that declares itself a site video is resolved once more through its first source.
/// </summary>
public class VideoAPIContext : Behaviour
{
    public VeyraAPIController? apiController;
    public YouTubeExtractor? youTubeApiController;

    readonly List<Resolution> resolutions = [];

    sealed class Resolution
    {
        public Routine? routine;
        public bool waiting;
    }

    /// <summary>The user agent of product-record requests.</summary>
    public void Init(string userAgent)
    {
        if (apiController != null) apiController.userAgent = userAgent ?? "";
    }

    /// <summary>
    /// Resolves a copy of the request; the callback comes once, on the main thread, unless <see cref="Stop"/> ends its
    /// request. When the address answers with a web page and <paramref name="onPage"/> is given, that gets the address instead.
    /// </summary>
    public void GetVideo(VeyraVideo request, VeyraVideoAction? callback, Action<string>? onPage = null)
    {
        var resolution = new Resolution();
        resolutions.Add(resolution);
        resolution.routine = StartRoutine(Resolve(request.Copy(), resolution, callback, onPage));
    }

    /// <summary>Ends every request in flight and the resolutions waiting on them (no callback); a resolution in its first frame goes on.</summary>
    public void Stop()
    {
        apiController?.Stop();
        youTubeApiController?.Stop();
        foreach (var resolution in resolutions.FindAll(r => r.waiting))
        {
            resolutions.Remove(resolution);
            StopRoutine(resolution.routine);
        }
    }

    public static bool IsYoutubeVideo(VeyraVideo video) => video.apiType == "YOUTUBE";
    public static bool IsLiveVideo(VeyraVideo video) => video.apiType == "live";
    public static bool IsVeyraVideo(VeyraVideo video) => video.apiType == "VEYRA";
    public static bool IsKnownType(VeyraVideo video) => IsYoutubeVideo(video) || IsLiveVideo(video) || IsVeyraVideo(video);

    IEnumerator Resolve(VeyraVideo video, Resolution resolution, VeyraVideoAction? callback, Action<string>? onPage)
    {
        string? url = video.url;
        bool loadedFromBrowser = video.loadedFromBrowser;
        bool ok = false;
        yield return null;
        if (!string.IsNullOrEmpty(url))
        {
            if (YouTubeHelper.IsYoutubeUrl(url))
            {
                if (youTubeApiController == null) Log.Warning("VideoAPIContext: no site resolver");
                else
                {
                    resolution.waiting = true;
                    var site = youTubeApiController.StartRequest(url, null);
                    yield return site;
                    if (site.Stopped) yield break;
                    ok = site.Ok;
                    if (ok) video = SiteRecord(site.Video, video);
                    resolution.waiting = false;
                    yield return null;
                }
            }
            else if (apiController == null) Log.Warning("VideoAPIContext: no record reader");
            else
            {
                resolution.waiting = true;
                var record = apiController.StartRequest(url, null);
                yield return record;
                if (record.Stopped) yield break;
                if (record.Answer == AddressAnswer.Page && onPage != null)
                {
                    resolutions.Remove(resolution);
                    onPage(url);
                    yield break;
                }
                ok = record.Ok;
                if (ok)
                {
                    video = record.Video;
                    if (IsYoutubeVideo(video) && video.sources is { Count: > 0 } sources)
                    {
                        if (youTubeApiController == null)
                        {
                            Log.Warning("VideoAPIContext: no site resolver");
                            ok = false;
                        }
                        else
                        {
                            var site = youTubeApiController.StartRequest(sources[0]?.url ?? "", null);
                            yield return site;
                            if (site.Stopped) yield break;
                            ok = site.Ok;
                            if (ok) video = SiteRecord(site.Video, video);
                        }
                    }
                }
                resolution.waiting = false;
            }
        }
        resolutions.Remove(resolution);
        video.RemoveUnsupportedSources();
        if (video.sourceCount == 0) ok = false;
        else if (ok)
        {
            foreach (var source in video.sources!) if (source != null) source.title ??= "";
            if (!IsKnownType(video)) video.apiType = "VEYRA";
        }
        video.loadedFromBrowser = loadedFromBrowser;
        callback?.Invoke(video, ok);
    }

    // The site's streams and details, with the caller's texts on top.
    static VeyraVideo SiteRecord(YoutubeVideo site, VeyraVideo over)
    {
        var merged = ConvertHelper.YoutubeVideo2NalvoVideo(site) + over;
        merged.apiType = "YOUTUBE";
        return merged;
    }
}
