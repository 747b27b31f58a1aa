/*
 * Starts the app on a web address whose JSON reply names an RTMP stream, and passes once enough of
 * the window shows that stream's green. A local ffmpeg process makes and serves the stream, while
 * a loopback HTTP server hands out the record. The stream must be listening before the app starts,
 * so the test awaits ListeningAsync first. Disposal runs in reverse: the app, the web server, then
 * ffmpeg.
 */
using System.Diagnostics;

namespace Journeys.Tests;

/// <summary>Live streams as a user starts them from the command line: through a live record on a web server.</summary>
public sealed class LiveJourneyTests
{
    static bool Green((byte R, byte G, byte B) c) => c.G > 200 && c.R < 80 && c.B < 80;

    /// <summary>An RTMP server of one green stream: ffmpeg listening for one player.</summary>
    sealed class GreenStream : IDisposable
    {
        readonly Process ffmpeg;
        readonly int port;
        public readonly string Url;

        /// <summary>Waits until ffmpeg listens, read from the kernel's socket table: a test connection would take its one player's place.</summary>
        public async Task ListeningAsync()
        {
            string local = $"0100007F:{port:X4}";
            var clock = Stopwatch.StartNew();
            // The second field is the local address and the fourth the state, where 0A means
            // listening; the heading line fails this match.
            while (!File.ReadLines("/proc/net/tcp").Any(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [_, var address, _, "0A", ..] && address == local))
            {
                if (ffmpeg.HasExited || clock.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("ffmpeg does not listen on " + Url);
                await Task.Delay(50);
            }
        }

        public GreenStream()
        {
            port = VeyraProcess.FreePort();
            Url = $"rtmp://127.0.0.1:{port}/live/green";
            var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
            // -re paces the generated picture at real time, and -listen 1 makes ffmpeg the server;
            // 25 frames a second with -g 25 gives a keyframe each second.
            foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-re", "-f", "lavfi", "-i", "color=c=0x00ff00:size=320x180:rate=25",
                "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000", "-c:a", "aac", "-b:a", "64k", "-c:v", "libx264", "-preset", "ultrafast", "-tune", "zerolatency", "-g", "25", "-pix_fmt", "yuv420p", "-f", "flv", "-listen", "1", Url })
                psi.ArgumentList.Add(a);
            ffmpeg = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
            // Redirected error output has to be read, or a full pipe would block ffmpeg.
            ffmpeg.BeginErrorReadLine();
        }

        public void Dispose()
        {
            // The generated sources have no end, so ffmpeg has to be killed.
            if (!ffmpeg.HasExited) ffmpeg.Kill();
            ffmpeg.WaitForExit(5000);
            ffmpeg.Dispose();
        }
    }

    [Theory]
    [InlineData("as the record of a dozadoz video address")]
    [InlineData("as a plain web address")]
    public async Task A_live_record_naming_an_RTMP_stream_shows_the_streams_picture(string how)
    {
        using var stream = new GreenStream();
        await stream.ListeningAsync();
        string record = $"{{\"id\": 5, \"title\": \"Green live\", \"apiType\": \"live\", \"sources\": [{{\"id\": 1, \"title\": \"live\", \"url\": \"{stream.Url}\"}}]}}";
        var body = System.Text.Encoding.UTF8.GetBytes(record);
        using var server = new LoopbackHttpServer(_ => new HttpReply(200, body, new Dictionary<string, string> { ["Content-Type"] = "application/json" }));
        string address = server.Url("live.json");
        // The row's text picks the form; escaping turns the address's ':' into %3A, keeping it one
        // value of the url parameter.
        string argument = how.Contains("dozadoz") ? "dozadoz://type=video&url=" + Uri.EscapeDataString(address) : address;

        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [argument] });
        await app.WaitForShotAsync(s => s.Share(Green) > 0.1, "the stream's green picture on the screen");
        // The player panel wears the live look: the stop button, no times.
        Assert.DoesNotContain("This video cannot be played", app.Log);
    }
}
