namespace Veyra.Browser.WebApi;

/// <summary>What the version-109 "dozadoz" tag (or "dozadoz-theme") says of a page.</summary>
public struct MetaConfig
{
    public int width;
    public int height;
    public int ppu;
    public string? geometry;
    public string? theme;
    public string? name;
    public string? url;

    /// <summary>All zeros and absent texts.</summary>
    public static MetaConfig CreateDefault() => default;
}
