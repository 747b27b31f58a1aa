using Veyra.UI.Theme;

namespace Veyra.Browser;

/// <summary>A site the browser is asked to open, with its viewport's size, pixel density, shape and colour theme.</summary>
public struct VRSite
{
    public string url;
    public int width;
    public int height;
    public int ppu;
    public bool isCurved;
    public string theme;

    /// <summary>1366 x 768 pixels at 250 pixels per unit, in the interface's default theme.</summary>
    public static VRSite Default(string url, bool curved) => new()
    {
        url = url,
        width = 1366,
        height = 768,
        ppu = 250,
        isCurved = curved,
        theme = ColorThemeController.defaultThemeName,
    };
}
