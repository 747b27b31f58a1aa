using Stage.Json;
using Stage.Rendering;

namespace Veyra.Browser.History;

/// <summary>One entry of the browser history: a site by its host, how often it was visited and its icon.</summary>
public struct HistoryRecord
{
    /// <summary>Not filled by the history; stays empty.</summary>
    [NotSerialized] public VRSite site;
    /// <summary>The scheme and host of the last visit ("http://host"), or the pinned start address as given.</summary>
    public string url;
    public uint accessCount;
    /// <summary>The last visit as a local time in <see cref="DateTime.ToBinary"/> form; 0 for a pinned site never visited.</summary>
    public long lastAccessTime;
    [NotSerialized] public Sprite? iconSprite;
    /// <summary>Pinned records are listed first; a key once pinned stays pinned.</summary>
    [NotSerialized] public bool isPinned;
}
