using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using Veyra.Browser;
using Veyra.Core.Util;
using Veyra.Platform;
using Veyra.Session.Startup;
using Veyra.UI.L10n;

namespace Veyra.Session;

/// <summary>
/// The session's outside addresses: an address that leaves the app opens in the system's browser only once the user
/// agreed in the dialog that shows where it leads; until then it waits as the one pending address.
/// </summary>
public sealed class OutsideAddresses(BaseSessionController session)
{
    string urlToOpenExternal = "";

    /// <summary>An address waiting for the user's consent to open outside the app.</summary>
    public string UrlToOpenExternal => urlToOpenExternal;

    /// <summary>
    /// Opens an outside address: in the app's browser on standalone headsets, otherwise in the system's browser
    /// once the user agrees in the dialog. Only http and https addresses are taken.
    /// </summary>
    public void OpenURL(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        url = url.Trim('"');
        if (!WebAddress.IsWeb(url) || !Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            Log.Warning("Session: only http and https addresses are opened outside the app; refused: " + UrlMask.Apply(url));
            return;
        }
        if (AppController.IsOculusGo() || AppController.IsOculusQuest() || AppController.IsPico())
        {
            session.navigator?.OpenLobby(0);
            var site = VRSite.Default(url, true);
            site.theme = "";
            session.RequestSite(site, false);
            return;
        }
        if (session.ui is not { } ui)
        {
            // Nobody can be asked: the address waits, and is never opened without an answer.
            Log.Warning("Session: no dialog hub to ask with; the outside address is not opened: " + UrlMask.Apply(url));
            urlToOpenExternal = url;
            return;
        }
        // Every device asks for consent with OK, showing where the address leads; OK opens exactly that address,
        // and a second address while the question is open is refused rather than taking its place.
        string address = url;
        string info = LC.TR("popup.takeoffheadset") + "\n" + DialogAddress.Of(address);
        if (!externalQuestion.TryAsk(ui, (ok, cancel) => ui.ShowHeadsetWarning(LC.TR("popup.openexternalbrowser"), info, LC.TR("common.ok"), LC.TR("common.cancel"), ok, cancel),
            () => OpenExternal(address), FinishOpenURL))
        {
            Log.Warning("Session: an outside address already waits for the user's answer; refused: " + UrlMask.Apply(url));
            return;
        }
        urlToOpenExternal = address;
    }

    readonly DialogQuestion externalQuestion = new();

    void OpenExternal(string address)
    {
        urlToOpenExternal = "";
        Opener.Open(address);
    }

    /// <summary>Opens the pending address in the system's browser.</summary>
    public void ContinueOpenURL()
    {
        if (urlToOpenExternal.Length > 0) Opener.Open(urlToOpenExternal);
        urlToOpenExternal = "";
    }

    public void FinishOpenURL() => urlToOpenExternal = "";

    static ISystemOpener Opener => World.Current?.FindService<ISystemOpener>() ?? SystemOpener.Engine;
}
