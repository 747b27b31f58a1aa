using System.Text;
using TestSupport;
using Veyra.Native.Browser;
using Veyra.Ports.Pages;

namespace Veyra.Tests.Native.Browser;

/// <summary>A Chromium of its own with one page and a loopback site of named documents, for one test.</summary>
internal sealed class PageHarness : IDisposable
{
    private readonly ChromiumPages pages;

    /// <param name="extraArguments">Switches for this test's Chromium (a fake capture device).</param>
    /// <param name="hangTimeout">How long a silent page may take before its renderer is ended (the engine's own default when null).</param>
    public PageHarness(IReadOnlyDictionary<string, string> documents, int width = 320, int height = 240, IReadOnlyList<string>? extraArguments = null,
        TimeSpan? hangTimeout = null)
    {
        pages = hangTimeout is { } hang ? new ChromiumPages(extraArguments: extraArguments) { HangTimeout = hang } : new ChromiumPages(extraArguments: extraArguments);
        Site = new LoopbackHttpServer(request =>
        {
            string name = request.Path.TrimStart('/').Split('?')[0];
            return documents.TryGetValue(name, out var html)
                ? new HttpReply(200, Encoding.UTF8.GetBytes(html), new Dictionary<string, string> { ["Content-Type"] = "text/html; charset=utf-8" })
                : new HttpReply(404, [], null);
        });
        Page = pages.Create("", width, height) ?? throw new InvalidOperationException("Chromium did not start");
    }

    public LoopbackHttpServer Site { get; }

    public IPageEngine Page { get; }

    public int BrowserProcess => pages.ProcessId;

    public List<PageMessage> Seen { get; } = [];

    public string Url(string name) => $"http://127.0.0.1:{Site.Port}/{name}";

    /// <summary>Takes messages until one matches; false after a generous bound.</summary>
    public bool WaitFor(Func<PageMessage, bool> match, int seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            while (Page.TryTakeMessage(out var message))
            {
                Seen.Add(message);
                if (match(message))
                    return true;
            }
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Loads a document and waits for its PageLoaded.</summary>
    public void Load(string name)
    {
        Page.LoadUrl(Url(name));
        Assert.True(WaitFor(m => m.Name == "PageLoaded"), "no PageLoaded for " + name + ": " + string.Join(", ", Seen));
    }

    /// <summary>Evaluates an expression and waits for its value through the page-to-app channel.</summary>
    public string Eval(string expression)
    {
        string tag = Guid.NewGuid().ToString("N");
        Page.EvaluateJS($"AppBridge.call('{tag}|' + JSON.stringify({expression}))");
        Assert.True(WaitFor(m => m.Name == "CallFromJS" && m.Argument.StartsWith(tag, StringComparison.Ordinal)), "no answer to " + expression);
        return Seen[^1].Argument[(tag.Length + 1)..];
    }

    /// <summary>Waits for a frame satisfying the check; the frame last taken when none does.</summary>
    public PageFrame? FrameWhere(Func<PageFrame, bool> check, int seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        PageFrame? last = null;
        while (DateTime.UtcNow < end)
        {
            while (Page.TryTakeMessage(out var message))
                Seen.Add(message);
            if (Page.IsNewFrameAvailable() && Page.TakeFrame() is { } frame)
            {
                last = frame;
                if (check(frame))
                    return frame;
            }
            Thread.Sleep(5);
        }
        return last;
    }

    /// <summary>The RGB of a pixel given from the top-left corner (frames are stored bottom-up).</summary>
    public static (byte R, byte G, byte B) Pixel(PageFrame frame, int x, int y)
    {
        int i = ((frame.Height - 1 - y) * frame.Width + x) * 4;
        return (frame.Rgba[i], frame.Rgba[i + 1], frame.Rgba[i + 2]);
    }

    public void Dispose()
    {
        Page.Dispose();
        pages.Dispose();
        Site.Dispose();
    }
}
