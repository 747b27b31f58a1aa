using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Stage.Core;
using Veyra.Core.Util;
using Veyra.Native.Loopback;

namespace Veyra.Core.Startup;

/// <summary>
/// Listens on one loopback port and turns each connection into one message. The frame only polls for a
/// connection; a reader task takes the bytes (with a time-out and a size cap) and checks that the sender
/// belongs to this user, then hands the outcome to the frame through <see cref="received"/>.
/// </summary>
public sealed class TCPArgumentsServer : Behaviour
{
    /// <summary>Largest message accepted, in bytes.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>How long a sender may take to deliver its whole message.</summary>
    public static TimeSpan ReadTimeout { get; internal set; } = TimeSpan.FromSeconds(5);

    /// <summary>A complete message arrived.</summary>
    public event Action<string>? OnDataReceived;

    /// <summary>The listener that was started last, or null.</summary>
    public TcpListener? server;

    /// <summary>The address listened on: loopback only.</summary>
    public IPAddress localAddr = IPAddress.Loopback;

    /// <summary>The read buffer of the reader task.</summary>
    public byte[] dataBuffer = new byte[256];

    /// <summary>The port the listener is bound to.</summary>
    public int listenPort { get; private set; }

    /// <summary>Whether the listener was started.</summary>
    public bool bInitialized { get; set; }

    /// <summary>Decides whether the peer of an accepted connection is a process of this user (replaceable in tests).</summary>
    internal Func<IPEndPoint, IPEndPoint, bool> IsSameUser = LoopbackPeer.IsSameUser;

    // Where the reader task (producer) meets the listen routine (consumer, main thread).
    private readonly ConcurrentQueue<ReadOutcome> received = new();
    private CancellationTokenSource? stopping;
    private Task? reading;
    private Routine? listenRoutine;

    /// <summary>Starts listening on the first port of the list that is free; false when none is.</summary>
    public bool TryToStart(int[] portsList)
    {
        Stop();
        foreach (var port in portsList)
        {
            Log.Info($"Trying to start on port {port}");
            if (TryToStartOnPort(port))
            {
                Log.Info($"Started on port {port}");
                listenPort = port;
                stopping = new CancellationTokenSource();
                listenRoutine = StartRoutine(Listen());
                return true;
            }
            Log.Info($"Failed to start on port {port}");
        }
        Log.Error("Fatal error! Can't run args server!");
        return false;
    }

    /// <summary>Creates and starts a listener on the loopback address and the port; false on a socket error.</summary>
    public bool TryToStartOnPort(int port)
    {
        var listener = new TcpListener(localAddr, port);
        try
        {
            listener.Start();
            server = listener;
            return true;
        }
        catch (SocketException e)
        {
            Log.Info($"SocketException: {e.Message}");
            listener.Stop();
            return false;
        }
    }

    /// <summary>Starts on the first free port and records the result in <see cref="bInitialized"/>.</summary>
    public bool Init(int[] portsList) => bInitialized = TryToStart(portsList);

    /// <summary>Raises <see cref="OnDataReceived"/>; a failing handler is logged as a warning and the listener goes on.</summary>
    public void SafeSendDataToListeners(string data)
    {
        try { OnDataReceived?.Invoke(data); }
        catch (Exception e) { Log.Warning(e.Message); }
    }

    private IEnumerator Listen()
    {
        while (true)
        {
            while (received.TryDequeue(out var outcome)) Deliver(outcome);
            // One connection at a time; the next ones wait in the listener's queue.
            if (reading is not { IsCompleted: false } && server is { } listener) StartReadingNext(listener);
            yield return null;
        }
    }

    private void StartReadingNext(TcpListener listener)
    {
        TcpClient client;
        try
        {
            if (!listener.Pending()) return;
            client = listener.AcceptTcpClient();
        }
        catch (SocketException e)
        {
            // A connection that went away between the poll and the accept; the listener itself goes on.
            Log.Warning("Hand-over connection not accepted: " + e.Message);
            return;
        }
        var token = stopping!.Token;
        var check = IsSameUser;
        reading = Task.Run(async () => received.Enqueue(await Read(client, check, dataBuffer, token)));
    }

    private void Deliver(ReadOutcome outcome)
    {
        if (outcome.Problem is { } problem)
        {
            Log.Warning("Hand-over message dropped: " + problem);
            return;
        }
        Log.Info($"Received: {UrlMask.Apply(outcome.Text)}");
        SafeSendDataToListeners(outcome.Text!);
    }

    /// <summary>Reads one message from an accepted connection and closes it.</summary>
    internal static async Task<ReadOutcome> Read(TcpClient client, Func<IPEndPoint, IPEndPoint, bool> isSameUser, byte[] buffer, CancellationToken stop)
    {
        using (client)
        {
            try
            {
                var peer = (IPEndPoint)client.Client.RemoteEndPoint!;
                var local = (IPEndPoint)client.Client.LocalEndPoint!;
                if (!isSameUser(peer, local))
                    return ReadOutcome.Dropped($"the sender at port {peer.Port} is not known to be a process of this user " +
                        "(senders keep their end open until the listener closes it)");
                using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
                deadline.CancelAfter(ReadTimeout);
                var stream = client.GetStream();
                var message = new MemoryStream();
                while (true)
                {
                    var n = await stream.ReadAsync(buffer, deadline.Token);
                    if (n == 0) break;
                    if (message.Length + n > MaxMessageBytes) return ReadOutcome.Dropped($"longer than {MaxMessageBytes} bytes");
                    message.Write(buffer, 0, n);
                }
                // Decoded as a whole, so a character split across two reads arrives intact.
                return ReadOutcome.Of(Strict.GetString(message.GetBuffer(), 0, (int)message.Length));
            }
            catch (OperationCanceledException) { return ReadOutcome.Dropped($"no complete message within {ReadTimeout.TotalSeconds:0} s"); }
            catch (DecoderFallbackException) { return ReadOutcome.Dropped("not UTF-8 text"); }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { return ReadOutcome.Dropped(e.Message); }
        }
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Stops listening; a message being read is dropped.</summary>
    public void Stop()
    {
        if (listenRoutine is not null) { StopRoutine(listenRoutine); listenRoutine = null; }
        stopping?.Cancel();
        stopping?.Dispose();
        stopping = null;
        server?.Stop();
        server = null;
        reading = null;
    }

    protected override void OnDestroyed() => Stop();

    protected override void OnApplicationQuit() => Stop();

    /// <summary>A message, or why it was dropped.</summary>
    internal readonly record struct ReadOutcome(string? Text, string? Problem)
    {
        public static ReadOutcome Of(string text) => new(text, null);
        public static ReadOutcome Dropped(string why) => new(null, why);
    }
}
