/*
 * Starts the program as child processes and follows the hand-over through the lines they print.
 * One child holds the first port; a direct sender, a second run with an argument and a third
 * without one then meet it. Child collects output on background threads, and the waiting methods
 * poll that collection. The ports are fixed, so the test first waits for them to be free and
 * retries if another run takes the first one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Stage.Hosting;
using Veyra.Core.Startup;

namespace Veyra.Tests.Core.Startup;

/// <summary>The hand-over between two runs of the program itself, each a child process stopped by its id.</summary>
[Collection("App-wide state")]
public class HandOverRunTests
{
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Filled by the output callbacks on other threads while the test reads it, hence a
        /// concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();

        public Child(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // The program's assembly is the first argument to dotnet. ArgumentList passes each
            // entry as one argument, so spaces need no quoting.
            psi.ArgumentList.Add(typeof(Veyra.Program).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            // A null Data marks the end of the stream and is not queued.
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
            // The loop also ends when the child exits, and its last lines may still be on their
            // way; a short pause and a final look catch them.
            Thread.Sleep(100);
            return Lines.FirstOrDefault(match);
        }

        public int Count(string line) => Lines.Count(l => l == line);

        /// <summary>
        /// Null stands for a timeout, so comparing with 0 fails both for a hang and for an error
        /// code.
        /// </summary>
        public int? WaitForExit(double seconds = 60) => process.WaitForExit(TimeSpan.FromSeconds(seconds)) ? process.ExitCode : null;

        public string Output => string.Join('\n', Lines);

        public void Dispose()
        {
            if (!process.HasExited) Process.GetProcessById(process.Id).Kill(entireProcessTree: true);
            // Waits for the process to be gone, so its port is released before a caller starts
            // another.
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }

    private static bool FixedPortsFree()
    {
        foreach (var port in new[] { 50303, 55672, 61003 })
        {
            var probe = new TcpListener(IPAddress.Loopback, port);
            // Binding is the probe: one refused port makes the answer false. Each probe lets go of
            // its port again, so the answer holds for that moment only, and the caller still has
            // to read which port the child got.
            try { probe.Start(); }
            catch (SocketException) { return false; }
            finally { probe.Stop(); }
        }
        return true;
    }

    // Other tests run the program too, briefly; until this one holds the first port, wait and start again.
    private static Child StartOnFirstPort(string dataDir)
    {
        for (var attempt = 1; ; attempt++)
        {
            Assert.True(SpinWait.SpinUntil(FixedPortsFree, TimeSpan.FromSeconds(30)), "another program holds the hand-over ports");
            var child = new Child("--frames", "1200", "--width", "320", "--height", "200", "--data-dir", dataDir);
            if (child.WaitFor(l => l.StartsWith("Started on port ")) == "Started on port 50303") return child;
            // Read before the child is disposed, to serve as the failure text. Four failed
            // attempts are retried and the fifth fails the test.
            var output = child.Output;
            child.Dispose();
            Assert.True(attempt < 5, output);
        }
    }

    [Fact]
    public void A_running_program_hears_a_sender_a_second_run_hands_its_argument_over_and_one_without_argument_takes_the_next_port()
    {
        Assert.True(Desktop.DisplayAvailable, $"needs a display ({Desktop.DisplayProblem}); run ./test, which starts Xvfb");
        // Separate data folders keep the long run and the short ones out of each other's files.
        var first = Directory.CreateTempSubdirectory("veyra-first-");
        var second = Directory.CreateTempSubdirectory("veyra-second-");
        try
        {
            using var running = StartOnFirstPort(first.FullName);

            // The space, dash and ü show that the text survives both the socket and the child's
            // output unchanged.
            const string text = "dozadoz://type=site&url=https%3A%2F%2Fexample.test%2F — ü";
            Assert.True(TCPArgumentsClient.SendData(text, [50303]));
            Assert.True(running.WaitForLine("Received: " + text), running.Output);

            const string argument = "https://example.test/clip.mp4";
            using (var launch = new Child("--frames", "30", "--width", "320", "--height", "200", "--data-dir", second.FullName, argument))
            {
                Assert.Equal(0, launch.WaitForExit());
                Assert.Contains("Argument handed over to the instance on port 50303", launch.Lines);
            }
            Assert.True(running.WaitForLine("Received: " + argument), running.Output);
            // With no argument there is nothing to hand over, so this run tries to listen itself,
            // is refused the first port and moves on.
            using (var plain = new Child("--frames", "30", "--width", "320", "--height", "200", "--data-dir", second.FullName))
            {
                Assert.Equal(0, plain.WaitForExit());
                // The next port is 55672; another short run of the program elsewhere in the tests may hold it.
                Assert.Contains("Failed to start on port 50303", plain.Lines);
                Assert.Contains(plain.Lines, l => l is "Started on port 55672" or "Started on port 61003");
            }
            // Leaves time for a wrongly repeated message to appear before the counts are taken.
            Thread.Sleep(300);

            Assert.Equal(1, running.Count("Received: " + text));
            Assert.Equal(1, running.Count("Received: " + argument));
            // One from the direct sender and one from the second run; the run without an argument
            // adds none.
            Assert.Equal(2, running.Count("Args received"));
        }
        finally
        {
            first.Delete(recursive: true);
            second.Delete(recursive: true);
        }
    }
}
