using System.Diagnostics;
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Veyra.Native.Mpv;
using Veyra.Playback.Display;
using Veyra.Playback.Facade;
using Veyra.Ports.Media;

namespace Bench.Media;

/// <summary>Clips for the media benchmarks, made once by ffmpeg into the cache folder, and engine helpers.</summary>
internal static class BenchMedia
{
    /// <summary>The folder the benchmarks' fixtures are made into once and kept.</summary>
    public static string CacheFolder()
    {
        string cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg
            ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        string folder = Path.Combine(cache, "veyra-fixtures", "bench");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A test-pattern clip of the size, rate and length; with a 440 Hz tone when asked.</summary>
    public static string Clip(int width, int height, int fps, int seconds, bool audio)
    {
        string folder = CacheFolder();
        string path = Path.Combine(folder, $"clip-{width}x{height}-{fps}-{seconds}s{(audio ? "-tone" : "")}.mp4");
        if (File.Exists(path)) return path;
        Console.WriteLine($"making {Path.GetFileName(path)} ...");
        string temp = path + ".part.mp4";
        string tone = audio ? $"-f lavfi -i sine=frequency=440:sample_rate=48000:duration={seconds} -c:a aac " : "";
        Run("ffmpeg", $"-hide_banner -loglevel error -nostdin -y -f lavfi -i testsrc2=size={width}x{height}:rate={fps}:duration={seconds} " +
                      $"{tone}-c:v libx264 -preset veryfast -pix_fmt yuv420p -g {fps * 2} -shortest \"{temp}\"");
        File.Move(temp, path);
        return path;
    }

    /// <summary>
    /// A moving test picture on its left half and plain magenta on its right, made once: a screen grab tells the
    /// clip's picture from the room around it by the magenta.
    /// </summary>
    public static string MarkedClip(int width, int height, int fps, int seconds)
    {
        string path = Path.Combine(CacheFolder(), $"marked-{width}x{height}-{fps}-{seconds}s-tone.mp4");
        if (File.Exists(path)) return path;
        Console.WriteLine($"making {Path.GetFileName(path)} ...");
        string temp = path + ".part.mp4";
        Run("ffmpeg", $"-hide_banner -loglevel error -nostdin -y -f lavfi -i testsrc2=size={width / 2}x{height}:rate={fps}:duration={seconds} " +
                      $"-f lavfi -i sine=frequency=440:sample_rate=48000:duration={seconds} -vf pad={width}:{height}:0:0:color=magenta " +
                      $"-c:a aac -c:v libx264 -preset veryfast -pix_fmt yuv420p -g {fps * 2} -shortest \"{temp}\"");
        File.Move(temp, path);
        return path;
    }

    /// <summary>The i-th of many distinct small clip files (copies of one 3-second clip), made once.</summary>
    public static string TinyClip(int i)
    {
        string first = Clip(320, 180, 30, 3, audio: false);
        string path = Path.Combine(Path.GetDirectoryName(first)!, $"tiny-{i}.mp4");
        if (!File.Exists(path)) File.Copy(first, path);
        return path;
    }

    /// <summary>A 440 Hz tone in an M4A file of the length, made once.</summary>
    public static string Tone(int seconds)
    {
        string folder = CacheFolder();
        string path = Path.Combine(folder, $"tone-{seconds}s.m4a");
        if (File.Exists(path)) return path;
        string temp = path + ".part.m4a";
        Run("ffmpeg", $"-hide_banner -loglevel error -nostdin -y -f lavfi -i sine=frequency=440:sample_rate=48000:duration={seconds} -c:a aac -f mp4 \"{temp}\"");
        File.Move(temp, path);
        return path;
    }

    /// <summary>Runs a command to its end; returns its wall-clock time.</summary>
    public static TimeSpan Run(string file, string arguments)
    {
        var start = new ProcessStartInfo(file, arguments) { UseShellExecute = false, RedirectStandardError = true };
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {errors}");
        return clock.Elapsed;
    }

    /// <summary>A new engine; the benchmark stops with a message when libmpv is missing.</summary>
    public static MediaEngine Engine(bool untimed = false, bool decodeOnly = false) =>
        MediaEngine.TryCreate(new MediaEngineOptions { AudioOutput = "null", Untimed = untimed, DecodeOnly = decodeOnly, Warning = _ => { }, AddressFilter = MediaAddress.ToEngineAddress }, out string? failure)
        ?? throw new InvalidOperationException(failure);

    /// <summary>A camera, a 16:9 screen in front of it, and the app's video player drawing onto that screen.</summary>
    public static DefaultVideoPlayer PlayerOnScreen()
    {
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        camera.Add<Camera>();
        var screen = new SceneObject("screen");
        screen.Transform.Position = new Vector3(0, 0, 1.6f);
        screen.Add<MeshFilter>().SharedMesh = Primitives.Quad(16 / 9f, 1);
        screen.Add<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit);
        var o = new SceneObject("player");
        var backend = o.Add<DefaultVideoPlayer>();
        backend.meshTexturer = o.Add<VideoMeshTexturer>();
        backend.meshTexturer.player = backend;
        backend.SetRenderingObjects([screen]);
        return backend;
    }

    /// <summary>Pumps the engine until the event (or an error) arrives; the main thread's loop in small.</summary>
    public static MediaEvent PumpUntil(MediaEngine engine, MediaEventType type, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            while (engine.TryDequeue(out var e))
                if (e.Type == type || e.Type == MediaEventType.Error) return e;
            Thread.Sleep(1);
        }
        throw new TimeoutException($"no {type} within {limit}");
    }

    /// <summary>The median of the figures (the mean of the middle two for an even count).</summary>
    public static double Median(IEnumerable<double> figures)
    {
        var sorted = figures.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

/// <summary>The desktop's engines with the null audio output and no warnings on the console; frames on the GPU or not when asked.</summary>
internal sealed class QuietEngines(GpuFrameUse? gpuFrames = null) : IMediaEngineFactory
{
    private readonly MpvMediaEngines engines = new();

    public IMediaEngine? TryCreate(MediaEngineOptions? options, out string? failure)
    {
        var quiet = (options ?? new MediaEngineOptions()) with { AudioOutput = "null", Warning = _ => { } };
        return engines.TryCreate(gpuFrames is { } gpu ? quiet with { GpuFrames = gpu } : quiet, out failure);
    }

    public IReadOnlyDictionary<string, string>? Decoders => engines.Decoders;
}
