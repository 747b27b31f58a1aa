using System.Text.RegularExpressions;
using Veyra.Playback.Media;

namespace Veyra.Platform.Mpv;

// SubRip files beside the video: read and decoded by us, timed and cued by mpv.
public sealed partial class MediaEngine
{
    private const long MaxSubtitleBytes = 16 << 20;

    [GeneratedRegex(@"^\s*\d+:\d{1,2}:\d{1,2}[,.]\d{1,3}\s*-->\s*\d+:\d{1,2}:\d{1,2}[,.]\d{1,3}", RegexOptions.Multiline)]
    private static partial Regex CueTiming();

    /// <summary>
    /// Loads a SubRip file for the open media and selects it; its cue text is then raised as
    /// SubtitleChange events. The file's encoding is detected here (a byte order mark, UTF-8,
    /// UTF-16, else the interface language's code page), so mpv always gets UTF-8. False when the
    /// file is missing, unreadable or not SubRip text.
    /// </summary>
    public bool EnableSubtitles(string filePath)
    {
        if (disposed || string.IsNullOrEmpty(filePath)) return false;
        lock (gate)
            if (file is FileState.None or FileState.Failed) return false;
        string? text = ReadSubRip(filePath);
        if (text == null) return false;
        // mpv loads an added file on a thread of its own: seeks asked for meanwhile wait for it, or
        // they could land before the track exists and leave the cue text stale while paused.
        lock (gate) subtitleLoading = true;
        if (client.CommandAsync(ReplySubtitle, "sub-add", "memory://" + text, "select", Path.GetFileName(filePath)) < 0)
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

    private string? ReadSubRip(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxSubtitleBytes)
            {
                Warn($"subtitle file missing or too large: {path}");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"subtitle file unreadable: {path}: {e.Message}");
            return null;
        }
        var type = TextFileEncodingDetector.DetectEncoding(bytes, bytes.Length);
        string language = options.LanguageKey?.Invoke() ?? TextFileEncodingDetector.CurrentLanguageKey();
        var encoding = TextFileEncodingDetector.GetEncoding(type, language);
        int bom = TextFileEncodingDetector.GetBomLengthFromEncodingMode(type);
        string? text = encoding?.GetString(bytes, bom, bytes.Length - bom);
        if (text == null || !CueTiming().IsMatch(text))
        {
            Warn($"not a SubRip file: {path}");
            return null;
        }
        return text;
    }
}
