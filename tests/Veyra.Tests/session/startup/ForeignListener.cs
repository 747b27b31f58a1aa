using System.Net;
using System.Net.Sockets;
using System.Text;
using Veyra.Session.Startup;

namespace Veyra.Tests.Session.Startup;

/// <summary>A program other than Veyra, or a peer speaking the hand-over itself, on one loopback port: it serves one connection.</summary>
public sealed class ForeignListener : IDisposable
{
    /// <summary>What the program does with the connection once the sender has finished its message.</summary>
    public enum Manner { Confirms, ClosesWithoutAWord, AnswersSomethingElse, KeepsItOpen }

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();

    public ForeignListener(int port, Manner manner)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Message = Task.Run(() => Serve(manner));
    }

    /// <summary>The text the sender sent.</summary>
    public Task<string> Message { get; }

    private async Task<string> Serve(Manner manner)
    {
        using var peer = await listener.AcceptTcpClientAsync(stop.Token);
        var stream = peer.GetStream();
        var text = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync(stop.Token);
        if (manner == Manner.Confirms) await stream.WriteAsync(TCPArgumentsServer.Confirmation.ToArray(), stop.Token);
        if (manner == Manner.AnswersSomethingElse) await stream.WriteAsync("HTTP/1.1 400 Bad Request\r\n\r\n"u8.ToArray(), stop.Token);
        if (manner == Manner.KeepsItOpen) await Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => { });
        return text;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        stop.Dispose();
    }
}
