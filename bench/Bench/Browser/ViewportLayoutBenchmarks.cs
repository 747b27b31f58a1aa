using System.Diagnostics;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Browser;
using Veyra.Browser.Engine;
using Veyra.Browser.Render;
using Veyra.Browser.View;
using Veyra.Browser.WebApi;
using Veyra.Native.Browser;
using Veyra.Ports.Pages;

namespace Bench.Browser;

/// <summary>A moving page on the browser's viewports in the window: the world, Chromium, the browser object and a camera.</summary>
internal sealed class ViewportStage : IDisposable
{
    public const int Width = 1280, Height = 720;
    private const string Page = """
        <!doctype html><body style="margin:0;overflow:hidden">
        <div id="d" style="width:100vw;height:100vh;background:linear-gradient(90deg,red,blue,green,yellow)"></div>
        <script>let h = 0; function step(){ h = (h + 3) % 360; document.getElementById('d').style.filter = 'hue-rotate(' + h + 'deg)'; requestAnimationFrame(step); } requestAnimationFrame(step);</script>
        </body>
        """;

    private readonly System.Net.Sockets.TcpListener site;
    private readonly ChromiumPages pages = new();
    public readonly World World;
    public readonly WebBrowserView View;
    public readonly FrestelBrowser Engine;

    public ViewportStage()
    {
        site = PageSite.Serve(Page, out int port);
        World = new World(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = Width, Height = Height });
        World.SetService<IPageEngineFactory>(pages);
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        camera.Add<Camera>().FieldOfView = 90;
        var o = SceneObject.Instantiate(new ObjectTemplate("browser", (b, parent) => BrowserTemplate.Build(b, parent)));
        View = o.Get<WebBrowserView>()!;
        Engine = o.Get<FrestelBrowser>()!;
        var model = o.Get<WebBrowser>()!;
        World.Step();
        model.Open($"http://127.0.0.1:{port}/");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 20 && (Engine.UploadCount < 30 || View.isSuspended))
            World.Step();
    }

    public static Viewport Port(string id, int width, int height, int left, int top)
        => new(id, new Coordinates(left, top, 0, 0, false), new Rect(width, height, left, top), "curved", 0);

    /// <summary>The page cut into columns by rows of equal viewports.</summary>
    public static LayoutRule Grid(int columns, int rows)
    {
        var ports = new List<Viewport>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                ports.Add(Port($"v{r}{c}", 1366 / columns, 768 / rows, c * (1366 / columns), r * (768 / rows)));
        return LayoutRule.Default() with { viewports = ports };
    }

    /// <summary>The time of the last rule's application alone (objects made and placed), in milliseconds.</summary>
    public double LastApplyMs { get; private set; }

    /// <summary>
    /// Applies a rule, as the page's message would inside a frame, and steps until its queue has run and the reveals
    /// are over; the longest frame meanwhile, the application counted into the first.
    /// </summary>
    public double Apply(LayoutRule rule)
    {
        var apply = Stopwatch.StartNew();
        View.ApplyRuleToView(rule);
        LastApplyMs = apply.Elapsed.TotalMilliseconds;
        double longest = LastApplyMs + Frame();
        var end = Stopwatch.StartNew();
        while (View.commandsQueue.Count > 0 && end.Elapsed.TotalSeconds < 10)
            longest = Math.Max(longest, Frame());
        for (int i = 0; i < 30; i++)
            longest = Math.Max(longest, Frame());
        return longest;
    }

    /// <summary>One frame's work in milliseconds, paced at 60 Hz so that the page's frames arrive alike in every layout.</summary>
    public double Frame()
    {
        var clock = Stopwatch.StartNew();
        World.Step(1f / 60);
        double work = clock.Elapsed.TotalMilliseconds;
        double rest = 1000.0 / 60 - work;
        if (rest > 1)
            Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        return work;
    }

    /// <summary>Frames of the current layout: median and longest milliseconds, and page uploads per frame.</summary>
    public (double Median, double Longest, double Uploads) Steady(int frames)
    {
        int before = Engine.UploadCount;
        var times = new List<double>(frames);
        for (int i = 0; i < frames; i++)
            times.Add(Frame());
        times.Sort();
        return (times[frames / 2], times[^1], (Engine.UploadCount - before) / (double)frames);
    }

    public void Dispose()
    {
        World.Dispose();
        pages.Dispose();
        site.Dispose();
    }
}

/// <summary>One page on four curved viewports against the same page on one: frame time and page uploads per frame.</summary>
public sealed class ViewportCountBenchmark : IBenchmark
{
    public string Name => "browser-viewports";
    public string Description => "a moving page on 1 and on 4 curved viewports in the window: median frame time (target within 10%) and uploads per frame";

    public void Run(string[] args)
    {
        using var window = BenchWindow.TryOpen(Name, ViewportStage.Width, ViewportStage.Height);
        if (window is null) return;
        using var stage = new ViewportStage();
        if (stage.Engine.UploadCount == 0) { Console.WriteLine("no page frames arrived"); return; }
        var results = new List<(string Name, double Mean)>();
        for (int round = 0; round < 3; round++)
        {
            foreach (var (name, rule) in new[] { ("1 viewport", ViewportStage.Grid(1, 1)), ("4 viewports", ViewportStage.Grid(2, 2)) })
            {
                stage.Apply(rule);
                stage.Steady(60);
                var (median, longest, uploads) = stage.Steady(300);
                results.Add((name, median));
                Console.WriteLine($"{name}: median frame {median:0.00} ms, longest {longest:0.00} ms, {uploads:0.00} page uploads a frame");
            }
        }
        double one = results.Where(r => r.Name == "1 viewport").Average(r => r.Mean);
        double four = results.Where(r => r.Name == "4 viewports").Average(r => r.Mean);
        Console.WriteLine($"4 viewports / 1 viewport, median frames averaged over the rounds: {four / one:0.000} (target at most 1.10)");
    }
}

/// <summary>A re-layout from one to eight viewports: the longest frame during it against a steady frame.</summary>
public sealed class RelayoutBenchmark : IBenchmark
{
    public string Name => "browser-relayout";
    public string Description => "re-layout of a moving page from 1 to 8 viewports: longest frame during it against a steady frame (target at most 1.5x)";

    public void Run(string[] args)
    {
        using var window = BenchWindow.TryOpen(Name, ViewportStage.Width, ViewportStage.Height);
        if (window is null) return;
        using var stage = new ViewportStage();
        if (stage.Engine.UploadCount == 0) { Console.WriteLine("no page frames arrived"); return; }
        for (int round = 1; round <= 3; round++)
        {
            stage.Apply(ViewportStage.Grid(1, 1));
            stage.Steady(60);
            var (median, steadyLongest, _) = stage.Steady(300);
            double longest = stage.Apply(ViewportStage.Grid(4, 2));
            Console.WriteLine($"round {round}: steady median {median:0.00} ms (longest {steadyLongest:0.00} ms); longest frame of the re-layout to 8 viewports {longest:0.00} ms (creating and placing them {stage.LastApplyMs:0.00} ms) = {longest / median:0.00}x the median, {longest / steadyLongest:0.00}x the steady longest (target at most 1.5)");
        }
    }
}
