using System.Collections;
using System.Globalization;
using Stage.Core;
using Stage.Net;
using Veyra.Browser.Backend;
using Veyra.Core.Util;
using Veyra.Library;
using Veyra.Session;
using Veyra.UI.L10n;
using Icon = Veyra.Shell.WarningDialogUIWindow.Icon;

namespace Veyra.Browser.Dialogs;

/// <summary>
/// Asks the user in the app's dialog before a download a page started is fetched: its name, its host and, once
/// the server has said, its size. One question at a time; while it is open the page's further downloads are
/// refused, and only the user's OK hands the download to the download manager.
/// </summary>
public sealed class PageDownloadController : Behaviour
{
    public WebBrowser? webBrowser;
    public UIController? uiController;
    /// <summary>Where approved downloads go; the session's manager when not set.</summary>
    public NewDownloadController? downloadController;

    private readonly DialogQuestion question = new();
    private AndroidBrowser? backend;
    private WebRequest? sizeProbe;

    protected override void OnFirstFrame()
    {
        backend = webBrowser?.BrowserImpl as AndroidBrowser;
        if (backend is not null)
            backend.OnDownloadRefused += OnPageDownload;
    }

    protected override void OnDestroyed()
    {
        if (backend is not null)
            backend.OnDownloadRefused -= OnPageDownload;
        EndProbe();
    }

    /// <summary>A download the page started: asked about, or refused while a question is open.</summary>
    public void OnPageDownload(string address, string name)
    {
        string shownName = FileNameHelper.ToBareFileName(name);
        if (question.IsOpen)
        {
            Log.Warning("Page download refused: a download question is open (" + UrlMask.Apply(WebApi.VeyraAPIHelper.ForLog(shownName)) + ")");
            return;
        }
        uiController ??= Scenes.FindFirst<UIController>();
        if (uiController is null || !WebAddress.IsWeb(address))
        {
            Log.Warning("Page download refused: " + (uiController is null ? "no dialog to ask with" : "not a web address"));
            return;
        }
        var ui = uiController;
        string message = Message(shownName, address, null);
        EndProbe();
        question.TryAsk(ui, (yes, no) => ui.ShowWarning(LC.TR("browser.download.title"), message, LC.TR("browser.download.button"), LC.TR("common.cancel"), yes, no, Icon.Browser),
            () =>
            {
                EndProbe();
                Start(address, shownName);
            },
            EndProbe);
        if (Object.ActiveInHierarchy)
            StartRoutine(ShowSize(address, shownName));
    }

    private void Start(string address, string name)
    {
        if ((downloadController ??= SessionController.instance?.newDownloadController) is not { } downloads)
        {
            Log.Warning("Page download: no download manager");
            return;
        }
        // Without a name from the page the server's Content-Disposition names the file.
        if (name.Length > 0)
            downloads.DownloadFile(address, name);
        else
            downloads.DownloadFile(address);
    }

    // The size comes from the download manager's own one-byte probe; it is shown while the question is still open.
    private IEnumerator ShowSize(string address, string name)
    {
        var probe = sizeProbe = WWWHelper.CreateProbe(address);
        while (!probe.IsDone)
            yield return null;
        ulong size = WWWHelper.ProbedSize(probe);
        probe.Dispose();
        sizeProbe = null;
        if (size > 0 && question.IsOpen)
            uiController?.SetInfo(Message(name, address, size));
    }

    private void EndProbe()
    {
        StopAllRoutines();
        sizeProbe?.Dispose();
        sizeProbe = null;
    }

    /// <summary>The question's text: the name (or that the server names it), the host, and the size when known.</summary>
    public static string Message(string name, string address, ulong? size)
    {
        string host = Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.IdnHost : DialogAddress.Of(address);
        string text = FormatSafely(LC.TR("browser.download.message"), name.Length > 0 ? name : LC.TR("browser.download.noname"), host);
        if (size is { } bytes)
            text += "\n" + FormatSafely(LC.TR("browser.download.size"), SizeText(bytes));
        return text;
    }

    private static string SizeText(ulong bytes)
    {
        double mib = bytes / 1048576.0;
        if (mib >= 1024)
            return string.Format(CultureInfo.InvariantCulture, "{0:F1} {1}", mib / 1024, LC.TR("common.gb"));
        return mib >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0:F1} {1}", mib, LC.TR("common.mb"))
            : string.Format(CultureInfo.InvariantCulture, "{0:F0} {1}", Math.Max(1, bytes / 1024.0), LC.TR("common.kb"));
    }

    private static string FormatSafely(string format, params object[] values)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, values); }
        catch (FormatException) { return format; }
    }
}
