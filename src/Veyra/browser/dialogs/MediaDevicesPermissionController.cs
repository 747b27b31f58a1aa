/*
 * Turns a page's microphone request into one yes or no handed to the page engine. A request raised
 * by the web API controller first passes through the system permission call, whose callback looks
 * up the current page's site among the stored answers. A stored yes is passed on at once;
 * otherwise the dialog hub asks, and the user's choice is stored and sent to the engine. If
 * another dialog takes the place of the question, the engine gets a no.
 */
using Stage.Core;
using Veyra.Browser.WebApi;
using Veyra.Session;
using Veyra.Session.Startup;
using Icon = Veyra.Shell.WarningDialogUIWindow.Icon;
using WarningType = Veyra.Session.UIController.WarningType;

namespace Veyra.Browser.Dialogs;

/// <summary>
/// Asks the user once per site whether a page may use the microphone and remembers the answer for the run.
/// Answers are kept by scheme and host, so a yes given to a secure page never serves its plain-http twin.
/// </summary>
public sealed class MediaDevicesPermissionController : Behaviour
{
    public static readonly string[] permissionNames = ["android.permission.RECORD_AUDIO", "android.permission.MODIFY_AUDIO_SETTINGS"];

    public WebBrowser? webBrowser;
    public WebApiController? webApi;
    public UIController? uiController;
    public readonly Dictionary<string, bool> cachedPermissionsForDomains = [];

    protected override void OnFirstFrame()
    {
        webBrowser ??= Object.Get<WebBrowser>();
        webApi ??= Object.Get<WebApiController>();
        uiController ??= Scenes.FindFirst<UIController>();
        if (uiController is null)
        {
            Log.Warning("UIController not found, a Permission Dialog won't be shown!");
            // Returning here leaves the request event unsubscribed, so without a dialog hub no
            // request reaches this component.
            Enabled = false;
            return;
        }
        if (webApi is not null)
            webApi.MediaDevicesPermissionRequested += OnPermissionRequested;
    }

    protected override void OnDestroyed()
    {
        if (webApi is not null)
            webApi.MediaDevicesPermissionRequested -= OnPermissionRequested;
    }

    /// <summary>The key of a page's answer: its scheme and host.</summary>
    public static string CacheKey(string url) => WebUtils.GetDomainUrl(url) ?? "";

    private void OnPermissionRequested(string constraintsJson)
        => Permissions.RequestPermissionsIfNotGranted(permissionNames, Continue);

    private void Continue()
    {
        string url = webBrowser?.Url ?? "";
        string key = CacheKey(url);
        // Only a stored yes skips the dialog. After a no the entry holds false, so the site's next
        // request asks again and the new answer replaces it.
        if (cachedPermissionsForDomains.TryGetValue(key, out bool allowed) && allowed)
        {
            webBrowser?.BrowserImpl?.SetMediaDevicesPermission(true);
            return;
        }
        if (uiController is null)
            return;
        // Subscribed only while the question is open: both ways out, an answer or an overwrite,
        // unsubscribe, so dialogs replaced later do not send the page a refusal.
        uiController.OnDialogOverwrite += OnPermissionDialogOverwrite;
        uiController.ShowWarning(WarningType.BrowserMediaPermission, WebUtils.GetDomainUrl(url), () => Answer(key, true), () => Answer(key, false), Icon.Default);
    }

    private void Answer(string key, bool allowed)
    {
        if (uiController is not null)
            uiController.OnDialogOverwrite -= OnPermissionDialogOverwrite;
        Log.Info(allowed ? "Permission dialog approved" : "Permission dialog canceled");
        cachedPermissionsForDomains[key] = allowed;
        webBrowser?.BrowserImpl?.SetMediaDevicesPermission(allowed);
    }

    /// <summary>
    /// Nothing is stored here because the user made no choice; the engine still gets its answer,
    /// and the next request asks afresh.
    /// </summary>
    private void OnPermissionDialogOverwrite()
    {
        if (uiController is not null)
            uiController.OnDialogOverwrite -= OnPermissionDialogOverwrite;
        webBrowser?.BrowserImpl?.SetMediaDevicesPermission(false);
    }
}
