using System.Text.RegularExpressions;

namespace Veyra.Browser.WebApi;

/// <summary>A site's "dozadoz.json": its colour theme and its layout rules, each for the addresses its pattern matches.</summary>
public struct VeyraManifest
{
    /// <summary>A pattern that takes longer than this to match does not match.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    public string? version;
    public string? name;
    public string? icon;
    public SiteColorTheme color_theme;
    public List<LayoutRule>? layouts;

    /// <summary>The rules whose pattern matches the page's path and query, in manifest order; none without rules.</summary>
    public readonly List<LayoutRule>? GetSuitableRules(string? url)
    {
        if (layouts is not { Count: > 0 })
            return null;
        return layouts.Where(rule => IsRuleSuitable(rule, url)).ToList();
    }

    /// <summary>The whole relative part of the address matches the rule's pattern; a rule without a pattern matches nothing.</summary>
    public static bool IsRuleSuitable(LayoutRule rule, string? url)
    {
        if (rule.uri is null)
            return false;
        try
        {
            return Regex.IsMatch(WebUtils.GetRelativeUrl(url) ?? "", WildCardToRegular(rule.uri), RegexOptions.None, MatchTimeout);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>Every character stands for itself except '*', which stands for any run of characters.</summary>
    public static string WildCardToRegular(string pattern) => "^" + Regex.Escape(pattern).Replace("\\*", ".*") + "$";
}
