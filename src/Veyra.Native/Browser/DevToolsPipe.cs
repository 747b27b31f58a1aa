using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Veyra.Native.Browser;

/// <summary>
/// Chromium started headless with its DevTools protocol on a pipe (fds 3 and 4, no debugging port that any
/// local program could reach). Messages are NUL-terminated JSON. The reader thread only produces: command
/// answers and events go, in arrival order, into <see cref="Inbox"/>, which the main thread drains; frames
/// are handed to <see cref="FrameArrived"/> on the reader thread so that they never wait for a frame.
/// </summary>
internal sealed class DevToolsPipe : IDisposable
{
    private readonly Process process;
    private readonly Stream input;
    private readonly object writeLock = new();
    private readonly Thread reader;
    private int nextId;
    private bool disposed;

    private DevToolsPipe(Process process, int browser, string profile)
    {
        this.process = process;
        ProcessId = browser;
        Profile = profile;
        input = process.StandardInput.BaseStream;
        reader = new Thread(ReadLoop) { IsBackground = true, Name = "Chromium pipe" };
        reader.Start();
    }

    /// <summary>The queue where the reader thread meets the main thread: answers and events in arrival order.</summary>
    public ConcurrentQueue<JsonObject> Inbox { get; } = new();

    /// <summary>Reader thread: a screencast frame (session id, params); the handler acknowledges it.</summary>
    public Action<string, JsonObject>? FrameArrived { get; set; }

    /// <summary>The browser's process id (the leader of its process group).</summary>
    public int ProcessId { get; }

    /// <summary>The profile folder, new and empty at start, removed at dispose.</summary>
    public string Profile { get; }

    /// <summary>Whether the pipe was closed by the browser (it quit or crashed).</summary>
    public bool Closed { get; private set; }

