using System.Globalization;
using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using Veyra.Ports.Files;

namespace Veyra.Session.Startup;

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

    /// <summary>The ports every instance tries, in this order, unless its platform names others.</summary>
    public static IReadOnlyList<int> UsualPorts { get; } = [50303, 55672, 61003];

    /// <summary>The ports every instance tries, in this order; the world's platform's ports replace them at <see cref="Init"/> when it names some.</summary>
    public int[] PortsArray = [.. UsualPorts];

    /// <summary>A start argument arrived.</summary>
    public event Action<string>? OnDataReceived;

    /// <summary>The answer text arrived.</summary>
    public event Action? OnAnswerReceived;

    /// <summary>The fixed request text.</summary>
    public static readonly string veyraRequestMessage = "veyra:rq";

    /// <summary>The fixed answer text.</summary>
    public static readonly string veyraAnswerMessage = "veyra:answered";

    /// <summary>
    /// The environment variable that replaces the program's port list with its comma-separated ports, so that
    /// tests can run the program beside an instance that holds the usual ports.
    /// </summary>
    public const string PortsVariable = "VEYRA_HANDOVER_PORTS";

    /// <summary>The ports of a list such as "50303,55672"; null when the text is absent or not such a list.</summary>
    public static int[]? ParsePorts(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var pieces = text.Split(',', StringSplitOptions.TrimEntries);
        var ports = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out ports[i])
                || ports[i] is < 1 or > 65535) return null;
        return ports;
    }

    /// <summary>The ports the process's environment names; null when it names none.</summary>
    public static int[]? PortsFromEnvironment() => ParsePorts(Environment.GetEnvironmentVariable(PortsVariable));

    /// <summary>
    /// Adds the listener when absent and starts it on the first free port of the list (any free port when the
    /// list is taken); the data folder's lock, when this instance holds it, then names that port.
    /// </summary>
    public void Init()
    {
        if (Veyra.Platform.DesktopPlatform.Current.HandOverPorts is { Count: > 0 } named) PortsArray = [.. named];
        server ??= Get<TCPArgumentsServer>() ?? Object.Add<TCPArgumentsServer>();
        server.OnDataReceived -= OnDataReceivedHandler;    // once, also when Init runs again
        server.OnDataReceived += OnDataReceivedHandler;
        server.bInitialized = server.TryToStart(PortsArray);
        if (server.bInitialized) World.Current?.FindService<IInstanceLock>()?.Announce(server.listenPort);
    }

    /// <summary>Sends the text to every port of the list except our own, each on a new connection, off the main thread.</summary>
    public Task BroadcastData(string message)
    {
        var ports = server is { bInitialized: true } s ? ExludePort(PortsArray, s.listenPort) : PortsArray;
        return Task.Run(() => TCPArgumentsClient.SendData(message, ports));
    }

    /// <summary>Sends the request text to the other ports.</summary>
    public Task BroadcastData() => BroadcastData(veyraRequestMessage);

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
