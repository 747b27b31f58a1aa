using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace TestSupport;

/// <summary>
/// Small media files made by Debian's ffmpeg at test time, once per cache folder, by name. The cache folder is
/// $XDG_CACHE_HOME/veyra-fixtures (~/.cache without it), which runs at the same time may share. Clips are
/// 320x180 at 30 fps with a test pattern, a burned-in frame number for the eye and, for the tests,
/// the frame number in binary as eight black or white blocks along the top (bit 0 on the left).
/// The odd-size clips (a row of width x 4 bytes that no decoder's alignment divides) carry the blocks
/// scaled to their size, along the bottom too, so a sheared upload shows in either band.
/// </summary>
public static class MediaFixtures
{
    public const int Width = 320, Height = 180, Fps = 30;
    public const string Clip = "clip.mp4", ClipMkv = "clip.mkv", ClipMov = "clip.mov", ClipWebm = "clip.webm",
        TwoAudio = "two-audio.mkv", Truncated = "truncated.mp4", Damaged = "damaged.mp4", Text = "text.mp4", VideoOnly = "video-only.mp4",
        VideoOnlyLong = "video-only-8s.mp4", ToneM4a = "tone-8s.m4a",
        // A minute and ten minutes of video without sound: long enough to seek and pause in while the player is driven.
        Minute = "minute.mp4", TenMinutes = "ten-minutes.mp4",
        Hls = "hls", HlsRenditions = "hls-renditions", Tone = "tone.mp3", Wide = "wide.mp4", SubsUtf8Bom = "cues-utf8-bom.srt", SubsUtf16Le = "cues-utf16le.srt",
        SubsCp1251 = "cues-cp1251.srt", OddSmall = "odd-322x182.mp4", OddLarge = "odd-1918x1078.mp4",
        Flv = "clip.flv", FlvWithoutMetadata = "clip-no-metadata.flv", Wmv = "clip.wmv", WmvSoundOnly = "tone-5s.wmv", DamagedFlv = "damaged.flv",
        Jpeg = "photo.jpg", Png = "photo.png", TextJpeg = "text.jpg", WidePng = "wide-9000x40.png",
        // Colour bars: a 4 s clip that the stereo and 360 detector takes for flat mono (the test pattern of the
        // clip reads as side-by-side to it).
        Bars = "bars.mp4",
        // One colour for 20 s, to be told on the screen from anything else shown.
        Green = "green-20s.mp4",
        // Bands: a 4 s grey clip with a lime band along its top and a red one along its bottom (a tenth of its height
        // each, so a cut edge shows as a band thinner than the other) and two audio tracks of 440 and 880 Hz.
        Bands = "bands.mp4",
        // 60 s of 1280x720 with one key frame: every frame of its sheet decodes from the start, so its frame sheet
        // takes seconds to make, even with its cells taken side by side.
        SlowSheet = "slow-sheet-720p.mkv";

    /// <summary>The size of <see cref="Wide"/>, a one-second clip like the others at twice their size.</summary>
    public const int WideWidth = 640, WideHeight = 360;

    /// <summary>
    /// The clip with its video stream tagged to be shown turned (the 90, 180 or 270 of the stream's "rotate"
    /// tag); the pixels are the clip's own.
    /// </summary>
    public static string Rotated(int tag) => Get($"rot{tag}.mp4");

    /// <summary>
    /// A one-second 320x180 picture of <c>TestCards.LetterL</c> (red, a white "L" upright on the left, its foot at
    /// the bottom) stored turned and tagged with the rotation that shows it upright again; tag 0 is stored upright.
    /// </summary>
    public static string LetterCard(int tag) => Get($"card-l-rot{tag}.mp4");

    /// <summary>The cue texts of the SRT fixtures, with their start and end in milliseconds.</summary>
    public static readonly (int StartMs, int EndMs, string Text)[] Cues =
    [
        (300, 1200, "Привет, мир"),
        (1500, 2500, "Съешь же ещё этих мягких булок"),
    ];

