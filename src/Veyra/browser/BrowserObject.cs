using Stage.Core;
using Veyra.Browser.Dialogs;
using Veyra.Browser.Media;
using Veyra.Browser.WebApi;

namespace Veyra.Browser;

/// <summary>
/// The browser model's part of the browser's scene object: the model (which adds the page backend and its
/// input), the site web API and page functions, the page media hand-off, the opened-site report, page dialogs,
/// the microphone question and the question before a page's download.
/// </summary>
public static class BrowserObject
{
    /// <summary>An object of its own holding the model's part.</summary>
    public static ObjectTemplate Template => new("Browser", (b, parent) =>
    {
        var owner = b.Object("Browser", parent);
        AddModel(b, owner);
        return owner;
    });

    /// <summary>Adds the model's part to the object; the model is returned for the components that use it.</summary>
    public static WebBrowser AddModel(SceneBuilder b, SceneObject owner)
    {
        var browser = b.Add<WebBrowser>(owner);
        b.Add<WebApiController>(owner, c => c._webBrowser = browser);
        b.Add<JsApiController>(owner, c => c.mWebBrowser = browser);
        b.Add<BrowserMediaPlayback>(owner, c => c.webBrowser = browser);
        b.Add<BrowserAnalyticsController>(owner, c => c.webBrowser = browser);
        b.Add<BrowserPopupController>(owner, c => c.webBrowser = browser);
        b.Add<MediaDevicesPermissionController>(owner, c => c.webBrowser = browser);
        b.Add<PageDownloadController>(owner, c => c.webBrowser = browser);
        return browser;
    }
}
