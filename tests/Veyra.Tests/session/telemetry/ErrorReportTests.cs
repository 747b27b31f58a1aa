/*
 * Follows a log line on its way to an uploaded report: which lines count, which fields the form
 * has, when a screenshot is added and when nothing is sent. Reports puts a sender and the hook
 * that uses it into the test's world, and RecordedReports does the same with a recorder in place
 * of the network. Two tests use a loopback server instead, to see the real HTTP form and a
 * refusal. The tests write through the static Log and then step the world before they look at the
 * posts or at the lines LogCapture gathered.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using Veyra.Platform;
using Veyra.Session.Telemetry;
using Veyra.Shell;
using Veyra.Telemetry;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Session.Telemetry;

public sealed class ErrorReportTests : IDisposable
{
    private readonly World world = TestWorld.Create();
    private readonly LogCapture log;
    private readonly FixedScreenCapture capture = new();
    private RecordingReportUploader? recorder;

    /// <summary>
    /// Field initializers run before this body, so the world already exists when the capture
    /// starts.
    /// </summary>
    public ErrorReportTests() => log = new LogCapture();

    /// <summary>
    /// Undone in reverse order of creation: the capture ends while the world still exists.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// The services are registered before the components are added, and the sender and capture are
    /// assigned before a test writes its first line.
    /// </summary>
    private ExceptionsHandleController Reports(HostedServices services)
    {
        world.SetService(services);
        var o = new SceneObject("Reports");
        var sender = o.Add<ExceptionReportSender>();
        var hook = o.Add<ExceptionsHandleController>();
        hook.sender = sender;
        hook.screenCapture = capture;
        return hook;
    }

    /// <summary>
    /// The recorder takes the posts, but a web address is still needed: without one nothing is
    /// posted, recorder or not.
    /// </summary>
    private ExceptionsHandleController RecordedReports()
    {
        recorder = new RecordingReportUploader();
        return Reports(new HostedServices(new HostedServiceSettings { WebApi = new Uri("https://api.test/v1/") }) { Reports = recorder });
    }

    /// <summary>
    /// The address in the message carries a token, so the test can check that its value reaches the
    /// report only as ***.
    /// </summary>
    private static void FailOnWorker() => Log.Error("Decoder thread failed at https://cdn.test/v.mp4?token=s3cret");

    [Fact]
    public async Task An_error_from_a_worker_thread_is_posted_once_with_the_report_fields()
    {
        using var server = new LoopbackHttpServer();
        // Goes through the settings file, so loading it is covered too. The path ends in a slash,
        // and the report then arrives at /api/log.
        File.WriteAllText(Path.Combine(world.DataPath, HostedServiceSettings.FileName), $"{{ \"webApi\": \"{server.BaseUrl}api/\" }}");
        Reports(new HostedServices(HostedServiceSettings.Load(world.DataPath)));
        // Whole seconds, as in the report; its timestamp has to lie between this value and the
        // time of the check.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // Two equal errors in a row from a pool thread; the second is a repeat and must not give a
        // second post.
        await Task.Run(() => { FailOnWorker(); FailOnWorker(); });
        // Real HTTP takes an unknown number of frames, so the test waits for the log line. The
        // extra 0.3 seconds give a wrong second post time to arrive before the posts are counted.
        Assert.True(world.StepUntil(() => log.Of(LogType.Log).Contains("Form upload complete!")));
        world.StepFor(0.3);

        var post = Assert.Single(server.Seen);
        Assert.Equal(("POST", "/api/log"), (post.Method, post.Path));
        // Compares sequences, so the order of the form fields is pinned as well as their names.
        Assert.Equal(["sessionId", "userId", "timestamp", "description", "callstack", "screenshot"], post.Parts.Select(p => p.Name));
        Assert.Equal("no data", post.Part("sessionId")!.Text);
        Assert.Equal("no data", post.Part("userId")!.Text);
        Assert.InRange(long.Parse(post.Part("timestamp")!.Text), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.Equal("Decoder thread failed at https://cdn.test/v.mp4?token=***", post.Part("description")!.Text);
        Assert.StartsWith(new string('=', 48) + "\nDecoder thread failed at https://cdn.test/v.mp4?token=***\nDevice: ", post.Part("callstack")!.Text);
        Assert.DoesNotContain("s3cret", post.Part("callstack")!.Text);
        var shot = post.Part("screenshot")!;
        Assert.Equal(("screenshot.dat", "application/octet-stream"), (shot.FileName, shot.ContentType));
        Assert.Equal(FixedScreenCapture.Jpeg, shot.Data);
    }

    [Fact]
    public void A_refused_upload_is_a_failure_not_complete()
    {
        using var server = new LoopbackHttpServer(500);
        Reports(new HostedServices(new HostedServiceSettings { WebApi = new Uri(server.BaseUrl) }));

        Log.Error("Something broke");
        // Waits for either outcome, so a wrong "complete" is caught by the checks below and not by
        // a timeout.
        Assert.True(world.StepUntil(() => log.Of(LogType.Log).Any(l => l.StartsWith("Form upload"))));

        Assert.Contains("Form upload failed: HTTP 500", log.Of(LogType.Log));
        Assert.DoesNotContain("Form upload complete!", log.Of(LogType.Log));
    }

    [Fact]
    public void An_analytics_line_is_reported_without_a_screenshot_and_with_an_empty_stack()
    {
        RecordedReports();

        // A plain log line such as "hello" is not reported; this one is, because of how its text
        // begins.
        Log.Info("EventToSend: StartSession, null");
        world.RunFrames(2);

        var (url, form) = Assert.Single(recorder!.Posts);
        Assert.Equal("https://api.test/v1/log", url);
        Assert.Equal("EventToSend: StartSession, null", form.Text("description"));
        // With an empty stack the text stops right after the closing rule and its line break.
        Assert.EndsWith("\n" + new string('=', 48) + "\n", form.Text("callstack"));
        Assert.DoesNotContain(form.Parts, p => p.Name == "screenshot");
        // The screen is not captured at all, which is more than leaving the picture out of the
        // form.
        Assert.Equal(0, capture.Captures);
    }

    /// <summary>
    /// Only a direct repeat is dropped: E1, E1 gives one report. A warning is not reported itself
    /// but still ends the run, so E1, W, E1 gives two.
    /// </summary>
    public static TheoryData<string, (LogType Type, string Message)[], string[]> Sequences => new()
    {
        { "the same error twice", [(LogType.Error, "E1"), (LogType.Error, "E1")], ["E1"] },
        { "a warning between two equal errors", [(LogType.Error, "E1"), (LogType.Warning, "W"), (LogType.Error, "E1")], ["E1", "E1"] },
        { "an assertion and an exception", [(LogType.Assert, "A"), (LogType.Exception, "X")], ["A", "X"] },
        { "warnings and plain lines are not reported", [(LogType.Warning, "W"), (LogType.Log, "hello")], [] },
        { "two errors in one frame", [(LogType.Error, "E1"), (LogType.Error, "E2")], ["E1", "E2"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Which_lines_become_reports(string name, (LogType Type, string Message)[] lines, string[] reported)
    {
        _ = name;
        RecordedReports();

        foreach (var (type, message) in lines) Log.Write(type, message, null, "at Somewhere()");
        world.RunFrames(3);

        Assert.Equal(reported, recorder!.Posts.Select(p => p.Form.Text("description")));
        // Holds trivially for the case with no reports; there the comparison above does the work.
        Assert.All(recorder.Posts, p => Assert.Equal(FixedScreenCapture.Jpeg, p.Form.Parts.Single(x => x.Name == "screenshot").Data));
    }

    [Fact]
    public void Two_errors_alternating_every_frame_do_not_upload_every_frame()
    {
        RecordedReports();

        // Neighbouring messages always differ, so dropping repeats holds nothing back here and
        // only a limit on the number of reports can.
        for (var frame = 0; frame < 120; frame++)
        {
            Log.Error(frame % 2 == 0 ? "Tick failed" : "Tock failed");
            world.Step();
        }
        world.Step();

        // The lower bound shows that reports still go out, the upper one that most of the 120
        // errors cause no upload.
        Assert.InRange(recorder!.Posts.Count, 2, 10);
        Assert.Contains("Too many reports: further ones are not sent for a while", log.Of(LogType.Log));
    }

    [Fact]
    public void No_screenshot_while_private_mode_is_on()
    {
        RecordedReports();
        // Set after the hook was built, so the mode has to be read when the report is made and not
        // once at set-up.
        Prefs.SetInt("privatemode", 1);

        Log.Error("Broken while private");
        world.RunFrames(2);

        var (_, form) = Assert.Single(recorder!.Posts);
        Assert.DoesNotContain(form.Parts, p => p.Name == "screenshot");
        Assert.Equal(0, capture.Captures);
    }

    [Fact]
    public void Without_a_web_api_address_nothing_is_uploaded()
    {
        // A working recorder is supplied, so the missing address alone is what keeps the report
        // back.
        recorder = new RecordingReportUploader();
        Reports(new HostedServices(new HostedServiceSettings()) { Reports = recorder });

        Log.Error("Nobody hears this");
        world.RunFrames(2);

        Assert.Empty(recorder.Posts);
        Assert.Contains("Reports stay on this machine: no web API address is set", log.Of(LogType.Log));
    }

    [Fact]
    public void A_manual_report_with_empty_texts_is_still_sent_with_a_screenshot()
    {
        var hook = RecordedReports();
        var window = SceneObject.Instantiate(ExceptionManualUIWindow.Template).Get<ExceptionManualUIWindow>()!;
        hook.manualWindow = window;
        // An old title, to show that opening the window clears what was left in it.
        window.title = "old";

        hook.ShowManualBugWindow();
        Assert.Equal(("", ""), (window.title, window.about));
        window.OnSendClickHandler();
        world.RunFrames(2);

        var (_, form) = Assert.Single(recorder!.Posts);
        Assert.Equal("", form.Text("description"));
        Assert.Contains(form.Parts, p => p.Name == "screenshot");
        Assert.False(window.IsVisible());
    }

    [Fact]
    public void A_session_gives_the_report_its_ids()
    {
        RecordedReports();
        // Registered after the hook was built, so the ids have to be looked up at report time. A
        // session without a user gives "not available", while no session at all gives "no data".
        world.SetService<ISessionIdentity>(new Session());
        Log.Error("With a session");
        world.RunFrames(2);

        var (_, form) = Assert.Single(recorder!.Posts);
        Assert.Equal(("session-1", "not available"), (form.Text("sessionId"), form.Text("userId")));
    }

    private sealed class Session : ISessionIdentity
    {
        public string SessionId => "session-1";
        public string? GetUserId() => null;
    }

    /// <summary>
    /// Only the title and the stack are set; the five unset fields between them print as "no data".
    /// Pieces are joined by line breaks, with none at the end.
    /// </summary>
    [Fact]
    public void The_report_text_has_its_rules_and_sections_in_order()
    {
        var report = new ExceptionReport { title = "T", callstack = "S" };

        Assert.Equal(string.Join('\n', new string('=', 48), "T", "no data", "no data", "no data", "no data", "no data", new string('=', 48), "S"), report.ToString());
    }

    /// <summary>
    /// The plus sign must be escaped too, as %2B, so that it stays distinct from a space written as
    /// a plus.
    /// </summary>
    [Fact]
    public void Mail_text_escapes_spaces_as_percent_20() =>
        Assert.Equal("a%20b%2Bc%0A", ExceptionReportSender.EscapeURL("a b+c\n"));
}
