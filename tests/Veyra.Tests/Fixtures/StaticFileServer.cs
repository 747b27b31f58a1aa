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

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref requests);
            string name = Path.GetFileName(context.Request.Url!.AbsolutePath);
            string path = Path.Combine(root, name);
            try
            {
                if (texts.TryGetValue(name, out var text)) await Reply(context, System.Text.Encoding.UTF8.GetBytes(text), name);
                else if (!File.Exists(path)) context.Response.StatusCode = 404;
                else await Reply(context, await File.ReadAllBytesAsync(path), name);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    private static async Task Reply(HttpListenerContext context, byte[] bytes, string name)
    {
        context.Response.ContentType = name.EndsWith(".m3u8") ? "application/vnd.apple.mpegurl"
            : name.EndsWith(".json") ? "application/json" : "video/mp2t";
        context.Response.AddHeader("Accept-Ranges", "bytes");
        // One range "bytes=a-b" or "bytes=a-", as players ask for; anything else gets the whole file.
        var range = context.Request.Headers["Range"];
        if (range is { } r && r.StartsWith("bytes=") && r[6..].Split('-') is [var a, var b] && long.TryParse(a, out var from) && from < bytes.Length)
        {
            long to = long.TryParse(b, out var end) ? Math.Min(end, bytes.Length - 1) : bytes.Length - 1;
            context.Response.StatusCode = 206;
            context.Response.AddHeader("Content-Range", $"bytes {from}-{to}/{bytes.Length}");
            context.Response.ContentLength64 = to - from + 1;
            await context.Response.OutputStream.WriteAsync(bytes.AsMemory((int)from, (int)(to - from + 1)));
            return;
        }
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
    }

    // Close alone: after a Stop, Close would look the port up again and could bind it anew, which fails
    // when another test has taken the port in between.
    public void Dispose() => listener.Close();
}
