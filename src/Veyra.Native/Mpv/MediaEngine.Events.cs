using System.Globalization;
using Veyra.Ports.Media;

namespace Veyra.Native.Mpv;

// The event thread's half of the engine: mpv's events become engine state and queued MediaEvents.
internal sealed partial class MediaEngine
{
    private const ulong ReplySeek = 2, ReplySubtitle = 3, ReplyLoadBase = 1UL << 32;   // + the open's number

    private enum FileState { None, Loading, Loaded, Failed }

    private enum Watched : ulong
    {
        TimePosition = 100, Duration, Pause, EndReached, WaitingForCache, VideoParams,
        SubtitleText, AudioId, DroppedFrames, AvSync,
    }

    private readonly record struct SeekTarget(double Seconds, bool Exact);

    // All below is guarded by gate. The newest open's playlist entry is "current" once mpv has
    // started it; events of entries replaced since then are ignored. mpv answers a loadfile
    // (with the entry's id) before it starts that entry.
    private long opens, currentEntry, startedEntry;
    private FileState file;
    private bool paused, endReached, waitingForCache, seekActive, seekBusy, subtitleLoading;
    private bool startedRaised, firstFrameRaised, frameBeforeLoaded, finishedRaised, pictureShown, liveStream;
    private bool rewound;   // a paused rewind at the end waits for the next play
    private int lastFrameWidth, lastFrameHeight;
    private SeekTarget? pendingSeek;
    private double position, duration, avDifference;
    private long droppedFrames, currentAudioId;
    private IReadOnlyList<AudioTrack> audioTracks = [];
    private bool hasAudio, hasVideo;
    private string subtitleText = "";
    private volatile bool stopReading;

    /// <summary>The text of the subtitle cue shown now; "" when none.</summary>
    public string SubtitleText { get { lock (gate) return subtitleText; } }

    private bool IsCurrent => currentEntry != 0 && startedEntry == currentEntry;

    private void ResetFileState()
    {
        endReached = waitingForCache = seekActive = false;
        startedRaised = firstFrameRaised = frameBeforeLoaded = finishedRaised = pictureShown = liveStream = rewound = false;
        pendingSeek = null;
        position = duration = avDifference = 0;
        droppedFrames = currentAudioId = 0;
        audioTracks = [];
        hasAudio = false;
        lastFrameWidth = lastFrameHeight = 0;
        if (subtitleText.Length > 0)
        {
            subtitleText = "";
            events.Enqueue(new MediaEvent(MediaEventType.SubtitleChange));
        }
    }

    /// <summary>Under gate: a new open or a close; no frame of what was open before is handed out again.</summary>
    private void ForgetFrames()
    {
        generation++;
        format = new FrameFormat(generation, 0, 0, 0, false);
        frames.Reset(generation);
    }

    private void ObserveProperties()
    {
        client.Observe((ulong)Watched.TimePosition, "time-pos", MpvFormat.Double);
        client.Observe((ulong)Watched.Duration, "duration", MpvFormat.Double);
        client.Observe((ulong)Watched.Pause, "pause", MpvFormat.Flag);
        client.Observe((ulong)Watched.EndReached, "eof-reached", MpvFormat.Flag);
        client.Observe((ulong)Watched.WaitingForCache, "paused-for-cache", MpvFormat.Flag);
        client.Observe((ulong)Watched.VideoParams, "video-params", MpvFormat.Node);
        client.Observe((ulong)Watched.SubtitleText, "sub-text", MpvFormat.String);
        client.Observe((ulong)Watched.AudioId, "aid", MpvFormat.String);
        client.Observe((ulong)Watched.DroppedFrames, "frame-drop-count", MpvFormat.Int64);
        client.Observe((ulong)Watched.AvSync, "avsync", MpvFormat.Double);
    }

    private unsafe void ReadEvents()
    {
        while (!stopReading)
        {
            var e = client.WaitEvent(-1);
            if (stopReading || e->EventId == MpvEventId.Shutdown) return;
            try
            {
                Handle(e);
            }
            catch (Exception ex)
            {
                Warn($"event {e->EventId} could not be handled: {ex.Message}");
            }
        }
    }

