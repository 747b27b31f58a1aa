/*
 * Checks the services a running world offers to game code: stored preferences, web requests,
 * application facts, opening of addresses, and the battery reading. Most tests build a world over
 * a temporary folder, call the static front ends such as Prefs and App, and step the world by
 * hand, since requests and quitting advance with its frames. The address and battery tests need no
 * world: they give AppInfo a fake launcher and Battery a made-up folder tree.
 */
using System.Collections;
using Stage.Core;
using Stage.Hosting;
using Stage.Net;
using Stage.Services;
using Stage.Tests.Net;

namespace Stage.Tests.Services;

public class WorldServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and Dispose removes it afterwards.
    /// </summary>
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Worlds made within one test share these two folders, which lets a second world read what the
    /// first one saved.
    /// </summary>
    World NewWorld() => TestWorld.Create(new()
    {
        DataPath = folder.PathOf("data"), CachePath = folder.PathOf("cache"),
        ProductName = "Viewer", Version = "1.2.3",
    });

    [Fact]
    public void Preferences_are_saved_on_pause_and_on_quit()
    {
        using (var world = NewWorld())
        {
            Prefs.SetInt("SessionNumber", 3);
            world.Pause(true);
            // A separate store opened on the same file shows that the value has reached the disk
            // and is not just held in memory.
            Assert.Equal(3, new PrefsStore(Path.Combine(world.DataPath, "prefs.json")).GetInt("SessionNumber"));

            Prefs.SetString("locale", "ru");
            world.RequestQuit();
            world.Step();
            Assert.Equal("ru", new PrefsStore(Path.Combine(world.DataPath, "prefs.json")).GetString("locale"));
        }
        // The first world is disposed by now, so these values can only come from the file.
        using (NewWorld())
        {
            Assert.Equal(3, Prefs.GetInt("SessionNumber"));
            Assert.Equal("ru", Prefs.GetString("locale"));
        }
    }

    sealed class Fetcher : Behaviour
    {
        public string? Url, Text;
        public int SentFrame, DoneFrame, ResumedFrame;

        public IEnumerator Fetch()
        {
            var operation = WebRequest.Get(Url!).Send();
            SentFrame = Time.FrameCount;
            // Subscribing after Send is early enough, because completion is expected in a later
            // frame than the sending.
            operation.Completed += _ => DoneFrame = Time.FrameCount;
            yield return operation;
            ResumedFrame = Time.FrameCount;
            Text = operation.Request.Text;
        }
    }

    [Fact]
    public void A_routine_waiting_for_a_request_resumes_in_the_frame_the_request_becomes_done()
    {
        using var server = new LoopbackHttpServer(_ => HttpReply.Text(200, "hello"));
        using var world = NewWorld();
        var fetcher = new SceneObject("fetcher").Add<Fetcher>();
        fetcher.Url = server.Url("/");
        fetcher.StartRoutine(fetcher.Fetch());

        // At least 5 ms per pass bounds the wait to roughly ten seconds or more, so a lost request
        // fails the asserts below instead of hanging the run.
        for (var i = 0; i < 2000 && fetcher.Text is null; i++)
        {
            world.Step();
            Thread.Sleep(5);
        }

        Assert.Equal("hello", fetcher.Text);
        Assert.True(fetcher.DoneFrame > fetcher.SentFrame);
        Assert.Equal(fetcher.DoneFrame, fetcher.ResumedFrame);
    }

    [Fact]
    public void Bad_input_gives_warnings_and_neutral_values_while_the_loop_goes_on()
    {
        // The broken file has to exist before the first Prefs call. The log capture starts after
        // the world is made and still sees the warning, so the file is read on first use.
        Directory.CreateDirectory(folder.PathOf("data"));
        File.WriteAllText(folder.PathOf("data/prefs.json"), "{\"volume\":");
        using var world = NewWorld();
        using var log = new LogCapture();
        using var refusing = new RefusingPort();

        Assert.Equal(0.5f, Prefs.GetFloat("volume", 0.5f));
        var operation = WebRequest.Get(refusing.Url("/api?aclAuth=secret")).Send();
        for (var i = 0; i < 2000 && !operation.IsDone; i++)
        {
            world.Step();
            Thread.Sleep(5);
        }

        Assert.Equal(WebResult.ConnectionError, operation.Request.Result);
        Assert.Equal(2, log.Warnings.Count);
        Assert.Contains(log.Warnings, l => l.Contains("prefs.json") && l.Contains("kept as"));
        Assert.Contains(log.Warnings, l => l.StartsWith("GET http://127.0.0.1:") && l.Contains("/api?…"));
        // This looks through the lines of every level, as the query must not show up outside the
        // warnings either.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secret"));
    }

    [Fact]
    public void App_reports_the_world_folders_names_and_quits_it()
    {
        using var world = NewWorld();
        Assert.Equal((world.DataPath, world.CachePath), (App.PersistentDataPath, App.TemporaryCachePath));
        Assert.Equal(("Viewer", "1.2.3"), (App.ProductName, App.Version));
        Assert.Matches("^[0-9a-f]{32}$", App.BuildGuid);

        App.Quit();
        Assert.True(world.QuitRequested);
    }

    [Theory]
    [InlineData("https://example.org/page?q=1", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("mailto:someone@example.org?subject=Report", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("dozadoz://type=video", false)]
    [InlineData("/home/user/clip.mp4", false)]
    [InlineData("example.org", false)]
    public void Only_web_and_mail_addresses_reach_the_system_opener(string url, bool opened)
    {
        // The launcher only records what it is given, so no program starts during the test.
        var launched = new List<string>();
        var app = new AppInfo("/data", "/cache", "Viewer", "1") { Launcher = launched.Add };

        Assert.Equal(opened, app.OpenUrl(url));
        // The Uri is built only for accepted rows; "example.org" has no scheme and would make the
        // constructor throw.
        Assert.Equal(opened ? [new Uri(url).AbsoluteUri] : [], launched);
    }

    [Fact]
    public void An_opener_that_fails_gives_false_instead_of_an_exception()
    {
        var app = new AppInfo("/data", "/cache", "Viewer", "1") { Launcher = _ => throw new System.ComponentModel.Win32Exception("no opener") };
        Assert.False(app.OpenUrl("https://example.org/"));
    }

    [Fact]
    public void The_battery_is_read_from_the_first_battery_among_the_power_supplies()
    {
        var root = folder.PathOf("power_supply");
        // Writes one folder per supply and one file per value, each ending in a newline that the
        // reader has to cope with.
        void Supply(string name, params (string File, string Text)[] files)
        {
            Directory.CreateDirectory(Path.Combine(root, name));
            foreach (var (file, text) in files) File.WriteAllText(Path.Combine(root, name, file), text + "\n");
        }
        Supply("AC", ("type", "Mains"), ("online", "1"));
        Supply("BAT0", ("type", "Battery"), ("capacity", "46"), ("status", "Discharging"));

        // The mains supply is passed over because of its type, and a capacity of 46 becomes 0.46.
        Assert.Equal((0.46f, BatteryStatus.Discharging), Battery.Read(root));
        File.WriteAllText(Path.Combine(root, "BAT0", "status"), "Not charging\n");
        Assert.Equal(BatteryStatus.NotCharging, Battery.Read(root).Status);
        // A missing folder gives a charge of -1 and an unknown status, not an exception.
        Assert.Equal((-1f, BatteryStatus.Unknown), Battery.Read(folder.PathOf("none")));
    }
}
