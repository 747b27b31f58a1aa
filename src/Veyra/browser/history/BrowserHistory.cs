using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Browser.History;

/// <summary>The visited sites in memory, one record per host key, without a size limit.</summary>
public sealed class BrowserHistory
{
    /// <summary>The records by key (the host part of their address).</summary>
    public readonly Dictionary<string, HistoryRecord> registry = [];

    /// <summary>The full address of the last recorded visit (also set by pinning and by loading).</summary>
    public string lastUrl = "";

    /// <summary>Raised after each change that should be saved.</summary>
    public event Action OnChange = () => { };

    public int RecordCount => registry.Count;

    /// <summary>The key of an address: its host part.</summary>
    public static string GetId(string? url) => TextFormatHelper.ClearURL(url);

    /// <summary>Records a visit of the address; true when its host was not in the history yet.</summary>
    public bool Register(string url)
    {
        string key = GetId(url);
        bool isNew = !registry.TryGetValue(key, out var record);
        record.url = WebUtils.GetDomainUrl(url) ?? url;
        record.accessCount++;
        record.lastAccessTime = DateTime.Now.ToBinary();
        CreateOrModifyRecord(record);
        lastUrl = url;
        OnChange();
        return isNew;
    }

    /// <summary>Stores the record under its key; a stored pinned record keeps the key pinned.</summary>
    public void CreateOrModifyRecord(HistoryRecord record)
    {
        string key = GetId(record.url);
        if (registry.TryGetValue(key, out var existing) && existing.isPinned)
            record.isPinned = true;
        registry[key] = record;
    }

    /// <summary>Stores every record with an address, then raises one change.</summary>
    public void CreateOrUpdate(IEnumerable<HistoryRecord>? records)
    {
        if (records == null)
        {
            Log.Error("historyRecords param is null, no records were imported!");
            return;
        }
        foreach (var record in records)
            if (!string.IsNullOrEmpty(record.url))
                CreateOrModifyRecord(record);
        OnChange();
    }

    /// <summary>Stores the record and raises a change, only when its key is known.</summary>
    public void UpdateRecord(HistoryRecord record)
    {
        if (!registry.ContainsKey(GetId(record.url)))
            return;
        CreateOrModifyRecord(record);
        OnChange();
    }

    /// <summary>Removes the record's key; a change is raised only when something was removed.</summary>
    public void Remove(HistoryRecord record) => Remove(record.url);

    /// <summary>Removes the site's key.</summary>
    public void Remove(VRSite site) => Remove(site.url);

    void Remove(string? url)
    {
        if (registry.Remove(GetId(url)))
            OnChange();
    }

    public bool TryGetRecord(string siteUrl, out HistoryRecord record) => registry.TryGetValue(GetId(siteUrl), out record);

    public HistoryRecord[] GetRecords() => [.. registry.Values];
}
