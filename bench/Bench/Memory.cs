namespace Bench;

/// <summary>Figures of this process's memory: the peak since the last reset, and the reset itself.</summary>
static class Memory
{
    /// <summary>The peak resident size in MB.</summary>
    public static double PeakMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return 0;
    }

    /// <summary>Starts a new peak from the current resident size (Linux: "5" to clear_refs).</summary>
    public static void ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
