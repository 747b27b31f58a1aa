namespace Journeys.Tests;

/// <summary>
/// An address that carries a password, a token and a signature, given the three ways a video reaches Veyra: none
/// of its secrets may reach the log (which also feeds the reports and the analytics events).
/// </summary>
public class SecretsJourneyTests
{
    private const string Password = "pw5e3b9", Token = "tk91af3", Signature = "sg07cd2";

    [Theory]
    [InlineData("command line")]
    [InlineData("custom URI")]
    [InlineData("page")]
    public async Task No_secret_of_the_address_reaches_the_log(string route)
    {
        string clip = MediaFixtures.Get(MediaFixtures.Clip);
        string? pageVideo = null;
        using var server = new LoopbackHttpServer(request => request.Path switch
        {
            "/page.html" => HttpReply.Text(200, $"<!doctype html><html><body><script>VeyraNative.SetMedia(JSON.stringify({{ url: '{pageVideo}' }}));</script></body></html>",
                new Dictionary<string, string> { ["Content-Type"] = "text/html; charset=utf-8" }),
            "/clip.mp4" => HttpReply.Ranged(request, File.ReadAllBytes(clip), "video/mp4"),
            _ => new HttpReply(404),
        });
        string video = $"http://viewer:{Password}@127.0.0.1:{server.Port}/clip.mp4?token={Token}&sig={Signature}";
        pageVideo = video;
        string argument = route switch
        {
            "command line" => video,
            "custom URI" => "dozadoz://type=video&url=" + Uri.EscapeDataString(video),
            _ => "dozadoz://type=site&url=" + Uri.EscapeDataString(server.Url("page.html")),
        };

        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [argument] });
        await app.WaitForLogAsync("EventToSend: OnOpenVideo");
        await app.WaitForLogAsync("EventToSend: PlayGlobalVideo");

        string log = app.Log;
        Assert.Contains("127.0.0.1", log);
        foreach (var secret in new[] { Password, Token, Signature })
            Assert.DoesNotContain(secret, log);
    }
}
