using System.Text;
using Stage.Rendering;
using Veyra.Browser.Backend;

namespace Veyra.Browser;

/// <summary>What the model read of a loaded page: address, title, icon and meta tags.</summary>
public record struct WebpageInfo(string url, string? title, Favicon favicon, HtmlMeta[] meta);

/// <summary>A page's icon: its address, and the image once a loader filled it.</summary>
public record struct Favicon(string? url, Texture2D? texture);

/// <summary>One meta tag of the page head.</summary>
public record struct HtmlMeta(string name, string content);

/// <summary>A failed load with the texts of the error page.</summary>
public record struct PageErrorInfoLocalized(PageErrorInfo errorInfo, string errorMessage, string reloadButtonTitle)
{
    public PageErrorInfoLocalized(PageErrorInfo errorInfo) : this(errorInfo, "", "") { }

    /// <summary>One line of JSON: error, url, errorMessage, reloadButtonTitle, each a JSON string.</summary>
    public override readonly string ToString()
    {
        var text = new StringBuilder("{");
        Member(text, "error", errorInfo.error).Append(", ");
        Member(text, "url", errorInfo.url).Append(", ");
        Member(text, "errorMessage", errorMessage).Append(", ");
        Member(text, "reloadButtonTitle", reloadButtonTitle);
        return text.Append('}').ToString();
    }

    private static StringBuilder Member(StringBuilder text, string name, string? value)
        => text.Append('"').Append(name).Append("\":").Append(JsonString(value ?? ""));

    /// <summary>A JSON string literal that a page script reads back intact (line and paragraph separators escaped too).</summary>
    public static string JsonString(string value)
    {
        var text = new StringBuilder("\"");
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                case '\u2028': text.Append("\\u2028"); break;
                case '\u2029': text.Append("\\u2029"); break;
                default:
                    if (c < 0x20)
                        text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else
                        text.Append(c);
                    break;
            }
        }
        return text.Append('"').ToString();
    }
}
