namespace Veyra.Browser.WebApi;

/// <summary>The colour theme a site announces; only its name is applied, the colours are carried along.</summary>
public record struct SiteColorTheme(
    string? name, string? windowBackColor, string? itemBackColor, string? fontColor, string? iconColor,
    string? selectionColor, string? hoverColor, string? disabledColor, string? roomTextureUrl)
{
    /// <summary>An empty name, every colour absent.</summary>
    public static SiteColorTheme Default() => new() { name = "" };

    /// <summary>The second text when it is not empty, else the first.</summary>
    public static string? SecondIfFilled(string? first, string? second) => string.IsNullOrEmpty(second) ? first : second;

    /// <summary>Field by field, the second theme's filled values over the first's.</summary>
    public static SiteColorTheme operator +(SiteColorTheme theme1, SiteColorTheme theme2) => new(
        SecondIfFilled(theme1.name, theme2.name),
        SecondIfFilled(theme1.windowBackColor, theme2.windowBackColor),
        SecondIfFilled(theme1.itemBackColor, theme2.itemBackColor),
        SecondIfFilled(theme1.fontColor, theme2.fontColor),
        SecondIfFilled(theme1.iconColor, theme2.iconColor),
        SecondIfFilled(theme1.selectionColor, theme2.selectionColor),
        SecondIfFilled(theme1.hoverColor, theme2.hoverColor),
        SecondIfFilled(theme1.disabledColor, theme2.disabledColor),
        SecondIfFilled(theme1.roomTextureUrl, theme2.roomTextureUrl));

    public override readonly string ToString() => Helper.SafeConvertToJson(this);
}
