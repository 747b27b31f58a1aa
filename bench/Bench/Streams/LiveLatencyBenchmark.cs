/*
 * Measures how old a live picture is when it reaches the screen, by carrying the send time inside
 * the picture itself. FrameWriter stamps each frame and feeds ffmpeg, which serves the stream;
 * StampReading wraps the player's decoders, reads the stamp back and files it under the frame
 * number, and Run looks that number up after the step that showed it. Sender and viewer share one
 * static clock in one process, so their times need no alignment. Publish has to come before any
 * player opens the address, since ffmpeg is the listening side. With --engine=mpv the media engine
 * is measured instead, and the stamp is read from its finished pixels.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bench.Theater;
using Stage.Core;
using Veyra.Native.Streams;
using Veyra.Playback.Streams;
using Veyra.Ports.Streams;
using Veyra.Sources;

namespace Bench.Streams;

/// <summary>
/// Live latency on loopback: this program writes 1080p30 frames with its own clock's milliseconds burned in as 32
/// blocks along the top into ffmpeg (<c>-re</c>), which encodes and serves them as an RTMP listener on 127.0.0.1.
/// The theater plays the stream as a live record; each picture's time is read from its luma plane as the decoder
/// hands it over, and the latency is counted when that picture has been uploaded and drawn.
/// </summary>
public sealed class LiveLatencyBenchmark : IBenchmark
{
    public string Name => "stream-latency";
    public string Description => "1080p30 RTMP from ffmpeg -listen on 127.0.0.1 through the theater: publish-to-screen latency, median and worst over 30 s, frames dropped (target: median < 300 ms, none dropped)";

    /// <summary>
    /// 32 blocks across 1920 pixels are 60 pixels each, and they are 60 rows high. 32 bits of
    /// milliseconds last about 49 days before the stamp wraps.
    /// </summary>
    const int Width = 1920, Height = 1080, Fps = 30, Bits = 32, BlockHeight = 60;
    static readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Taken right after the clock starts, so raw Stopwatch ticks minus this value fall on the
    /// clock's own scale.
    /// </summary>
    static readonly long origin = Stopwatch.GetTimestamp();
    /// <summary>
    /// Filled from the first picture on, so it includes the two warm-up seconds that Run leaves out
    /// of its own list.
    /// </summary>
    static readonly ConcurrentBag<double> decoderLatencies = [];

    public void Run(string[] args)
    {
        // The first argument sets the length if it parses as a number; anything else there, such
        // as --engine=mpv, leaves 30 s.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 30;
        using var window = BenchWindow.TryOpen(Name, 640, 360);
        if (window == null) return;
        int port = FreePort();
        string url = $"rtmp://127.0.0.1:{port}/live/test";
        using var publisher = Publish(url, out var writer);
        if (args.Contains("--engine=mpv"))
        {
            MeasureMediaEngine(url, seconds);
            writer.Stop();
            return;
        }
        using var bench = new TheaterBench(640, 360);
        var stamps = new ConcurrentDictionary<long, long>();        // frame number -> publish time (ms)
        // Installed before StartShow, so that the decoder made for the show is one that records
        // stamps.
        bench.World.SetService<IStreamDecoderFactory>(new StampReading(new FfmpegStreamDecoders(), stamps));
        var video = VeyraVideo.CreateDefaut();
        video.apiType = "live";
        video.sources = [new VideoSource { id = 0, title = "live", url = url, bitrate = "6000000", format = new Format { angle = "FLAT", framePacking = "NONE" } }];
        double opened = clock.Elapsed.TotalMilliseconds;
        bench.Theater.StartShow(new Veyra.Playback.Cinema.VideoInfo { nalvoVideo = video });
        var component = bench.Theater.GetComponentInChildrenOrNull();
        // The type test comes first because the waiting condition and the loop below read their
        // counters from this player class.
        if (component?.StreamPlayer is not SldpWindowsPlayer player || !bench.StepUntil(() => player.FramesShown > 0, 20))
        {
            Console.WriteLine("stream-latency: the stream never showed a picture");
            return;
        }
        Console.WriteLine($"first picture {clock.Elapsed.TotalMilliseconds - opened:0} ms after the open");
        var latencies = new List<double>();
        long firstNumber = -1, lastNumber = -1, shown = 0;
        // Two seconds of warm-up, then the measured time: opened up at 5000 ms with 30 s asked
        // for, it measures from 7000 to 37000.
        double steadyFrom = clock.Elapsed.TotalMilliseconds + 2000, end = steadyFrom + seconds * 1000;
        long droppedAtStart = 0;
        while (clock.Elapsed.TotalMilliseconds < end)
        {
            bench.Step();
            long number = player.LastFrameNumber;
            // A step that brought no new picture leaves the number as it was; skipping it counts
            // each picture once, at the first step that showed it.
            if (number == lastNumber) continue;
            double now = clock.Elapsed.TotalMilliseconds;
            lastNumber = number;
            // The baseline is overwritten throughout the warm-up, so drops during start-up are
            // subtracted at the end.
            if (now < steadyFrom) { droppedAtStart = player.DroppedFrames; continue; }
            if (firstNumber < 0) firstNumber = number;
            shown++;
            // A picture without a stamp still counts as shown but adds no latency.
            if (stamps.TryGetValue(number, out long published)) latencies.Add(now - published);
        }
        writer.Stop();
        // Counts both ends: first number 100 and last 999 make 900 expected, and with 890 shown 10
        // were never shown.
        long expected = lastNumber - firstNumber + 1;
        latencies.Sort();
        if (latencies.Count == 0) { Console.WriteLine("no picture carried a readable time"); return; }
        Console.WriteLine($"decoder: the ffmpeg command with raw NV12 and float pipes");
        var decoded = decoderLatencies.Order().ToList();
        if (decoded.Count > 0) Console.WriteLine($"publish to the decoder's hand-over: median {decoded[decoded.Count / 2]:0} ms (the rest is the wait for the next frame's upload and draw)");
        // The list is sorted, so the ends are best and worst; with an even count the median is the
        // upper of the two middle values, index 450 of 900.
        Console.WriteLine($"latency over {seconds:0} s: median {latencies[latencies.Count / 2]:0} ms, worst {latencies[^1]:0} ms, best {latencies[0]:0} ms ({latencies.Count} pictures timed)");
        Console.WriteLine($"pictures shown {shown} of {expected} in the stream's numbering; dropped by the decoder {player.DroppedFrames - droppedAtStart}, never shown {expected - shown}");
        var stopping = Stopwatch.StartNew();
        component.StopStreamInstantly();
        Console.WriteLine($"StopStreamInstantly returned after {stopping.Elapsed.TotalMilliseconds:0} ms (stopped: {player.IsStopped})");
        bench.Theater.EndShow();
    }

    /// <summary>The same stream through our media engine (libmpv) as it is set up for files, for comparison.</summary>
    static void MeasureMediaEngine(string url, double seconds)
    {
        // The player's own options with only the audio output replaced, so sound goes to mpv's
        // null output.
        var engine = new Veyra.Native.Mpv.MpvMediaEngines().TryCreate(Veyra.Playback.Facade.DefaultVideoPlayer.EngineOptions with { AudioOutput = "null" }, out string? failure);
        if (engine == null) { Console.WriteLine("no media engine: " + failure); return; }
        double opened = clock.Elapsed.TotalMilliseconds;
        engine.Open(url, autoPlay: true);
        var latencies = new List<double>();
        // With no end until the first picture arrives, the loop can stop before that only through
        // the 20 s check at its bottom.
        double first = -1, end = double.MaxValue;
        long frames = 0;
        while (clock.Elapsed.TotalMilliseconds < end)
        {
            engine.Pump();
            if (engine.TryAcquireFrame(out var frame))
            {
                double now = clock.Elapsed.TotalMilliseconds;
                if (first < 0) { first = now; end = now + 2000 + seconds * 1000; Console.WriteLine($"media engine: first picture {now - opened:0} ms after the open"); }
                long ms = 0;
                // Taken from the frame's own width, so the blocks are found even if the picture
                // comes out at another width.
                int blockWidth = frame.Width / Bits;
                // Samples the middle of each block in row 30, with four bytes to a pixel: at 1920
                // wide, bit 1 is read at column 90, byte 360 of the row. The frames are grey, so
                // the colour channels agree and one is enough.
                for (int bit = 0; bit < Bits; bit++)
                    if (frame.Pixels[BlockHeight / 2 * frame.Stride + (bit * blockWidth + blockWidth / 2) * 4] > 128) ms |= 1L << bit;
                if (now > first + 2000) { latencies.Add(now - ms); frames++; }
            }
            // The poll interval, which can add about 2 ms to a measured latency.
            Thread.Sleep(2);
            if (first < 0 && clock.Elapsed.TotalMilliseconds - opened > 20000) break;
        }
        latencies.Sort();
        if (latencies.Count > 0)
            Console.WriteLine($"media engine latency over {seconds:0} s: median {latencies[latencies.Count / 2]:0} ms, worst {latencies[^1]:0} ms ({frames} pictures, dropped {engine.DroppedFrames})");
        engine.Dispose();
        engine.Closed.Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Disposing the probe on return frees the port again for ffmpeg to listen on.
    /// </summary>
    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Writes stamped frames into ffmpeg's standard input at 30 per second until stopped.</summary>
    sealed class FrameWriter(Process process)
    {
        /// <summary>
        /// Set by the measuring thread and read by the publisher thread, hence volatile; the writer
        /// notices it before its next frame.
        /// </summary>
        volatile bool stop;
        public void Stop() => stop = true;

        public void Run()
        {
            // One planar 4:2:0 picture: 2,073,600 luma bytes and two chroma planes of a quarter
            // each, 3,110,400 in all.
            var frame = new byte[Width * Height * 3 / 2];
            // 128 is neutral chroma and mid-grey luma. Stamp rewrites only the top 60 rows, so the
            // rest is filled once.
            Array.Fill(frame, (byte)128);
            var input = process.StandardInput.BaseStream;
            double start = clock.Elapsed.TotalMilliseconds;
            // Writing fails with an IOException once ffmpeg has closed its end of the pipe, and
            // that ends the thread quietly.
            try
            {
                for (long n = 0; !stop; n++)
                {
                    // Counted from the start and not from the previous frame, so sleep errors do
                    // not add up: frame 90 is due at 3000 ms. A late frame is written without
                    // waiting until the schedule is caught up.
                    double due = start + n * 1000.0 / Fps;
                    double wait = due - clock.Elapsed.TotalMilliseconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                    // Stamped after the wait, just before the write, so the latency includes the
                    // pipe and the encoder but not the pause.
                    Stamp(frame, (long)clock.Elapsed.TotalMilliseconds);
                    input.Write(frame);
                    input.Flush();
                }
            }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The lowest bit is leftmost: 5 makes blocks 0 and 2 bright and all others dark. Both values
    /// are written each time because the buffer is reused.
    /// </summary>
    static void Stamp(byte[] luma, long ms)
    {
        int blockWidth = Width / Bits;
        for (int bit = 0; bit < Bits; bit++)
        {
            byte value = ((ms >> bit) & 1) != 0 ? (byte)235 : (byte)16;
            for (int y = 0; y < BlockHeight; y++) Array.Fill(luma, value, y * Width + bit * blockWidth, blockWidth);
        }
    }

    /// <summary>
    /// The inverse of Stamp. It samples block centres against 128, about halfway between 16 and
    /// 235, so blurred edges and small coding errors do not flip a bit. Rows must follow each other
    /// without padding, as the width serves as the stride.
    /// </summary>
    internal static long ReadStamp(byte[] luma, int width)
    {
        int blockWidth = width / Bits;
        long ms = 0;
        for (int bit = 0; bit < Bits; bit++)
            if (luma[BlockHeight / 2 * width + bit * blockWidth + blockWidth / 2] > 128) ms |= 1L << bit;
        return ms;
    }

    static Process Publish(string url, out FrameWriter writer)
    {
        // The sender's pace comes from FrameWriter, not from ffmpeg. The zerolatency tuning keeps
        // the encoder from holding frames back, -g gives a key frame each second, and -listen 1
        // makes ffmpeg the server.
        var start = new ProcessStartInfo("ffmpeg",
            $"-hide_banner -loglevel error -f rawvideo -pix_fmt yuv420p -s {Width}x{Height} -r {Fps} -i pipe:0 " +
            "-f lavfi -i sine=frequency=440:sample_rate=48000 " +
            $"-c:v libx264 -preset ultrafast -tune zerolatency -g {Fps} -c:a aac -b:a 96k -max_interleave_delta 1 -f flv -listen 1 {url}")
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        writer = new FrameWriter(process);
        // Frames must flow before the wait below, because ffmpeg opens its inputs before the
        // output it listens on. A background thread does not keep the program alive.
        new Thread(writer.Run) { IsBackground = true, Name = "publisher frames" }.Start();
        // Returns as soon as the port is listening, or after 10 s in any case.
        var clockWait = Stopwatch.StartNew();
        while (clockWait.Elapsed < TimeSpan.FromSeconds(10) && !Listening(url)) Thread.Sleep(20);
        return process;
    }

    /// <summary>
    /// Looks in the kernel's socket table instead of connecting, because ffmpeg serves a single
    /// client here and a trial connection would use it up.
    /// </summary>
    static bool Listening(string url)
    {
        // The table writes ports as four hex digits, so 1935 is looked for as ":078F". Field 1 is
        // the local address, and state 0A in field 3 means listening.
        string port = $":{new Uri(url).Port:X4}";
        return File.ReadLines("/proc/net/tcp").Skip(1).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Any(p => p.Length > 3 && p[1].EndsWith(port, StringComparison.Ordinal) && p[3] == "0A");
    }

    /// <summary>Decoders that note the burned-in time of every picture as it is taken.</summary>
    sealed class StampReading(IStreamDecoderFactory inner, ConcurrentDictionary<long, long> stamps) : IStreamDecoderFactory
    {
        /// <summary>
        /// If the inner factory makes no decoder, null and its failure text go through unchanged.
        /// </summary>
        public IStreamDecoder? TryCreate(IStreamDecoderCallbacks callbacks, out string? failure) =>
            inner.TryCreate(callbacks, out failure) is { } decoder ? new Reading(decoder, stamps) : null;

        sealed class Reading(IStreamDecoder decoder, ConcurrentDictionary<long, long> stamps) : IStreamDecoder
        {
            public void Play(string url, uint offsetMs) => decoder.Play(url, offsetMs);
            public void Stop() => decoder.Stop();
            public int FillAudioBuffer(long playedSamples, float[] data) => decoder.FillAudioBuffer(playedSamples, data);
            public void StartStarving() => decoder.StartStarving();
            public void StopStarving(uint skippedSamples) => decoder.StopStarving(skippedSamples);
            public long DroppedFrames => decoder.DroppedFrames;
            public void ReturnFrame(StreamFrame frame) => decoder.ReturnFrame(frame);
            public void Dispose() => decoder.Dispose();

            /// <summary>
            /// The stamp is read before the caller gets the frame, while its luma is certain to be
            /// there, and is filed before the player can show that number.
            /// </summary>
            public bool TryTakeFrame(out StreamFrame frame)
            {
                if (!decoder.TryTakeFrame(out frame)) return false;
                long stamp = ReadStamp(frame.Luma, frame.Width);
                stamps[frame.Number] = stamp;
                // Ticks become milliseconds on the shared clock: received at 5120 with stamp 5000
                // gives 120 ms.
                decoderLatencies.Add((frame.ReceivedTicks - origin) * 1000.0 / Stopwatch.Frequency - stamp);
                return true;
            }
        }
    }
}

/// <summary>
/// Lets the benchmark reach the stream component through the theater's object tree; inactive
/// objects are searched too, and null means there is none.
/// </summary>
static class TheaterStreams
{
    /// <summary>The theater's stream component, found among its players' backends.</summary>
    public static SldpPlayer? GetComponentInChildrenOrNull(this Veyra.Playback.Cinema.Theater theater) =>
        theater.Object.GetInChildren<SldpPlayer>(includeInactive: true);
}
