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

    private const string Page = """
        <!doctype html><body style="margin:0">
        <div style="height:100000px;background:linear-gradient(red,blue,green,yellow,red)"></div>
        <script>function step(){ window.scrollBy(0, 7); requestAnimationFrame(step); } requestAnimationFrame(step);</script>
        </body>
        """;

    public void Run(string[] args)
    {
        using var site = Serve(Page, out int port);
        using var pages = new ChromiumPages();
        var page = (ChromiumPage?)pages.Create("", 1366, 768);
        if (page is null) { Console.WriteLine("Chromium did not start"); return; }
        page.LoadUrl($"http://127.0.0.1:{port}/");
        Pump(page, 3, () => false);

        int decodedBefore = page.DecodedFrames, taken = 0;
        var clock = Stopwatch.StartNew();
        Pump(page, 5, () => { if (page.IsNewFrameAvailable() && page.TakeFrame() is not null) taken++; return false; });
        double seconds = clock.Elapsed.TotalSeconds;
        double received = (page.DecodedFrames - decodedBefore) / seconds;
        Console.WriteLine($"screencast: {received:F1} frames/s decoded, {taken / seconds:F1} taken/s at a 16.7 ms frame");

        int shots = 0;
        bool waiting = false;
        clock.Restart();
        Pump(page, 5, () =>
        {
            if (!waiting) { waiting = true; page.CaptureScreenshot(_ => { shots++; waiting = false; }); }
            return false;
        });
        double shotRate = shots / clock.Elapsed.TotalSeconds;
        Console.WriteLine($"screenshots back to back: {shotRate:F1} /s; screencast/screenshot ratio {(taken / seconds) / Math.Max(0.01, shotRate):F1}");

        double one = Pss(pages.ProcessId);
        var more = new[] { pages.Create("", 1366, 768), pages.Create("", 1366, 768) };
        foreach (var p in more) p!.LoadUrl($"http://127.0.0.1:{port}/");
        Pump(page, 5, () => false);
        double three = Pss(pages.ProcessId);
        Console.WriteLine($"Chromium PSS: {one:F0} MB with 1 page, {three:F0} MB with 3 ({(three - one) / 2:F0} MB a page)");
        foreach (var p in more) p!.Dispose();
    }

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

    private static double Pss(int root)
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
                foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                    foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        stack.Push(int.Parse(child));
            }
            catch (IOException) { }
        }
        return kb / 1024.0;
    }

    private static TcpListener Serve(string html, out int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        byte[] body = Encoding.UTF8.GetBytes(html);
        byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    _ = await stream.ReadAsync(buffer);
                    await stream.WriteAsync(head);
                    await stream.WriteAsync(body);
                }
            }
        });
        return listener;
    }
}
