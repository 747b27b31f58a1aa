using Veyra.Ports.Media;

namespace Veyra.Native.Mpv;

/// <summary>How the engine options become mpv's own.</summary>
internal static class MpvOptionList
{
    /// <summary>mpv options that make it a library inside our program and never a program of its own.</summary>
    internal static IEnumerable<KeyValuePair<string, string>> MpvOptions(this MediaEngineOptions settings)
    {
        var options = new List<KeyValuePair<string, string>>
        {
            new("config", "no"),                  // no user or system config files
            new("load-scripts", "no"),
            new("ytdl", "no"),                    // no external URL helper
            new("input-default-bindings", "no"),
            new("input-vo-keyboard", "no"),
            new("osc", "no"),
            new("load-stats-overlay", "no"),
            new("load-osd-console", "no"),
            new("load-auto-profiles", "no"),
            new("terminal", "no"),
            new("input-terminal", "no"),
            new("resume-playback", "no"),
            new("save-position-on-quit", "no"),
            new("osd-level", "0"),
            new("osd-bar", "no"),
            new("sub-auto", "no"),                // subtitle files are chosen by the app
            new("audio-file-auto", "no"),
            new("cover-art-auto", "no"),
            new("access-references", "no"),       // a playlist or reference file never opens other addresses
            new("ordered-chapters", "no"),
            new("idle", "yes"),
            new("keep-open", "yes"),              // stay on the last frame at the end, so the end can be seen and left
            new("keep-open-pause", "no"),         // without a pause of mpv's own there, which would undo a replay's unpause
            new("vo", settings.DecodeOnly ? "null" : "libmpv"),
            new("hwdec", "no"),
            // swscale's fast path converts a 1080p frame in about 1.2 ms, zimg in about 1.9 ms, with the picture
            // quality of ffmpeg's own default conversion.
            new("sws-allow-zimg", "no"),
            new("sws-fast", "yes"),
            // A stream's rotation is shown by the screen's texture coordinates: mpv's own turn of the
            // picture costs a copy per frame, and libmpv 0.35's software renderer aborts on a quarter turn.
            new("video-rotate", "no"),
            new("sub-visibility", "no"),          // cue text goes to the app, never into the picture
            new("audio-fallback-to-null", "yes"), // no sound card: the null output, which keeps real time
        };
        if (settings.AudioFile != null)
        {
            options.Add(new("ao", "pcm"));
            options.Add(new("ao-pcm-file", settings.AudioFile));
            options.Add(new("ao-pcm-waveheader", "no"));
            options.Add(new("audio-format", "float"));   // mpv's gain on integer samples is rounded to 1/256
        }
        else if ((settings.AudioOutput ?? AudioOutputs.Choose(AudioOutputs.Machine)) is { } output) options.Add(new("ao", output));
        if (settings.Untimed)
        {
            options.Add(new("untimed", "yes"));
            options.Add(new("video-timing-offset", "0"));
        }
        return options;
    }
}