    private unsafe void Handle(MpvEvent* e)
    {
        switch (e->EventId)
        {
            case MpvEventId.CommandReply:
                if (e->ReplyUserData > ReplyLoadBase) OnLoadAnswered((long)(e->ReplyUserData - ReplyLoadBase), e->Error, (MpvNode*)e->Data);
                else if (e->ReplyUserData == ReplySeek && e->Error < 0) OnSeekDone();
                else if (e->ReplyUserData == ReplySubtitle) OnSubtitleLoaded(e->Error);
                break;
            case MpvEventId.StartFile:
                lock (gate) startedEntry = ((MpvEventStartFile*)e->Data)->PlaylistEntryId;
                break;
            case MpvEventId.FileLoaded:
                lock (gate)
                    if (IsCurrent && file == FileState.Loading) format = format with { FileLoaded = true };
                OnFileLoaded();
                break;
            case MpvEventId.EndFile:
                OnEndFile(*(MpvEventEndFile*)e->Data);
                break;
            case MpvEventId.PlaybackRestart:
                OnPlaybackRestart();
                break;
            case MpvEventId.PropertyChange:
                var property = (MpvEventProperty*)e->Data;
                OnPropertyChange((Watched)e->ReplyUserData, MpvNodeReader.ReadProperty(property));
                break;
            case MpvEventId.Hook:
                OnHook((MpvEventHook*)e->Data);
                break;
            case MpvEventId.LogMessage:
                var log = (MpvEventLogMessage*)e->Data;
                Warn($"mpv {MpvNodeReader.ReadString(log->Prefix)}: {MpvNodeReader.ReadString(log->Text).TrimEnd()}");
                break;
        }
    }

    private unsafe void OnLoadAnswered(long open, int error, MpvNode* result)
    {
        object? answer = error >= 0 && result != null ? MpvNodeReader.Read(result) : null;
        lock (gate)
        {
            if (open != opens || file != FileState.Loading) return;
            if (error < 0) Fail(MediaError.LoadFailed, MpvNative.DescribeError(error));
            else if (answer is Dictionary<string, object?> map && map.GetValueOrDefault("playlist_entry_id") is long entry) currentEntry = entry;
            else Fail(MediaError.LoadFailed, "mpv gave no playlist entry for the file");
        }
    }

    private void OnFileLoaded()
    {
        // Read here, on the event thread, so the outcome of the open is decided before anything is raised.
        var tracks = client.GetPropertyNode("track-list") as List<object?> ?? [];
        // The frame size first: the first frame may be due already, and mpv's core, which answers the next
        // read, waits for that frame's render.
        lock (gate)
        {
            if (!IsCurrent || file != FileState.Loading) return;
            foreach (var item in tracks)
                if (item is Dictionary<string, object?> track && track.GetValueOrDefault("type") is "video" && track.GetValueOrDefault("selected") is true)
                    format = TrackFormat(track);
            if (format.Renderable) renderer?.Prepare();
        }
        string? fileFormat = client.GetPropertyNode("file-format") as string;
        // A playlist without its end cannot be seeked in: mpv's way of telling a live HLS stream from a finished one.
        bool live = fileFormat == "hls" && client.GetPropertyNode("seekable") is false;
        lock (gate)
        {
            if (!IsCurrent || file != FileState.Loading) return;
            var audio = new List<AudioTrack>();
            hasVideo = false;
            foreach (var item in tracks)
            {
                if (item is not Dictionary<string, object?> track) continue;
                string type = track.GetValueOrDefault("type") as string ?? "";
                bool albumArt = track.GetValueOrDefault("albumart") is true;
                if (type == "video" && !albumArt) hasVideo = true;
                if (type != "audio") continue;
                long id = track.GetValueOrDefault("id") as long? ?? 0;
                audio.Add(new AudioTrack(id, track.GetValueOrDefault("title") as string ?? "",
                    track.GetValueOrDefault("lang") as string ?? "", track.GetValueOrDefault("codec") as string ?? ""));
                if (track.GetValueOrDefault("selected") is true) currentAudioId = id;
            }
            if (!hasVideo && audio.Count == 0)
            {
                Fail(MediaError.LoadFailed, "the file has no audio or video stream");
                return;
            }
            audioTracks = audio;
            hasAudio = audio.Count > 0;
            liveStream = live;
            file = FileState.Loaded;
            events.Enqueue(new MediaEvent(MediaEventType.MetaDataReady));
            events.Enqueue(new MediaEvent(MediaEventType.ReadyToPlay));
            if (frameBeforeLoaded)
            {
                pictureShown = true;
                RaiseFirstFrame();
            }
        }
        WarnIfSoundOnly(fileFormat, hasVideo);
    }

