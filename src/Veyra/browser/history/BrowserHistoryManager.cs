using System.Collections;
using Stage.Core;
using Veyra.Browser.Icons;
using Veyra.Session;

namespace Veyra.Browser.History;

/// <summary>
/// Keeps the browser history on the browser object: records each completed navigation by host, pins the session's
/// start site, stores the icons the favicon loader delivers, loads "history.json" on its first frame and saves it
/// one frame after a change (several changes in one frame give one write).
/// </summary>
public sealed class BrowserHistoryManager : Behaviour
{
    /// <summary>The host under which the app would serve its own pages; visits to it are not recorded.</summary>
    public const string LocalPseudoHost = "veyra.local";

    public const uint PinnedAccessCount = 100000;

    public readonly BrowserHistory history = new();
    public WebBrowser? webBrowser;
    public readonly List<string> pinnedUrls = [];
    HistoryStorage? storage;
    Routine? pendingSave;
    bool isImporting;
    bool subscribed;

    protected override void OnCreate()
    {
        webBrowser = Object.Get<WebBrowser>();
        storage = new HistoryStorage();
        if (SessionController.instance is { } session && !string.IsNullOrEmpty(session.startUrl))
            PinSite(session.startUrl);
    }

    protected override void OnFirstFrame()
    {
        LoadHistory();
        history.OnChange += HistoryChangeHandler;
        if (webBrowser != null)
        {
            webBrowser.OnLocationChangeComplete += BrowserUrlHandler;
            webBrowser.OnFaviconChange += SiteFaviconHandler;
        }
        subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (pendingSave == null)
            return;
        StopRoutine(pendingSave);
        pendingSave = null;
        Save();
    }

    protected override void OnDestroyed()
    {
        if (!subscribed)
            return;
        history.OnChange -= HistoryChangeHandler;
        if (webBrowser != null)
        {
            webBrowser.OnLocationChangeComplete -= BrowserUrlHandler;
            webBrowser.OnFaviconChange -= SiteFaviconHandler;
        }
    }

    /// <summary>Pins the address: a record with a high count that is listed first; no change is raised.</summary>
    public void PinSite(string url)
    {
        pinnedUrls.Add(url);
        history.CreateOrModifyRecord(new HistoryRecord { url = url, accessCount = PinnedAccessCount, lastAccessTime = 0, isPinned = true });
        history.lastUrl = url;
    }

    /// <summary>The toolbar's remove action.</summary>
    public void RemoveRecord(HistoryRecord record) => history.Remove(record);

    /// <summary>Pinned records first, then the most visited, at most <paramref name="maxItemCount"/>.</summary>
    public List<HistoryRecord> GetMostVisited(int maxItemCount) => MostVisitedFilter.Get(history.GetRecords(), maxItemCount);

    void LoadHistory()
    {
        if (storage == null)
            return;
        if (!File.Exists(storage.fileName))
        {
            history.lastUrl = "";
            return;
        }
        // An unreadable file is logged by the reader and leaves the history as it is.
        if (!storage.TryLoad(out var data))
            return;
        ImportRecords(data.records);
        history.lastUrl = data.lastUrl;
    }

    void ImportRecords(HistoryRecord[]? records)
    {
        if (records is not { Length: > 0 })
            return;
        isImporting = true;
        for (int i = 0; i < records.Length; i++)
            if (!string.IsNullOrEmpty(records[i].url))
                records[i].iconSprite = SiteIcon.SpriteOf(IconStorage.LoadIcon(records[i].url));
        history.CreateOrUpdate(records);
        isImporting = false;
    }

    void BrowserUrlHandler()
    {
        if (webBrowser == null || webBrowser.IsUrlError)
            return;
        string url = webBrowser.Url;
        if (string.IsNullOrEmpty(url) || url == "about:blank" || IsLocalPage(url))
            return;
        if (history.Register(url))
            UpdateCurrentSiteRecordIcon();
    }

    static bool IsLocalPage(string url) =>
        url.IndexOf("://" + LocalPseudoHost, 1, StringComparison.Ordinal) > 0;

    void SiteFaviconHandler(Favicon favicon)
    {
        if (favicon.texture != null)
            UpdateCurrentSiteRecordIcon();
    }

    void UpdateCurrentSiteRecordIcon()
    {
        if (webBrowser == null)
            return;
        string url = webBrowser.Url;
        var texture = webBrowser.Favicon.texture;
        if (!history.TryGetRecord(url, out var record))
            return;
        record.iconSprite = SiteIcon.SpriteOf(texture);
        IconStorage.SaveIcon(url, texture);
        history.UpdateRecord(record);
    }

    void HistoryChangeHandler()
    {
        if (isImporting || pendingSave != null)
            return;
        if (!Object.ActiveInHierarchy)
        {
            Save();
            return;
        }
        pendingSave = StartRoutine(SaveNextFrame());
    }

    IEnumerator SaveNextFrame()
    {
        yield return null;
        pendingSave = null;
        Save();
    }

    void Save() => storage?.Save(history.GetRecords(), history.lastUrl);
}
