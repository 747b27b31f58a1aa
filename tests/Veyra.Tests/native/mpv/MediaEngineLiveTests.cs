using Veyra.Ports.Media;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Native.Mpv;

public class MediaEngineLiveTests
{
    [Theory]
    [InlineData("an HLS playlist with its end", "index.m3u8", false)]
    [InlineData("an HLS playlist still being written", "live.m3u8", true)]
    [InlineData("a file over HTTP", "segment00.ts", false)]
    public void A_stream_counts_as_live_by_what_it_is(string what, string name, bool live)
    {
        string folder = MediaFixtures.Get(MediaFixtures.Hls);
        // The same segments without the end tag: a server that goes on adding to the playlist.
        string growing = File.ReadAllText(Path.Combine(folder, "index.m3u8")).Replace("#EXT-X-ENDLIST", "").Replace("#EXT-X-PLAYLIST-TYPE:VOD", "");
        using var server = LoopbackHttpServer.Files(folder, new Dictionary<string, string> { ["live.m3u8"] = growing });
        using var h = new EngineHarness();
        Assert.False(h.Engine.IsLiveStream);
        Assert.True(h.Engine.Open(server.Url(name), autoPlay: true));
        Assert.Equal(MediaEventType.FirstFrameReady, h.WaitFor(MediaEventType.FirstFrameReady).Type);
        Assert.True(live == h.Engine.IsLiveStream, what);
    }
}
