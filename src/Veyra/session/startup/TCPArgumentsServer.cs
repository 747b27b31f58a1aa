using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Stage.Core;
using Veyra.Core.Util;
using Veyra.Platform.Desktop;

namespace Veyra.Session.Startup;

/// <summary>
/// Listens on one loopback port and turns each connection into one message. Every frame accepts all pending
/// connections; each is read by a task of its own under one deadline, so idle senders cannot hold up others.
/// A connection whose sender is not a process of this user is closed at once. Complete messages reach the
/// frame through <see cref="received"/>; once the frame has taken one, its sender gets <see cref="Confirmation"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a behaviour: Stop, also run by OnDestroyed, disposes the source")]
public sealed class TCPArgumentsServer : Behaviour
{
    /// <summary>Largest message accepted, in bytes.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>
    /// Written back on the connection once the app has taken the message, before the listener closes it.
    /// Senders that do not wait for it lose nothing; senders that do wait know their message arrived.
    /// </summary>
    public static ReadOnlySpan<byte> Confirmation => confirmationBytes;

    private static readonly byte[] confirmationBytes = "veyra:taken"u8.ToArray();

    /// <summary>How long a connection may take from its acceptance until the app takes its message.</summary>
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A complete message arrived.</summary>
    public event Action<string>? OnDataReceived;

    /// <summary>The listener that was started last, or null.</summary>
    public TcpListener? server;

    /// <summary>The address listened on: loopback only.</summary>
    public IPAddress localAddr = IPAddress.Loopback;

    /// <summary>The read buffer's size: every connection reads into a buffer of its own of this length.</summary>
    public byte[] dataBuffer = new byte[256];

    /// <summary>The port the listener is bound to.</summary>
    public int listenPort { get; private set; }

    /// <summary>Whether the listener was started.</summary>
    public bool bInitialized { get; set; }

    /// <summary>Decides whether the peer of an accepted connection is a process of this user (replaceable in tests).</summary>
    internal Func<IPEndPoint, IPEndPoint, bool> IsSameUser = SystemCalls.IsSameUser;

    // Where the connection tasks (producers) meet the listen routine (consumer, main thread).
    private readonly ConcurrentQueue<Arrival> received = new();
    private CancellationTokenSource? stopping;
    private Routine? listenRoutine;

    /// <summary>
    /// Starts listening on the first port of the list that is free, else on any free port (launches find it
    /// through the data folder's lock); false when there is none at all.
    /// </summary>
    public bool TryToStart(int[] portsList)
    {
        Stop();
        foreach (var port in portsList)
        {
            Log.Info($"Trying to start on port {port}");
            if (TryToStartOnPort(port)) return Started();
            Log.Info($"Failed to start on port {port}");
        }
        Log.Info("Trying to start on any free port");
        if (TryToStartOnPort(0)) return Started();
        Log.Error("Fatal error! Can't run args server!");
        return false;
    }

    private bool Started()
    {
        listenPort = ((IPEndPoint)server!.LocalEndpoint).Port;
        Log.Info($"Started on port {listenPort}");
        stopping = new CancellationTokenSource();
        listenRoutine = StartRoutine(Listen());
        return true;
    }

    /// <summary>Creates and starts a listener on the loopback address and the port; false on a socket error.</summary>
    public bool TryToStartOnPort(int port)
    {
        var listener = new TcpListener(localAddr, port);
        try
        {
            listener.Start();
            // A connection that goes away between the poll and the accept must not block the frame.
            listener.Server.Blocking = false;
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
            while (received.TryDequeue(out var arrival)) Deliver(arrival);
            if (server is { } listener) AcceptPending(listener);
            yield return null;
        }
    }

    private void AcceptPending(TcpListener listener)
    {
        while (true)
        {
            Socket socket;
            try
            {
                if (!listener.Pending()) return;
                socket = listener.Server.Accept();
                socket.Blocking = true;
            }
            catch (SocketException e)
            {
                if (e.SocketErrorCode != SocketError.WouldBlock) Log.Warning("Hand-over connection not accepted: " + e.Message);
                return;
            }
            var token = stopping!.Token;
            var check = IsSameUser;
            var timeout = ReadTimeout;
            var size = dataBuffer.Length;
            _ = Task.Run(() => Serve(socket, check, timeout, size, token));
        }
    }

