using System.Collections;
using Stage.Core;
using Stage.Services;
using Veyra.Core.Util;
using Veyra.Input;
using Veyra.Platform;

namespace Veyra.Session.Startup;

/// <summary>
/// The first component to run: reads the launch argument, starts this instance's own hand-over listener (the
/// program has already handed the argument to an instance that runs, when there was one), and answers which
/// headset the app runs on.
/// </summary>
public sealed class AppController : Behaviour
{
    private Action<string>? argsReceivedFromOtherInstance;
    private readonly List<string> argsWaitingForListener = new();

    /// <summary>
    /// Raised with the argument text that another instance handed over. A text that came before anybody listened
    /// (the session is still loading) is raised to the first listener once it subscribes, on its next frame.
    /// </summary>
    public event Action<string>? OnArgsReceivedFromOtherInstance
    {
        add => argsReceivedFromOtherInstance += value;
        remove => argsReceivedFromOtherInstance -= value;
    }

    /// <summary>The hand-over controller on the same object.</summary>
    public TCPArgumentsController? tcpArgsController;

    /// <summary>True once the session has consumed the start argument.</summary>
    public bool bArgsUsed;

    /// <summary>True once this process listens for hand-overs and counts as the first instance.</summary>
    public bool b2D { get; set; }

    /// <summary>The launch's start arguments, cleaned of trailing slashes; at least one element once read.</summary>
    public string[] arguments { get; set; } = [];

    /// <summary>The live instance of the current world.</summary>
    public static AppController? instance { get => WorldSingleton<AppController>.Value; internal set => WorldSingleton<AppController>.Value = value; }

    /// <summary>Raised when the platform delivered a new launch request to the running app.</summary>
    public event Action<string>? OnNewIntentEvent;

    /// <summary>The intent action of a share.</summary>
    public static readonly string ACTION_SEND = "android.intent.action.SEND";

    /// <summary>The loaded XR device name, lower-cased equal to "oculus".</summary>
    public static bool IsOculus() => Headset.IsOculus();

    /// <summary>An Oculus device whose vendor integration reports the product "Oculus Go".</summary>
    public static bool IsOculusGo() => Headset.IsOculusGo();

    /// <summary>An Oculus device whose vendor integration reports the system headset type of the Quest (8).</summary>
    public static bool IsOculusQuest() => Headset.IsOculusQuest();

    /// <summary>An Oculus device that is neither a Go nor a Quest.</summary>
    public static bool IsGearVR() => Headset.IsGearVR();

    /// <summary>A phone-VR device whose SDK reports the Daydream viewer platform (1).</summary>
    public static bool IsDaydream() => Headset.IsDaydream();

    /// <summary>A phone-VR device whose SDK reports the Cardboard viewer platform (0).</summary>
    public static bool IsCardboard() => Headset.IsCardboard();

    /// <summary>Never, in this build.</summary>
    public static bool IsPico() => Headset.IsPico();

    /// <summary>No XR device loaded: the name is empty or "none" in any case.</summary>
    public static bool IsNonVR() => Headset.IsNonVR();

    /// <summary>
    /// The start arguments of this launch. On the desktop they come from the command line: its one launch
    /// argument as a single element (the shell has already split the line, so a path with blanks stays whole),
    /// or the one empty text when there is none.
    /// </summary>
    public static string[] GetAndroidArgs() => [DesktopPlatform.Current.Argument ?? ""];

    /// <summary>Raises <see cref="OnNewIntentEvent"/> with the text of a launch request that reached the running app.</summary>
    /// <remarks>The desktop has no current intent to read again, so the message passes as it came.</remarks>
    public void OnNewIntent(string message)
    {
        Log.Info($"OnNewIntent: {Core.Util.UrlMask.Apply(message)}");
        OnNewIntentEvent?.Invoke(message);
    }

    /// <summary>Logs "Quit" and asks the engine to quit.</summary>
    public void Quit()
    {
        Log.Info("Quit");
        App.Quit();
    }

    /// <summary>The persistent data folder followed by the directory separator.</summary>
    public static string GenerateAppDirPath() => App.PersistentDataPath + Path.DirectorySeparatorChar;

    /// <summary>The persistent data folder followed by the directory separator.</summary>
    public static string GenerateAppDataPath() => GenerateAppDirPath();

    /// <summary>Every element without its trailing '/' and '\' characters.</summary>
    public static string[] CleanArguments(string[] args) => args.Select(a => (a ?? "").TrimEnd('/', '\\')).ToArray();

    protected override void OnCreate()
    {
        if (!WorldSingleton.Claim(this, instance)) return;
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        if (instance == this) StartRoutine(Starting());
    }

    private IEnumerator Starting()
    {
        arguments = CleanArguments(GetAndroidArgs());
        bArgsUsed = false;
        tcpArgsController ??= Get<TCPArgumentsController>() ?? Object.Add<TCPArgumentsController>();
        // The program has decided the hand-over before the window opened (LaunchHandOver); this instance's listener
        // starts a frame later.
        yield return null;
        tcpArgsController.Init();
        tcpArgsController.OnDataReceived += OnArgsReceivedHandler;
        tcpArgsController.OnAnswerReceived += OnAnswerReceivedHandler;
        b2D = true;
    }

    /// <summary>Logs and raises <see cref="OnArgsReceivedFromOtherInstance"/>.</summary>
    public void OnArgsReceivedHandler(string data)
    {
        Log.Info("Args received");
        if (argsReceivedFromOtherInstance is { } listener)
        {
            listener(data);
            return;
        }
        // Nobody listens yet: the session is still loading. A launch without an argument takes the text as its
        // own start argument (routed before the session's start, the empty one would be routed after it and
        // undo it); otherwise the text waits for the session.
        if (!bArgsUsed && arguments is [""]) arguments = CleanArguments([data]);
        else argsWaitingForListener.Add(data);
    }

    protected override void OnFrame()
    {
        if (argsWaitingForListener.Count == 0 || argsReceivedFromOtherInstance is not { } listener) return;
        var waiting = argsWaitingForListener.ToArray();
        argsWaitingForListener.Clear();
        foreach (var data in waiting) listener(data);
    }

    /// <summary>Another instance answered our request: this one quits.</summary>
    public void OnAnswerReceivedHandler()
    {
        Log.Info("Answer has been received");
        Quit();
    }

    protected override void OnDestroyed()
    {
        if (tcpArgsController is not null)
        {
            tcpArgsController.OnDataReceived -= OnArgsReceivedHandler;
            tcpArgsController.OnAnswerReceived -= OnAnswerReceivedHandler;
        }
        if (instance == this) instance = null;
    }
}