    /// <summary>Starts Chromium; null with the reason when it cannot.</summary>
    public static DevToolsPipe? Start(string executable, string userAgent, IReadOnlyList<string> extraArguments, out string? error)
    {
        error = null;
        if (!File.Exists(executable))
        {
            error = "Chromium not found at " + executable;
            return null;
        }
        string profile = Path.Combine(Path.GetTempPath(), "veyra-page-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Launcher);
        start.ArgumentList.Add("veyra-page");
        start.ArgumentList.Add(profile);
        start.ArgumentList.Add(executable);
        foreach (var argument in Arguments(profile, userAgent, extraArguments))
            start.ArgumentList.Add(argument);
        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                error = "Chromium did not start";
                return null;
            }
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            if (ReadBrowserId(process.StandardOutput.BaseStream) is not { } browser)
            {
                error = "Chromium did not start";
                try { process.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                process.Dispose();
                TryDelete(profile);
                return null;
            }
            return new DevToolsPipe(process, browser, profile);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            error = "Chromium did not start: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// The shell that starts the browser ($1 the profile, then the browser's command line). It moves our stdin and
    /// stdout to fds 3 and 4, where Chromium's pipe mode expects them (a command started in the background would
    /// get /dev/null as its stdin), and puts the browser in a process group of its own, after first writing the
    /// browser's process id on the pipe, NUL-terminated like the protocol's messages. A watchdog in a group of its
    /// own ends the browser's whole group once this process is gone, however it ended (also kill -9), and then
    /// removes the profile; while this process lives, closing the browser and its profile stay its own work.
    /// </summary>
    private const string Launcher = """
        profile=$1; shift
        veyra=$PPID
        exec 3<&0 4>&1 </dev/null >/dev/null
        sh -c 'printf "%s\000" "$$" >&4; exec setsid "$@"' browser "$@" &
        browser=$!
        exec 3<&- 4>&-
        setsid sh -c 'tail --pid="$1" -s 0.5 -f /dev/null && { kill -KILL -- "-$2"; tail --pid="$2" -s 0.1 -f /dev/null; rm -rf -- "$3"; }' \
            watchdog "$veyra" "$browser" "$profile" 2>/dev/null &
        watchdog=$!
        wait "$browser"
        status=$?
        kill -KILL -- "-$browser" 2>/dev/null
        kill -0 "$veyra" 2>/dev/null && kill -- "-$watchdog" 2>/dev/null
        exit "$status"
        """;

    // The first message on the pipe: the browser's process id; null when the shell ended without one.
    private static int? ReadBrowserId(Stream output)
    {
        var text = new StringBuilder();
        while (text.Length < 16)
        {
            var b = output.ReadByte();
            if (b <= 0) return b == 0 && int.TryParse(text.ToString(), out var id) && id > 0 ? id : null;
            text.Append((char)b);
        }
        return null;
    }

    private static IEnumerable<string> Arguments(string profile, string userAgent, IReadOnlyList<string> extraArguments)
    {
        yield return "--headless";
        yield return "--remote-debugging-pipe";
        yield return "--user-data-dir=" + profile;
        yield return "--no-first-run";
        yield return "--no-default-browser-check";
        yield return "--disable-gpu";
        yield return "--disable-dev-shm-usage";
        yield return "--disable-background-networking";
        yield return "--disable-component-update";
        yield return "--disable-sync";
        yield return "--disable-extensions";
        yield return "--mute-audio";
        // A page restored from the back-forward cache fires no load event and runs no script again, so back and
        // forward would never complete a load for the app (no ready state, no page information, no icon).
        yield return "--disable-back-forward-cache";
        // The app shows its own error page; the engine retrying the address behind it would leave a load that never ends.
        yield return "--disable-auto-reload";
        if (userAgent.Length > 0)
            yield return "--user-agent=" + userAgent;
        // The sandbox needs user namespaces that root does not get; everyone else keeps it.
        if (IsRoot())
            yield return "--no-sandbox";
        foreach (string argument in extraArguments)
            yield return argument;
        yield return "about:blank";
    }

    private static bool IsRoot()
    {
        try
        {
            string? uid = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
            return uid?.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(2) == "0";
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Sends a command; returns its id, whose answer arrives in <see cref="Inbox"/>.</summary>
    public int Send(string method, JsonObject? parameters = null, string? sessionId = null)
    {
        int id = Interlocked.Increment(ref nextId);
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (sessionId is not null)
            message["sessionId"] = sessionId;
        Write(message);
        return id;
    }

    private void Write(JsonObject message)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        lock (writeLock)
        {
            if (Closed || disposed)
                return;
            try
            {
                input.Write(bytes);
                input.WriteByte(0);
                input.Flush();
            }
            catch (IOException)
            {
                Closed = true;
            }
        }
    }

    private void ReadLoop()
    {
        var stream = process.StandardOutput.BaseStream;
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                int start = 0;
                for (int i = 0; i < read; i++)
                {
                    if (buffer[i] != 0)
                        continue;
                    message.Write(buffer, start, i - start);
                    Deliver(message.GetBuffer().AsSpan(0, (int)message.Length));
                    message.SetLength(0);
                    start = i + 1;
                }
                message.Write(buffer, start, read - start);
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        Closed = true;
        Inbox.Enqueue(new JsonObject { ["method"] = "Veyra.pipeClosed" });
    }

    private void Deliver(ReadOnlySpan<byte> text)
    {
        JsonObject? node;
        try
        {
            node = JsonNode.Parse(text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return;
        }
        if (node is null)
            return;
        if (node["method"]?.GetValue<string>() == "Page.screencastFrame" && FrameArrived is { } frame)
        {
            string session = node["sessionId"]?.GetValue<string>() ?? "";
            if (node["params"] is JsonObject parameters)
                frame(session, parameters);
            return;
        }
        Inbox.Enqueue(node);
    }

    /// <summary>Asks the browser to close, and kills it when it is still alive 2 s later.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        Send("Browser.close");
        disposed = true;
        try
        {
            if (!process.WaitForExit(2000))
                process.Kill(entireProcessTree: true);
            process.WaitForExit(1000);
        }
        catch (InvalidOperationException) { }
        try
        {
            input.Dispose();
        }
        catch (IOException) { }
        process.Dispose();
        TryDelete(Profile);
    }

    private static void TryDelete(string profile)
    {
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
