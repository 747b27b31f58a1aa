using System.Collections;
using Stage.Core;
using Stage.Net;
using Veyra.Core.Util;

namespace Veyra.Sources;

/// <summary>One request of a product record: its own result, so that requests ending in one frame never read each other's.</summary>
public sealed class VeyraAPIRequest : IAwaitable
{
    public VeyraVideo Video { get; internal set; } = VeyraVideo.CreateDefaut();
    public bool Ok { get; internal set; }
    /// <summary>The controller was stopped before this request ended; its result means nothing.</summary>
    public bool Stopped { get; internal set; }
    internal Routine? routine;

    /// <summary>Ended, stopped, or never started.</summary>
    public bool IsDone => routine?.IsDone ?? true;
}

/// <summary>Fetches the product's own JSON video record at an address.</summary>
public class VeyraAPIController : Behaviour
{
    public string userAgent = "UserAgent/1.0";
    public VeyraVideo? lastLoadedVideo;
    public bool isRequestSuccessful;
    readonly List<VeyraAPIRequest> inFlight = [];

    /// <summary>Starts the request; the handle carries its result, and the callback (when given) gets it too.</summary>
    public VeyraAPIRequest StartRequest(string url, VeyraVideoAction? callback)
    {
        var request = new VeyraAPIRequest();
        inFlight.Add(request);
        request.routine = StartRoutine(Request(url, request, callback));
        return request;
    }

    /// <summary>Ends every request in flight; their handles are marked stopped and no callback comes.</summary>
    public void Stop()
    {
        foreach (var request in inFlight) request.Stopped = true;
        inFlight.Clear();
        StopAllRoutines();
    }

    IEnumerator Request(string url, VeyraAPIRequest handle, VeyraVideoAction? callback)
    {
        var video = VeyraVideo.CreateDefaut();
        bool ok = false;
        Log.Info("ApiController.RequestUrl: " + UrlMask.Apply(url));
        using (var request = WWWHelper.CreateRequest(url, userAgent, WWWHelper.RecordBytes))
        {
            if (request != null)
            {
                // A media answer is not read whole: its first part tells a record from media.
                request.SetRequestHeader("Range", $"bytes=0-{WWWHelper.RecordBytes - 1}");
                yield return request.Send();
            }
            if (request is { Error: null } && IsMedia(request))
            {
                // On the desktop an address of a file or an HLS playlist plays as the record's one source.
                video.sources = [new VideoSource { url = url, title = "", bitrate = "" }];
                video.url = url;
                ok = true;
            }
            else if (request is { Error: null })
            {
                ok = VeyraAPIHelper.TryParseNalvoVideo(request.Text, ref video);
                video.url = url;
            }
            else Log.Warning("ApiController: " + UrlMask.Apply(request?.Error ?? "not a web address: " + url));
        }
        inFlight.Remove(handle);
        (handle.Video, handle.Ok) = (video, ok);
        (lastLoadedVideo, isRequestSuccessful) = (video, ok);
        callback?.Invoke(video, ok);
    }

    static bool IsMedia(WebRequest request)
    {
        var type = request.GetResponseHeader("Content-Type") ?? "";
        if (type.StartsWith("video/", StringComparison.OrdinalIgnoreCase) || type.StartsWith("audio/", StringComparison.OrdinalIgnoreCase)
            || type.Contains("mpegurl", StringComparison.OrdinalIgnoreCase)) return true;
        // Past the media types, the body decides: a playlist, or anything that is no JSON record, is media.
        var start = System.Text.Encoding.UTF8.GetString(request.Bytes, 0, Math.Min(request.Bytes.Length, 64)).TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        return start.StartsWith("#EXTM3U", StringComparison.Ordinal) || (start.Length > 0 && start[0] is not ('{' or '['));
    }
}
