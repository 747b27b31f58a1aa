using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stage.Audio;
using Stage.Core;
using Stage.Input;
using Stage.Rendering;

namespace Stage.Hosting;

/// <summary>How the desktop host runs a world beyond the world's own options.</summary>
public sealed record HostOptions
{
    /// <summary>Quit after this many frames (null: run until the window closes or the app quits).</summary>
    public int? Frames { get; init; }
    /// <summary>Save a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Called once the world exists, before the first frame.</summary>
    public Action<World>? Started { get; init; }
    /// <summary>Keep a file of where the controls and texts are on the window (for programs that drive it from outside).</summary>
    public string? LayoutPath { get; init; }
}

/// <summary>
/// Runs a world in a real window: checks for a display first (raylib crashes the process without one),
/// opens a resizable window, steps the world once per frame, raises pause and focus, honours full-screen
/// requests and closes cleanly (quit callbacks, the world's disposal, GPU resources, audio, window).
/// </summary>
public static partial class Desktop
{
    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    // Xlib's XCloseDisplay returns a value that carries no meaning (its failures come through the error handler).
    [LibraryImport("libX11.so.6")] private static partial void XCloseDisplay(nint display);
    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryVersion")] private static partial int GlxQueryVersion(nint display, out int major, out int minor);

    /// <summary>Why there is no display the window can use, or null when there is one.</summary>
    public static string? DisplayProblem
    {
        get
        {
            var problem = ConnectDisplay(out var display);
            if (display != 0) XCloseDisplay(display);
            return problem;
        }
    }

    /// <summary>Whether a window can be opened here.</summary>
    public static bool DisplayAvailable => DisplayProblem == null;

