using System.Net;

namespace Veyra.Tests.Fixtures;

/// <summary>A loopback HTTP server of one folder's files, stopped with the test.</summary>
public sealed class StaticFileServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string root;
    private readonly Dictionary<string, string> texts;
    private int requests;

    /// <summary>Serves the files of a folder, and the given texts under their names.</summary>
    public StaticFileServer(string root, Dictionary<string, string>? texts = null)
    {
        this.root = root;
        this.texts = texts ?? [];
        Port = LoopbackListener.Start(listener);
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public int Requests => Volatile.Read(ref requests);

    public string Url(string name) => $"http://127.0.0.1:{Port}/{name}";

    /// <summary>How long each answer waits before it starts (a slow network).</summary>
    public TimeSpan Delay { get; init; }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref requests);
            // Each request on its own, so one slow reader (a player filling its cache) holds up no other.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        string name = Path.GetFileName(context.Request.Url!.AbsolutePath);
        string path = Path.Combine(root, name);
        try
        {
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay);
            if (texts.TryGetValue(name, out var text)) await Reply(context, System.Text.Encoding.UTF8.GetBytes(text), name);
            else if (!File.Exists(path)) context.Response.StatusCode = 404;
            else await Reply(context, await File.ReadAllBytesAsync(path), name);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    private static async Task Reply(HttpListenerContext context, byte[] bytes, string name)
    {
        context.Response.ContentType = name.EndsWith(".m3u8") ? "application/vnd.apple.mpegurl" : "video/mp2t";
        context.Response.AddHeader("Accept-Ranges", "bytes");
        // "bytes=FROM-" or "bytes=FROM-TO", as players ask when they seek in a file.
        long from = 0, to = bytes.Length - 1;
        if (context.Request.Headers["Range"] is { } range && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            var parts = range[6..].Split('-');
            if (long.TryParse(parts[0], out long start) && start < bytes.Length)
            {
                from = start;
                if (parts.Length > 1 && long.TryParse(parts[1], out long end)) to = Math.Min(end, to);
                context.Response.StatusCode = 206;
                context.Response.AddHeader("Content-Range", $"bytes {from}-{to}/{bytes.Length}");
            }
        }
        context.Response.ContentLength64 = to - from + 1;
        await context.Response.OutputStream.WriteAsync(bytes.AsMemory((int)from, (int)(to - from + 1)));
    }

    // Close alone: after a Stop, Close would look the port up again and could bind it anew, which fails
    // when another test has taken the port in between.
    public void Dispose() => listener.Close();
}
