using System.Collections;
using Stage.Core;
using Veyra.Core.Util;
using Veyra.Platform;
using Veyra.Shell;

namespace Veyra.Session.Startup;

/// <summary>
/// The start scene's update check: on the first instance it waits, asks whether a newer version exists, shows
/// the notice (continue, or open the download page and quit), then loads the next scene.
/// </summary>
public sealed class UpdateController : Behaviour
{
    public NotificationWindow? window;
    public SceneLoader? loader;
    /// <summary>Build index of the scene loaded after the check.</summary>
    public int nextScene = 1;
    /// <summary>Instantiated instead of the check when this process is not the first instance.</summary>
    public ObjectTemplate? corePrefab;
    /// <summary>Seconds before the check.</summary>
    public float loadDelay;
    /// <summary>Reads a remote setting for the check's fallback; none are configured on the desktop.</summary>
    public Func<string, string>? remoteSettings;

    protected override void OnFirstFrame() => StartRoutine(Starting());

    IEnumerator Starting()
    {
        // The app controller decides over its first frames whether this process is the first instance; a
        // process that handed its argument over quits meanwhile.
        if (AppController.instance is { } app) yield return Wait.Until(() => app.b2D);
        if (AppController.instance is not { b2D: true })
        {
            if (corePrefab != null) SceneObject.Instantiate(corePrefab);
            yield return null;
            yield break;
        }
        yield return Wait.Seconds(loadDelay);
        Log.Info("Checking for updates...");
        yield return Check();
    }

    IEnumerator Check()
    {
        var notification = new VeyraUpdateNotification(remoteSettings);
        yield return notification;
        if (notification.ReceivedNewData) ShowUpdateNotification(notification.Data);
        else ContinueLoading();
    }

    /// <summary>Shows the notice: the left button continues, the right one opens the page and quits.</summary>
    public void ShowUpdateNotification(NotificationData data)
    {
        var text = (data.text ?? "").Replace("<br>", "\r\n");
        var title = (data.title ?? "").Replace("<br>", "\r\n");
        if (window == null)
        {
            ContinueLoading();
            return;
        }
        window.OnLeftClick = ContinueLoading;
        window.OnRightClick = () => OpenUrl(data.url);
        window.Show(title, text);
    }

    public void ContinueLoading()
    {
        window?.Hide();
        loader?.LoadScene(nextScene);
    }

    /// <summary>Opens the page (a web address only) in the system's browser, then quits.</summary>
    public void OpenUrl(string? url)
    {
        if (WebAddress.IsWeb(url)) (Stage.Hosting.World.Current?.FindService<ISystemOpener>() ?? SystemOpener.Engine).Open(url!);
        else Log.Warning("Update notice: the page is not a web address; not opened: " + UrlMask.Apply(url ?? ""));
        AppController.instance?.Quit();
    }
}