    /// <summary>
    /// Under gate: the frame format a video track gives, before its first frame: mpv's display size (the
    /// stored size stretched by the pixel aspect, as mpv computes it) and the stream's rotation, which mpv
    /// leaves to us. Waiting for mpv's own size instead would stall the first frame (see OnVideoParams).
    /// </summary>
    private FrameFormat TrackFormat(Dictionary<string, object?> track)
    {
        long width = track.GetValueOrDefault("demux-w") as long? ?? 0, height = track.GetValueOrDefault("demux-h") as long? ?? 0;
        double aspect = track.GetValueOrDefault("demux-par") as double? ?? 1;
        if (aspect > 1) width = (long)(width * aspect);
        else if (aspect is > 0 and < 1) height = (long)(height / aspect);
        long rotation = track.GetValueOrDefault("demux-rotation") as long? ?? 0;
        rotation = (rotation % 360 + 360) % 360;
        return format with
        {
            Width = (int)Math.Clamp(width, 0, 16384),
            Height = (int)Math.Clamp(height, 0, 16384),
            Rotation = rotation is 90 or 180 or 270 ? (int)rotation : 0,
        };
    }

    /// <summary>
    /// Under gate: mpv's video format for the current file. It comes only after the first frame is shown
    /// (mpv's core waits for the render of that frame, up to 200 ms), so it corrects the size taken from
    /// the track, or gives it when the track had none; the picture mpv holds is then rendered again.
    /// </summary>
    private void OnVideoParams(int width, int height)
    {
        var current = format;
        if (current.Width == width && current.Height == height) return;
        bool redraw = lastFrameWidth > 0 || current.Width == 0;
        format = current with { Width = width, Height = height };
        if (redraw) renderer?.Redraw();
        else renderer?.Prepare();
        if (redraw) gpu?.Redraw();
    }

    private void OnEndFile(MpvEventEndFile end)
    {
        lock (gate)
        {
            if (end.PlaylistEntryId != currentEntry || file is FileState.None or FileState.Failed) return;
            switch (end.Reason)
            {
                case MpvEndFileReason.Stop or MpvEndFileReason.Quit:
                    return;
                case MpvEndFileReason.Error:
                    var error = end.Error is -15 or -18 ? MediaError.DecodeFailed : MediaError.LoadFailed;
                    Fail(error, MpvNative.DescribeError(end.Error));
                    return;
                case MpvEndFileReason.Redirect:
                    // A playlist or reference file: what it points to is never opened.
                    client.CommandAsync(0, "playlist-clear");
                    Fail(MediaError.LoadFailed, "the file is a playlist, not a media");
                    return;
                default:
                    OnEnd();
                    return;
            }
        }
    }

    /// <summary>Under gate: the end was reached; an end before any picture or sound is a failed load.</summary>
    private void OnEnd()
    {
        bool played = file == FileState.Loaded && (pictureShown || (hasAudio && position > 0));
        if (!played)
        {
            Fail(MediaError.LoadFailed, "the file ended before any audio or video was played");
            return;
        }
        endReached = true;
        if (!finishedRaised)
        {
            finishedRaised = true;
            // Playing again from here is a new start, raised as such (the player panel takes the time again from it).
            startedRaised = false;
            events.Enqueue(new MediaEvent(MediaEventType.FinishedPlaying));
        }
    }

    /// <summary>Under gate: the open failed; queues the Error event once and unloads the file.</summary>
    private void Fail(MediaError error, string reason)
    {
        if (file == FileState.Failed) return;
        file = FileState.Failed;
        seekActive = false;
        pendingSeek = null;
        client.CommandAsync(0, "stop");
        events.Enqueue(new MediaEvent(MediaEventType.Error, error));
        Warn($"open failed: {reason}");
    }

