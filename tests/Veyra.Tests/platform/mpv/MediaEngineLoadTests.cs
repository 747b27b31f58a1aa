/*
 * Covers the life of a media source in the engine: refused, failed, played to the end, streamed,
 * closed and replaced by a newer one. Each test owns an EngineHarness, which pumps the engine and
 * collects its events. Open only tells whether an address is accepted; whether it loads is learned
 * later from an event, so tests wait before they check state. The HLS test serves the fixture
 * folder from the small loopback server nested at the end.
 */
using System.Net;
using System.Net.Sockets;
using Veyra.Platform.Mpv;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Platform.Mpv;

public class MediaEngineLoadTests
{
    [Theory]
    [InlineData("missing")]
    [InlineData(MediaFixtures.Truncated)]
    [InlineData(MediaFixtures.Text)]
    [InlineData("folder")]
    public void A_file_that_is_no_media_fails_to_load(string name)
    {
        string path = name switch
        {
            "missing" => Path.Combine(MediaFixtures.Folder, "missing.mp4"),
            "folder" => MediaFixtures.Get(MediaFixtures.Hls),   // a folder with a playlist and its segments
            _ => MediaFixtures.Get(name),
        };
        using var h = new EngineHarness();
        Assert.True(h.Engine.Open(path));   // the outcome is an event, never the answer of the open
        // The wait names FirstFrameReady but hands back an Error event when the load fails, so a
        // failing file does not have to run into a timeout.
        var outcome = h.WaitFor(MediaEventType.FirstFrameReady);
        Assert.Equal(new MediaEvent(MediaEventType.Error, MediaError.LoadFailed), outcome);
        Assert.True(h.Engine.HasFailed);
        Assert.False(h.Engine.CanPlay);
        // mpv reports the end of a file for a failed load as well, and that must not be passed on
        // as a clip that finished playing.
        Assert.DoesNotContain(h.Events, e => e.Type == MediaEventType.FinishedPlaying);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("memory://hello")]
    [InlineData("av://lavfi:testsrc")]
    [InlineData("wss://example.invalid/live")]
    [InlineData("ftp://example.invalid/a.mp4")]
    [InlineData("")]
    public void An_address_outside_our_classification_never_reaches_mpv(string url)
    {
        using var h = new EngineHarness();
        Assert.False(h.Engine.Open(url));
        // The false return is the whole answer: pumping afterwards finds nothing to handle, unlike
        // a failed load, which raises an Error event.
        Assert.Equal(0, h.Engine.Pump());
        Assert.False(h.Engine.CanPlay);
    }

    [Fact]
    public void A_clip_plays_to_its_end_and_plays_again_from_the_start()
    {
        using var h = new EngineHarness();
        Assert.True(h.Engine.Open(MediaFixtures.Get(MediaFixtures.VideoOnly), autoPlay: true));
        Assert.Equal(MediaEventType.Started, h.WaitFor(MediaEventType.Started).Type);
        Assert.True(h.Engine.IsPlaying);
        Assert.Equal(MediaEventType.FinishedPlaying, h.WaitFor(MediaEventType.FinishedPlaying).Type);
        Assert.True(h.Engine.IsFinished);
        Assert.False(h.Engine.IsPlaying);
        // Frames are numbered from 0, so 59 is the last of 60.
        Assert.Equal(59, h.ShownFrameNumber(59));   // the last frame stays

        h.Engine.Play();
        // All three must hold at the same moment: playing alone could be seen while the finished
        // flag is still set, and a position under 1500 ms shows that play began again near the
        // start.
        Assert.True(h.PumpUntil(() => h.Engine.IsPlaying && !h.Engine.IsFinished && h.Engine.PositionMs < 1500));
    }

