/*
 * Checks which layout rules of a site manifest apply to an address, and how a manifest is read
 * from JSON. IsRuleSuitable judges one rule by its uri pattern, and GetSuitableRules returns the
 * matching rules of a whole manifest. Each test case runs inside a World that is created before it
 * and disposed after it.
 */
using Stage.Hosting;
using TestSupport;
using Veyra.Browser.WebApi;

namespace Veyra.Tests.Browser.WebApi;

public sealed class ManifestTests : IDisposable
{
    private readonly World world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    private static LayoutRule Rule(string? uri) => LayoutRule.Default() with { uri = uri };

    /// <summary>
    /// The pattern is compared with what follows the host, such as "/watch?v=1", and must cover it
    /// completely. A star stands for any text, slashes and nothing included; other characters are
    /// literal and case-sensitive. An empty pattern fits a bare host but not "/", and a null
    /// pattern fits nothing.
    /// </summary>
    public static TheoryData<string?, string, bool> Patterns => new()
    {
        { "/watch*", "http://site.test/watch?v=1", true },
        { "/watch*", "http://site.test/watch/x", true },
        { "/watch*", "http://site.test/Watch", false },
        { "/watch*", "http://site.test", false },
        { "*", "http://site.test", true },
        { "*", "https://site.test/any/path?q#f", true },
        { "/a.b", "http://site.test/a.b", true },
        { "/a.b", "http://site.test/axb", false },
        { "/a(b)+[c]", "http://site.test/a(b)+[c]", true },
        { "/watch", "http://site.test/watch?v=1", false },
        { null, "http://site.test/", false },
        { "", "http://site.test", true },
        { "", "http://site.test/", false },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void A_pattern_matches_the_whole_path_and_query_with_star_for_any_text(string? pattern, string url, bool matches)
        => Assert.Equal(matches, VeyraManifest.IsRuleSuitable(Rule(pattern), url));

    [Fact]
    public void A_pattern_that_takes_too_long_is_no_match()
    {
        // The path has 5000 letters a and no b, so a backtracking matcher could try a vast number
        // of ways to share them among 40 stars. The call has to come back with false instead of
        // hanging or throwing.
        string pattern = string.Concat(Enumerable.Repeat("*a", 40)) + "b";
        string url = "http://site.test/" + new string('a', 5000);

        Assert.False(VeyraManifest.IsRuleSuitable(Rule(pattern), url));
    }

    [Fact]
    public void The_suitable_rules_come_in_manifest_order_and_a_manifest_without_rules_gives_none()
    {
        // The page sizes 1 and 2 are markers that show which rules came back and in what order.
        var manifest = new VeyraManifest { layouts = [Rule("/watch*") with { page = new Page(1, 1) }, Rule("/other"), Rule("*") with { page = new Page(2, 2) }] };

        Assert.Equal([new Page(1, 1), new Page(2, 2)], manifest.GetSuitableRules("http://site.test/watch?v=1")!.Select(r => r.page));
        // Callers must tell two results apart: an empty list when rules exist but none fits, and
        // null when the manifest has no rules, whether its list is empty or missing.
        Assert.Empty((manifest with { layouts = [Rule("/x")] }).GetSuitableRules("http://site.test/y")!);
        Assert.Null((manifest with { layouts = [] }).GetSuitableRules("http://site.test/y"));
        Assert.Null(new VeyraManifest().GetSuitableRules("http://site.test/y"));
    }

    [Fact]
    public void A_manifest_reads_from_json_and_text_that_is_not_json_is_refused_with_its_error_logged()
    {
        using var log = new LogCapture();
        const string json = """
            {"version":"1","name":"Site","color_theme":{"name":"light"},
             "layouts":[{"uri":"/watch*","page":{"width":1920,"height":1080},"viewports":[{"id":"v","page_rect":{"width":640,"height":360,"left":0,"top":0}}]}]}
            """;

        Assert.True(VeyraWebManifest.TryParseManifestFromJSON(json, out var manifest));
        Assert.Equal(("light", "/watch*", new Page(1920, 1080)), (manifest.color_theme.name, manifest.layouts![0].uri, manifest.layouts[0].page));
        Assert.Equal(new Rect(640, 360, 0, 0), manifest.layouts[0].viewports![0].page_rect);

        // An HTML error page in place of the manifest must give false and a logged warning, not an
        // exception.
        Assert.False(VeyraWebManifest.TryParseManifestFromJSON("<html>not found</html>", out _));
        Assert.NotEmpty(log.Warnings);
    }
}
