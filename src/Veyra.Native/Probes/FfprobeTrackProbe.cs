using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Veyra.Ports.Probes;

namespace Veyra.Native.Probes;

/// <summary>
/// The track information of a local file from Debian's ffprobe: its JSON is turned into the track-list
/// JSON the app reads (the same text the headset's platform class hands over). Answers, failures included,
/// are kept per file, size and time of change, because the URL classifier asks on every open of a local file.
/// </summary>
public sealed class FfprobeTrackProbe : ITrackProbe
{
    private static readonly TimeSpan timeLimit = TimeSpan.FromSeconds(5);
    private readonly ConcurrentDictionary<(string, long, DateTime), Answer> known = new();

    /// <summary>The track-list JSON of a file, or why ffprobe could not give it.</summary>
    private sealed record Answer(string Json, string Error);

    /// <inheritdoc />
    /// <remarks>A file ffprobe could not read is not probed again until its size or time of change differ.</remarks>
    public bool TryRead(string path, out string json, out string error)
    {
        try
        {
            var file = new FileInfo(Path.GetFullPath(path));
            if (!file.Exists) throw new IOException($"no file at {path}");
            var key = (file.FullName, file.Length, file.LastWriteTimeUtc);
            var answer = known.GetOrAdd(key, static (_, fullPath) => Probe(fullPath), file.FullName);
            (json, error) = (answer.Json, answer.Error);
            return error.Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            json = "";
            error = e.Message;
            return false;
        }
    }

    private static Answer Probe(string fullPath)
    {
        try { return new Answer(ToTrackJson(RunFfprobe(fullPath)), ""); }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException
                                  or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
        {
            return new Answer("", e.Message.Length > 0 ? e.Message : "ffprobe failed on " + fullPath);
        }
    }

    private static string RunFfprobe(string fullPath)
    {
        var start = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // One argument each, no shell; an absolute path can be read neither as an option nor as a protocol.
        foreach (var a in new[] { "-v", "error", "-print_format", "json", "-show_streams", "-show_format", fullPath })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffprobe did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"ffprobe took longer than {timeLimit.TotalSeconds} s on {fullPath}");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ffprobe could not read {fullPath}: {errors.Result.Trim()}");
        return output.Result;
    }

    /// <summary>ffprobe's JSON to the app's track-list JSON.</summary>
    internal static string ToTrackJson(string ffprobeJson)
    {
        var root = JsonNode.Parse(ffprobeJson) ?? throw new InvalidOperationException("ffprobe gave no JSON");
        double formatDuration = Number(root["format"]?["duration"]);
        var tracks = new JsonArray();
        foreach (var stream in root["streams"]?.AsArray() ?? [])
        {
            if (stream == null) continue;
            string type = Text(stream["codec_type"]);
            bool picture = stream["disposition"]?["attached_pic"]?.GetValue<int>() == 1;
            if (type is not ("video" or "audio" or "subtitle") || picture) continue;
            string codec = Text(stream["codec_name"]);
            double seconds = Number(stream["duration"]) is > 0 and var d ? d : formatDuration;
            tracks.Add(new JsonObject
            {
                ["MimeType"] = MimeType(type, codec),
                ["CodecProfile"] = Text(stream["profile"]),
                ["CodecLevel"] = Level(codec, stream["level"]),
                ["Width"] = type == "video" ? (int)Number(stream["width"]) : 0,
                ["Height"] = type == "video" ? (int)Number(stream["height"]) : 0,
                ["Duration"] = (long)Math.Round(seconds * 1_000_000),
                ["Bitrate"] = (long)Number(stream["bit_rate"]),
                ["Framerate"] = type == "video" ? (long)Math.Round(Rate(Text(stream["avg_frame_rate"]))) : 0,
            });
        }
        return new JsonObject { ["Tracks"] = tracks }.ToJsonString();
    }

    /// <summary>The MIME type the headset's media extractor gives for a codec; type/codec for others.</summary>
    internal static string MimeType(string type, string codec) => codec switch
    {
        "h264" => "video/avc",
        "hevc" => "video/hevc",
        "vp8" => "video/x-vnd.on2.vp8",
        "vp9" => "video/x-vnd.on2.vp9",
        "av1" => "video/av01",
        "mpeg4" => "video/mp4v-es",
        "h263" => "video/3gpp",
        "mpeg2video" => "video/mpeg2",
        "aac" => "audio/mp4a-latm",
        "mp3" => "audio/mpeg",
        "opus" => "audio/opus",
        "vorbis" => "audio/vorbis",
        "ac3" => "audio/ac3",
        "eac3" => "audio/eac3",
        "flac" => "audio/flac",
        "subrip" => "application/x-subrip",
        "webvtt" => "text/vtt",
        _ when codec.StartsWith("pcm_", StringComparison.Ordinal) => "audio/raw",
        _ => $"{type}/{codec}",
    };

    /// <summary>The level as digits, major then minor ("41" for 4.1), as codec descriptions write it.</summary>
    private static string Level(string codec, JsonNode? node)
    {
        int level = (int)Number(node);
        if (level <= 0) return "";
        // HEVC counts levels in thirtieths (123 is 4.1); H.264 already in tenths.
        if (codec == "hevc") level = (int)Math.Round(level / 3.0);
        return level.ToString(CultureInfo.InvariantCulture);
    }

    private static string Text(JsonNode? node) => node?.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : "";

    private static double Number(JsonNode? node) => node?.GetValueKind() switch
    {
        JsonValueKind.Number => node.GetValue<double>(),
        JsonValueKind.String when double.TryParse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) => v,
        _ => 0,
    };

    private static double Rate(string fraction)
    {
        var parts = fraction.Split('/');
        if (parts.Length != 2 || !double.TryParse(parts[0], CultureInfo.InvariantCulture, out double n)
            || !double.TryParse(parts[1], CultureInfo.InvariantCulture, out double d) || d == 0) return 0;
        return n / d;
    }
}
