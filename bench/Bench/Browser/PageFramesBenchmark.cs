/*
 * Runs up to two measurements one after the other, chosen by the first argument: the page engine
 * hosted in this process, then the whole program started as a process of its own. The in-process
 * half goes through Pump, which drains the first page's messages while a callback counts frames or
 * screenshots, so its phases follow one another on the same page and their order matters. Memory
 * is read from Linux's /proc, walking from a root process id down through its children and adding
 * up their PSS. All runs serve the same HTML.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Veyra.Native.Browser;

namespace Bench.Browser;

/// <summary>
/// A page that scrolls itself every animation frame, at 1366x768 on loopback: screencast frames received
/// and taken per second against back-to-back screenshots of the same page; then the browser's memory (PSS
/// of all its processes) with one and with three pages.
/// </summary>
public sealed class PageFramesBenchmark : IBenchmark
{
    public string Name => "page-frames";
    public string Description => "a scrolling page: screencast frames per second against screenshots, and Chromium's PSS with 1 and 3 pages";

    /// <summary>
    /// The page must keep changing while it is measured: 7 px a frame at 60 frames/s is 420 px/s,
    /// so the 100000 px last almost four minutes. The two windows opened for ?bare load the address
    /// without the query, so they open no more themselves.
    /// </summary>
    private const string Page = """
        <!doctype html><body style="margin:0">
        <div style="height:100000px;background:linear-gradient(red,blue,green,yellow,red)"></div>
        <script>function step(){ window.scrollBy(0, 7); requestAnimationFrame(step); } requestAnimationFrame(step);
        if (location.search === '?bare') { window.open('/'); window.open('/'); }</script>
        </body>
        """;

    /// <summary>
    /// No argument runs both halves, "engine" only the first and "program" only the second; any
    /// other word matches neither test and runs both.
    /// </summary>
    public void Run(string[] args)
    {
        if (args.Length == 0 || args[0] != "program") InProcess();
        if (args.Length == 0 || args[0] != "engine") InProgram();
    }

    /// <summary>
    /// The pages as the user has them: the Release program started by `./run` with the first page, each further
    /// page (a site of its own) handed over to it as a second `./run` would. The program's own PSS and its
    /// browser's after each, the page shown for a few seconds before it is read.
    /// </summary>
    private static void InProgram()
    {
        if (!Session.ProgramRun.Ready()) return;
        const int pages = 5;
        // The pattern `is var l` always matches; it is there so that the port from the out
        // argument can go into the tuple within one expression.
        var sites = Enumerable.Range(1, pages).Select(i => PageSite.Serve(Page, IPAddress.Parse($"127.0.0.{i}"), out int port) is var l ? (l, port) : default).ToArray();
        try
        {
            string Address(int i) => $"http://127.0.0.{i + 1}:{sites[i].port}/";
            string ports = Session.ProgramRun.FreePorts();
            using var run = new Session.ProgramRun(Address(0), 1_000_000, ports, throughScript: true);
            run.WaitFor("FrestelBrowser: page texture", seconds: 90);
            var own = new List<double>();
            var browser = new List<double>();
            for (int i = 0; i < pages; i++)
            {
                if (i > 0 && !Session.ProgramRun.HandOver(Address(i), ports))
                {
                    Console.WriteLine($"program: page {i + 1} was not taken");
                    break;
                }
                // Each page gets the same 8 seconds before its reading, so that the readings can
                // be compared with each other.
                Thread.Sleep(8000);
                double all = Pss(run.Process.Id);
                own.Add(Pss(run.Process.Id, withChildren: false));
                // Whatever runs below the program counts as its browser: 900 MB for the tree and
                // 300 MB for the program alone give 600 MB.
                browser.Add(all - own[^1]);
                Console.WriteLine($"program: page {i + 1} shown: Veyra's own PSS {own[^1]:F0} MB, its browser's {browser[^1]:F0} MB");
            }
            run.Process.Kill(entireProcessTree: true);
            // The growth is taken between the first and last reading, over the steps between them:
            // 300 MB rising to 340 MB over five pages is 40 / 4 = 10 MB a page. It goes by the
            // readings made, since a refused page ends the loop early, and fewer than three print
            // no summary.
            if (own.Count >= 3)
                Console.WriteLine($"program: from page 1 to page {own.Count}: Veyra's own PSS {(own[^1] - own[0]) / (own.Count - 1):F1} MB a page, " +
                                  $"its browser's {(browser[^1] - browser[0]) / (browser.Count - 1):F1} MB a page (target: flat)");
        }
        finally
        {
            // Stopping a listener makes its pending accept throw, which ends that site's serving
            // loop.
            foreach (var (listener, _) in sites) listener.Stop();
        }
    }

    /// <summary>The page engine alone in this process, with no program around it.</summary>
    private static void InProcess()
    {
        using var site = PageSite.Serve(Page, out int port);
        using var pages = new ChromiumPages();
        var page = (ChromiumPage?)pages.Create("", 1366, 768);
        if (page is null) { Console.WriteLine("Chromium did not start"); return; }
        page.LoadUrl($"http://127.0.0.1:{port}/");
        // Loading and the start of the screencast happen in these three seconds, before the
        // counter's baseline is read.
        Pump(page, 3, () => false);

        // DecodedFrames keeps counting from earlier, so only its difference belongs to this phase.
        int decodedBefore = page.DecodedFrames, taken = 0;
        var clock = Stopwatch.StartNew();
        // At most one frame is taken per pass and a pass sleeps 16 ms, so the taken rate cannot
        // exceed about 62 a second, however many are decoded.
        Pump(page, 5, () => { if (page.IsNewFrameAvailable() && page.TakeFrame() is not null) taken++; return false; });
        double seconds = clock.Elapsed.TotalSeconds;
        double received = (page.DecodedFrames - decodedBefore) / seconds;
        Console.WriteLine($"screencast: {received:F1} frames/s decoded, {taken / seconds:F1} taken/s at a 16.7 ms frame");

        int shots = 0;
        bool waiting = false;
        clock.Restart();
        Pump(page, 5, () =>
        {
            // The flag keeps one request outstanding at a time; the next is made on the first pass
            // after the callback has cleared it.
            if (!waiting) { waiting = true; page.CaptureScreenshot(_ => { shots++; waiting = false; }); }
            return false;
        });
        double shotRate = shots / clock.Elapsed.TotalSeconds;
        // The floor of 0.01 keeps the ratio finite when no screenshot came back: 30 frames/s
        // against none prints 3000.0.
        Console.WriteLine($"screenshots back to back: {shotRate:F1} /s; screencast/screenshot ratio {(taken / seconds) / Math.Max(0.01, shotRate):F1}");

        // Both one-page readings have to come before the other two pages are created, as they are
        // the baseline for the cost of a page.
        double one = Pss(pages.ProcessId);
        double ownOne = OwnPss();
        var more = new[] { pages.Create("", 1366, 768), pages.Create("", 1366, 768) };
        foreach (var p in more) p!.LoadUrl($"http://127.0.0.1:{port}/");
        Pump(page, 5, () =>
        {
            foreach (var p in more)
                if (p!.IsNewFrameAvailable()) p.TakeFrame();
            if (page.IsNewFrameAvailable()) page.TakeFrame();
            return false;
        });
        double three = Pss(pages.ProcessId);
        Console.WriteLine($"ours: {Renderers(pages.ProcessId)} renderer processes");
        double ownThree = OwnPss();
        // Two pages were added between the readings, hence the division by 2: 500 MB rising to 700
        // MB is 100 MB a page.
        Console.WriteLine($"Chromium PSS: {one:F0} MB with 1 page, {three:F0} MB with 3 ({(three - one) / 2:F0} MB a page)");
        Console.WriteLine($"this bench's own PSS (the engine alone, no program, no textures): {ownOne:F0} MB with 1 page, {ownThree:F0} MB with 3 ({(ownThree - ownOne) / 2:F1} MB a page)");
        foreach (var p in more) p!.Dispose();

        double bare = BareChromium($"http://127.0.0.1:{port}/");
        Console.WriteLine(double.IsNaN(bare)
            ? "bare Chromium: did not start"
            : $"bare Chromium with the same 3 pages: {bare:F0} MB; ours/bare ratio {three / bare:F2} (target at most 1.1)");
    }

    /// <summary>
    /// Walks the process tree with a stack and recognises a renderer by its command line. A process
    /// that ends between being listed and being read throws an IOException and is skipped.
    /// </summary>
    private static int Renderers(int root)
    {
        int count = 0;
        var stack = new Stack<int>([root]);
        while (stack.TryPop(out int pid))
        {
            try
            {
                if (File.ReadAllText($"/proc/{pid}/cmdline").Contains("--type=renderer", StringComparison.Ordinal))
                    count++;
                // Linux lists a child under the thread that started it, so the children files of
                // all threads are read.
                foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                    foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        stack.Push(int.Parse(child));
            }
            catch (IOException) { }
        }
        return count;
    }

    /// <summary>
    /// Collects first, so that dead managed objects weigh less on the reading. A line such as "Pss:
    /// 2048 kB" has its number at index 1 after the split, giving 2.0 MB; the colon in the prefix
    /// keeps out the Pss_ lines. NaN means that no such line was found.
    /// </summary>
    private static double OwnPss()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            if (line.StartsWith("Pss:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }

    // The same browser and pages without a DevTools client or screencast: headless takes one address from its
    // command line, and that page opens the other two.
    private static double BareChromium(string url)
    {
        string profile = Path.Combine(Path.GetTempPath(), "veyra-bench-bare-" + Environment.ProcessId);
        var start = new ProcessStartInfo(ChromiumPages.DefaultExecutable) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[]
        {
            "--headless", "--user-data-dir=" + profile, "--no-first-run", "--no-default-browser-check", "--disable-gpu",
            "--disable-dev-shm-usage", "--disable-background-networking", "--disable-component-update", "--disable-sync",
            "--disable-extensions", "--mute-audio", "--window-size=1366,768", "--disable-popup-blocking", url + "?bare",
        })
            start.ArgumentList.Add(argument);
        // Chromium refuses to start as root with its sandbox on.
        if (Environment.UserName == "root")
            start.ArgumentList.Add("--no-sandbox");
        try
        {
            using var process = Process.Start(start);
            if (process is null)
                return double.NaN;
            // The output is thrown away but must be read, or a full pipe would block the browser.
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            Thread.Sleep(8000);
            double pss = process.HasExited ? double.NaN : Pss(process.Id);
            Console.WriteLine($"bare Chromium: {Renderers(process.Id)} renderer processes");
            if (!process.HasExited)
            {
                // The whole tree has to go before the finally block deletes the profile its
                // processes write to.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(2000);
            }
            return pss;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable is missing or cannot be run; the
            // caller prints NaN as "did not start".
            return double.NaN;
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Drains the waiting messages before each callback, then sleeps 16 ms, roughly one 60 Hz
    /// frame. A callback returning true would end it early; the callbacks here return false and use
    /// the full time.
    /// </summary>
    private static void Pump(ChromiumPage page, double seconds, Func<bool> each)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            while (page.TryTakeMessage(out _)) { }
            if (each()) return;
            Thread.Sleep(16);
        }
    }

    /// <summary>
    /// PSS divides shared memory among the processes mapping it, so a sum over the tree does not
    /// count it repeatedly: 30 MB shared by three processes adds 10 MB for each. A process that has
    /// gone adds nothing, so a vanished root gives 0, not NaN.
    /// </summary>
    private static double Pss(int root, bool withChildren = true)
    {
        long kb = 0;
        var stack = new Stack<int>([root]);
        while (stack.TryPop(out int pid))
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                    if (line.StartsWith("Pss:", StringComparison.Ordinal))
                        kb += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
                if (!withChildren) break;
                foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                    foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        stack.Push(int.Parse(child));
            }
            catch (IOException) { }
        }
        return kb / 1024.0;
    }
}
