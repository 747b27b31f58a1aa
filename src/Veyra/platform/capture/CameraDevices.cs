using System.Globalization;
using Veyra.Ports.Capture;

namespace Veyra.Platform.Capture;

/// <summary>A camera the system offers: its shown name and how to capture it.</summary>
public sealed record CameraDevice(string Name, CaptureSource Source);

/// <summary>The cameras of this machine, listed when asked.</summary>
public interface ICameraDevices
{
    /// <summary>The cameras present now, in a stable order; empty when there are none.</summary>
    IReadOnlyList<CameraDevice> List();
}

/// <summary>
/// Video4Linux cameras: each /dev/videoN whose sysfs "index" is 0 (a camera's capture node, not its metadata
/// node) and that this user may open. Names come from sysfs; equal names get the node's number.
/// </summary>
/// <param name="sysRoot">the video4linux class folder (a fixture tree in tests)</param>
/// <param name="devRoot">the device folder</param>
public sealed class V4l2CameraDevices(string sysRoot = "/sys/class/video4linux", string devRoot = "/dev") : ICameraDevices
{
    /// <summary>The picture size asked of a camera that offers it.</summary>
    public const string PreferredSize = "640x480";

    /// <inheritdoc />
    public IReadOnlyList<CameraDevice> List()
    {
        var found = new List<(int Number, string Name, string Node)>();
        string[] folders;
        try { folders = Directory.GetDirectories(sysRoot, "video*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        foreach (var folder in folders)
        {
            var nodeName = Path.GetFileName(folder);
            if (!int.TryParse(nodeName.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var number)) continue;
            if (Read(Path.Combine(folder, "index")) is not "0") continue;
            var node = Path.Combine(devRoot, nodeName);
            if (!CanOpen(node)) continue;
            var name = Read(Path.Combine(folder, "name"));
            found.Add((number, string.IsNullOrEmpty(name) ? nodeName : name, node));
        }
        found.Sort((a, b) => a.Number.CompareTo(b.Number));
        var repeated = found.GroupBy(f => f.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        return found.Select(f =>
        {
            var name = repeated.Contains(f.Name) ? $"{f.Name} ({f.Number})" : f.Name;
            return new CameraDevice(name, new CaptureSource(name, ["-f", "v4l2", "-video_size", PreferredSize, "-i", f.Node]));
        }).ToList();
    }

    private static string? Read(string path)
    {
        try { return File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool CanOpen(string node)
    {
        try
        {
            using var _ = new FileStream(node, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
