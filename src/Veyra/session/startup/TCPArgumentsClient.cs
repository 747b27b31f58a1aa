using System.Net;
using System.Net.Sockets;
using System.Text;
using Stage.Core;

namespace Veyra.Session.Startup;

/// <summary>Sends one text over one loopback connection per port. Blocking: call it off the main thread.</summary>
public sealed class TCPArgumentsClient
{
    /// <summary>The loopback address every instance listens on.</summary>
    public static readonly IPAddress localAddr = IPAddress.Loopback;

    /// <summary>How long a connect may take before the port counts as unreachable.</summary>
    internal static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long a sender waits for the listener to confirm that the app took the message. Longer than the
    /// listener's own deadline per connection, so that a listener that still confirms is always heard.
    /// </summary>
    public static readonly TimeSpan ConfirmTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Sends the text to every port in order; whether the last port tried confirmed it (false for none).</summary>
    public static bool SendData(string data, int[] portsList)
    {
        var bytes = Encoding.UTF8.GetBytes(data);
        var result = false;
        foreach (var port in portsList)
        {
            Log.Info($"Trying to connect to port {port}");
            result = TryToSendData(bytes, port);
            if (!result) Log.Info($"Failed to send data to port {port}");
        }
        return result;
    }

    /// <summary>Sends the text to the ports in order until a listener confirms it.</summary>
    public static HandOverResult SendDataToFirst(string data, int[] portsList, TimeSpan confirmTimeout)
    {
        var bytes = Encoding.UTF8.GetBytes(data);
        var unconfirmed = new List<int>();
        foreach (var port in portsList)
        {
            Log.Info($"Trying to connect to port {port}");
            var delivery = Send(bytes, port, confirmTimeout);
            if (delivery == Delivery.Confirmed) return new HandOverResult(port, unconfirmed);
            if (delivery == Delivery.Unconfirmed) unconfirmed.Add(port);
            Log.Info($"Failed to send data to port {port}");
        }
        return new HandOverResult(0, unconfirmed);
    }

    /// <summary>Connects to the loopback port, sends the bytes and waits for the listener's confirmation; false without it.</summary>
    public static bool TryToSendData(byte[] bytes, int port) => Send(bytes, port, ConfirmTimeout) == Delivery.Confirmed;

    /// <summary>Sends one message on a new connection and tells how far it got.</summary>
    internal static Delivery Send(byte[] bytes, int port, TimeSpan confirmTimeout)
    {
        var connected = false;
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            Log.Info("Connecting...");
            using (var connect = new CancellationTokenSource(ConnectTimeout))
            {
                try { socket.ConnectAsync(localAddr, port, connect.Token).AsTask().GetAwaiter().GetResult(); }
                catch (OperationCanceledException) { throw new SocketException((int)SocketError.TimedOut); }
            }
            connected = true;
            Log.Info($"Connected to port {port}");
            socket.Send(bytes);
            Log.Info("Sending args");
            socket.Shutdown(SocketShutdown.Send);
            // Keeping our end open until the reply also lets the listener see that the sender is a process of its user.
            var confirmed = WaitForConfirmation(socket, confirmTimeout);
            Log.Info("Close socket");
            if (confirmed) return Delivery.Confirmed;
            Log.Info($"Port {port} took the message without confirming it");
            return Delivery.Unconfirmed;
        }
        catch (SocketException e)
        {
            Log.Info($"SocketException: {e.Message}");
            return connected ? Delivery.Unconfirmed : Delivery.NotConnected;
        }
    }

    // Whether the listener wrote exactly the confirmation and closed before the time ran out.
    private static bool WaitForConfirmation(Socket socket, TimeSpan timeout)
    {
        var expected = TCPArgumentsServer.Confirmation;
        var buffer = new byte[expected.Length + 1];
        var filled = 0;
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !socket.Poll(left, SelectMode.SelectRead)) return false;
            var n = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
            if (n == 0) return buffer.AsSpan(0, filled).SequenceEqual(expected);
            filled += n;
            if (filled == buffer.Length) return false;
        }
    }

    /// <summary>How far one message got.</summary>
    internal enum Delivery
    {
        /// <summary>Nobody listens on the port.</summary>
        NotConnected,

        /// <summary>A listener took the connection but did not confirm that the app took the message.</summary>
        Unconfirmed,

        /// <summary>The listener confirmed that the app took the message.</summary>
        Confirmed,
    }
}

/// <summary>The outcome of a hand-over.</summary>
/// <param name="Port">The port whose listener confirmed the message; 0 when none did.</param>
/// <param name="Unconfirmed">The ports whose listeners took the message without confirming it, in the order tried.</param>
public sealed record HandOverResult(int Port, IReadOnlyList<int> Unconfirmed);
