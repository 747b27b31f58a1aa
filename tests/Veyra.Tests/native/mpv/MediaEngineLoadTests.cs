using Veyra.Core.Util;
using Veyra.Ports.Media;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Native.Mpv;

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
        var outcome = h.WaitFor(MediaEventType.FirstFrameReady);
        Assert.Equal(new MediaEvent(MediaEventType.Error, MediaError.LoadFailed), outcome);
        Assert.True(h.Engine.HasFailed);
        Assert.False(h.Engine.CanPlay);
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
        Assert.Equal(0, h.Engine.Pump());
        Assert.False(h.Engine.CanPlay);
    }

    [Theory]
    [InlineData("refused by us", "ftp://user:pass@files.example.invalid/a.mp4?token=abc")]
    [InlineData("refused by the server", "http://user:pass@127.0.0.1:{port}/missing.m3u8?token=abc")]
    [InlineData("escaped in a nested address", "http://127.0.0.1:{port}/missing.m3u8?next=http%3A%2F%2Fuser%3Apass%40h.test%2F%3Ftoken%3Dabc")]
    public void No_secret_of_an_address_reaches_the_log(string _, string url)
    {
        using var server = LoopbackHttpServer.Files(MediaFixtures.Folder);
        using var h = new EngineHarness();
        if (h.Engine.Open(url.Replace("{port}", server.Port.ToString())))
            Assert.Equal(MediaEventType.Error, h.WaitFor(MediaEventType.FirstFrameReady).Type);
        Assert.True(h.PumpUntil(() => h.Warnings.Any(w => w.Contains(UrlMask.Mask))), string.Join(" | ", h.Warnings));
        Assert.DoesNotContain(h.Warnings, w => w.Contains("pass") || w.Contains("abc"));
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
        Assert.Equal(59, h.ShownFrameNumber(59));   // the last frame stays

        h.Engine.Play();
        Assert.True(h.PumpUntil(() => h.Engine.IsPlaying && !h.Engine.IsFinished && h.Engine.PositionMs < 1500));
    }

    [Fact]
    public void After_the_theaters_end_sequence_a_replay_starts_again_and_ends_again_without_an_audio_output_complaint()
    {
        using var h = new EngineHarness();
        Assert.True(h.Engine.Open(MediaFixtures.Get(MediaFixtures.TwoAudio), autoPlay: true));
        h.WaitFor(MediaEventType.FinishedPlaying);
        for (int round = 1; round <= 2; round++)
        {
            // What the theater and the player panel do at the end: a paused rewind, then the panel's pause.
            h.Engine.Rewind(pause: true);
            h.Engine.Pause();
            Assert.Equal(0, h.Engine.PositionMs);
            Assert.False(h.Engine.IsFinished);
            Assert.True(h.PumpUntil(() => h.Engine.IsPaused));

            int played = h.Events.Count;
            h.Engine.Play();
            Assert.Equal(MediaEventType.Started, h.WaitFor(MediaEventType.Started, played).Type);
            Assert.True(h.PumpUntil(() => h.Engine.IsPlaying && h.Engine.PositionMs is > 200 and < 1500), $"round {round}: {h.Engine.PositionMs} ms");
            Assert.Equal(MediaEventType.FinishedPlaying, h.WaitFor(MediaEventType.FinishedPlaying, played).Type);
        }
        Assert.DoesNotContain(h.Warnings, w => w.Contains("illegal state"));
    }

    [Fact]
    public void An_HLS_stream_from_a_loopback_server_plays()
    {
        using var server = LoopbackHttpServer.Files(MediaFixtures.Get(MediaFixtures.Hls));
        using var h = new EngineHarness();
        Assert.True(h.Engine.Open(server.Url("index.m3u8"), autoPlay: true));
        var outcome = h.WaitFor(MediaEventType.FirstFrameReady);
        Assert.True(outcome.Type == MediaEventType.FirstFrameReady, string.Join(" | ", h.Warnings));
        Assert.True(h.PumpUntil(() => h.Engine.PositionMs > 1500));   // past the first 1 s segment
        Assert.InRange(h.Engine.DurationMs, 3900, 4100);
        Assert.True(server.Seen.Count >= 3);
    }

    private static string Master(string video) =>
        "#EXTM3U\n#EXT-X-MEDIA:TYPE=AUDIO,GROUP-ID=\"aud\",NAME=\"en\",DEFAULT=YES,AUTOSELECT=YES,URI=\"audio.m3u8\"\n" +
        $"#EXT-X-STREAM-INF:BANDWIDTH=400000,RESOLUTION=320x180,CODECS=\"avc1.64000d,mp4a.40.2\",AUDIO=\"aud\"\n{video}\n";

    [Fact]
    public void An_HLS_master_with_separate_sound_shows_its_picture()
    {
        using var server = LoopbackHttpServer.Files(MediaFixtures.Get(MediaFixtures.HlsRenditions), new Dictionary<string, string> { ["master.m3u8"] = Master("video.m3u8") });
        using var h = new EngineHarness();
        Assert.True(h.Engine.Open(server.Url("master.m3u8"), autoPlay: true));
        Assert.Equal(MediaEventType.FirstFrameReady, h.WaitFor(MediaEventType.FirstFrameReady).Type);
        Assert.True(h.Engine.FramesRendered > 0);
        Assert.Single(h.Engine.AudioTracks);
        Assert.DoesNotContain(h.Warnings, w => w.Contains("sound only"));
    }

    [Fact]
    public void An_HLS_master_whose_video_variant_is_dead_plays_its_sound_and_says_there_is_no_picture()
    {
        using var server = LoopbackHttpServer.Files(MediaFixtures.Get(MediaFixtures.HlsRenditions), new Dictionary<string, string> { ["master.m3u8"] = Master("gone.m3u8") });
        using var h = new EngineHarness();
        Assert.True(h.Engine.Open(server.Url("master.m3u8"), autoPlay: true));
        Assert.Equal(MediaEventType.FirstFrameReady, h.WaitFor(MediaEventType.FirstFrameReady).Type);
        Assert.True(h.PumpUntil(() => h.Engine.PositionMs > 1500));
        Assert.Equal(0, h.Engine.FramesRendered);
        Assert.Contains(h.Warnings, w => w.Contains("the HLS stream plays sound only"));
    }

    [Fact]
    public void An_entry_of_a_master_that_FFmpeg_gave_up_on_is_never_opened()
    {
        // FFmpeg's HLS reader refuses an RTMP variant; mpv would then read the master as a list and connect to it.
        var rtmp = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        rtmp.Start();
        try
        {
            int port = ((System.Net.IPEndPoint)rtmp.LocalEndpoint).Port;
            using var server = LoopbackHttpServer.Files(MediaFixtures.Folder, new Dictionary<string, string> { ["master.m3u8"] = $"#EXTM3U\n#EXT-X-STREAM-INF:BANDWIDTH=400000\nrtmp://127.0.0.1:{port}/live/feed\n" });
            using var h = new EngineHarness();
            Assert.True(h.Engine.Open(server.Url("master.m3u8"), autoPlay: true));
            Assert.Equal(new MediaEvent(MediaEventType.Error, MediaError.LoadFailed), h.WaitFor(MediaEventType.FirstFrameReady));
            Assert.True(h.PumpUntil(() => rtmp.Pending() || h.Warnings.Any(w => w.Contains("playlist entry not opened"))));
            Assert.False(rtmp.Pending(), string.Join(" | ", h.Warnings));
        }
        finally
        {
            rtmp.Stop();
        }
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
        h.Engine.SeekExact(1000);
        Assert.False(h.Engine.IsSeeking);
    }

    [Fact]
    public void Reopening_while_a_file_loads_reports_only_the_newest_file()
    {
        // The fixtures are made first, so that the opens below follow each other at once.
        string text = MediaFixtures.Get(MediaFixtures.Text), mkv = MediaFixtures.Get(MediaFixtures.ClipMkv),
            truncated = MediaFixtures.Get(MediaFixtures.Truncated), clip = MediaFixtures.Get(MediaFixtures.Clip);
        using var h = new EngineHarness();
        // mpv may replace a file before it ever starts it; only the newest open may report.
        Assert.True(h.Engine.Open(text));
        Assert.True(h.Engine.Open(mkv));
        Assert.True(h.Engine.Open(truncated));
        h.OpenAndWaitFirstFrame(clip);
        h.PumpUntil(() => false == h.Engine.IsSeeking);
        Assert.DoesNotContain(h.Events, e => e.Type == MediaEventType.Error);
        Assert.True(h.Engine.CanPlay);
    }
}
