using Veyra.Core.Util;
using Veyra.Session.Startup;

namespace Veyra.Browser.History;

/// <summary>The history file "history.json" in the app data folder.</summary>
public sealed class HistoryStorage
{
    public const string HISTORY_FILE_NAME = "history.json";

    /// <summary>The file's content.</summary>
    public struct HistoryData
    {
        public HistoryRecord[] records;
        public string lastUrl;
    }

    /// <summary>The full file name, fixed when the storage is made.</summary>
    public readonly string fileName = AppController.GenerateAppDataPath() + HISTORY_FILE_NAME;

    /// <summary>The stored records and last address; false (logged) when the file is missing or unreadable.</summary>
    public bool TryLoad(out HistoryData data)
    {
        if (JsonFileUtil.TryReadFile(fileName, out data))
        {
            data.records ??= [];
            data.lastUrl ??= "";
            return true;
        }
        data = new HistoryData { records = [], lastUrl = "" };
        return false;
    }

    /// <summary>Writes the records and last address; a failed write is logged and leaves the previous file.</summary>
    public void Save(HistoryRecord[] records, string lastUrl) =>
        JsonFileUtil.WriteFile(fileName, new HistoryData { records = records, lastUrl = lastUrl ?? "" });
}
