using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

namespace Veyra.Native.Loopback;

/// <summary>Who is on the other end of a loopback TCP connection, as Linux reports it in /proc/net/tcp.</summary>
public static partial class LoopbackPeer
{
    /// <summary>The user id of this process.</summary>
    public static uint CurrentUserId => getuid();

    /// <summary>
    /// The owner of the socket at the remote end of an accepted connection: the line whose local address is the
    /// peer's and whose remote address is ours, in the IPv4 table or (for a dual-mode peer socket) the IPv6 one.
    /// Null when it cannot be told: not found, not Linux, or the peer already closed its socket (an orphaned
    /// socket has no owner; Linux shows inode 0).
    /// </summary>
    public static uint? OwnerOf(IPEndPoint peer, IPEndPoint local, string ipv4Table = "/proc/net/tcp", string ipv6Table = "/proc/net/tcp6") =>
        Find(ipv4Table, Encode(peer), Encode(local)) ?? Find(ipv6Table, Encode6(peer), Encode6(local));

    private static uint? Find(string table, string peerText, string localText)
    {
        string[] lines;
        try { lines = File.ReadAllLines(table); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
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

    // The kernel prints an address as 32-bit words read in host order, then the port, all in hex.
    internal static string Encode(IPEndPoint endPoint) => Words(endPoint.Address.MapToIPv4().GetAddressBytes()) + $":{endPoint.Port:X4}";

    internal static string Encode6(IPEndPoint endPoint) => Words(endPoint.Address.MapToIPv6().GetAddressBytes()) + $":{endPoint.Port:X4}";

    private static string Words(byte[] address)
    {
        var text = new System.Text.StringBuilder(32);
        for (var i = 0; i < address.Length; i += 4) text.Append(BitConverter.ToUInt32(address, i).ToString("X8", CultureInfo.InvariantCulture));
        return text.ToString();
    }

    [LibraryImport("libc")]
    private static partial uint getuid();
}
