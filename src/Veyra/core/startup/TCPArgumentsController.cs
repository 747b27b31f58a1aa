using Stage.Core;

namespace Veyra.Core.Startup;

/// <summary>
/// Owns the list of hand-over ports and decides what a received text means: the request text is answered,
/// the answer text means another instance found us, anything else is a start argument.
/// </summary>
public sealed class TCPArgumentsController : Behaviour
{
    /// <summary>The listener; added to this object by <see cref="Init"/> when absent.</summary>
    public TCPArgumentsServer? server;

    /// <summary>Not used: the client's operations are static.</summary>
    public TCPArgumentsClient? client;

    /// <summary>The ports every instance tries, in this order.</summary>
    public int[] PortsArray = [];

    /// <summary>A start argument arrived.</summary>
    public event Action<string>? OnDataReceived;

    /// <summary>The answer text arrived.</summary>
    public event Action? OnAnswerReceived;

    /// <summary>The fixed request text.</summary>
    public static readonly string veyraRequestMessage = "veyra:rq";

    /// <summary>The fixed answer text.</summary>
    public static readonly string veyraAnswerMessage = "veyra:answered";

    protected override void OnCreate() => PortsArray = [50303, 55672, 61003];

    /// <summary>Adds the listener when absent and starts it on the first free port of the list.</summary>
    public void Init()
    {
        server ??= Get<TCPArgumentsServer>() ?? Object.Add<TCPArgumentsServer>();
        server.OnDataReceived -= OnDataReceivedHandler;    // once, also when Init runs again
        server.OnDataReceived += OnDataReceivedHandler;
        server.bInitialized = server.TryToStart(PortsArray);
    }

    /// <summary>Sends the text to every port of the list except our own, each on a new connection, off the main thread.</summary>
    public Task BroadcastData(string message)
    {
        var ports = server is { bInitialized: true } s ? ExludePort(PortsArray, s.listenPort) : PortsArray;
        return Task.Run(() => TCPArgumentsClient.SendData(message, ports));
    }

    /// <summary>Sends the request text to the other ports.</summary>
    public Task BroadcastData() => BroadcastData(veyraRequestMessage);

    /// <summary>
    /// Hands a start argument to the instance that holds the earliest port of the list, off the main thread;
    /// the task gives the port that took it, or 0 when no instance listens.
    /// </summary>
    public Task<int> HandOver(string argument)
    {
        var ports = server is { bInitialized: true } s ? ExludePort(PortsArray, s.listenPort) : PortsArray;
        return Task.Run(() => TCPArgumentsClient.SendDataToFirst(argument, ports));
    }

    /// <summary>A copy of the array without every element equal to the port, order kept.</summary>
    public static int[] ExludePort(int[] array, int busyPort) => array.Where(p => p != busyPort).ToArray();

    /// <summary>Routes one received text by what it is.</summary>
    public void OnDataReceivedHandler(string data)
    {
        if (data == veyraRequestMessage) BroadcastData(veyraAnswerMessage);
        else if (data == veyraAnswerMessage) OnAnswerReceived?.Invoke();
        else OnDataReceived?.Invoke(data);
    }

    protected override void OnDestroyed()
    {
        if (server is not null) server.OnDataReceived -= OnDataReceivedHandler;
    }
}