    [Fact]
    public void An_HLS_stream_from_a_loopback_server_plays()
    {
        using var server = new StaticFileServer(MediaFixtures.Get(MediaFixtures.Hls));
        using var h = new EngineHarness();
        Assert.True(h.Engine.Open(server.Url("index.m3u8"), autoPlay: true));
        var outcome = h.WaitFor(MediaEventType.FirstFrameReady);
        // The wait can also return an Error event, in which case the harness warnings explain the
        // failure.
        Assert.True(outcome.Type == MediaEventType.FirstFrameReady, string.Join(" | ", h.Warnings));
        Assert.True(h.PumpUntil(() => h.Engine.PositionMs > 1500));   // past the first 1 s segment
        Assert.InRange(h.Engine.DurationMs, 3900, 4100);
        // The playlist and two segments make three requests, the fewest that can carry playback
        // past the first segment.
        Assert.True(server.Requests >= 3);
    }

    [Fact]
    public void Closing_raises_Closing_and_leaves_nothing_open()
    {
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(MediaFixtures.Clip));
        h.Engine.Close();
        Assert.Equal(MediaEventType.Closing, h.WaitFor(MediaEventType.Closing).Type);
        Assert.False(h.Engine.CanPlay);
        Assert.Equal(0, h.Engine.DurationMs);
        // With nothing open a seek has to be dropped; if it were kept as pending, IsSeeking would
        // turn true with no file to finish it.
        h.Engine.SeekExact(1000);
        Assert.False(h.Engine.IsSeeking);
    }

    [Fact]
    public void Reopening_while_a_file_loads_reports_only_the_newest_file()
    {
        using var h = new EngineHarness();
        // mpv may replace a file before it ever starts it; only the newest open may report.
        Assert.True(h.Engine.Open(MediaFixtures.Get(MediaFixtures.Text)));
        Assert.True(h.Engine.Open(MediaFixtures.Get(MediaFixtures.ClipMkv)));
        Assert.True(h.Engine.Open(MediaFixtures.Get(MediaFixtures.Truncated)));
        // The text file and the truncated file each fail when opened alone, so an Error from
        // either overtaken open would show up in the check below.
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(MediaFixtures.Clip));
        // Pumping goes on until no seek is running, which gives late events a chance to arrive
        // before the list is checked.
        h.PumpUntil(() => false == h.Engine.IsSeeking);
        Assert.DoesNotContain(h.Events, e => e.Type == MediaEventType.Error);
        Assert.True(h.Engine.CanPlay);
    }

    /// <summary>A loopback HTTP server of one folder's files, stopped with the test.</summary>
    private sealed class StaticFileServer : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly string root;
        private int requests;

        public StaticFileServer(string root)
        {
            this.root = root;
            // HttpListener needs a definite port in its prefix, so a socket bound to port 0 lets
            // the system choose one. The probe must be stopped before the listener can take the
            // same port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            // Requests are answered on a pool thread because the test's own thread is busy pumping
            // the engine. The task is not awaited; it ends when Dispose stops the listener.
            _ = Task.Run(Serve);
        }

        public int Port { get; }

        /// <summary>
        /// The count is raised on the serving task and read by the test, hence the volatile read
        /// beside the interlocked increment.
        /// </summary>
        public int Requests => Volatile.Read(ref requests);

        public string Url(string name) => $"http://127.0.0.1:{Port}/{name}";

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                // Stopping the listener makes a pending wait throw one of these exceptions, which
                // is the normal way out of the loop.
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                Interlocked.Increment(ref requests);
                // Only the last part of the address path is used, so "/a/b.ts" serves b.ts from
                // the root folder and subfolders are not reachable.
                string name = Path.GetFileName(context.Request.Url!.AbsolutePath);
                string path = Path.Combine(root, name);
                // A player may drop a connection halfway, for instance when the engine closes.
                // That ends this one answer, and the loop goes on to the next request.
                try
                {
                    if (!File.Exists(path)) context.Response.StatusCode = 404;
                    else
                    {
                        var bytes = await File.ReadAllBytesAsync(path);
                        context.Response.ContentType = name.EndsWith(".m3u8") ? "application/vnd.apple.mpegurl" : "video/mp2t";
                        context.Response.ContentLength64 = bytes.Length;
                        await context.Response.OutputStream.WriteAsync(bytes);
                    }
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
            }
        }

        public void Dispose()
        {
            listener.Stop();
            listener.Close();
        }
    }
}
