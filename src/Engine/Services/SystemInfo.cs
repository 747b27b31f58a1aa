using System.Runtime.InteropServices;

namespace Stage.Services;

/// <summary>The kind of operating system.</summary>
public enum OperatingSystemFamily { Other, MacOSX, Windows, Linux }

/// <summary>Facts about the machine, read once from the system (graphics facts come from the renderer once it runs).</summary>
public static class SystemInfo
{
    static readonly Lazy<Facts> facts = new(ReadFacts);
    static volatile GraphicsFacts graphics = new("", "", 0);

    sealed record Facts(string DeviceModel, string OperatingSystem, string ProcessorType, int ProcessorFrequencyMhz);
    sealed record GraphicsFacts(string Name, string Vendor, int MemoryMb);

    /// <summary>The machine's model as its firmware names it ("PC" when it does not).</summary>
    public static string DeviceModel => facts.Value.DeviceModel;
    /// <summary>The machine's host name.</summary>
    public static string DeviceName => Environment.MachineName;
    /// <summary>The operating system's name and kernel version.</summary>
    public static string OperatingSystem => facts.Value.OperatingSystem;
    /// <summary>The kind of operating system.</summary>
    public static OperatingSystemFamily OperatingSystemFamily =>
        System.OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : System.OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : System.OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX : OperatingSystemFamily.Other;
    /// <summary>The graphics device's name; empty until a renderer has started.</summary>
    public static string GraphicsDeviceName => graphics.Name;
    /// <summary>The graphics device's vendor; empty until a renderer has started.</summary>
    public static string GraphicsDeviceVendor => graphics.Vendor;
    /// <summary>Graphics memory in megabytes; 0 when unknown.</summary>
    public static int GraphicsMemoryMb => graphics.MemoryMb;
    /// <summary>The processor's model name.</summary>
    public static string ProcessorType => facts.Value.ProcessorType;
    /// <summary>The processor's highest clock in MHz; 0 when unknown.</summary>
    public static int ProcessorFrequencyMhz => facts.Value.ProcessorFrequencyMhz;
    /// <summary>The number of logical processors.</summary>
    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Called by the renderer once its graphics context exists.</summary>
    internal static void SetGraphicsDevice(string name, string vendor, int memoryMb) => graphics = new(name, vendor, memoryMb);

    static Facts ReadFacts()
    {
        var cpuInfo = ReadText("/proc/cpuinfo") ?? "";
        var model = ReadText("/sys/class/dmi/id/product_name")?.Trim();
        var osName = ValueOf(ReadText("/etc/os-release") ?? "", "PRETTY_NAME", '=')?.Trim('"');
        var kernel = RuntimeInformation.OSDescription;
        var maxKhz = ReadText("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq");
        var mhz = int.TryParse(maxKhz?.Trim(), out var khz) ? khz / 1000
            : double.TryParse(ValueOf(cpuInfo, "cpu MHz", ':'), System.Globalization.CultureInfo.InvariantCulture, out var m) ? (int)Math.Round(m) : 0;
        return new Facts(
            string.IsNullOrEmpty(model) ? "PC" : model,
            osName is null ? kernel : $"{osName} ({kernel})",
            ValueOf(cpuInfo, "model name", ':') ?? RuntimeInformation.ProcessArchitecture.ToString(),
            mhz);
    }

    /// <summary>The value of the first "key: value" (or "key=value") line with this key.</summary>
    internal static string? ValueOf(string text, string key, char separator)
    {
        foreach (var line in text.Split('\n'))
        {
            var at = line.IndexOf(separator);
            if (at > 0 && line[..at].Trim() == key) return line[(at + 1)..].Trim();
        }
        return null;
    }

    static string? ReadText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
