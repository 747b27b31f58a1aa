using Veyra.Ports.Media;

namespace Veyra.Native.Mpv;

// SubRip cues, read and decoded by the app, timed and cued by mpv.
internal sealed partial class MediaEngine
{
    /// <summary>
    /// Loads SubRip cues (already decoded) for the open media and selects them; their cue text is then
    /// raised as SubtitleChange events. False when no media is open or mpv refuses them.
    /// </summary>
    public bool EnableSubtitles(string name, string subRipText)
    {
        if (disposed || string.IsNullOrEmpty(subRipText)) return false;
        lock (gate)
            if (file is FileState.None or FileState.Failed) return false;
        // mpv loads an added file on a thread of its own: seeks asked for meanwhile wait for it, or
        // they could land before the track exists and leave the cue text stale while paused.
        lock (gate) subtitleLoading = true;
        if (client.CommandAsync(ReplySubtitle, "sub-add", "memory://" + subRipText, "select", name) < 0)
        {
            OnSubtitleLoaded(-1);
            return false;
        }
        return true;
    }

    /// <summary>Hides the subtitles and unloads their file.</summary>
    public void DisableSubtitles()
    {
        if (disposed) return;
        client.SetPropertyAsync("sid", "no");
        lock (gate)
        {
            if (subtitleText.Length == 0) return;
            subtitleText = "";
            events.Enqueue(new MediaEvent(MediaEventType.SubtitleChange));
        }
    }

    private void OnSubtitleLoaded(int error)
    {
        if (error < 0) Warn($"subtitles not loaded: {MpvNative.DescribeError(error)}");
        SeekTarget next;
        lock (gate)
        {
            subtitleLoading = false;
            if (seekBusy || pendingSeek is not { } target) return;
            next = target;
            pendingSeek = null;
            seekBusy = true;
        }
        SendSeek(next);
    }
}
