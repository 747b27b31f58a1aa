using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace TestSupport.Journeys;

/// <summary>How a journey starts the program.</summary>
public sealed record JourneyOptions
{
    /// <summary>The program's arguments before the fixture's own (--data-dir, --width, --height).</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];
    /// <summary>The data folder; a fresh one of the journey's own when null.</summary>
    public string? DataDir { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>A screen to share with another run (two instances side by side); a new one of its own when null.</summary>
    public XDisplay? Display { get; init; }
    /// <summary>The hand-over ports (VEYRA_HANDOVER_PORTS); one free port of its own when null.</summary>
    public string? HandoverPorts { get; init; }
    /// <summary>The home folder; a fresh one when null (two runs may share one).</summary>
    public string? Home { get; init; }
    /// <summary>More environment for the program.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// The built program as a user meets it: its own process (and process group) on its own virtual screen, with a
/// fresh HOME, data folder and hand-over port. Input goes in as real X events (xdotool); the log, the layout file
/// (where each control and text is on the window) and screen grabs come out. Every wait has a generous deadline
/// and, when it passes, fails with the log's tail and a saved screenshot. Disposing ends the whole process group.
/// </summary>
public sealed class VeyraProcess : IAsyncDisposable
{
    /// <summary>The deadline of a wait that names none: long, because shared machines are slow.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);

    private readonly Process process;
    private readonly XDisplay display;
    private readonly bool ownsDisplay;
    private readonly TempFolder folder;
    private readonly System.Text.StringBuilder output = new();
    private int stopped;

    private VeyraProcess(Process process, XDisplay display, bool ownsDisplay, TempFolder folder, string dataDir, string home, string ports)
    {
        this.process = process;
        this.display = display;
        this.ownsDisplay = ownsDisplay;
        this.folder = folder;
        DataDir = dataDir;
        Home = home;
        HandoverPorts = ports;
        LayoutPath = folder.PathOf("layout.json");
    }

    public string DataDir { get; }
    public string Home { get; }
    public string HandoverPorts { get; }
    public string LayoutPath { get; }
    public string LogPath => Path.Combine(DataDir, "log.txt");
    public XDisplay Display => display;
    public int ProcessId => process.Id;
    public bool HasExited => process.HasExited;

    /// <summary>What the program wrote to standard output and standard error so far.</summary>
    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>The log file as it is now ("" before the first line).</summary>
    public string Log
    {
        get
        {
            try
            {
                using var s = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(s).ReadToEnd();
            }
            catch (FileNotFoundException) { return ""; }
            catch (DirectoryNotFoundException) { return ""; }
        }
    }

    /// <summary>The log's length now: pass it to a later wait to see only what came after.</summary>
    public int LogMark() => Log.Length;

    /// <summary>Where the built program is: the Veyra build of the same configuration as the running tests.</summary>
    public static string ProgramPath
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Veyra.slnx"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException("the repository root (Veyra.slnx) is not above the tests");
            var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(dir.FullName, "src", "Veyra", "bin", configuration, "net10.0", "Veyra.dll");
        }
    }

    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Starts the program and waits until its first frame is drawn and its layout file is written.</summary>
    public static async Task<VeyraProcess> StartAsync(JourneyOptions? options = null)
    {
        options ??= new JourneyOptions();
        var folder = new TempFolder();
        var ownsDisplay = options.Display is null;
        var display = options.Display ?? await XDisplay.StartAsync(options.Width, options.Height);
        var home = options.Home ?? folder.Folder("home");
        var data = options.DataDir ?? folder.Folder("data");
        var ports = options.HandoverPorts ?? FreePort().ToString();
        var psi = StartInfo(options, display, home, data, ports, folder.PathOf("layout.json"));
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        var app = new VeyraProcess(p, display, ownsDisplay, folder, data, home, ports);
        p.OutputDataReceived += (_, e) => app.Append(e.Data);
        p.ErrorDataReceived += (_, e) => app.Append(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            await app.WaitForLayoutAsync(_ => true);
            // The pointer starts over the window, so the keyboard's focus (which follows it without a window
            // manager) is the program's.
            app.MoveTo(options.Width / 2, options.Height / 2);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return app;
    }

    // The program's command line and environment: its own HOME, data folder, ports and screen.
    private static ProcessStartInfo StartInfo(JourneyOptions options, XDisplay display, string home, string data, string ports, string layout)
    {
        // setsid makes the program the leader of a process group of its own, so its children (the page engine,
        // ffmpeg) end with it when the journey ends the group.
        var psi = new ProcessStartInfo("setsid")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in options.Arguments) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--data-dir", data, "--width", options.Width.ToString(), "--height", options.Height.ToString() }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["HOME"] = home;
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_CONFIG_HOME", "XDG_RUNTIME_DIR", "DBUS_SESSION_BUS_ADDRESS", "WAYLAND_DISPLAY" })
            psi.Environment.Remove(v);
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        psi.Environment[HandoverPortsVariable] = ports;
        psi.Environment["VEYRA_LAYOUT_FILE"] = layout;
        foreach (var (k, v) in options.Environment) psi.Environment[k] = v;
        return psi;
    }

