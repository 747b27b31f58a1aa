using Stage.Core;
using Stage.Hosting;
using Veyra.Platform;

namespace Veyra.Tests.Platform;

public class HostedServiceSettingsTests
{
    [Theory]
    [InlineData("empty: off", "", null, false)]
    [InlineData("https", "https://api.test/v1", "https://api.test/v1/", false)]
    [InlineData("plain http to a remote host", "http://api.test/v1/", null, true)]
    [InlineData("plain http to loopback", "http://127.0.0.1:8080", "http://127.0.0.1:8080/", false)]
    [InlineData("plain http to localhost", "http://localhost:9/x/", "http://localhost:9/x/", false)]
    [InlineData("another scheme", "ftp://api.test/", null, true)]
    [InlineData("not an address", "api.test/v1", null, true)]
    public void Addresses_must_be_https_or_loopback(string name, string address, string? used, bool warns)
    {
        _ = name;
        using var world = TestWorld.Create();
        using var log = new LogCapture();

        var uri = HostedServiceSettings.CheckAddress("webApi", address);

        Assert.Equal(used, uri?.ToString());
        Assert.Equal(warns, log.Of(LogType.Warning).Any());
    }

    [Fact]
    public void A_missing_or_broken_file_leaves_every_service_off()
    {
        using var folder = new TempFolder();
        using var world = TestWorld.Create();
        using var log = new LogCapture();

        var missing = HostedServiceSettings.Load(folder.Path);
        folder.File(HostedServiceSettings.FileName, "{ not json");
        var broken = HostedServiceSettings.Load(folder.Path);

        Assert.All(new[] { missing, broken }, s => Assert.Equal("", s.ReportUrl));
        Assert.Null(broken.GameBackend);
        Assert.Single(log.Of(LogType.Warning));
    }

    [Fact]
    public void The_file_sets_the_report_address_below_the_web_api()
    {
        using var folder = new TempFolder();
        using var world = TestWorld.Create();
        folder.File(HostedServiceSettings.FileName, """{ "webApi": "https://api.test/v2", "gameBackendTitleId": "AB12" }""");

        var settings = HostedServiceSettings.Load(folder.Path);

        Assert.Equal("https://api.test/v2/log", settings.ReportUrl);
        Assert.Equal("AB12", settings.GameBackendTitleId);
        Assert.Null(settings.EngineAnalytics);
    }
}
