using System.Collections.Concurrent;
using System.Diagnostics;
using Stage.Hosting;
using Veyra.Native.Files;
using Veyra.Session.Startup;

namespace Veyra.Tests.Session.Startup;

/// <summary>
/// The hand-over between runs of the program itself, each a child process stopped by its id, on ports of
/// their own so that a Veyra running on this machine meanwhile is never met.
/// </summary>
public class HandOverRunTests
{
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        public readonly ConcurrentQueue<string> Lines = new();

        public Child(int[] ports, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.Environment[TCPArgumentsController.PortsVariable] = string.Join(',', ports);
            psi.ArgumentList.Add(typeof(Veyra.Program).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) Lines.Enqueue(line); };
            process.OutputDataReceived += (_, e) => { if (e.Data is { } line) Lines.Enqueue(line); };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
        }

        public bool WaitForLine(string line, double seconds = 60) => WaitFor(l => l == line, seconds) is not null;

        /// <summary>The first line that matches, waiting for it while the child runs; null when none came.</summary>
        public string? WaitFor(Func<string, bool> match, double seconds = 60)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds && !process.HasExited)
            {
                if (Lines.FirstOrDefault(match) is { } found) return found;
                Thread.Sleep(20);
            }
            Thread.Sleep(100);
            return Lines.FirstOrDefault(match);
        }

        public int Count(string line) => Lines.Count(l => l == line);

        // The wait without a bound also drains the redirected output, which the bounded one leaves behind.
        public int? WaitForExit(double seconds = 60)
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
            process.WaitForExit();
            return process.ExitCode;
        }

        public string Output => string.Join('\n', Lines);

        public void Dispose()
        {
            if (!process.HasExited) Process.GetProcessById(process.Id).Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }

    // The listener names its port in the lock just after it logs its start: the port once it is there.
    private static int? LockedPort(string folder, int expected)
    {
        var clock = Stopwatch.StartNew();
        while (InstanceLock.RunningPort(folder) != expected && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
        return InstanceLock.RunningPort(folder);
    }

    [Fact]
    public void A_running_program_hears_a_sender_a_run_of_its_data_folder_hands_over_and_a_run_of_another_folder_runs_beside_it()
    {
        Assert.True(Desktop.DisplayAvailable, $"needs a display ({Desktop.DisplayProblem}); run ./test, which starts Xvfb");
        var ports = TestPorts.Free(3);
        var first = Directory.CreateTempSubdirectory("veyra-first-");
        var second = Directory.CreateTempSubdirectory("veyra-second-");
        string[] Small(string dataDir, params string[] more) => ["--frames", "30", "--width", "320", "--height", "200", "--data-dir", dataDir, .. more];
        try
        {
            var running = new Child(ports, "--frames", "1200", "--width", "320", "--height", "200", "--data-dir", first.FullName);
            using (running)
            {
                Assert.Equal($"Started on port {ports[0]}", running.WaitFor(l => l.StartsWith("Started on port ")));
                Assert.Equal(ports[0], LockedPort(first.FullName, ports[0]));

                const string text = "dozadoz://type=site&url=https%3A%2F%2Fexample.test%2F — ü";
                Assert.True(TCPArgumentsClient.SendData(text, [ports[0]]));
                Assert.True(running.WaitForLine("Received: " + text), running.Output);

                const string argument = "https://example.test/clip.mp4";
                using (var launch = new Child(ports, Small(first.FullName, argument)))
                {
                    Assert.Equal(0, launch.WaitForExit());
                    Assert.Contains($"Argument handed over to the instance on port {ports[0]}", launch.Lines);
                }
                Assert.True(running.WaitForLine("Received: " + argument), running.Output);

                // Another data folder: its own instance, on the next free port, which its own lock names.
                const string elsewhere = "https://example.test/other.mp4";
                using (var other = new Child(ports, "--frames", "1200", "--width", "320", "--height", "200", "--data-dir", second.FullName, elsewhere))
                {
                    Assert.Equal($"Started on port {ports[1]}", other.WaitFor(l => l.StartsWith("Started on port ")));
                    Assert.DoesNotContain(other.Lines, l => l.StartsWith("Argument handed over") || l.StartsWith("Trying to connect"));
                    Assert.Equal(ports[1], LockedPort(second.FullName, ports[1]));
                    Assert.Equal(ports[0], InstanceLock.RunningPort(first.FullName));
                }

                // The running one drops a message over 64 KiB: the launch is not handed over and opens it itself.
                var tooLong = "https://example.test/" + new string('a', TCPArgumentsServer.MaxMessageBytes);
                using (var launch = new Child(ports, Small(first.FullName, tooLong)))
                {
                    Assert.Equal(0, launch.WaitForExit());
                    Assert.Contains($"[Warning] The argument was not handed over: no confirmation from port {ports[0]}; this instance opens it itself", launch.Lines);
                    Assert.Contains($"Started on port {ports[1]}", launch.Lines);
                    Assert.DoesNotContain(launch.Lines, l => l.StartsWith("Argument handed over"));
                }
                Assert.True(running.WaitForLine("[Warning] Hand-over message dropped: longer than 65536 bytes"), running.Output);

                using (var plain = new Child(ports, Small(second.FullName)))
                {
                    Assert.Equal(0, plain.WaitForExit());
                    Assert.Contains($"Failed to start on port {ports[0]}", plain.Lines);
                    Assert.Contains($"Started on port {ports[1]}", plain.Lines);
                }
                Thread.Sleep(300);

                Assert.Equal(1, running.Count("Received: " + text));
                Assert.Equal(1, running.Count("Received: " + argument));
                Assert.Equal(0, running.Count("Received: " + elsewhere));
                Assert.Equal(2, running.Count("Args received"));
            }
            // Killed: the kernel let go of its lock with the process.
            Assert.Null(InstanceLock.RunningPort(first.FullName));
        }
        finally
        {
            first.Delete(recursive: true);
            second.Delete(recursive: true);
        }
    }
}
