/*
 * Checks how a query and a search engine become a search address, and how the default engine is
 * kept as a number in the preferences. Tests either name the engine directly or store one first,
 * by name or as a raw number, and then build the default search.
 */
using Stage.Hosting;
using Stage.Services;
using TestSupport;
using Veyra.Browser;
using static Veyra.Browser.SearchRequestBuilder;

namespace Veyra.Tests.Browser;

public sealed class SearchRequestBuilderTests : IDisposable
{
    private readonly World world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Letters, digits and - . _ ~ stay as they are; other characters become percent-escaped UTF-8
    /// bytes, so "é" gives %C3%A9 and a space gives %20, not a plus.
    /// </summary>
    public static TheoryData<SearchEngine, string, string> Searches => new()
    {
        { SearchEngine.Google, "two words", "https://www.google.com/search?q=two%20words" },
        { SearchEngine.Baidu, "a&b#c/d?e+f", "https://www.baidu.com/s?wd=a%26b%23c%2Fd%3Fe%2Bf" },
        { SearchEngine.Bing, "x", "https://www.bing.com/search?q=x" },
        { SearchEngine.Yahoo, "мир", "https://search.yahoo.com/search?p=%D0%BC%D0%B8%D1%80" },
        { SearchEngine.Yandex, "a-b.c_d~e", "https://yandex.com/search/?text=a-b.c_d~e" },
        { SearchEngine.DuckDuckGo, "é", "https://duckduckgo.com/?q=%C3%A9" },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void A_query_becomes_the_engines_address_escaped_as_uri_data(SearchEngine engine, string query, string address)
        => Assert.Equal(address, BuildSearchRequest(query, engine));

    [Fact]
    public void An_empty_query_gives_the_empty_text_for_every_engine()
        => Assert.All(Enum.GetValues<SearchEngine>(), e => Assert.Equal("", BuildSearchRequest("", e)));

    [Fact]
    public void Without_a_stored_engine_the_default_is_google()
    {
        Assert.Equal("Google", GetDefaultSearchEngineName());
        Assert.Equal("https://www.google.com/search?q=a%20b", BuildDefaultSearchRequest("a b"));
    }

    /// <summary>
    /// The name is case-sensitive: "bing" matches no engine and the default stays Google.
    /// </summary>
    [Theory]
    [InlineData("Bing", "Bing", "https://www.bing.com/search?q=q")]
    [InlineData("bing", "Google", "https://www.google.com/search?q=q")]
    [InlineData("DuckDuckGo", "DuckDuckGo", "https://duckduckgo.com/?q=q")]
    public void The_default_is_chosen_by_its_exact_name(string chosen, string stored, string search)
    {
        SetDefaultSearchEngineName(chosen);
        Assert.Equal(stored, GetDefaultSearchEngineName());
        Assert.Equal(search, BuildDefaultSearchRequest("q"));
    }

    [Fact]
    public void A_stored_number_of_no_engine_is_named_by_its_number_and_searches_with_the_first_engine()
    {
        // 7 lies past the last engine, DuckDuckGo at 5. Building for that engine directly gives
        // null, while the default search falls back to Google.
        Prefs.SetInt(preferenceKey, 7);
        Assert.Equal("7", GetDefaultSearchEngineName());
        Assert.Null(BuildSearchRequest("q", DefaultSearchEngine()));
        Assert.Equal("https://www.google.com/search?q=q", BuildDefaultSearchRequest("q"));
    }

    /// <summary>
    /// The order matters beyond display, because the preference stores an engine's number:
    /// reordering would change what a stored number selects.
    /// </summary>
    [Fact]
    public void The_engines_are_listed_by_name_in_order()
        => Assert.Equal(["Google", "Baidu", "Bing", "Yahoo", "Yandex", "DuckDuckGo"], GetEnginesNames());
}