    private const string Version = "v1";
    private const string Code =
        "geq=lum='if(lt(Y,60),if(bitand(N,pow(2,floor(X/40))),235,16),lum(X,Y))'" +
        ":cb='if(lt(Y,30),128,cb(X,Y))':cr='if(lt(Y,30),128,cr(X,Y))'";
    // The same blocks in the size's own units (geq gives each plane its own X, Y, W and H), top and bottom third.
    private const string Band = "(lt(Y,H/3)+gt(Y,H-H/3))";
    private const string ScaledCode =
        $"geq=lum='if({Band},if(bitand(N,pow(2,floor(X*8/W))),235,16),lum(X,Y))'" +
        $":cb='if({Band},128,cb(X,Y))':cr='if({Band},128,cr(X,Y))'";
    private const string Counter =
        "drawtext=fontfile=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf:text='%{frame_num}'" +
        ":x=8:y=70:fontsize=40:fontcolor=white:box=1:boxcolor=black";

    private static readonly ConcurrentDictionary<string, Lazy<string>> made = new();

    /// <summary>The cache folder of the fixtures.</summary>
    public static string Folder
    {
        get
        {
            string cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(cache, "veyra-fixtures", Version);
        }
    }

    /// <summary>The path of a fixture, made first when it is missing.</summary>
    public static string Get(string name) =>
        made.GetOrAdd(name, n => new Lazy<string>(() => Make(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>The frame number shown in an RGBA frame of a clip, rows bottom-up or top-down.</summary>
    public static int ReadFrameNumber(ReadOnlySpan<byte> pixels, int width, int height, int stride, bool topDown = false)
    {
        int number = 0;
        int inset = 30 * height / Height;              // 30 pixels below the top at the clips' size
        int row = topDown ? inset : height - 1 - inset;
        for (int bit = 0; bit < 8; bit++)
        {
            int x = (bit * 40 + 20) * width / Width;
            if (pixels[row * stride + x * 4] > 128) number |= 1 << bit;
        }
        return number;
    }

    /// <summary>
    /// The frame number shown in a texture of a clip's frame, at any size (a screenshot of it too); from the
    /// bottom band of an odd-size clip when asked.
    /// </summary>
    public static int ReadFrameNumber(Stage.Rendering.Texture2D frame, bool bottomBand = false)
    {
        int number = 0;
        int inset = 30 * frame.Height / Height;
        int row = bottomBand ? inset : frame.Height - 1 - inset;
        for (int bit = 0; bit < 8; bit++)
            if (frame.GetPixel((bit * 40 + 20) * frame.Width / Width, row).R > 128) number |= 1 << bit;
        return number;
    }

    /// <summary>One frame as ffmpeg decodes it, turned upright as the stream asks: RGBA rows top-down.</summary>
    public static byte[] FfmpegFrame(string path, double seconds)
    {
        var start = new ProcessStartInfo("ffmpeg", "-hide_banner -loglevel error -nostdin " +
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"-ss {seconds} -i \"{path}\" -frames:v 1 -f rawvideo -pix_fmt rgba -"))
        { RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        using var raw = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(raw);
        process.WaitForExit();
        return raw.ToArray();
    }

    /// <summary>The mean difference per colour channel between a bottom-up RGBA frame and a top-down one of the same size.</summary>
    public static double MeanDifference(byte[] bottomUp, byte[] topDown, int width, int height)
    {
        long difference = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                for (int c = 0; c < 3; c++)
                    difference += Math.Abs(bottomUp[(y * width + x) * 4 + c] - topDown[((height - 1 - y) * width + x) * 4 + c]);
        return difference / (double)(width * height * 3);
    }

    private static string Make(string name) => Fill(Folder, name);

    /// <summary>
    /// Makes a fixture in a cache folder unless a complete one is there. Other test runs may fill the same
    /// folder at the same moment: each makes its own copy under a name of its own and renames it into place,
    /// so a fixture's name only ever appears complete, and a run that finds another's already there uses it.
    /// </summary>
    public static string Fill(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        if (IsComplete(path)) return path;
        string temp = Path.Combine(folder, $".{Guid.NewGuid():N}-{name}");
        try
        {
            Write(folder, name, temp);
            if (Directory.Exists(temp)) File.WriteAllText(Path.Combine(temp, CompleteMark), "");
            Publish(folder, temp, path);
        }
        finally { Remove(temp); }
        return path;
    }

    // A folder fixture carries this file, written last: a folder without it (left by an interrupted copy or an
    // older version of this code) is made again.
    private const string CompleteMark = ".complete";

    private static bool IsComplete(string path) => File.Exists(path) || File.Exists(Path.Combine(path, CompleteMark));

    private static void Publish(string folder, string temp, string path)
    {
        try
        {
            if (!Directory.Exists(temp))
            {
                File.Move(temp, path, overwrite: false);
                return;
            }
            if (Directory.Exists(path) && !IsComplete(path))
            {
                string stale = Path.Combine(folder, $".{Guid.NewGuid():N}-stale");
                try { Directory.Move(path, stale); }
                catch (IOException) { }                      // another run moved it first
                Remove(stale);
            }
            Directory.Move(temp, path);
        }
        catch (IOException) when (IsComplete(path))
        {
            // Another run put its complete copy in place first; ours goes.
        }
    }

    private static void Remove(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else File.Delete(path);
        }
        catch (IOException) { }
    }

    private static void Write(string folder, string name, string temp)
    {
        // Fixtures made from the clip take the clip of the same cache folder.
        string ClipIn() => folder == Folder ? Get(Clip) : Fill(folder, Clip);
        switch (name)
        {
            case Clip: Clip4s(temp, "-c:v libx264 -pix_fmt yuv420p -g 30 -c:a aac", "mp4"); break;
            case ClipMkv: Clip4s(temp, "-c:v libx264 -pix_fmt yuv420p -g 30 -c:a ac3", "matroska"); break;
            case ClipMov: Clip4s(temp, "-c:v libx264 -pix_fmt yuv420p -g 30 -c:a aac", "mov"); break;
            case ClipWebm: Clip4s(temp, "-c:v libvpx-vp9 -deadline realtime -cpu-used 8 -b:v 400k -g 30 -c:a libopus", "webm"); break;
            case VideoOnly: Ffmpeg($"-f lavfi -i testsrc2=size={Width}x{Height}:rate={Fps}:duration=2 -vf {Code} -c:v libx264 -f mp4 \"{temp}\""); break;
            case Minute or TenMinutes:
                Ffmpeg($"-f lavfi -i testsrc2=size={Width}x{Height}:rate=15:duration={(name == Minute ? 60 : 600)} -vf {Code} " +
                       $"-c:v libx264 -preset veryfast -crf 35 -pix_fmt yuv420p -g 30 -f mp4 \"{temp}\"");
                break;
            case VideoOnlyLong: Ffmpeg($"-f lavfi -i testsrc2=size={Width}x{Height}:rate={Fps}:duration=8 -vf {Code} -c:v libx264 -pix_fmt yuv420p -g 30 -f mp4 \"{temp}\""); break;
            case ToneM4a: Ffmpeg($"-f lavfi -i sine=frequency=440:sample_rate=48000:duration=8 -c:a aac -f mp4 \"{temp}\""); break;
            case TwoAudio:
                Ffmpeg($"-f lavfi -i testsrc2=size={Width}x{Height}:rate={Fps}:duration=3 " +
                       "-f lavfi -i sine=frequency=440:sample_rate=48000:duration=3 " +
                       "-f lavfi -i sine=frequency=880:sample_rate=48000:duration=3 " +
                       $"-map 0:v -map 1:a -map 2:a -vf {Code} -c:v libx264 -g 30 -c:a aac " +
                       "-metadata:s:a:0 language=eng -metadata:s:a:0 title=English " +
                       "-metadata:s:a:1 language=rus -metadata:s:a:1 title=Russian -f matroska " + $"\"{temp}\"");
                break;
            case Truncated:
                // An interrupted download: the index of an MP4 comes last, so the first half has none.
                var whole = File.ReadAllBytes(ClipIn());
                File.WriteAllBytes(temp, whole[..(whole.Length / 2)]);
                break;
            case Damaged: Ffmpeg($"-i \"{ClipIn()}\" -c copy -bsf:v noise=amount=200 -f mp4 \"{temp}\""); break;   // the decoder complains
            case OddSmall: OddClip(temp, 322, 182); break;
            case OddLarge: OddClip(temp, 1918, 1078); break;
            case Wide:
                Ffmpeg($"-f lavfi -i testsrc2=size={WideWidth}x{WideHeight}:rate={Fps}:duration=1 " +
                       $"-vf scale={Width}:{Height},{Code},scale={WideWidth}:{WideHeight} -c:v libx264 -pix_fmt yuv420p -f mp4 \"{temp}\"");
                break;
            case ['r', 'o', 't', ..] when int.TryParse(name[3..^4], out int tag):
                // Stream copy keeps the tag; an encode would drop it.
                Ffmpeg($"-i \"{ClipIn()}\" -c copy -metadata:s:v:0 rotate={tag} -f mp4 \"{temp}\"");
                break;
            case ['c', 'a', 'r', 'd', ..] when int.TryParse(name["card-l-rot".Length..^4], out int tag):
                MakeLetterCard(temp, tag);
                break;
            case Tone: Ffmpeg($"-f lavfi -i sine=frequency=440:sample_rate=44100:duration=2 -c:a libmp3lame -f mp3 \"{temp}\""); break;
            case Text: File.WriteAllText(temp, "This is a text file, not a video.\n"); break;
            case Bands:
                Ffmpeg($"-f lavfi -i color=c=gray:size={Width}x{Height}:rate={Fps}:duration=4 " +
                       "-f lavfi -i sine=frequency=440:sample_rate=48000:duration=4 -f lavfi -i sine=frequency=880:sample_rate=48000:duration=4 " +
                       $"-map 0:v -map 1:a -map 2:a -vf drawbox=y=0:h={Height / 10}:color=lime:t=fill,drawbox=y={Height - Height / 10}:h={Height / 10}:color=red:t=fill " +
                       $"-c:v libx264 -pix_fmt yuv420p -g 30 -c:a aac -f mp4 \"{temp}\"");
                break;
            case Bars: Ffmpeg($"-f lavfi -i smptehdbars=size={Width}x{Height}:rate={Fps}:duration=4 -c:v libx264 -pix_fmt yuv420p -g 30 -f mp4 \"{temp}\""); break;
            case Green: Ffmpeg($"-f lavfi -i color=c=0x20D040:s={Width}x{Height}:r={Fps}:d=20 -c:v libx264 -pix_fmt yuv420p -g 30 -movflags +faststart -f mp4 \"{temp}\""); break;
            case SlowSheet: Ffmpeg($"-f lavfi -i testsrc2=size=1280x720:rate=30:duration=60 -c:v libx264 -preset ultrafast -crf 32 -pix_fmt yuv420p -g 1800 -f matroska \"{temp}\""); break;
            case TextJpeg: File.WriteAllText(temp, "This is a text file, not a picture.\n"); break;
            case Flv: Clip4s(temp, "-c:v flv1 -q:v 5 -c:a libmp3lame -ar 44100", "flv"); break;
            // As a live recorder writes it: no header tag names the length, the demuxer finds it only at the end.
            case FlvWithoutMetadata: Clip4s(temp, "-c:v flv1 -q:v 5 -c:a libmp3lame -ar 44100 -flvflags no_metadata", "flv"); break;
            case Wmv: Clip4s(temp, "-c:v wmv2 -q:v 5 -c:a wmav2", "asf"); break;
            case WmvSoundOnly: Ffmpeg($"-f lavfi -i sine=frequency=440:sample_rate=44100:duration=5 -c:a wmav2 -f asf \"{temp}\""); break;
            case DamagedFlv:
                // The header survives, the rest is noise: the demuxer finds no stream it can decode.
                var flv = File.ReadAllBytes(folder == Folder ? Get(Flv) : Fill(folder, Flv));
                var noise = new Random(7);
                for (int i = 13; i < flv.Length; i++) flv[i] = (byte)noise.Next(256);
                File.WriteAllBytes(temp, flv);
                break;
            case Jpeg: Ffmpeg($"-f lavfi -i testsrc2=size=640x360:duration=1 -frames:v 1 -f image2 -c:v mjpeg \"{temp}\""); break;
            case WidePng: Ffmpeg($"-f lavfi -i color=c=red:size=9000x40:duration=1 -frames:v 1 -f image2 -c:v png \"{temp}\""); break;
            case Png: Ffmpeg($"-f lavfi -i testsrc2=size=400x300:duration=1 -frames:v 1 -f image2 -c:v png \"{temp}\""); break;
            case Hls: MakeHls(temp); break;
            case HlsRenditions: MakeHlsRenditions(temp); break;
            case SubsUtf8Bom: File.WriteAllBytes(temp, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Srt())]); break;
            case SubsUtf16Le: File.WriteAllBytes(temp, [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Srt())]); break;
            case SubsCp1251:
                Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
                File.WriteAllBytes(temp, Encoding.GetEncoding(1251).GetBytes(Srt()));
                break;
            default: throw new ArgumentException($"no fixture named {name}");
        }
    }

    private static void Clip4s(string output, string codecs, string format) =>
        Ffmpeg($"-f lavfi -i testsrc2=size={Width}x{Height}:rate={Fps}:duration=4 " +
               "-f lavfi -i sine=frequency=440:sample_rate=48000:duration=4 " +
               $"-vf {Code},{Counter} {codecs} -shortest -f {format} \"{output}\"");

    private static void OddClip(string output, int width, int height) =>
        Ffmpeg($"-f lavfi -i testsrc2=size={width}x{height}:rate={Fps}:duration=2 -vf {ScaledCode} " +
               $"-c:v libx264 -preset veryfast -pix_fmt yuv420p -g 30 -f mp4 \"{output}\"");
    private static void MakeLetterCard(string output, int tag)
    {
        // The L of TestCards.LetterL in rows counted from the top: upright x 0.2-0.35, y 0.2-0.8; foot x 0.2-0.7, y 0.65-0.8.
        const string letter = "drawbox=x=64:y=36:w=48:h=108:color=white:t=fill,drawbox=x=64:y=117:w=160:h=27:color=white:t=fill";
        // ffmpeg 5.1 shows a stream tagged 90 turned a quarter counter-clockwise and one tagged 270 turned clockwise,
        // so the stored picture is turned the other way.
        string turn = tag switch { 90 => ",transpose=clock", 180 => ",hflip,vflip", 270 => ",transpose=cclock", _ => "" };
        string upright = output + ".stored.mp4";
        try
        {
            Ffmpeg($"-f lavfi -i color=c=0xDC1E1E:s={Width}x{Height}:r={Fps}:d=1 -vf {letter}{turn} -c:v libx264 -pix_fmt yuv420p -f mp4 \"{upright}\"");
            Ffmpeg($"-i \"{upright}\" -c copy -metadata:s:v:0 rotate={tag} -f mp4 \"{output}\"");
        }
        finally { File.Delete(upright); }
    }

    private static void MakeHls(string folder)
    {
        Directory.CreateDirectory(folder);
        Ffmpeg($"-f lavfi -i testsrc2=size={Width}x{Height}:rate={Fps}:duration=4 " +
               "-f lavfi -i sine=frequency=440:sample_rate=48000:duration=4 " +
               $"-vf {Code} -c:v libx264 -g 30 -keyint_min 30 -sc_threshold 0 -c:a aac -shortest " +
               $"-f hls -hls_time 1 -hls_playlist_type vod -hls_segment_filename \"{folder}/segment%02d.ts\" \"{folder}/index.m3u8\"");
    }

    /// <summary>Picture and sound as separate HLS media playlists (video.m3u8, audio.m3u8), for masters that name them.</summary>
    private static void MakeHlsRenditions(string folder)
    {
        Directory.CreateDirectory(folder);
        const string hls = "-f hls -hls_time 1 -hls_playlist_type vod";
        Ffmpeg($"-f lavfi -i testsrc2=size={Width}x{Height}:rate={Fps}:duration=4 -vf {Code} -c:v libx264 -g 30 -keyint_min 30 -sc_threshold 0 " +
               $"{hls} -hls_segment_filename \"{folder}/v%02d.ts\" \"{folder}/video.m3u8\"");
        Ffmpeg($"-f lavfi -i sine=frequency=440:sample_rate=48000:duration=4 -c:a aac {hls} -hls_segment_filename \"{folder}/a%02d.ts\" \"{folder}/audio.m3u8\"");
    }

    private static string Srt()
    {
        var text = new StringBuilder();
        for (int i = 0; i < Cues.Length; i++)
            text.Append($"{i + 1}\r\n{Time(Cues[i].StartMs)} --> {Time(Cues[i].EndMs)}\r\n{Cues[i].Text}\r\n\r\n");
        return text.ToString();
        static string Time(int ms) => $"00:00:{ms / 1000:00},{ms % 1000:000}";
    }

    private static void Ffmpeg(string arguments)
    {
        var start = new ProcessStartInfo("ffmpeg", "-hide_banner -loglevel error -nostdin -y " + arguments)
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        string errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            throw new TimeoutException("ffmpeg took too long: " + arguments);
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed ({process.ExitCode}): {errors}");
    }
}
