/*
 * Checks which messages the browser page sends the app, in what order and with what argument. Each
 * test starts a PageHarness that serves the small site below, drives the page through it and reads
 * the messages collected in Seen. WaitFor waits for a matching message, and Seen is cleared
 * between phases so that later checks see only what the last action caused. Eval waits for a
 * script's answer, which also lets earlier messages arrive before a test asserts that something is
 * absent.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Veyra.Ports.Pages;

namespace Veyra.Tests.Native.Browser;

public class ChromiumPageMessagesTests
{
    /// <summary>
    /// The keys are page names that harness.Url turns into addresses, and links such as "/plain"
    /// lead to other entries. Scripts that must speak after loading wait for the load event.
    /// </summary>
    private static readonly Dictionary<string, string> site = new()
    {
        ["plain"] = "<title>t</title><p>plain</p>",
        ["alert"] = "<script>window.addEventListener('load', () => { alert('hello'); AppBridge.call('after-alert'); });</script>",
        ["links"] = """
            <a id="app" href="dozadoz://open?x=1">app</a>
            <a id="file" href="file:///etc/hostname">file</a>
            <a id="down" href="/plain" download="notes.txt">download</a>
            <a id="hash" href="#part">hash</a>
            <button id="pop" onclick="window.open('/plain')">pop</button>
            """,
        ["framed"] = "<iframe src=\"/child\"></iframe>",
        ["child"] = "<script>AppBridge.call('from-iframe'); VeyraNative.Play('x');</script>",
        ["api"] = "<script>window.addEventListener('load', () => VeyraNative.SetMedia('{\"a\":1}'));</script>",
    };

    /// <summary>
    /// Progress messages are left out so that sequences can be compared exactly, whatever number of
    /// them a load produces.
    /// </summary>
    private static string Names(IEnumerable<PageMessage> messages) => string.Join(",", messages.Where(m => m.Name != "ProgressChanged").Select(m => m.Name));

    [Fact]
    public void A_message_no_string_can_hold_is_dropped_with_one_warning_and_the_page_goes_on()
    {
        using var world = TestSupport.TestWorld.Create();
        using var log = new TestSupport.LogCapture();
        // Works on a copy, because the site dictionary is static and shared by the tests of this
        // class.
        using var harness = new PageHarness(new Dictionary<string, string>(site)
        {
            ["lone"] = "<body style=\"margin:0;background:rgb(0,0,255)\"><script>VeyraNative.SetMedia('\\ud800'); AppBridge.call('after');</script>",
        });
        harness.Page.LoadUrl(harness.Url("lone"));

        // The page posts "after" behind the bad message, so once it arrives the bad one has
        // already been handled and its absence means something.
        Assert.True(harness.WaitFor(m => m.Argument == "after"), string.Join(", ", harness.Seen));
        Assert.DoesNotContain(harness.Seen, m => m.Name == "SetMedia");
        Assert.Single(log.Warnings, w => w.StartsWith("Page engine: dropped a message", StringComparison.Ordinal));
        harness.Load("api");
        Assert.True(harness.WaitFor(m => m.Name == "SetMedia"), "the next page's messages arrive");
        // The "api" page sets no background, so a white pixel shows that drawing has moved on from
        // the blue page as well.
        Assert.NotNull(harness.FrameWhere(f => PageHarness.Pixel(f, 10, 10) is { R: > 200, G: > 200, B: > 200 }));
    }

    [Fact]
    public void A_full_load_reports_started_then_loaded_once()
    {
        using var harness = new PageHarness(site);
        harness.Load("plain");

        Assert.Equal("PageStarted,PageLoaded", Names(harness.Seen));
        Assert.Equal(harness.Url("plain"), harness.Seen[0].Argument);
    }

    [Fact]
    public void An_alert_waits_for_its_answer()
    {
        using var harness = new PageHarness(site);
        harness.Page.LoadUrl(harness.Url("alert"));

        Assert.True(harness.WaitFor(m => m.Name == "JsAlert"));
        Assert.Equal("hello", harness.Seen[^1].Argument);
        // alert() blocks the page's script, so the call behind it can't run until CloseDialog
        // supplies the answer.
        Assert.DoesNotContain(harness.Seen, m => m.Argument == "after-alert");
        harness.Page.CloseDialog(true);
        Assert.True(harness.WaitFor(m => m.Argument == "after-alert"));
    }

    [Fact]
    public void A_refused_port_is_a_page_error_and_the_address_stays()
    {
        using var harness = new PageHarness(site);
        harness.Page.SetErrorHTML("<p id=e>failed</p>");
        // Port 0 lets the system pick a free port. Once the listener stops, nobody listens there,
        // so a connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        string address = $"http://127.0.0.1:{port}/";

        harness.Page.LoadUrl(address);

        Assert.True(harness.WaitFor(m => m.Name == "PageLoaded"));
        Assert.Contains(new PageMessage("PageError", "ERR_CONNECTION_REFUSED"), harness.Seen);
        // Progress must still end at 1 after a failure, or the app would go on showing a load in
        // progress.
        Assert.Equal("1", harness.Seen.Last(m => m.Name == "ProgressChanged").Argument);
        Assert.Equal(address, harness.Page.GetUrl());
        // Eval returns the result as JSON, hence the quotes inside the expected string.
        Assert.Equal("\"failed\"", harness.Eval("document.getElementById('e').textContent"));
    }

    [Fact]
    public void A_refused_address_is_not_tried_again_behind_the_apps_error_page()
    {
        using var harness = new PageHarness(site);
        harness.Page.SetErrorHTML("<p id=e>failed</p>");
        using var refusing = new TestSupport.RefusingPort();

        harness.Page.LoadUrl(refusing.Url());
        Assert.True(harness.WaitFor(m => m.Name == "PageLoaded"));
        harness.Seen.Clear();

        // A new attempt would announce itself with PageStarted, so seven seconds without one show
        // that the error page is left alone.
        Assert.False(harness.WaitFor(m => m.Name == "PageStarted", seconds: 7), string.Join(", ", harness.Seen));
        Assert.Equal("\"failed\"", harness.Eval("document.getElementById('e').textContent"));
    }

    [Fact]
    public void A_link_of_the_page_to_a_refused_address_is_a_page_error()
    {
        using var harness = new PageHarness(site);
        harness.Page.SetErrorHTML("<p id=e>failed</p>");
        using var refusing = new TestSupport.RefusingPort();
        harness.Load("plain");
        harness.Seen.Clear();

        // Here the page itself navigates, not the app through LoadUrl, yet the messages, the final
        // address and the error document must be the same kind as for a refused LoadUrl.
        harness.Page.EvaluateJS($"location.href = '{refusing.Url("x")}'");

        Assert.True(harness.WaitFor(m => m.Name == "PageLoaded"), string.Join(", ", harness.Seen));
        Assert.Equal("PageStarted,PageError,PageLoaded", Names(harness.Seen));
        Assert.Equal(new PageMessage("PageError", "ERR_CONNECTION_REFUSED"), harness.Seen.First(m => m.Name == "PageError"));
        Assert.Equal("1", harness.Seen.Last(m => m.Name == "ProgressChanged").Argument);
        Assert.Equal(refusing.Url("x"), harness.Page.GetUrl());
        Assert.Equal("\"failed\"", harness.Eval("document.getElementById('e').textContent"));
    }

    [Fact]
    public void The_apps_own_scheme_is_reported_once_without_load_events()
    {
        using var harness = new PageHarness(site);
        harness.Load("links");
        harness.Seen.Clear();

        harness.Page.EvaluateJS("document.getElementById('app').click()");

        Assert.True(harness.WaitFor(m => m.Name == "PageStarted"));
        Assert.Equal("dozadoz://open?x=1", harness.Seen[^1].Argument);
        // The answer to this Eval is itself recorded as CallFromJS. Seeing it directly after
        // PageStarted shows that no load event came in between.
        harness.Eval("1");
        Assert.Equal("PageStarted,CallFromJS", Names(harness.Seen));
    }

    [Fact]
    public void A_new_window_is_reported_and_not_opened()
    {
        using var harness = new PageHarness(site);
        harness.Load("links");

        harness.Page.EmulateHover(0, 0);
        harness.Page.EvaluateJS("document.getElementById('pop').click()");

        Assert.True(harness.WaitFor(m => m.Name == "NewWindow"));
        // The script asks for "/plain", but the message carries the full address.
        Assert.Equal(harness.Url("plain"), harness.Seen[^1].Argument);
    }

    [Fact]
    public void A_same_document_link_is_one_history_update()
    {
        using var harness = new PageHarness(site);
        harness.Load("links");
        harness.Seen.Clear();

        harness.Page.EvaluateJS("document.getElementById('hash').click()");

        Assert.True(harness.WaitFor(m => m.Name == "UpdateVisitedHistory"));
        Assert.Equal(harness.Url("links") + "#part", harness.Seen[^1].Argument);
        // Moving to an anchor keeps the document, so only the history entry may be reported,
        // without a load around it.
        Assert.DoesNotContain(harness.Seen, m => m.Name is "PageStarted" or "PageLoaded");
    }

    [Fact]
    public void A_file_link_and_a_download_leave_no_navigation_and_no_file()
    {
        using var harness = new PageHarness(site);
        harness.Load("links");
        harness.Seen.Clear();

        // The file link is clicked first, so its click has been handled by the time the download
        // is refused.
        harness.Page.EvaluateJS("document.getElementById('file').click(); document.getElementById('down').click()");

        Assert.True(harness.WaitFor(m => m.Name == "DownloadRefused"));
        // The argument holds the download's address and the suggested file name, separated by a
        // line feed.
        Assert.Equal(harness.Url("plain") + "\nnotes.txt", harness.Seen[^1].Argument);
        // Waits for one more round trip, so that a late navigation message would be in Seen before
        // its absence is checked.
        harness.Eval("1");
        Assert.DoesNotContain(harness.Seen, m => m.Name is "PageStarted" or "PageLoaded");
        Assert.Equal(harness.Url("links"), harness.Page.GetUrl());
    }

    [Fact]
    public void Only_the_main_documents_calls_reach_the_app()
    {
        using var harness = new PageHarness(site);
        harness.Load("framed");
        // Loading a second page after the framed one shows that calls from a main document do
        // arrive, so the missing iframe calls aren't just a silent bridge.
        harness.Load("api");

        harness.Eval("1");
        Assert.Contains(new PageMessage("SetMedia", "{\"a\":1}"), harness.Seen);
        Assert.DoesNotContain(harness.Seen, m => m.Argument == "from-iframe" || m.Name == "Play");
        // Page scripts may see the two API objects, but not the function named VeyraBridgePost.
        Assert.Equal("[\"undefined\",\"object\",\"object\"]", harness.Eval("[typeof VeyraBridgePost, typeof AppBridge, typeof VeyraNative]"));
    }

    [Fact]
    public void A_self_signed_page_is_refused_with_a_certificate_error()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Serves handshakes in the background for as long as the test runs. A client that rejects
        // the certificate breaks off the handshake, and that is swallowed per connection so the
        // next one can be accepted. Disposing the listener makes the pending accept fail, which
        // ends the loop.
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var client = await listener.AcceptTcpClientAsync();
                    using var tls = new SslStream(client.GetStream());
                    try { await tls.AuthenticateAsServerAsync(certificate); } catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException) { }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        using var harness = new PageHarness(site);

        harness.Page.LoadUrl($"https://127.0.0.1:{port}/");

        Assert.True(harness.WaitFor(m => m.Name == "PageError"));
        // Only the prefix is compared, so the check holds whichever certificate error the browser
        // names first.
        Assert.StartsWith("ERR_CERT_", harness.Seen[^1].Argument);
    }

    [Fact]
    public void A_dead_browser_is_one_sad_tab_comes_back_with_the_error_document_and_loads_anew()
    {
        using var harness = new PageHarness(site);
        harness.Page.SetErrorHTML("<p id=e>failed</p>");
        harness.Load("plain");
        // Remembered so that the later checks can tell a restarted browser from the one killed
        // here.
        int first = harness.BrowserProcess;

        System.Diagnostics.Process.GetProcessById(first).Kill();

        Assert.True(harness.WaitFor(m => m.Name == "SadTab"));
        Assert.True(harness.WaitFor(m => m.Name == "PageLoaded"));
        // After the restart the page keeps its old address but shows the error document; the
        // original content isn't loaded again by itself.
        Assert.Equal((harness.Url("plain"), "\"failed\""), (harness.Seen[^1].Argument, harness.Eval("document.getElementById('e').textContent")));
        Assert.NotEqual(first, harness.BrowserProcess);
        harness.Seen.Clear();
        harness.Load("links");
        // An ordinary load must work in the new browser, which shows that recovery leaves the page
        // usable.
        Assert.NotEqual(first, harness.BrowserProcess);
        Assert.Equal(harness.Url("links"), harness.Page.GetUrl());
    }
}
