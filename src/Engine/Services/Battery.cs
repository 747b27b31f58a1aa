/*
 * Reads the small text files of the first supply whose type is Battery afresh on each call, and
 * reports unknown when there is none or when I/O or access fails.
 */
namespace Stage.Services;

/// <summary>Reads the battery from the kernel's power supply folder (/sys/class/power_supply).</summary>
internal static class Battery
{
    /// <summary>Level 0..1 (-1 unknown) and status of the first battery found.</summary>
    public static (float Level, BatteryStatus Status) Read(string root = "/sys/class/power_supply")
    {
        try
        {
            if (!Directory.Exists(root)) return (-1f, BatteryStatus.Unknown);
            // Directory order is not guaranteed, so sorting keeps the choice stable: BAT0 wins
            // over BAT1.
            foreach (var supply in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                if (ReadLine(Path.Combine(supply, "type")) != "Battery") continue;
                // "87" gives 0.87; a missing or non-numeric capacity gives -1, yet the status is
                // still read.
                var level = int.TryParse(ReadLine(Path.Combine(supply, "capacity")), out var percent) ? Math.Clamp(percent, 0, 100) / 100f : -1f;
                var status = ReadLine(Path.Combine(supply, "status")) switch
                {
                    "Charging" => BatteryStatus.Charging,
                    "Discharging" => BatteryStatus.Discharging,
                    "Not charging" => BatteryStatus.NotCharging,
                    "Full" => BatteryStatus.Full,
                    _ => BatteryStatus.Unknown,
                };
                return (level, status);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (-1f, BatteryStatus.Unknown);
    }

    /// <summary>
    /// Trimming drops the trailing newline, which would defeat the exact string matches in Read; a
    /// missing file gives null, which matches none.
    /// </summary>
    static string? ReadLine(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : null;
}
