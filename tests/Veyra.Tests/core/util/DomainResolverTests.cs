/*
 * Checks how DomainResolver tells an address from search text, how it reduces a URL to its host,
 * and how its table of top-level domains is stored. The rows of Texts feed one theory through
 * MemberData, while the other tests carry their data inline or read the table directly. The tests
 * share no changing state, so they can run in any order.
 */
using Veyra.Browser;
using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class DomainResolverTests
{
    public static TheoryData<string, string?, bool> Texts => new()
    {
        { "a host with a registered top-level domain", "example.com", true },
        { "with https and a path", "https://example.com/a/b", true },
        { "with http", "http://example.com", true },
        { "scheme and name in capitals", "HTTPS://EXAMPLE.COM", true },
        { "surrounding blanks", "  example.com  ", true },
        { "a query straight after the host", "example.com?q=1", false },
        { "a port on a name", "example.com:8080", false },
        { "an IP address with port and path", "10.0.0.1:8080/page", true },
        { "a port past 65535", "10.0.0.1:70000", false },
        { "a part past 255", "10.0.0.256", false },
        { "three parts", "10.0.0", false },
        { "localhost", "localhost", true },
        { "localhost with a path", "localhost/page", true },
        { "localhost with a port", "localhost:8080", false },
        { "LOCALHOST", "LOCALHOST", true },
        { "a .local host", "printer.local", true },
        { "a single word", "weather", false },
        { "words with spaces", "cheap flights to rome", false },
        { "an unknown top-level label", "example.notatld", false },
        { "an internationalised name and top-level domain", "пример.рф", true },
        { "an at sign in the host", "user@example.com", false },
        { "two slashes first", "//example.com", false },
        { "a file address without host", "file:///etc/passwd", false },
        { "another scheme", "javascript://example.com", false },
        { "ftp", "ftp://example.com", true },
        { "two backslashes and an IP address", @"\\10.0.0.1", true },
        { "empty", "", false },
        { "none", null, false },
        { "only blanks", "   ", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_is_an_address_or_a_search(string name, string? text, bool address)
    {
        // The label only tells the rows apart in the test results, so it is discarded here.
        _ = name;
        Assert.Equal(address, DomainResolver.IsDomain(text));
    }

    /// <summary>
    /// A port stays in the key, but the dot that ends "host." is dropped.
    /// </summary>
    [Theory]
    [InlineData("https://a.b.example.com/path?q=1", "a.b.example.com")]
    [InlineData("http://10.0.0.1:8080/page", "10.0.0.1:8080")]
    [InlineData("intranet/page", "intranet")]
    [InlineData("host./x", "host")]
    public void The_site_key_is_the_host(string url, string key) => Assert.Equal(key, DomainResolver.RemoveScheme(url));

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException; a derived ArgumentNullException for null
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_missing_address_has_no_site_key(string? url) => Assert.Throws<ArgumentException>(() => DomainResolver.RemoveScheme(url));

    [Fact]
    public void The_table_is_upper_case_punycode_in_ordinal_order()
    {
        // XN--P1AI is the encoded form of the "рф" label used in Texts.
        var table = DomainResolver.registeredTLDs;
        Assert.Contains("COM", table);
        Assert.Contains("XN--P1AI", table);
        Assert.All(table, t => Assert.Equal(t.ToUpperInvariant(), t));
        Assert.All(table, t => Assert.True(t.All(char.IsAscii), t));
        Assert.Equal(table.Order(StringComparer.Ordinal), table);
    }
}