    // One connection from acceptance to close: read, wait for the frame to take the message, confirm.
    private async Task Serve(Socket socket, Func<IPEndPoint, IPEndPoint, bool> isSameUser, TimeSpan timeout, int bufferSize, CancellationToken stop)
    {
        using (socket)
        using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            deadline.CancelAfter(timeout);
            var outcome = await Read(socket, isSameUser, new byte[bufferSize], timeout, deadline.Token);
            if (outcome.Text is null)
            {
                received.Enqueue(new Arrival(outcome, null));
                return;
            }
            // Either the frame takes the message or the deadline passes first, never both.
            var taken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var expire = deadline.Token.Register(() => taken.TrySetCanceled());
            received.Enqueue(new Arrival(outcome, taken));
            try
            {
                await taken.Task;
                // A taken message is confirmed even when the app stops listening meanwhile (the answer text that
                // makes it quit): the sender must not think it was dropped.
                using var confirm = new CancellationTokenSource(ConfirmTimeLimit);
                await socket.SendAsync(confirmationBytes, SocketFlags.None, confirm.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        }
    }

    private void Deliver(Arrival arrival)
    {
        if (arrival.Outcome.Problem is { } problem)
        {
            Log.Warning("Hand-over message dropped: " + problem);
            return;
        }
        if (!arrival.Taken!.TrySetResult())
        {
            Log.Warning($"Hand-over message dropped: not taken within {ReadTimeout.TotalSeconds:0.#} s");
            return;
        }
        Log.Info($"Received: {UrlMask.Apply(arrival.Outcome.Text)}");
        SafeSendDataToListeners(arrival.Outcome.Text!);
    }

    /// <summary>Reads one message from an accepted connection, which stays open.</summary>
    private static async Task<ReadOutcome> Read(Socket socket, Func<IPEndPoint, IPEndPoint, bool> isSameUser, byte[] buffer, TimeSpan timeout,
        CancellationToken deadline)
    {
        try
        {
            var peer = (IPEndPoint)socket.RemoteEndPoint!;
            var local = (IPEndPoint)socket.LocalEndPoint!;
            if (!isSameUser(peer, local))
                return ReadOutcome.Dropped($"the sender at port {peer.Port} is not known to be a process of this user " +
                    "(senders keep their end open until the listener closes it)");
            var message = new MemoryStream();
            while (true)
            {
                var n = await socket.ReceiveAsync(buffer, SocketFlags.None, deadline);
                if (n == 0) break;
                if (message.Length + n > MaxMessageBytes) return ReadOutcome.Dropped($"longer than {MaxMessageBytes} bytes");
                message.Write(buffer, 0, n);
            }
            // Decoded as a whole, so a character split across two reads arrives intact.
            return ReadOutcome.Of(Strict.GetString(message.GetBuffer(), 0, (int)message.Length));
        }
        catch (OperationCanceledException) { return ReadOutcome.Dropped($"no complete message within {timeout.TotalSeconds:0.#} s"); }
        catch (DecoderFallbackException) { return ReadOutcome.Dropped("not UTF-8 text"); }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { return ReadOutcome.Dropped(e.Message); }
    }

    private static readonly TimeSpan ConfirmTimeLimit = TimeSpan.FromSeconds(2);

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Stops listening; messages not yet taken are dropped and their senders get no confirmation.</summary>
    public void Stop()
    {
        if (listenRoutine is not null) { StopRoutine(listenRoutine); listenRoutine = null; }
        stopping?.Cancel();
        stopping?.Dispose();
        stopping = null;
        server?.Stop();
        server = null;
        received.Clear();
    }

    protected override void OnDestroyed() => Stop();

    protected override void OnApplicationQuit() => Stop();

    /// <summary>A message, or why it was dropped.</summary>
    private readonly record struct ReadOutcome(string? Text, string? Problem)
    {
        public static ReadOutcome Of(string text) => new(text, null);
        public static ReadOutcome Dropped(string why) => new(null, why);
    }

    // A read outcome and, for a message, the promise that the frame fulfils when it takes it.
    private sealed record Arrival(ReadOutcome Outcome, TaskCompletionSource? Taken);
}
