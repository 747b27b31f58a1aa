using Stage.Core;
using Stage.Hosting;
using Veyra.Session.Startup;

namespace Veyra.Tests.Session.Startup;

public class ArgumentParserTests
{
    public static TheoryData<string, string, Argument.Type, string, string, string> Cases => new()
    {
        // name, text, type, url, parameters ("k=v;k=v", sorted), log line that says how it was read
        { "site URI, escaped address with a query", "dozadoz://type=site&url=https%3A%2F%2Fexample.test%2F%3Fa%3D1&width=1920",
            Argument.Type.CustomURISite, "https://example.test/?a=1", "type=site;url=https://example.test/?a=1;width=1920", "Parse as CustomURI" },
        { "video URI with packing and angle", "dozadoz://type=video&url=https%3A%2F%2Fcdn.test%2Fv.mp4&framePacking=LR&angle=360",
            Argument.Type.CustomURIVideo, "https://cdn.test/v.mp4", "angle=360;framePacking=LR;type=video;url=https://cdn.test/v.mp4", "Parse as CustomURI" },
        { "live URI", "dozadoz://type=live&url=rtmp%3A%2F%2Fhost.test%2Fapp", Argument.Type.Live, "rtmp://host.test/app", "type=live;url=rtmp://host.test/app", "Parse as CustomURI" },
        { "unknown type keeps its address", "dozadoz://type=clip&url=x", Argument.Type.Unknown, "x", "type=clip;url=x", "Parse as CustomURI" },
        { "empty type and theme", "dozadoz://type=&theme=", Argument.Type.Unknown, "", "theme=;type=", "Parse as CustomURI" },
        { "no type", "dozadoz://url=https%3A%2F%2Fa.test", Argument.Type.Unknown, "https://a.test", "url=https://a.test", "Parse as CustomURI" },
        { "prefix alone", "dozadoz://", Argument.Type.Unknown, "", "", "Parse as CustomURI" },
        { "unescaped query drops the url pair", "dozadoz://type=video&url=https://e.test/?a=1", Argument.Type.CustomURIVideo, "", "type=video", "Parse as CustomURI" },
        { "pieces without '=' are ignored", "dozadoz://type=site&&junk&url=u", Argument.Type.CustomURISite, "u", "type=site;url=u", "Parse as CustomURI" },
        { "broken escapes stay as written", "dozadoz://type=site&url=%zz%", Argument.Type.CustomURISite, "%zz%", "type=site;url=%zz%", "Parse as CustomURI" },
        { "a repeated key keeps the last value", "dozadoz://type=video&type=site", Argument.Type.CustomURISite, "", "type=site", "Parse as CustomURI" },
        { "scheme in capitals is not ours", "DOZADOZ://type=site", Argument.Type.Unknown, "", "", "Incorrect parameters" },
        { "web address", "https://example.test/watch?v=1", Argument.Type.URIVideo, "https://example.test/watch?v=1", "", "Parse as Url" },
        { "https: without slashes is an address", "https:whatever", Argument.Type.URIVideo, "https:whatever", "", "Parse as Url" },
        { "http: in capitals without slashes is an address", "HTTP:clip.mp4", Argument.Type.URIVideo, "HTTP:clip.mp4", "", "Parse as Url" },
        { "a scheme that only begins like http is not an address", "httpx://a.test", Argument.Type.Unknown, "", "", "Incorrect parameters" },
        { "an address in capitals is an address", "HTTPS://EXAMPLE.TEST", Argument.Type.URIVideo, "HTTPS://EXAMPLE.TEST", "", "Parse as Url" },
        { "existing local path", "{existing}", Argument.Type.LocalVideo, "{existing}", "", "Parse as LocalFile" },
        { "missing local path", "/nowhere/veyra-missing.mp4", Argument.Type.Unknown, "", "", "Incorrect parameters" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parses_launch_texts(string name, string text, Argument.Type type, string url, string parameters, string logLine)
    {
        _ = name;
        using var folder = new TempFolder();
        var existing = folder.File("clip one.mp4");
        text = text.Replace("{existing}", existing);
        using var world = TestWorld.Create();
        using var log = new LogCapture();

        var arg = ArgumentParser.ParseArgumentString(text);

        Assert.Equal(type, arg.argumentType);
        Assert.Equal(url.Replace("{existing}", existing), arg.url);
        Assert.Equal(parameters, string.Join(";", arg.parameters.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
        Assert.Contains(logLine, log.Of(LogType.Log));
    }

    [Fact]
    public void The_empty_text_is_no_argument()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();

        var arg = ArgumentParser.ParseArgumentString("");

        Assert.Equal(Argument.Type.Unknown, arg.argumentType);
        Assert.Equal("", arg.url);
        Assert.Empty(arg.parameters);
        Assert.DoesNotContain(log.Of(LogType.Log), l => l.StartsWith("Parse as") || l == "Incorrect parameters");
    }

    [Fact]
    public void Tokens_in_the_logged_text_are_masked()
    {
        using var world = TestWorld.Create();
        using var log = new LogCapture();

        ArgumentParser.ParseArgumentString("https://user:secret@example.test/v.m3u8?token=abc123");

        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secret") || l.Message.Contains("abc123"));
    }

    [Fact]
    public void NormalizeUrl_trims_special_characters_and_adds_https() =>
        Assert.Equal("https://example.test/a", ArgumentParser.NormalizeUrl("//:example.test/a/&"));
}
