namespace Veyra.Browser.History;

/// <summary>The order of the most visited sites: pinned first, then by visit count, highest first.</summary>
public static class MostVisitedFilter
{
    /// <summary>At most <paramref name="maxItems"/> of the records in that order (equal counts in no set order).</summary>
    public static List<HistoryRecord> Get(IEnumerable<HistoryRecord> records, int maxItems)
    {
        var list = new List<HistoryRecord>(records);
        list.Sort((a, b) => a.isPinned != b.isPinned ? (a.isPinned ? -1 : 1) : b.accessCount.CompareTo(a.accessCount));
        return list.GetRange(0, Math.Clamp(maxItems, 0, list.Count));
    }
}
