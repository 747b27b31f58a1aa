using System.Collections;
using Stage.Core;
using Stage.Net;
using Stage.Rendering;
using Veyra.Browser.Backend;
using Veyra.Browser.View;
using Veyra.Core.Util;
using Veyra.Sources;
using Veyra.UI;

namespace Veyra.Browser.Icons;

/// <summary>
/// Gives every page an icon: downloads the address the page info names through the file cache, reads it as an
/// icon file or an ordinary image, and hands it to the browser; without a usable icon, a 128 x 128 picture of the
/// loaded page. One load at a time: a new page stops the previous one.
/// </summary>
public sealed class BrowserFaviconLoader : Behaviour
{
    /// <summary>Icon bytes come from any site: no more is downloaded, and no larger image decoded.</summary>
    public const long MaxIconBytes = 1 << 20;
    public const int MaxIconSide = 1024;
    /// <summary>An icon narrower than this is replaced by the page picture.</summary>
    public const int MinIconWidth = 9;
    public const int SnapshotSide = 128;

    public WebBrowser? browser;
    Routine? loading;
    bool subscribed;

    protected override void OnCreate() => browser = Object.Get<WebBrowser>();

    protected override void OnFirstFrame()
    {
        if (browser == null)
            return;
        browser.OnLoadStart += OnLoadStart;
        browser.OnWebpageInfo += OnWebpageInfo;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!subscribed || browser == null)
            return;
        browser.OnLoadStart -= OnLoadStart;
        browser.OnWebpageInfo -= OnWebpageInfo;
    }

    /// <summary>Whether the address names an icon file: its part before the query ends in ".ico".</summary>
    public static bool isIcoFile(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return false;
        int query = url.IndexOf('?');
        string path = query > 0 ? url[..query] : url;
        return path.EndsWith(".ico", StringComparison.Ordinal);
    }

    void OnLoadStart(PageLoadStartInfo info)
    {
        if (browser != null)
            browser.Favicon = new Favicon("", null);
        StopLoading();
    }

    void OnWebpageInfo(WebpageInfo info)
    {
        StopLoading();
        if (Object.ActiveInHierarchy)
            loading = StartRoutine(Load(info.favicon.url ?? ""));
    }

    void StopLoading()
    {
        StopRoutine(loading);
        loading = null;
    }

    IEnumerator Load(string url)
    {
        yield return null;
        Texture2D? texture = null;
        if (url.Length > 0)
        {
            var download = new FileCacher(url, true, MaxIconBytes);
            yield return download;
            if (download.bytes is { Length: > 0 } data)
                texture = Decode(url, data, download);
        }
        if (browser == null)
            yield break;
        if (texture != null && texture.Width >= MinIconWidth)
        {
            browser.Favicon = new Favicon(url, texture);
            yield break;
        }
        texture?.Destroy();
        while (!browser.IsReady)
            yield return null;
        yield return null;
        yield return null;
        yield return Wait.EndOfFrame;
        browser.Favicon = new Favicon(url, Snapshot());
    }

    static Texture2D? Decode(string url, byte[] data, FileCacher download)
    {
        if (isIcoFile(url))
        {
            var reader = new ICOReader();
            return reader.LoadICO(data) ? reader.texture : null;
        }
        if (!ImageSize.TryRead(data, out int width, out int height) || width > MaxIconSide || height > MaxIconSide)
            return null;
        return download.texture;
    }

    // The page texture lives on the GPU only, so the picture is made from the engine's last decoded frame.
    Texture2D? Snapshot()
    {
        if (browser?.BrowserImpl is not IPageImageSource source || source.ReadPageImage() is not { } page)
            return null;
        var scaled = page.ScaleTexture(SnapshotSide, SnapshotSide, false);
        page.Destroy();
        return scaled;
    }
}
