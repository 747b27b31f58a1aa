using Stage.Core;
using Veyra.Platform.Desktop;

namespace Veyra.Session.Startup;

/// <summary>
/// One running instance per data folder, the way a browser keys its single instance to its profile folder: the
/// instance holds its data folder's lock file, which names the port it listens on, and a launch hands its
/// argument only to the instance of its own data folder. A launch with another data folder meets no instance
/// and becomes one of its own, whatever else listens on the hand-over ports.
/// </summary>
public static class DataFolderInstance
{
    /// <summary>How long a launch waits for an instance that holds the folder but names no port yet (it is starting).</summary>
    public static readonly TimeSpan StartingTimeout = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan poll = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Hands the argument to the running instance of the folder and waits for its confirmation; port 0 when no
    /// instance runs with the folder or it did not confirm. Blocking: call it off the main thread.
    /// </summary>
    public static HandOverResult HandOver(string folder, string argument, TimeSpan confirmTimeout)
    {
        if (WaitForPort(folder) is not { } port) return new HandOverResult(0, []);
        return TCPArgumentsClient.SendDataToFirst(argument, [port], confirmTimeout);
    }

    /// <summary>
    /// The hand-over port of the folder's running instance, waiting while it starts and names none yet; null when
    /// no instance runs with the folder, or when it named no port within <see cref="StartingTimeout"/>.
    /// </summary>
    public static int? WaitForPort(string folder)
    {
        var deadline = DateTime.UtcNow + StartingTimeout;
        while (true)
        {
            switch (SystemCalls.RunningPort(folder))
            {
                case null: return null;
                case > 0 and var port: return port;
            }
            if (DateTime.UtcNow >= deadline)
            {
                Log.Warning($"The instance that runs with this data folder named no hand-over port within {StartingTimeout.TotalSeconds:0} s");
                return null;
            }
            Thread.Sleep(poll);
        }
    }
}
