/*
 * Drives pages through a hang or a killed renderer and checks messages, address and pixels
 * afterwards. Each test takes its harness from Harness(), which shortens the hang timeout and
 * installs a green error document. The site's pages are blue and red, so a green frame proves that
 * the error document was really drawn and not just reported. Renderers finds the processes to kill
 * by reading /proc, which ties that test to Linux.
 */
using Veyra.Ports.Pages;


namespace Veyra.Tests.Native.Browser;

/// <summary>Pages whose renderer dies or hangs: the sad tab is the error document with its reload, and a hung page can be left.</summary>
public class ChromiumPageRecoveryTests
{
    private const string ErrorDocument = "<body style=\"margin:0;background:rgb(0,255,0)\">failed</body>";

    /// <summary>
    /// The endless loop starts 100 ms after the load event, which lets PageLoaded get out before
    /// the renderer stops responding.
    /// </summary>
    private static readonly Dictionary<string, string> site = new()
    {
        ["plain"] = "<body style=\"margin:0;background:rgb(0,0,255)\">plain</body>",
        ["hang"] = "<body style=\"margin:0;background:rgb(255,0,0)\"><script>window.addEventListener('load', () => setTimeout(() => { for (;;) {} }, 100));</script></body>",
    };

    /// <summary>
    /// Uses ranges instead of exact values, so small colour differences in the rendered frame don't
    /// matter.
    /// </summary>
    private static bool Green(PageFrame f) => PageHarness.Pixel(f, 20, 20) is { R: < 60, G: > 200, B: < 60 };

    private static PageHarness Harness()
    {
        var harness = new PageHarness(site, hangTimeout: TimeSpan.FromSeconds(3));
        harness.Page.SetErrorHTML(ErrorDocument);
        return harness;
    }

    [Fact]
    public void A_hung_page_becomes_a_sad_tab_showing_the_error_document_at_its_address_and_back_still_works()
    {
        using var harness = Harness();
        harness.Load("plain");
        harness.Load("hang");
        harness.Seen.Clear();

        // Allows 40 seconds, well beyond the 3-second hang timeout, since the hang has to be
        // noticed first.
        Assert.True(harness.WaitFor(m => m.Name == "SadTab", 40), "the hung page is not reported: " + string.Join(", ", harness.Seen));
        Assert.True(harness.WaitFor(m => m.Name == "PageLoaded"));
        Assert.Equal(harness.Url("hang"), harness.Seen[^1].Argument);
        Assert.NotNull(harness.FrameWhere(Green));
        Assert.Equal(harness.Url("hang"), harness.Page.GetUrl());

        harness.Seen.Clear();
        // Going back must lead to "plain", so the error document may not take a history step of
        // its own.
        harness.Page.GoBack();
        Assert.True(harness.WaitFor(m => m.Name == "PageLoaded"));
        Assert.Equal(harness.Url("plain"), harness.Seen[^1].Argument);
    }

    [Fact]
    public void Leaving_a_hung_page_goes_where_asked_without_a_sad_tab()
    {
        using var harness = Harness();
        harness.Load("hang");
        // The load event has come; the endless loop starts a moment later.
        harness.Page.EvaluateJS("0");
        // 300 ms is longer than the page's 100 ms timer, so the loop is running when the next
        // address is loaded.
        Thread.Sleep(300);
        harness.Seen.Clear();
        harness.Page.LoadUrl(harness.Url("plain"));

        Assert.True(harness.WaitFor(m => m.Name == "PageLoaded", 40), string.Join(", ", harness.Seen));
        Assert.Equal(harness.Url("plain"), harness.Seen[^1].Argument);
        Assert.DoesNotContain(harness.Seen, m => m.Name == "SadTab");
    }

    [Fact]
    public void A_killed_renderer_is_one_sad_tab_and_its_page_shows_the_error_document()
    {
        using var harness = Harness();
        harness.Load("plain");
        harness.Seen.Clear();
        // Kills every renderer found, because the process list doesn't tell which one draws the
        // page. However many die, one sad tab is expected.
        foreach (int renderer in Renderers(harness.BrowserProcess))
            System.Diagnostics.Process.GetProcessById(renderer).Kill();

        Assert.True(harness.WaitFor(m => m.Name == "SadTab"));
        Assert.True(harness.WaitFor(m => m.Name == "PageLoaded"));
        Assert.Equal(harness.Url("plain"), harness.Seen[^1].Argument);
        Assert.NotNull(harness.FrameWhere(Green));
        Assert.Single(harness.Seen, m => m.Name == "SadTab");
    }

    // The renderer processes under the browser's process.
    private static IEnumerable<int> Renderers(int browser)
    {
        // Parents are collected for all processes first, since a renderer may sit several levels
        // below the browser.
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The process name stands in parentheses and may itself contain spaces or ")", so
                // parsing starts behind the last one. "812 (a b) S 700 ..." leaves "S 700 ...",
                // whose second field is the parent, 700.
                parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        bool Under(int pid)
        {
            // Climbs from parent to parent. With browser 100, parent 120 and renderer 130, the
            // first round finds 120 and the second finds 100. Ten rounds at most keep inconsistent
            // entries from looping forever.
            for (int i = 0; i < 10 && parents.TryGetValue(pid, out int parent); i++, pid = parent)
                if (parent == browser) return true;
            return false;
        }
        foreach (var pid in parents.Keys.Where(Under))
        {
            string cmdline;
            try { cmdline = File.ReadAllText($"/proc/{pid}/cmdline"); }
            catch (IOException) { continue; }
            if (cmdline.Contains("--type=renderer", StringComparison.Ordinal)) yield return pid;
        }
    }
}
