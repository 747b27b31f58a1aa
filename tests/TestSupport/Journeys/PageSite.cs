using System.Text;

namespace TestSupport.Journeys;

/// <summary>
/// A loopback web site for journeys through the browser: named HTML documents, and files served with byte ranges
/// (media fixtures, for pages that hand their video over). Port 0, ended with the journey.
/// </summary>
public sealed class PageSite : IDisposable
{
    private readonly Dictionary<string, string> pages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly LoopbackHttpServer server;

    public PageSite()
    {
        server = new LoopbackHttpServer(request =>
        {
            string name = request.Path.TrimStart('/');
            lock (pages)
            {
                if (pages.TryGetValue(name, out var html))
                    return HttpReply.Text(200, html, new Dictionary<string, string> { ["Content-Type"] = "text/html; charset=utf-8" });
                if (files.TryGetValue(name, out var path))
                    return HttpReply.Ranged(request, System.IO.File.ReadAllBytes(path), name.EndsWith(".mp4", StringComparison.Ordinal) ? "video/mp4" : "application/octet-stream");
            }
            return new HttpReply(404);
        });
    }

    /// <summary>The requests the site has answered.</summary>
    public IEnumerable<SeenRequest> Seen => server.Seen;

    /// <summary>Serves the document under the name; returns its address.</summary>
    public string Page(string name, string html)
    {
        lock (pages) pages[name] = html;
        return Url(name);
    }

    /// <summary>Serves the file under the name; returns its address.</summary>
    public string File(string name, string path)
    {
        lock (pages) files[name] = path;
        return Url(name);
    }

    public string Url(string name) => server.Url(name);

    /// <summary>A page of one colour with the given body, in big type.</summary>
    public static string Document(string title, string background, string body, string head = "") =>
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title>{head}</head>" +
        $"<body style=\"margin:0;background:{background};color:white;font:48px sans-serif\">{body}</body></html>";

    /// <summary>A big block of one colour that runs the script when clicked (a page's control that is easy to find on the screen).</summary>
    public static string Block(string id, string colour, string onclick, string style = "") =>
        $"<div id=\"{id}\" onclick=\"{onclick}\" style=\"position:absolute;width:500px;height:260px;background:{colour};{style}\"></div>";

    public void Dispose() => server.Dispose();
}

/// <summary>What journeys through pages look for on the screen and how they press.</summary>
public static class PageJourney
{
    /// <summary>
    /// The bounding box of the largest patch of touching pixels that pass the test (every second pixel looked at), so
    /// that a small copy elsewhere (the page's icon in the toolbar) does not count; null when it has fewer than the minimum.
    /// </summary>
    public static (int X, int Y, int Width, int Height)? Region(this Shot shot, Func<(byte R, byte G, byte B), bool> test, int minPixels = 40) =>
        shot.Region(test, 0, 0, shot.Width, shot.Height, minPixels);

    /// <summary>The largest patch as above, looked for only inside the rectangle.</summary>
    public static (int X, int Y, int Width, int Height)? Region(this Shot shot, Func<(byte R, byte G, byte B), bool> test, int x, int y, int width, int height, int minPixels = 40)
    {
        const int step = 2;
        int w = shot.Width / step, h = shot.Height / step;
        var hit = new bool[w * h];
        for (var j = Math.Max(0, y / step); j < Math.Min(h, (y + height) / step); j++)
            for (var i = Math.Max(0, x / step); i < Math.Min(w, (x + width) / step); i++)
                hit[j * w + i] = test(shot.Pixel(i * step, j * step));
        var seen = new bool[w * h];
        (int X, int Y, int Width, int Height)? best = null;
        int bestCount = 0;
        var queue = new Queue<int>();
        for (var start = 0; start < hit.Length; start++)
        {
            if (!hit[start] || seen[start]) continue;
            int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            seen[start] = true;
            queue.Enqueue(start);
            while (queue.TryDequeue(out var at))
            {
                int col = at % w, row = at / w;
                count++;
                (x0, y0, x1, y1) = (Math.Min(x0, col), Math.Min(y0, row), Math.Max(x1, col), Math.Max(y1, row));
                foreach (var next in new[] { at - 1, at + 1, at - w, at + w })
                {
                    if (next < 0 || next >= hit.Length || seen[next] || !hit[next] || Math.Abs(next % w - col) > 1) continue;
                    seen[next] = true;
                    queue.Enqueue(next);
                }
            }
            if (count <= bestCount) continue;
            bestCount = count;
            best = (x0 * step, y0 * step, (x1 - x0 + 1) * step, (y1 - y0 + 1) * step);
        }
        return bestCount < minPixels ? null : best;
    }

    /// <summary>Waits for a region of the colour on the screen and returns its centre.</summary>
    public static async Task<(int X, int Y)> WaitForRegionAsync(this VeyraProcess app, Func<(byte R, byte G, byte B), bool> test, string what, TimeSpan? timeout = null)
    {
        (int X, int Y, int Width, int Height)? found = null;
        await app.WaitForShotAsync(s => (found = s.Region(test)) is not null, what, timeout);
        var r = found!.Value;
        return (r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>A held press at a window point: down, a few drawn frames, up (a person's press lasts that long).</summary>
    public static async Task PressAsync(this VeyraProcess app, int x, int y, int frames = 6)
    {
        app.MoveTo(x, y);
        var frame = (await app.WaitForLayoutAsync(_ => true)).Frame;
        app.MouseDown();
        await app.WaitForLayoutAsync(_ => true, afterFrame: frame + frames);
        app.MouseUp();
    }

    /// <summary>A held press in the middle of a control.</summary>
    public static Task PressAsync(this VeyraProcess app, LayoutEntry entry) => app.PressAsync(entry.CenterX, entry.CenterY);

    /// <summary>The processes under the given one (children, theirs and so on) whose command line has the text.</summary>
    public static IReadOnlyList<int> Descendants(int root, string commandLineHas)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = System.IO.File.ReadAllText(Path.Combine(dir, "stat"));
                parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        bool Under(int pid)
        {
            for (int i = 0; i < 16 && parents.TryGetValue(pid, out int parent); i++, pid = parent)
                if (parent == root) return true;
            return false;
        }
        var found = new List<int>();
        foreach (var pid in parents.Keys.Where(Under))
        {
            try
            {
                if (System.IO.File.ReadAllText($"/proc/{pid}/cmdline").Contains(commandLineHas, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (IOException) { }
        }
        return found;
    }

    /// <summary>Near a colour, each channel within the tolerance.</summary>
    public static Func<(byte R, byte G, byte B), bool> Near(int r, int g, int b, int tolerance = 40) =>
        c => Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}
