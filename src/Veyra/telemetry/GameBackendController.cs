using Stage.Core;
using Veyra.Core.Util;
using Veyra.Platform;

namespace Veyra.Telemetry;

/// <summary>
/// The game-backend wrapper: login with a custom id and player events. Events sent before the login has
/// completed wait in a small queue (the oldest is dropped beyond ten) and go out once it succeeds.
/// All calls and callbacks are on the main thread.
/// </summary>
public static class GameBackendController
{
    /// <summary>How many events wait for the login at most.</summary>
    public const int MaxQueueCapacity = 10;

    /// <summary>One event waiting for the login.</summary>
    public struct QueuedEvent
    {
        /// <summary>The event name.</summary>
        public string key;
        /// <summary>The event body.</summary>
        public Dictionary<string, object?> dict;
    }

    // One world's waiting events.
    private sealed class WaitingEvents : Queue<QueuedEvent>;

    /// <summary>The events of the current world waiting for the login, oldest first.</summary>
    public static Queue<QueuedEvent> eventsQueue => WorldState.Of<WaitingEvents>();

    private static IGameBackendClient CurrentClient => HostedServices.Current.GameBackend;

    /// <summary>Whether the client holds a logged-in session.</summary>
    public static bool IsLoggedOn() => CurrentClient.IsLoggedIn;

    /// <summary>Logs in with the custom id, account creation allowed; nothing when already logged on.</summary>
    public static void Login(string customId)
    {
        if (IsLoggedOn()) return;
        var client = CurrentClient;
        client.TitleId = HostedServices.Current.Settings.GameBackendTitleId;
        client.LoginWithCustomId(customId, createAccount: true, OnLoginSuccess, OnFailure);
    }

    /// <summary>Writes one player event when logged on; otherwise queues it.</summary>
    public static void SendCustomEvent(string eventName, Dictionary<string, object?> data)
    {
        if (!IsLoggedOn())
        {
            eventsQueue.Enqueue(new QueuedEvent { key = eventName, dict = data });
            while (eventsQueue.Count > MaxQueueCapacity) eventsQueue.Dequeue();
            return;
        }
        try
        {
            CurrentClient.WritePlayerEvent(eventName, data, OnFailure);
        }
        catch (Exception e)
        {
            Log.Warning(nameof(GameBackendController) + ": Can't send custom event!");
            Log.Warning(e.Message);
        }
    }

    /// <summary>Sends a text body as the single entry "string".</summary>
    public static void SendCustomEvent(string eventName, string data) =>
        SendCustomEvent(eventName, new Dictionary<string, object?> { ["string"] = data });

    /// <summary>The login succeeded: the queued events go out, oldest first.</summary>
    public static void OnLoginSuccess(string result)
    {
        Log.Info("Game backend: logged in");
        while (eventsQueue.Count > 0)
        {
            var e = eventsQueue.Dequeue();
            SendCustomEvent(e.key, e.dict);
        }
    }

    /// <summary>A call failed: three warnings, the last one the client's report of the error.</summary>
    public static void OnFailure(GameBackendError error)
    {
        Log.Warning("Something went wrong with API call.  :(");
        Log.Warning("Here's some debug information:");
        Log.Warning(error.Report);
    }

    /// <summary>Forgets the queue (a new world, in tests).</summary>
    internal static void Reset() => eventsQueue.Clear();
}
