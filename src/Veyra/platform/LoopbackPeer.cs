using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

namespace Veyra.Platform;

/// <summary>Who is on the other end of a loopback TCP connection, as Linux reports it in /proc/net/tcp.</summary>
public static partial class LoopbackPeer
{
    /// <summary>The user id of this process.</summary>
    public static uint CurrentUserId => getuid();

    /// <summary>
    /// The owner of the socket at the remote end of an accepted connection: the line whose local address is the
    /// peer's and whose remote address is ours. Null when it cannot be told: not found, not Linux, or the peer
    /// already closed its socket (an orphaned socket has no owner, Linux shows inode 0).
    /// </summary>
    public static uint? OwnerOf(IPEndPoint peer, IPEndPoint local, string table = "/proc/net/tcp")
    {
        string[] lines;
        try { lines = File.ReadAllLines(table); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var peerText = Encode(peer);
        var localText = Encode(local);
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 10) continue;
            if (!string.Equals(f[1], peerText, StringComparison.OrdinalIgnoreCase)) continue;
            if (!string.Equals(f[2], localText, StringComparison.OrdinalIgnoreCase)) continue;
            if (f[9] == "0") return null;
            return uint.TryParse(f[7], NumberStyles.None, CultureInfo.InvariantCulture, out var uid) ? uid : null;
        }
        return null;
    }

    /// <summary>Whether the peer's socket belongs to the user running this process.</summary>
    public static bool IsSameUser(IPEndPoint peer, IPEndPoint local) => OwnerOf(peer, local) == CurrentUserId;

    // The kernel prints the address's four bytes as one 32-bit number read in host order, then the port, both in hex.
    internal static string Encode(IPEndPoint endPoint)
    {
        var value = BitConverter.ToUInt32(endPoint.Address.MapToIPv4().GetAddressBytes(), 0);
        return $"{value:X8}:{endPoint.Port:X4}";
    }

    [LibraryImport("libc")]
    private static partial uint getuid();
}
