using System.Globalization;
using System.Text;
using Stage.Services;

namespace Veyra.Browser;

/// <summary>Search addresses of six public engines, and the user's default engine kept in the preferences.</summary>
public static class SearchRequestBuilder
{
    /// <summary>The search engines, stored by number.</summary>
    public enum SearchEngine { Google = 0, Baidu = 1, Bing = 2, Yahoo = 3, Yandex = 4, DuckDuckGo = 5 }

    public const string preferenceKey = "searchEngine";

    // Every engine over https: Bing's plain http would carry the user's words readable to the network.
    public static readonly IReadOnlyDictionary<SearchEngine, string> EnginesDictionary = new Dictionary<SearchEngine, string>
    {
        [SearchEngine.Google] = "https://www.google.com/search?q={0}",
        [SearchEngine.Baidu] = "https://www.baidu.com/s?wd={0}",
        [SearchEngine.Bing] = "https://www.bing.com/search?q={0}",
        [SearchEngine.Yahoo] = "https://search.yahoo.com/search?p={0}",
        [SearchEngine.Yandex] = "https://yandex.com/search/?text={0}",
        [SearchEngine.DuckDuckGo] = "https://duckduckgo.com/?q={0}",
    };

    /// <summary>The engine's search address for the query; empty for an empty query, none for an engine without a template.</summary>
    public static string? BuildSearchRequest(string? request, SearchEngine engine)
    {
        if (string.IsNullOrEmpty(request))
            return "";
        return EnginesDictionary.TryGetValue(engine, out var template)
            ? string.Format(CultureInfo.InvariantCulture, template, EscapeDataString(request))
            : null;
    }

    /// <summary>
    /// The default engine's search address. A stored number that names no engine falls back to the first
    /// engine, so typed words always open something.
    /// </summary>
    public static string BuildDefaultSearchRequest(string? request)
    {
        var engine = DefaultSearchEngine();
        if (!EnginesDictionary.ContainsKey(engine))
            engine = SearchEngine.Google;
        return BuildSearchRequest(request, engine) ?? "";
    }

    public static SearchEngine DefaultSearchEngine() => (SearchEngine)Prefs.GetInt(preferenceKey, (int)SearchEngine.Google);

    public static void SetDefaultSearchEngine(SearchEngine engine) => Prefs.SetInt(preferenceKey, (int)engine);

    /// <summary>The stored engine's name; a number that names no engine as decimal text.</summary>
    public static string GetDefaultSearchEngineName()
    {
        var engine = DefaultSearchEngine();
        return Enum.IsDefined(engine) ? engine.ToString() : ((int)engine).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The engine of exactly that name becomes the default; another name changes nothing.</summary>
    public static void SetDefaultSearchEngineName(string name)
    {
        foreach (var engine in EnginesDictionary.Keys)
        {
            if (engine.ToString() == name)
            {
                SetDefaultSearchEngine(engine);
                return;
            }
        }
    }

    public static string[] GetEnginesNames() => EnginesDictionary.Keys.Select(e => e.ToString()).ToArray();

    /// <summary>RFC 3986 data escaping: unreserved characters stay, every other UTF-8 byte becomes %XX.</summary>
    public static string EscapeDataString(string text)
    {
        var escaped = new StringBuilder(text.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~')
                escaped.Append(c);
            else
                escaped.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return escaped.ToString();
    }
}
