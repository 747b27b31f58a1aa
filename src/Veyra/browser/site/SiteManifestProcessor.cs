using System.Collections;
using Stage.Core;
using Veyra.Browser.Backend;
using Veyra.Browser.WebApi;
using Veyra.Core.Util;

namespace Veyra.Browser.Site;

/// <summary>
/// Fetches the manifest of each site the browser visits, through the file cache, with the page's own scheme
/// (a secure page's layout and theme come over a secure connection), and answers which of its rules apply.
/// </summary>
public sealed class SiteManifestProcessor : Behaviour
{
    public WebBrowser? webBrowser;
    /// <summary>The site key of the last page load; empty at start.</summary>
    public string lastDomain = "";
    /// <summary>The scheme the manifest of <see cref="lastDomain"/> is fetched with.</summary>
    public string lastScheme = "";
    public Routine? loadingRoutine;
    public bool loadingPostponed;
    private bool subscribed;

#pragma warning disable CS0067 // declared for listeners; nothing raises it
    public event Action<string>? OnLoadManifestStart;
#pragma warning restore CS0067

    /// <summary>The manifest of the last site is settled: loaded, or known to be absent.</summary>
    public bool IsManifestLoaded { get; private set; }

    /// <summary>The manifest of the last site; the zero record when it has none.</summary>
    public VeyraManifest Manifest { get; private set; }

    protected override void OnFirstFrame()
    {
        IsManifestLoaded = true;
        webBrowser ??= Get<WebBrowser>();
        if (webBrowser is not null && !subscribed)
        {
            webBrowser.OnLoadStart += OnLoadStart;
            subscribed = true;
        }
    }

    protected override void OnEnabled()
    {
        if (loadingRoutine is null && !loadingPostponed)
            return;
        loadingPostponed = false;
        LoadManifest(BuildManifestPath(lastDomain, lastScheme), false, null);
    }

    protected override void OnDestroyed()
    {
        if (subscribed && webBrowser is not null)
            webBrowser.OnLoadStart -= OnLoadStart;
    }

    private void OnLoadStart(PageLoadStartInfo info)
    {
        string url = info.url;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("Empty url received!");
            return;
        }
        string scheme = SchemeOf(url);
        string domain = DomainResolver.RemoveScheme(url);
        if (domain == lastDomain && scheme == lastScheme)
            return;
        lastDomain = domain;
        lastScheme = scheme;
        if (scheme.Length == 0)
        {
            // Pages that are not on the web (blank, data, files) have no site to ask.
            Manifest = default;
            IsManifestLoaded = true;
            return;
        }
        IsManifestLoaded = false;
        LoadManifest(BuildManifestPath(domain, scheme), false, null);
    }

    /// <summary>"https" for secure pages, "http" for plain ones, empty for any other address.</summary>
    public static string SchemeOf(string url)
    {
        if (url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return "https";
        return url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? "http" : "";
    }

    /// <summary>The manifest address of a site key with the page's scheme.</summary>
    public static string BuildManifestPath(string domainUrl, string scheme) => string.Format("{0}://{1}/dozadoz.json", scheme, domainUrl);

    /// <summary>The manifest's rules for the page, in manifest order; none while the manifest is not settled.</summary>
    public List<LayoutRule>? GetSuitableRules(string url)
    {
        if (!IsManifestLoaded)
        {
            Log.Info("Manifest is not ready yet");
            return null;
        }
        return Manifest.GetSuitableRules(url);
    }

    /// <summary>Fetches the last site's manifest again, revalidating the cached copy; the callback runs when it is settled.</summary>
    public void ForceReload(Action? callback)
    {
        if (lastScheme.Length == 0)
        {
            callback?.Invoke();
            return;
        }
        IsManifestLoaded = false;
        LoadManifest(BuildManifestPath(lastDomain, lastScheme), true, callback);
    }

    private void LoadManifest(string url, bool force, Action? callback)
    {
        if (!Object.ActiveInHierarchy)
        {
            loadingPostponed = true;
            return;
        }
        StopAllRoutines();
        loadingRoutine = StartRoutine(Fetch(url, force, callback));
    }

    private IEnumerator Fetch(string url, bool force, Action? callback)
    {
        var fetch = new VeyraWebManifest(url, force);
        yield return fetch;
        Manifest = fetch.isLoaded ? fetch.Manifest : default;
        IsManifestLoaded = true;
        if (!force)
            yield return new VeyraWebManifest(url, true);
        loadingRoutine = null;
        callback?.Invoke();
    }
}
