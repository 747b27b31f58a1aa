using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class UrlMaskTests
{
    [Theory]
    [InlineData("credentials", "rtsp://admin:hunter2@cam.local:554/stream", "rtsp://***@cam.local:554/stream")]
    [InlineData("webrtc token", "wss://media.test/app?stream=cam1&aclAuth=eyJhbGciOi.x-y", "wss://media.test/app?stream=cam1&aclAuth=***")]
    [InlineData("token and signature", "https://cdn.test/v.mp4?token=abc&itag=22&Signature=F00D", "https://cdn.test/v.mp4?token=***&itag=22&Signature=***")]
    [InlineData("key in a fragment", "https://x.test/p#access_token=zzz&state=1", "https://x.test/p#access_token=***&state=1")]
    [InlineData("password parameter", "http://h.test/login?user=bob&password=pw", "http://h.test/login?user=bob&password=***")]
    [InlineData("url inside a message", "Can't open http://u:p@h.test/a?key=1 now", "Can't open http://***@h.test/a?key=*** now")]
    [InlineData("nothing secret", "https://example.test/watch?v=abc&monkey=3", "https://example.test/watch?v=abc&monkey=3")]
    [InlineData("a path is no parameter", "/home/user/token=1.mp4", "/home/user/token=1.mp4")]
    [InlineData("empty", "", "")]
    [InlineData("stream signatures", "https://r1.test/videoplayback?s=AB.CD&sigh=x1&lsig=y2&itag=18", "https://r1.test/videoplayback?s=***&sigh=***&lsig=***&itag=18")]
    [InlineData("signature path segments", "https://r1.test/api/manifest/hls/sig/AAAA.BBBB/lsig/CCCC/id/7/signature/DDDD", "https://r1.test/api/manifest/hls/sig/***/lsig/***/id/7/signature/***")]
    [InlineData("escaped query secret", "http://h.test/play?u=http%3A%2F%2Fc.test%2Fv.m3u8%3Ftoken%3Dabc", "http://h.test/play?u=http://c.test/v.m3u8?token=***")]
    [InlineData("escaped credentials", "dozadoz://type=video&url=https%3A%2F%2Fuser%3Apass%40cdn.test%2Fv.mp4", "dozadoz://type=video&url=https://***@cdn.test/v.mp4")]
    [InlineData("escaped webrtc token", "dozadoz://type=live&url=wss%3A%2F%2Fm.test%2Fapp%3FaclAuth%3DeyJ0.x", "dozadoz://type=live&url=wss://m.test/app?aclAuth=***")]
    [InlineData("escaped twice", "dozadoz://url=https%253A%252F%252Fh.test%252Fv%253Fsig%253DF00D", "dozadoz://url=https://h.test/v?sig=***")]
    [InlineData("escaped @ in the user info", "rtsp://admin%3Ahunter2%40cam.local/s", "rtsp://***@cam.local/s")]
    [InlineData("escaped text without a secret stays escaped", "Open /home/user/My%20Clip.mp4 (50%)", "Open /home/user/My%20Clip.mp4 (50%)")]
    [InlineData("mpv's log line", "Failed to open http://user:pass@h.test/live.m3u8?token=abc.", "Failed to open http://***@h.test/live.m3u8?token=***")]
    public void Secrets_in_addresses_are_masked(string _, string text, string expected)
    {
        Assert.Equal(expected, UrlMask.Apply(text));
    }
}
