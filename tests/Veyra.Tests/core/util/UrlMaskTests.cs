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
    public void Secrets_in_addresses_are_masked(string _, string text, string expected)
    {
        Assert.Equal(expected, UrlMask.Apply(text));
    }
}