    /// <summary>
    /// Opens raylib's window after checking the display; false with the reason when there is none or the
    /// window could not be made. Never ends the process, which a bare InitWindow does when GLFW fails.
    /// </summary>
    public static bool TryOpenWindow(int width, int height, string title, [NotNullWhen(false)] out string? problem)
    {
        problem = ConnectDisplay(out var display);
        try
        {
            if (problem is not null) return false;
            // Holding the checked connection open while GLFW makes its own keeps the X server from resetting
            // (or exiting, as "Xvfb -terminate" does) when its last client leaves, which would fail GLFW's connect.
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady()) return true;
            problem = "raylib could not create it (see the log above)";
            return false;
        }
        finally
        {
            if (display != 0) XCloseDisplay(display);
        }
    }

    /// <summary>Connects to the X server and checks that it offers OpenGL; the caller closes the connection.</summary>
    private static string? ConnectDisplay(out nint display)
    {
        display = 0;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set"
                : "no X display: the window needs X11 (XWayland), but only WAYLAND_DISPLAY is set";
        try
        {
            display = XOpenDisplay(0);
            if (display == 0) return $"the X server at DISPLAY={x} does not answer";
        }
        catch (DllNotFoundException) { return "libX11 is not installed (run scripts/setup)"; }
        catch (EntryPointNotFoundException) { return "libX11 is not usable"; }
        try
        {
            // GLFW needs GLX 1.3 on the server; without it window creation fails.
            if (GlxQueryVersion(display, out var major, out var minor) == 0 || major == 1 && minor < 3)
                return $"the X server at DISPLAY={x} offers no OpenGL (GLX 1.3 or later)";
            return null;
        }
        catch (DllNotFoundException) { return "libGL is not installed (run scripts/setup)"; }
        catch (EntryPointNotFoundException) { return "libGL is not usable"; }
    }

    /// <summary>
    /// Opens the window and runs the world until it quits; returns the process exit code
    /// (0 done, 2 refused: no usable display, or the window could not be made).
    /// </summary>
    public static int Run(WorldOptions options, HostOptions? host = null)
    {
        host ??= new HostOptions();
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        if (!TryOpenWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title, out var problem))
        {
            Console.Error.WriteLine($"Cannot open the window: {problem}. Run in a desktop session, or under xvfb-run.");
            return 2;
        }
        // Escape is the app's back button, never "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        AudioDevice.Open();
        var code = 0;
        using var signals = new QuitSignals();
        RaylibBackend? backend = null;
        RaylibInput? input = null;
        World? world = null;
        try
        {
            backend = new RaylibBackend();
            if (options.Input is null) input = new RaylibInput();
            world = new World(options with { Windowed = true, Backend = backend, Input = options.Input ?? input });
            if (options.Fullscreen) world.Rendering.FullScreenRequested = true;
            // Text fields copy and paste through the desktop's clipboard while the window is open.
            Stage.UI.Widgets.Clipboard.Read = () => Raylib.GetClipboardText_() ?? "";
            Stage.UI.Widgets.Clipboard.Write = Raylib.SetClipboardText;
            Loop(world, host, signals);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine($"{options.ProductName} stopped: {e.Message}");
            code = 1;
        }
        finally
        {
            world?.Dispose();
            input?.Dispose();
            backend?.Dispose();
            AudioDevice.Close();
            Raylib.CloseWindow();
        }
        return code;
    }

    private static void Loop(World world, HostOptions host, QuitSignals signals)
    {
        host.Started?.Invoke(world);
        if (host.LayoutPath is { } layout) world.OnEndOfFrame(new LayoutProbe(world, layout).EndOfFrame);
        var frame = 0;
        var pace = TimeSpan.FromSeconds(1.0 / Math.Max(1, world.Options.TargetFps));
        var frameStart = Stopwatch.GetTimestamp();
        var minimised = false;
        var focused = true;
        if (host.ScreenshotPath is { } path)
            world.OnEndOfFrame(() =>
            {
                if (host.Frames is { } n && world.Clock.FrameCount < n) return;
                if (host.Frames is null && !world.QuitRequested) return;
                SaveScreenshot(world, path);
            });
        while (true)
        {
            if (Raylib.WindowShouldClose()) world.RequestQuit();
            if (signals.Take() is { } signal)
            {
                Log.Info($"Quit requested by {signal}");
                world.RequestQuit();
            }
            var r = world.Rendering;
            r.Width = Raylib.GetRenderWidth(); r.Height = Raylib.GetRenderHeight();
            if (r.FullScreenRequested is { } want)
            {
                r.FullScreenRequested = null;
                if (want != r.FullScreen) { Raylib.ToggleBorderlessWindowed(); r.FullScreen = want; }
            }
            var isMin = Raylib.IsWindowMinimized();
            if (isMin != minimised) { minimised = isMin; world.Pause(isMin); }
            var isFocused = Raylib.IsWindowFocused();
            if (isFocused != focused) { focused = isFocused; world.Focus(isFocused); }
            frame++;
            if (host.Frames is { } limit && frame >= limit) world.RequestQuit();
            var now = Stopwatch.GetTimestamp();
            // Measured here, not by raylib: its frame time counts only frames that were drawn.
            var dt = frame == 1 ? (float)pace.TotalSeconds : (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
            frameStart = now;
            var quitting = world.QuitRequested;
            world.Step(dt);
            if (quitting) break;
            if (!world.Rendering.FrameDrawn) WaitForNextFrame(frameStart, pace);
        }
    }

    /// <summary>
    /// The end of a frame that drew nothing: no swap paces it, so it sleeps out the rest of the frame's time, then takes
    /// the window's events, as the swap of a drawn frame does. Input and new pictures are thus seen within a frame, and
    /// an idle window costs almost nothing.
    /// </summary>
    private static void WaitForNextFrame(long frameStart, TimeSpan pace)
    {
        var rest = pace - Stopwatch.GetElapsedTime(frameStart);
        if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        Raylib.PollInputEvents();
    }

    private static void SaveScreenshot(World world, string path)
    {
        try
        {
            var shot = ScreenCapture.CaptureScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, shot.EncodeToPNG());
            Log.Info($"Screenshot saved: {path} ({shot.Width}x{shot.Height})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screenshot not saved to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Opens a bare window of a fixed size for windowed tests and benchmarks, which step their worlds themselves;
    /// disposing the handle closes it. Throws when there is no display.
    /// </summary>
    public static IDisposable OpenWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!TryOpenWindow(width, height, title, out var problem)) throw new InvalidOperationException($"No window can be opened: {problem}");
        Raylib.SetTargetFPS(0);
        return new OpenedWindow();
    }

    private sealed class OpenedWindow : IDisposable
    {
        private bool closed;

        public void Dispose()
        {
            if (closed) return;
            closed = true;
            Raylib.CloseWindow();
        }
    }
}
