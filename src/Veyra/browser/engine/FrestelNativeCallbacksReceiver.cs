using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Browser.Engine;

/// <summary>
/// Takes the page engine's reports by name, writes one log line each (cut to 256 characters, addresses
/// masked: a report may carry a whole page source) and raises the report's event with the text unchanged.
/// Beyond the engine's own reports: a dead renderer, a new window asked for and a refused download.
/// </summary>
public sealed class FrestelNativeCallbacksReceiver
{
    /// <summary>The longest log line text kept for one report.</summary>
    public const int LogLength = 256;

    public event Action<string>? OnPageStarted;
    public event Action<string>? OnPageFinished;
    public event Action<string>? OnPageLoaded;
    public event Action<string>? OnPageCommitVisible;
    public event Action<string>? OnPageError;
    public event Action<string>? OnLoadResource;
    public event Action<string>? OnUpdateVisitedHistory;
    public event Action<string>? OnCallFromJS;
    // Listed with the others; the engine sends no report of that name.
#pragma warning disable CS0067
    public event Action<string>? OnWebApiEvent;
#pragma warning restore CS0067
    public event Action<string>? OnJsAlert;
    public event Action<string>? OnJsUnload;
    public event Action<string>? OnJsConfirm;
    public event Action<string>? OnJsPrompt;
    public event Action<string>? OnProgressChanged;
    public event Action<string>? OnMediaDevicesPermissionRequested;
    public event Action<string>? OnSetLayout;
    public event Action<string>? OnOpenViewport;
    public event Action<string>? OnCloseViewport;
    public event Action<string>? OnNoPlayerUI;
    public event Action<string>? OnSetMedia;
    public event Action<string>? OnPlay;
    public event Action<string>? OnPause;
    public event Action<string>? OnSetVolume;
    public event Action<string>? OnGoBack;
    public event Action<string>? OnPlayVideo;
    public event Action<string>? OnOpenURI;
    public event Action<string>? OnGazeOver;
    public event Action<string>? OnGazeOut;
    public event Action<string>? OnSadTab;
    public event Action<string>? OnNewWindow;
    public event Action<string>? OnDownloadRefused;

    /// <summary>Delivers one report; an unknown name only writes its log line.</summary>
    public void Deliver(string name, string argument)
    {
        string logName = name == "UpdateVisitedHistory" ? "OnUpdateVisitedHistory" : name;
        string line = UrlMask.Apply(argument ?? "");
        if (line.Length > LogLength)
            line = line[..LogLength] + "...";
        Log.Info("FrestelNativeCallbacksReceiver: " + logName + " " + line);
        var handler = name switch
        {
            "PageStarted" => OnPageStarted,
            "ResourceLoaded" => OnLoadResource,
            "PageLoaded" => OnPageLoaded,
            "PageFinished" => OnPageFinished,
            "PageCommitVisible" => OnPageCommitVisible,
            "PageError" => OnPageError,
            "UpdateVisitedHistory" => OnUpdateVisitedHistory,
            "CallFromJS" => OnCallFromJS,
            "MediaDevicesPermissionRequestedNative" => OnMediaDevicesPermissionRequested,
            "JsAlert" => OnJsAlert,
            "JsUnload" => OnJsUnload,
            "JsConfirm" => OnJsConfirm,
            "JsPrompt" => OnJsPrompt,
            "ProgressChanged" => OnProgressChanged,
            "SetLayout" => OnSetLayout,
            "OpenViewport" => OnOpenViewport,
            "CloseViewport" => OnCloseViewport,
            "NoPlayerUI" => OnNoPlayerUI,
            "SetMedia" => OnSetMedia,
            "Play" => OnPlay,
            "Pause" => OnPause,
            "SetVolume" => OnSetVolume,
            "GoBack" => OnGoBack,
            "PlayVideo" => OnPlayVideo,
            "OpenURI" => OnOpenURI,
            "GazeOver" => OnGazeOver,
            "GazeOut" => OnGazeOut,
            "SadTab" => OnSadTab,
            "NewWindow" => OnNewWindow,
            "DownloadRefused" => OnDownloadRefused,
            _ => null,
        };
        handler?.Invoke(argument ?? "");
    }
}