    /// <summary>
    /// Runs the program to its end, for a run that ends by itself (one that hands its argument to a running
    /// instance and exits); its exit code and what it wrote. The options must name the screen, the data folder
    /// and the home folder, which such a run shares with the instance it looks for.
    /// </summary>
    public static async Task<(int Code, string Output)> RunToEndAsync(JourneyOptions options, TimeSpan? timeout = null)
    {
        if (options.Display is null || options.DataDir is null || options.Home is null)
            throw new ArgumentException("a run to its end needs the screen, the data folder and the home folder of the options");
        using var folder = new TempFolder();
        var psi = StartInfo(options, options.Display, options.Home, options.DataDir, options.HandoverPorts ?? FreePort().ToString(), folder.PathOf("layout.json"));
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            _ = kill(-p.Id, SigKill);
            throw new TimeoutException($"the program did not end: {await output}{await errors}");
        }
        return (p.ExitCode, await output + await errors);
    }

    /// <summary>The environment variable that names the hand-over ports.</summary>
    public const string HandoverPortsVariable = "VEYRA_HANDOVER_PORTS";

    private void Append(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    // ---- waiting ----

    /// <summary>Waits for a log line matching the pattern (a regular expression) after the mark; returns the line.</summary>
    public async Task<string> WaitForLogAsync(string pattern, int after = 0, TimeSpan? timeout = null)
    {
        var regex = new Regex(pattern);
        string? found = null;
        await WaitUntilAsync(() =>
        {
            var log = Log;
            var m = regex.Match(log, Math.Min(after, log.Length));
            if (!m.Success) return false;
            var start = log.LastIndexOf('\n', m.Index) + 1;
            var end = log.IndexOf('\n', m.Index);
            found = log[start..(end < 0 ? log.Length : end)];
            return true;
        }, $"a log line matching /{pattern}/", timeout);
        return found!;
    }

    /// <summary>The layout as last written (null before the first write).</summary>
    public Layout? Layout => Journeys.Layout.TryRead(LayoutPath);

    /// <summary>Waits for a layout written after the given frame that passes the test, and returns it.</summary>
    public async Task<Layout> WaitForLayoutAsync(Func<Layout, bool> test, long afterFrame = -1, TimeSpan? timeout = null)
    {
        Layout? seen = null;
        await WaitUntilAsync(() => (seen = Layout) is { } l && l.Frame > afterFrame && test(l), "a layout that passes the test", timeout);
        return seen!;
    }

    /// <summary>Waits for a control or text that passes the test, on a layout written from now on.</summary>
    public async Task<LayoutEntry> WaitForEntryAsync(Func<LayoutEntry, bool> test, TimeSpan? timeout = null)
    {
        var now = Layout?.Frame ?? -1;
        LayoutEntry? found = null;
        await WaitForLayoutAsync(l => (found = l.Entries.FirstOrDefault(test)) is not null, now, timeout);
        return found!;
    }

    /// <summary>Waits for an interactable control whose object name (or path's end) is the given name.</summary>
    public Task<LayoutEntry> WaitForControlAsync(string name, TimeSpan? timeout = null) =>
        WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && (e.Name == name || e.Path.EndsWith("/" + name, StringComparison.Ordinal)), timeout);

    /// <summary>Waits for a shown text whose value matches the pattern (a regular expression).</summary>
    public Task<LayoutEntry> WaitForTextAsync(string pattern, TimeSpan? timeout = null)
    {
        var regex = new Regex(pattern);
        return WaitForEntryAsync(e => e.Kind == "text" && regex.IsMatch(e.Text), timeout);
    }

    /// <summary>Waits for a screen grab that passes the test, and returns it.</summary>
    public async Task<Shot> WaitForShotAsync(Func<Shot, bool> test, string what, TimeSpan? timeout = null)
    {
        Shot? shot = null;
        await WaitUntilAsync(() => test(shot = display.GrabAsync().GetAwaiter().GetResult()), what, timeout);
        return shot!;
    }

    /// <summary>Polls the condition until it holds; past the deadline fails with the log's tail and a screenshot.</summary>
    public async Task WaitUntilAsync(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        while (true)
        {
            if (condition()) return;
            if (process.HasExited)
                throw new TimeoutException($"the program ended (exit {process.ExitCode}) before {what}.{Tail()}");
            if (deadline.Elapsed > limit)
                throw new TimeoutException($"no {what} within {limit.TotalSeconds:0} s.{Tail()}");
            await Task.Delay(100);
        }
    }

    private string Tail()
    {
        var shotPath = folder.PathOf("timeout.png");
        var keep = Path.Combine(Path.GetTempPath(), $"journey-timeout-{ProcessId}.png");
        try { display.GrabAsync().GetAwaiter().GetResult().Save(keep); shotPath = keep; }
        catch (InvalidOperationException) { shotPath = "(no screenshot)"; }
        var log = Log;
        var lines = log.Split('\n');
        var tail = string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 40)));
        return $"\nScreenshot: {shotPath}\nLog tail:\n{tail}\nOutput tail:\n{string.Join('\n', Output.Split('\n').TakeLast(15))}";
    }

    // ---- input: real X events ----

    /// <summary>Moves the pointer to a window point.</summary>
    public void MoveTo(int x, int y) => XDisplay.MovePointerOn(display.Name, x, y);

    /// <summary>A quick click (press and release at once) at a window point.</summary>
    public void Click(int x, int y, int button = 1)
    {
        MoveTo(x, y);
        display.XDoTool("click", button.ToString());
    }

    /// <summary>A quick click in the middle of a control.</summary>
    public void Click(LayoutEntry entry, int button = 1) => Click(entry.CenterX, entry.CenterY, button);

    /// <summary>Presses a mouse button and keeps it held.</summary>
    public void MouseDown(int button = 1) => display.XDoTool("mousedown", button.ToString());

    /// <summary>Releases a held mouse button.</summary>
    public void MouseUp(int button = 1) => display.XDoTool("mouseup", button.ToString());

    /// <summary>A quick tap of a key (X key names: "Right", "Escape", "Return", "z", "ctrl+a").</summary>
    public void Key(string key) => display.XDoTool("key", key);

    /// <summary>Presses a key and keeps it held.</summary>
    public void KeyDown(string key) => display.XDoTool("keydown", key);

    /// <summary>Releases a held key.</summary>
    public void KeyUp(string key) => display.XDoTool("keyup", key);

    /// <summary>Types text as key events, the given milliseconds apart.</summary>
    public void Type(string text, int delayMs = 30) => display.XDoTool("type", "--delay", delayMs.ToString(), text);

    /// <summary>Turns the view: a right-button drag by the given pixels. Each step waits for the program to draw
    /// frames after it, so that a busy machine cannot fold the whole drag into the frame that sees the press.</summary>
    public async Task LookAsync(int dx, int dy, int steps = 10)
    {
        var (x, y) = (display.Width / 2, display.Height / 2);
        MoveTo(x, y);
        await FramesPassAsync();
        MouseDown(3);
        await FramesPassAsync();
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(x + dx * i / steps, y + dy * i / steps);
            await FramesPassAsync();
        }
        MouseUp(3);
        await FramesPassAsync();
    }

    /// <summary>
    /// Waits until the program has stepped a few frames past now (known from its layout file). The first layout
    /// written from now on may come from a frame that read its input before now (the file is written every few
    /// frames, and a slow frame can be half done); only one written after that one is sure to come from a frame
    /// begun since, so what was sent before this call has been seen.
    /// </summary>
    public async Task FramesPassAsync(int frames = 2)
    {
        var now = Layout?.Frame ?? -1;
        var next = await WaitForLayoutAsync(_ => true, now);
        await WaitForLayoutAsync(_ => true, Math.Max(next.Frame, now + frames));
    }

    /// <summary>Grabs the screen now.</summary>
    public Task<Shot> ScreenshotAsync() => display.GrabAsync();

    // ---- ending ----

    /// <summary>Sends a signal to the program's whole process group.</summary>
    public void Signal(int signal)
    {
        if (!process.HasExited) _ = kill(-process.Id, signal);
    }

    public const int SigInt = 2, SigKill = 9, SigTerm = 15;

    /// <summary>Waits for the program to end by itself and returns its exit code.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        try { await process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"the program did not end.{Tail()}"); }
        return process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        try
        {
            if (!process.HasExited)
            {
                Signal(SigTerm);
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                try { await process.WaitForExitAsync(cts.Token); }
                catch (OperationCanceledException) { }
            }
            // Whatever is left of the group (a child that outlived the program) goes too.
            _ = kill(-process.Id, SigKill);
            try { await process.WaitForExitAsync(); } catch (InvalidOperationException) { }
        }
        finally
        {
            process.Dispose();
            if (ownsDisplay) display.Dispose();
            folder.Dispose();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
