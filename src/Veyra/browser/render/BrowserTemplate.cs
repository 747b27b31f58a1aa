using Stage.Core;
using Stage.Rendering;
using Veyra.Browser.Site;
using Veyra.Browser.View;
using Veyra.Browser.WebApi;
using Veyra.Playback.Cinema;
using Veyra.UI.Widgets;

namespace Veyra.Browser.Render;

/// <summary>The browser's scene object: the model's part, the view of viewports, the render cycle, site manifest and theme, focus, gaze and the player bridges.</summary>
public static class BrowserTemplate
{
    /// <summary>Builds the browser object under <paramref name="parent"/>; the theater bridge only with a theater.</summary>
    public static SceneObject Build(SceneBuilder b, Transform? parent, Theater? theater = null)
    {
        var o = b.Object("WebBrowser", parent);
        var input = b.Add<MultiMeshUiInput>(o);
        var model = BrowserObject.AddModel(b, o);
        var api = o.Get<WebApiController>()!;
        var pageMaterial = new Material(ShadedScreenShader.Shader);
        var view = b.Add<WebBrowserView>(o, v =>
        {
            v.browser = model;
            v.browserInput = input;
            v.material = pageMaterial;
            v.viewTemplate = BrowserViewportTemplate.Of(pageMaterial);
        });
        b.Add<SiteManifestProcessor>(o, p => p.webBrowser = model);
        b.Add<SiteThemeController>(o);
        b.Add<VRBrowserRenderer>(o);
        b.Add<WebBrowserInputFocus>(o, f =>
        {
            f.webBrowser = model;
            f.webBrowserView = view;
        });
        b.Add<WebGazeController>(o, g =>
        {
            g.webApi = api;
            g.browserInput = input;
        });
        b.Add<PlayerWebController>(o, p => p.webApi = api);
        b.Add<BrowserSuspender>(o, s => s.browser = model);
        if (theater is not null)
        {
            b.Add<Theater2BrowserConnector>(o, c =>
            {
                c.theater = theater;
                c.browser = model;
            });
            b.Add<PageBehindTheater>(o, p => (p.browserView, p.theater) = (view, theater));
        }
        return o;
    }
}
