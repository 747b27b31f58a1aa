using System.Diagnostics;
using System.Globalization;

namespace Bench.Session;

/// <summary>
/// Bytes a running program allocates per second (all its threads), read by dotnet-counters from outside, so
/// that the figure is the program's own and not a benchmark's in-process stand-in.
/// </summary>
internal static class AllocationRate
{
    static string? Tool()
    {
        string home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet", "tools", "dotnet-counters");
        if (File.Exists(home)) return home;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "dotnet-counters"))) return Path.Combine(dir, "dotnet-counters");
        Console.WriteLine("dotnet-counters is not installed (dotnet tool install -g dotnet-counters): no allocation figures of the program");
        return null;
    }

    /// <summary>The one-second allocation figures of the process over the given seconds; empty without the tool.</summary>
    public static List<double> Collect(int pid, int seconds)
    {
        if (Tool() is not { } tool) return [];
        string file = Path.Combine(Path.GetTempPath(), $"veyra-bench-counters-{Guid.NewGuid():N}.csv");
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { "collect", "-p", pid.ToString(CultureInfo.InvariantCulture), "--counters", "System.Runtime[dotnet.gc.heap.total_allocated]",
                     "--format", "csv", "-o", file, "--duration", TimeSpan.FromSeconds(seconds + 1).ToString(@"dd\:hh\:mm\:ss", CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using (var process = Process.Start(start)!)
        {
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.WaitForExit((seconds + 30) * 1000);
        }
        var rates = new List<double>();
        if (!File.Exists(file)) return rates;
        foreach (var line in File.ReadLines(file).Skip(1))
        {
            var cells = line.Split(',');
            if (cells.Length >= 5 && double.TryParse(cells[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) rates.Add(v);
        }
        File.Delete(file);
        // The first figure covers the session's own start.
        return rates.Skip(1).ToList();
    }
}
