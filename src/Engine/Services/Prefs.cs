using Stage.Hosting;

namespace Stage.Services;

/// <summary>The current world's preference store: typed values under plain keys, kept in one JSON file.</summary>
public static class Prefs
{
    static PrefsStore Store => (World.Current ?? throw new InvalidOperationException("No world is running on this thread")).PrefsStore;

    /// <summary>The int under the key; the default when missing or of another type.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    /// <summary>Stores an int under the key.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>The float under the key; the default when missing or of another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <summary>Stores a float under the key.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <summary>The text under the key; the default when missing or of another type.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>Stores a text under the key.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Whether the key holds a value.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>Removes the key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the file now (it is also written on pause and quit).</summary>
    public static void Save() => Store.Save();
}
