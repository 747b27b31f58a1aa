using System.Net;
using System.Net.Sockets;
using System.Text;
using Stage.Core;

namespace Veyra.Core.Startup;

/// <summary>Sends one text over one loopback connection per port. Blocking: call it off the main thread.</summary>
public sealed class TCPArgumentsClient
{
    /// <summary>The loopback address every instance listens on.</summary>
    public static readonly IPAddress localAddr = IPAddress.Loopback;

    // How long a connect may take before the port counts as unreachable, and how long the sender keeps its end
    // open after the message so that the listener can still see who sent it (a closed socket has no owner).
    internal static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);
    internal static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(10);

    /// <summary>Sends the text to every port in order; the result of the last port tried (false for none).</summary>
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

    /// <summary>Sends the text to the ports in order until one takes it; that port, or 0 when none did.</summary>
    public static int SendDataToFirst(string data, int[] portsList)
    {
        var bytes = Encoding.UTF8.GetBytes(data);
        foreach (var port in portsList)
        {
            Log.Info($"Trying to connect to port {port}");
            if (TryToSendData(bytes, port)) return port;
            Log.Info($"Failed to send data to port {port}");
        }
        return 0;
    }

    /// <summary>Connects to the loopback port, sends the bytes and closes; false on a socket error.</summary>
    public static bool TryToSendData(byte[] bytes, int port)
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            Log.Info("Connecting...");
            using (var connect = new CancellationTokenSource(ConnectTimeout))
            {
                try { socket.ConnectAsync(localAddr, port, connect.Token).AsTask().GetAwaiter().GetResult(); }
                catch (OperationCanceledException) { throw new SocketException((int)SocketError.TimedOut); }
            }
            Log.Info($"Connected to port {port}");
            socket.Send(bytes);
            Log.Info("Sending args");
            socket.Shutdown(SocketShutdown.Send);
            WaitForListenerClose(socket);
            Log.Info("Close socket");
            return true;
        }
        catch (SocketException e)
        {
            Log.Info($"SocketException: {e.Message}");
            return false;
        }
    }

    // The message is out; waiting only keeps our end owned while the listener checks it. Its failure is not the send's.
    private static void WaitForListenerClose(Socket socket)
    {
        var buffer = new byte[64];
        var deadline = DateTime.UtcNow + CloseWait;
        try
        {
            while (DateTime.UtcNow < deadline)
            {
                if (!socket.Poll(TimeSpan.FromMilliseconds(100), SelectMode.SelectRead)) continue;
                if (socket.Receive(buffer) == 0) return;
            }
        }
        catch (SocketException) { }
    }
}
