namespace Veyra.Browser.WebApi;

/// <summary>One meta tag of a page head.</summary>
public record struct HtmlMeta(string name, string content);
