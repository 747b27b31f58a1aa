/*
 * Starts the built program in a child dotnet process and judges it from outside, by its exit code,
 * its error text and the picture it writes. All tests go through Run, which can strip the display
 * variables from the child's environment. Only the screenshot test needs a working display; the
 * others show what the program answers without one.
 */
using System.Diagnostics;
using Stage.Rendering;
using Veyra.Session.Startup;
using Veyra.Tests.Session.Startup;

namespace Veyra.Tests.Platform.Desktop;

/// <summary>Runs the program itself as a child process, as ./run does.</summary>
public class DesktopRunTests
{
    private static (int Code, string Error) Run(string args, bool withDisplay)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Veyra.Program).Assembly.Location);
        // Arguments are split at spaces with no quoting, so a path containing a space would reach
        // the program as two arguments.
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        // The child gets three free ports of its own, so it does not depend on fixed ones being
        // unused.
        psi.Environment[TCPArgumentsController.PortsVariable] = string.Join(',', TestPorts.Free(3));
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a full pipe would block the child, and the
        // wait below would end in the timeout.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"veyra {args} did not finish");
        }
        return (p.ExitCode, stderr.Result);
    }

    [Fact]
    public void Frames_and_screenshot_write_a_png_of_the_start_room()
    {
        Assert.True(Stage.Hosting.Desktop.DisplayAvailable, $"needs a display ({Stage.Hosting.Desktop.DisplayProblem}); run ./test, which starts Xvfb");
        using var dir = new TempFolder();
        var shot = dir.PathOf("out.png");
        var (code, error) = Run($"--frames 5 --screenshot {shot} --width 400 --height 300 --data-dir {dir.Path}", withDisplay: true);

        Assert.True(code == 0, error);
        var picture = new Texture2D(1, 1);
        // The 1x1 size is only a start: the size check below passes only if loading takes the size
        // from the PNG.
        Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((400, 300), (picture.Width, picture.Height));
        // The room's lit back wall fills the middle: neither the black of an empty frame nor the clear colour.
        var middle = picture.GetPixel(200, 150);
        Assert.True(middle.R > 40 && middle.G > 40 && middle.B > 40, $"the room's wall, got {middle}");
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_a_message()
    {
        var (code, error) = Run("--frames 1", withDisplay: false);

        Assert.Equal(2, code);
        Assert.Contains("Cannot open the window: no display", error);
    }

    [Fact]
    public void Help_and_bad_options_never_open_a_window()
    {
        Assert.Equal(0, Run("--help", withDisplay: false).Code);
        var (code, error) = Run("--frames -3", withDisplay: false);
        // The same code 2 also marks a missing display, so the message is what proves the option
        // was refused first.
        Assert.Equal(2, code);
        Assert.Contains("--frames needs a positive whole number", error);
    }
}
