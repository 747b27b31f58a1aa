using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Library;

/// <summary>The download manager as the session uses it. Downloads are not built in this build: none ever runs.</summary>
public class NewDownloadController : Behaviour
{
    /// <summary>Raised when the list of downloads changed.</summary>
    public event Action? OnDownloadChanged;

    /// <summary>Some download is in progress or paused.</summary>
    public bool HasActiveDownloads => false;

    public void DownloadFile(string url)
    {
        Log.Info("Start download " + UrlMask.Apply(url ?? ""));
        Log.Warning("NewDownloadController: downloads are not built; nothing is fetched");
    }

    public void ClearAll() => OnDownloadChanged?.Invoke();
}
