/*
 * Runs the test assembly's own program in child processes and judges it by exit code, standard
 * error and log. The window tests start a virtual X server first, hand its display to the child
 * through the environment, and keep the server until the child has ended. The signal test starts
 * no server of its own: it waits for the child to report that it runs, sends the signal, and reads
 * the log after the exit. Xvfb, dotnet and kill must be on the path.
 */
using System.Diagnostics;

namespace Stage.Tests.Hosting;

/// <summary>Opens the window in a child process (this test assembly's own program) on X servers made for the test.</summary>
public class DesktopTests
{
    /// <summary>A virtual X server on a display number of its own, stopped at the end.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process server;

        public VirtualScreen(string options)
        {
            // -displayfd 1: the server picks a free display and writes its number to standard output.
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Options are split at spaces, so "-extension GLX" becomes two arguments and no single
            // argument can contain a space. Empty entries are dropped for the case of empty
            // options.
            foreach (var a in $"-displayfd 1 -nolisten tcp -screen 0 320x240x24 {options}".Split(' ', StringSplitOptions.RemoveEmptyEntries))
                psi.ArgumentList.Add(a);
            server = Process.Start(psi)!;
            // Drained in the background, because a full pipe would block the server.
            _ = server.StandardError.ReadToEndAsync();
            // Blocks until the server has written its number, so "99" gives ":99". A null line
            // means that the output ended without one.
            Display = ":" + (server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not start"));
        }

        public string Display { get; }

        public void Dispose()
        {
            // A server started with -terminate may already have exited by itself.
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }

    private static (int Code, string Error) RunWindow(string display)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--window");
        psi.ArgumentList.Add("3");
        psi.Environment["DISPLAY"] = display;
        // The child inherits this process's environment, and a Wayland session could draw the
        // window away from the X server under test.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start: a child that fills an unread pipe would stall until
        // the time-out.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the windowed child did not finish");
        }
        return (p.ExitCode, stderr.Result);
    }

    [Fact]
    public void A_server_that_exits_when_the_display_check_disconnects_still_gets_the_window()
    {
        // With -terminate the server exits once its last client disconnects, so a check that
        // connects and leaves can take the display down before the window connects.
        using var screen = new VirtualScreen("-terminate");

        var (code, error) = RunWindow(screen.Display);

        Assert.True(code == 0, $"exit code {code}: {error}");
    }

    [Theory]
    [InlineData("a server without OpenGL", "-extension GLX", "offers no OpenGL")]
    [InlineData("a display name that is no display", null, "does not answer")]
    public void A_display_the_window_cannot_use_is_refused_with_a_message_and_code_2(string name, string? serverOptions, string reason)
    {
        _ = name;
        // Null options mean no server at all; the child then gets "bogus", which lacks the colon
        // and number of a display name.
        using var screen = serverOptions is null ? null : new VirtualScreen(serverOptions);

        var (code, error) = RunWindow(screen?.Display ?? "bogus");

        Assert.True(code == 2, $"exit code {code}: {error}");
        Assert.Contains("Cannot open the window: ", error);
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("SIGTERM", "TERM")]
    [InlineData("SIGINT", "INT")]
    public async Task A_terminating_signal_quits_like_the_app_does(string name, string signal)
    {
        using var folder = new TempFolder();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--until-quit", folder.Path }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // A signal sent before this line could reach the child before it is ready to handle
            // it.
            Assert.Equal("running", await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)));

            await Process.Start("kill", ["-" + signal, p.Id.ToString()])!.WaitForExitAsync();

            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            // Zero tells a clean quit from death by the signal, which would show as 128 plus its
            // number, 143 for TERM.
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {await stderr}");
            var log = File.ReadAllText(folder.PathOf("log.txt"));
            Assert.Contains($"Quit requested by {name}", log);
            Assert.Contains("The quit callbacks ran", log);
        }
        finally
        {
            // Reached with a live child when an assertion or a wait fails; without the kill it
            // would outlast the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