    private void OnPlaybackRestart()
    {
        lock (gate)
        {
            if (!IsCurrent || file != FileState.Loaded) return;
            if (!paused) RaiseStarted();
            // Sound alone has no picture to wait for: it is ready once playback can start.
            if (!hasVideo) RaiseFirstFrame();
            // mpv has shown the first frame; one asked for before the file was known to be loaded was taken
            // for the file before and not handed out, so it is rendered now.
            else if (!pictureShown && !frameBeforeLoaded)
            {
                renderer?.Redraw();
                gpu?.Redraw();
            }
        }
        OnSeekDone();
    }

    /// <summary>A seek (or the file's start) finished: send the newest waiting target, or end the seek.</summary>
    private void OnSeekDone()
    {
        SeekTarget next;
        lock (gate)
        {
            if (pendingSeek is not { } target || subtitleLoading)
            {
                seekBusy = false;
                if (pendingSeek == null && seekActive)
                {
                    seekActive = false;
                    events.Enqueue(new MediaEvent(MediaEventType.FinishedSeeking));
                }
                return;
            }
            next = target;
            pendingSeek = null;
        }
        SendSeek(next);
    }

    private void RaiseStarted()
    {
        if (startedRaised) return;
        startedRaised = true;
        events.Enqueue(new MediaEvent(MediaEventType.Started));
    }

    private void RaiseFirstFrame()
    {
        if (firstFrameRaised) return;
        firstFrameRaised = true;
        events.Enqueue(new MediaEvent(MediaEventType.FirstFrameReady));
    }

    /// <summary>Render thread: a frame was published.</summary>
    private void OnFrameRendered(long number, FrameFormat rendered)
    {
        lock (gate)
        {
            if (rendered.Generation != generation || !IsCurrent) return;
            var (width, height) = rendered.Rotation is 90 or 270 ? (rendered.Height, rendered.Width) : (rendered.Width, rendered.Height);
            if (firstFrameRaised && (width != lastFrameWidth || height != lastFrameHeight))
                events.Enqueue(new MediaEvent(MediaEventType.ResolutionChanged));
            lastFrameWidth = width;
            lastFrameHeight = height;
            if (file == FileState.Loaded)
            {
                pictureShown = true;
                RaiseFirstFrame();
            }
            else if (file == FileState.Loading) frameBeforeLoaded = true;
        }
    }

    private void OnPropertyChange(Watched id, object? value)
    {
        lock (gate)
        {
            switch (id)
            {
                case Watched.TimePosition:
                    if (value is double seconds) position = seconds;
                    break;
                case Watched.Duration:
                    duration = value as double? ?? 0;
                    break;
                case Watched.Pause:
                    paused = value is true;
                    if (!paused && file == FileState.Loaded && !seekBusy) RaiseStarted();
                    break;
                case Watched.EndReached:
                    if (value is true && IsCurrent && file == FileState.Loaded) OnEnd();
                    else if (value is false) endReached = false;
                    break;
                case Watched.WaitingForCache:
                    bool waiting = value is true;
                    if (waiting == waitingForCache || file != FileState.Loaded) break;
                    waitingForCache = waiting;
                    events.Enqueue(new MediaEvent(waiting ? MediaEventType.Stalled : MediaEventType.Unstalled));
                    events.Enqueue(new MediaEvent(waiting ? MediaEventType.StartedBuffering : MediaEventType.FinishedBuffering));
                    break;
                case Watched.VideoParams:
                    if (value is Dictionary<string, object?> video && video.GetValueOrDefault("dw") is long dw and > 0
                        && video.GetValueOrDefault("dh") is long dh and > 0 && IsCurrent && file is FileState.Loading or FileState.Loaded)
                        OnVideoParams((int)dw, (int)dh);
                    break;
                case Watched.SubtitleText:
                    string text = value as string ?? "";
                    if (text == subtitleText) break;
                    subtitleText = text;
                    events.Enqueue(new MediaEvent(MediaEventType.SubtitleChange));
                    break;
                case Watched.AudioId:
                    if (value is string aid && long.TryParse(aid, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed))
                        currentAudioId = parsed;
                    else if (value is "no") currentAudioId = 0;
                    break;
                case Watched.DroppedFrames:
                    droppedFrames = value as long? ?? 0;
                    break;
                case Watched.AvSync:
                    avDifference = value as double? ?? 0;
                    break;
            }
        }
    }
}
