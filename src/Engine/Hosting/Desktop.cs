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
}

/// <summary>
/// Runs a world in a real window: checks for a display first (raylib crashes the process without one),
/// opens a resizable window, steps the world once per frame, raises pause and focus, honours full-screen
/// requests and closes cleanly (quit callbacks, the world's disposal, GPU resources, audio, window).
/// </summary>
public static partial class Desktop
{
    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);

    /// <summary>Why there is no display, or null when there is one.</summary>
    public static string? DisplayProblem
    {
        get
        {
            var x = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(x))
                return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                    ? "no display: DISPLAY is not set"
                    : "no X display: the window needs X11 (XWayland), but only WAYLAND_DISPLAY is set";
            try
            {
                var d = XOpenDisplay(0);
                if (d == 0) return $"the X server at DISPLAY={x} does not answer";
                XCloseDisplay(d);
                return null;
            }
            catch (DllNotFoundException) { return "libX11 is not installed (run scripts/setup)"; }
            catch (EntryPointNotFoundException) { return "libX11 is not usable"; }
        }
    }

    /// <summary>Whether a window can be opened here.</summary>
    public static bool DisplayAvailable => DisplayProblem == null;

    /// <summary>
    /// Opens the window and runs the world until it quits; returns the process exit code
    /// (0 done, 2 refused: no display).
    /// </summary>
    public static int Run(WorldOptions options, HostOptions? host = null)
    {
        host ??= new HostOptions();
        if (DisplayProblem is { } problem)
        {
            Console.Error.WriteLine($"Cannot open the window: {problem}. Run in a desktop session, or under xvfb-run.");
            return 2;
        }
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Cannot open the window: raylib could not create it (see the log above).");
            return 2;
        }
        // Escape is the app's back button, never "close the window".
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        // Text fields copy and paste through the desktop's clipboard while the window is open.
        var (readClipboard, writeClipboard) = (Stage.UI.Widgets.Clipboard.Read, Stage.UI.Widgets.Clipboard.Write);
        Stage.UI.Widgets.Clipboard.Read = () => Raylib.GetClipboardText_() ?? "";
        Stage.UI.Widgets.Clipboard.Write = Raylib.SetClipboardText;
        AudioDevice.Open();
        var code = 0;
        RaylibBackend? backend = null;
        World? world = null;
        try
        {
            backend = new RaylibBackend();
            world = new World(options with { Windowed = true, Backend = backend, Input = options.Input ?? new RaylibInput() });
            if (options.Fullscreen) world.Rendering.FullScreenRequested = true;
            Loop(world, host);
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
            backend?.Dispose();
            AudioDevice.Close();
            (Stage.UI.Widgets.Clipboard.Read, Stage.UI.Widgets.Clipboard.Write) = (readClipboard, writeClipboard);
            Raylib.CloseWindow();
        }
        return code;
    }

    private static void Loop(World world, HostOptions host)
    {
        host.Started?.Invoke(world);
        var frame = 0;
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
            var dt = frame == 1 ? 1f / Math.Max(1, world.Options.TargetFps) : Raylib.GetFrameTime();
            var quitting = world.QuitRequested;
            world.Step(dt);
            if (quitting) break;
        }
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
        if (DisplayProblem is { } problem) throw new InvalidOperationException($"No window can be opened: {problem}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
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
