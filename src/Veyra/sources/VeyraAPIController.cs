using System.Collections;
using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Sources;

/// <summary>One request of a product record: its own result, so that requests ending in one frame never read each other's.</summary>
public sealed class VeyraAPIRequest : IAwaitable
{
    public VeyraVideo Video { get; internal set; } = VeyraVideo.CreateDefaut();
    public bool Ok { get; internal set; }
    /// <summary>What the address answered: media, a record, a page, or nothing usable.</summary>
    public AddressAnswer Answer { get; internal set; }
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
        var probe = new AddressProbe(url, userAgent);
        yield return probe.Run();
        handle.Answer = probe.Answer;
        switch (probe.Answer)
        {
            case AddressAnswer.Media:
                // On the desktop an address of a file or a playlist plays as the record's one source.
                video.sources = [new VideoSource { url = url, title = "", bitrate = "" }];
                video.url = url;
                ok = true;
                break;
            case AddressAnswer.Record:
                ok = VeyraAPIHelper.TryParseNalvoVideo(probe.RecordText, ref video);
                video.url = url;
                break;
            case AddressAnswer.Page:
                Log.Warning("ApiController: the address is a web page, not a video: " + UrlMask.Apply(url));
                break;
            default:
                Log.Warning("ApiController: " + UrlMask.Apply(probe.Error ?? "no answer"));
                break;
        }
        inFlight.Remove(handle);
        (handle.Video, handle.Ok) = (video, ok);
        (lastLoadedVideo, isRequestSuccessful) = (video, ok);
        callback?.Invoke(video, ok);
    }
}
