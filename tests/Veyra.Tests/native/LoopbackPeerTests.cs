/*
 * Checks how LoopbackPeer finds the user id that owns the other end of a local TCP connection. One
 * test opens a real connection within this process, so the owner must be the current user. The
 * other passes its own table files in the kernel's text format, which covers rows that a live
 * connection can't produce on demand. Both pass the peer's end point first and the local one
 * second.
 */
using System.Net;
using System.Net.Sockets;
using Veyra.Native.Loopback;
using Veyra.Platform;

namespace Veyra.Tests.Native;

public class LoopbackPeerTests
{
    [Theory]
    [InlineData(AddressFamily.InterNetwork)]
    [InlineData(AddressFamily.InterNetworkV6)]     // a dual-mode socket shows up in the IPv6 table
    public void The_peer_of_a_live_connection_is_this_user(AddressFamily family)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            using var client = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            // An IPv6 socket can reach the IPv4 loopback address only in dual mode, which must be
            // set before connecting.
            if (family == AddressFamily.InterNetworkV6) client.DualMode = true;
            client.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
            using var accepted = listener.AcceptSocket();

            // Seen from the accepted socket, the remote end is the client, and that is the end
            // whose owner is wanted.
            var owner = LoopbackPeer.OwnerOf((IPEndPoint)accepted.RemoteEndPoint!, (IPEndPoint)accepted.LocalEndPoint!);

            Assert.Equal(LoopbackPeer.CurrentUserId, owner);
        }
        finally { listener.Stop(); }
    }

    /// <summary>
    /// The orphaned row matches both ends but has user 0 and inode 0, so it must give null and not
    /// user 0. The last row has the ends swapped: its user owns our side, so it says nothing about
    /// the peer.
    /// </summary>
    public static TheoryData<string, string, uint?> Tables => new()
    {
        // The peer 127.0.0.1:40000 (9C40) talking to our port 50303 (C47F).
        { "owned by user 1000", "0100007F:9C40 0100007F:C47F 01 00000000:00000000 00:00000000 00000000  1000        0 4711", 1000u },
        { "closed by its owner (orphaned)", "0100007F:9C40 0100007F:C47F 05 00000000:00000000 00:00000000 00000000     0        0 0", null },
        { "our own end of the connection only", "0100007F:C47F 0100007F:9C40 01 00000000:00000000 00:00000000 00000000     0        0 99", null },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Owners_are_read_from_the_kernel_table(string name, string row, uint? owner)
    {
        _ = name;
        using var folder = new TempFolder();
        var header = "  sl  local_address rem_address   st tx_queue rx_queue tr tm->when retrnsmt   uid  timeout inode\n";
        var table = folder.File("tcp", header + "   0: " + row + "\n");
        // The second table has only a header, so any owner found comes from the row under test.
        var none = folder.File("tcp6", header);

        var found = LoopbackPeer.OwnerOf(new IPEndPoint(IPAddress.Loopback, 40000), new IPEndPoint(IPAddress.Loopback, 50303), table, none);

        Assert.Equal(owner, found);
    }
}
