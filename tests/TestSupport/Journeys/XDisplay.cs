using System.Diagnostics;

namespace TestSupport.Journeys;

/// <summary>
/// A virtual X screen of the test's own (Xvfb on a display number it picks itself, no TCP), ended with the test.
/// Real input goes in through xdotool and pictures come out through ffmpeg's X grab.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process server;

    private XDisplay(Process server, string name, int width, int height)
    {
        this.server = server;
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>The DISPLAY value (":123").</summary>
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Starts a screen of the given size and waits until it takes clients.</summary>
    public static async Task<XDisplay> StartAsync(int width, int height)
    {
        // -displayfd makes the server pick a free display number and write it to our pipe once it listens.
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start (scripts/setup test installs it)");
        var errors = p.StandardError.ReadToEndAsync();
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        if (line is null || !int.TryParse(line.Trim(), out var number))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException($"Xvfb gave no display: {await errors}");
        }
        return new XDisplay(p, $":{number}", width, height);
    }

    /// <summary>Runs xdotool on this screen with the given arguments and waits for it.</summary>
    public void XDoTool(params string[] arguments) => XDoToolOn(Name, arguments);

    /// <summary>Where the pointer of the named screen (a DISPLAY value) is now.</summary>
    public static (int X, int Y) PointerAtOn(string display)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in new[] { "getmouselocation", "--shell" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start (scripts/setup test installs it)");
        var lines = p.StandardOutput.ReadToEnd().Split('\n');
        p.WaitForExit();
        int Value(string key) => lines.Where(l => l.StartsWith(key + "=", StringComparison.Ordinal)).Select(l => int.Parse(l[(key.Length + 1)..])).FirstOrDefault(-1);
        return (Value("X"), Value("Y"));
    }

    /// <summary>Moves the pointer of the named screen to a screen point and waits until it is there.</summary>
    public static void MovePointerOn(string display, int x, int y)
    {
        // --sync waits for the pointer to arrive, and for about 15 s when it is there already (a new screen's pointer
        // starts at its middle, and a test window stays where it was).
        if (PointerAtOn(display) == (x, y)) return;
        XDoToolOn(display, "mousemove", "--sync", x.ToString(), y.ToString());
    }

    /// <summary>Runs xdotool on the named screen (a DISPLAY value) with the given arguments and waits for it.</summary>
    public static void XDoToolOn(string display, params string[] arguments)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start (scripts/setup test installs it)");
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed: {err}");
    }

    /// <summary>Grabs the whole screen as RGB pixels.</summary>
    public async Task<Shot> GrabAsync()
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", "x11grab", "-video_size", $"{Width}x{Height}", "-i", Name, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        var err = p.StandardError.ReadToEndAsync();
        using var buffer = new MemoryStream();
        await p.StandardOutput.BaseStream.CopyToAsync(buffer);
        await p.WaitForExitAsync();
        var bytes = buffer.ToArray();
        if (bytes.Length != Width * Height * 3) throw new InvalidOperationException($"the screen grab failed: {await err}");
        return new Shot(Width, Height, bytes);
    }

    public void Dispose()
    {
        try { if (!server.HasExited) server.Kill(); server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
