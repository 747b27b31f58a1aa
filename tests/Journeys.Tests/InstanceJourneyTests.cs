using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Journeys.Tests;

/// <summary>
/// The program's life as processes: one instance per data folder (a launch goes to the instance of its own
/// folder, whatever listens on the hand-over ports), a quit by signal as clean as the menu's Quit, and no page
/// engine left behind when the program is killed.
/// </summary>
public class InstanceJourneyTests
{
    private static string Copy(string fixture, TempFolder folder, string name)
    {
        var path = folder.PathOf(name);
        File.Copy(fixture, path);
        return path;
    }

    [Fact]
    public async Task Two_data_folders_run_side_by_side_each_launch_reaches_its_own_and_signals_end_them_cleanly()
    {
        using var display = await XDisplay.StartAsync(1280, 720);
        using var folder = new TempFolder();
        var minute = MediaFixtures.Get(MediaFixtures.Minute);
        var (first, second, third) = (Copy(minute, folder, "first.mp4"), Copy(minute, folder, "second.mp4"), Copy(minute, folder, "third.mp4"));
        // Both are given the same single port: the second has to find one of its own.
        var ports = VeyraProcess.FreePort().ToString();
        JourneyOptions Of(string name) => new() { Display = display, DataDir = folder.Folder("data-" + name), Home = folder.Folder("home-" + name), HandoverPorts = ports };
        var (optionsA, optionsB) = (Of("a"), Of("b"));

        await using var a = await VeyraProcess.StartAsync(optionsA);
        await a.WaitForLogAsync($"Started on port {ports}");
        // The lobby's browser starts the page engine; its profile must be gone after the signal.
        var profile = await PageProfileAsync(a);
        var launchA = await VeyraProcess.RunToEndAsync(optionsA with { Arguments = [first] });
        Assert.True(launchA.Code == 0, launchA.Output);
        Assert.Contains($"Argument handed over to the instance on port {ports}", launchA.Output);
        await a.WaitForLogAsync("MultiPlayer: opening .*first\\.mp4");
        await a.WaitForLogAsync("FirstFrameReady");

        await using var b = await VeyraProcess.StartAsync(optionsB with { Arguments = [second], Width = 640, Height = 360 });
        var portB = int.Parse(Regex.Match(await b.WaitForLogAsync("Started on port \\d+"), "port (\\d+)").Groups[1].Value);
        Assert.NotEqual(ports, portB.ToString());
        await b.WaitForLogAsync("MultiPlayer: opening .*second\\.mp4");
        await b.WaitForLogAsync("FirstFrameReady");

        var markB = b.LogMark();
        var launchB = await VeyraProcess.RunToEndAsync(optionsB with { Arguments = [third] });
        Assert.True(launchB.Code == 0, launchB.Output);
        Assert.Contains($"Argument handed over to the instance on port {portB}", launchB.Output);
        await b.WaitForLogAsync("MultiPlayer: opening .*third\\.mp4", markB);
        Assert.DoesNotContain("third.mp4", a.Log);
        Assert.DoesNotContain("first.mp4", b.Log);

        // A quits on kill -TERM as on its menu's Quit: code 0, the quit in its log, no page engine profile left.
        Process.Start("kill", ["-TERM", a.ProcessId.ToString()])!.WaitForExit();
        Assert.Equal(0, await a.WaitForExitAsync());
        Assert.Contains("Quit requested by SIGTERM", a.Log);
        Assert.Contains("SC:EndSession", a.Log);
        Assert.False(Directory.Exists(profile), $"{profile} is left behind");

        // B on Ctrl+C in its terminal.
        Process.Start("kill", ["-INT", b.ProcessId.ToString()])!.WaitForExit();
        Assert.Equal(0, await b.WaitForExitAsync());
        Assert.Contains("Quit requested by SIGINT", b.Log);
    }

    [Fact]
    public async Task After_kill_9_the_page_engine_goes_too_and_takes_its_profile_along()
    {
        await using var app = await VeyraProcess.StartAsync();
        var profile = await PageProfileAsync(app);

        Process.GetProcessById(app.ProcessId).Kill();

        var clock = Stopwatch.StartNew();
        while ((Directory.Exists(profile) || ProcessesNaming(profile).Count > 0) && clock.Elapsed < VeyraProcess.DefaultTimeout)
            await Task.Delay(100);
        Assert.Empty(ProcessesNaming(profile));
        Assert.False(Directory.Exists(profile), $"{profile} is left behind");
    }

    // The page engine's profile folder, from the command line of the page engine the program started (the lobby's
    // browser starts it).
    private static async Task<string> PageProfileAsync(VeyraProcess app)
    {
        string? profile = null;
        await app.WaitUntilAsync(() => (profile = Descendants(app.ProcessId).Select(ProfileOf).FirstOrDefault(p => p is not null)) is not null,
            "the page engine started by the program");
        return profile!;
    }

    private static string? ProfileOf(int pid) =>
        CommandLine(pid).FirstOrDefault(a => a.StartsWith("--user-data-dir=", StringComparison.Ordinal))?["--user-data-dir=".Length..];

    private static IEnumerable<int> Descendants(int pid)
    {
        foreach (var child in Children(pid))
        {
            yield return child;
            foreach (var below in Descendants(child)) yield return below;
        }
    }

    private static IEnumerable<int> Children(int pid)
    {
        try
        {
            return Directory.EnumerateDirectories($"/proc/{pid}/task")
                .SelectMany(t => File.ReadAllText(Path.Combine(t, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .Select(int.Parse).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    private static string[] CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Split('\0', StringSplitOptions.RemoveEmptyEntries); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    // Every process whose command line names the folder (the page engine and its helpers).
    private static List<int> ProcessesNaming(string folder) =>
        Directory.EnumerateDirectories("/proc")
            .Select(Path.GetFileName)
            .Where(n => n!.All(char.IsAsciiDigit))
            .Select(n => int.Parse(n!))
            .Where(pid => pid != Environment.ProcessId && CommandLine(pid).Any(a => a.Contains(folder, StringComparison.Ordinal)))
            .ToList();
}
