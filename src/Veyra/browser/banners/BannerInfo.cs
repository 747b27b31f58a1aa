namespace Veyra.Browser.Banners;

/// <summary>The banner web API's answer for a page.</summary>
public struct BannerInfo
{
    /// <summary>Address of the banner image.</summary>
    public string image;
    /// <summary>Carried along; nothing reads it.</summary>
    public string size;
    /// <summary>The banner's target address.</summary>
    public string url;
    /// <summary>"internal", "external" or "video".</summary>
    public string target;

    /// <summary>An image and a target address, neither empty nor blank.</summary>
    public readonly bool IsValid => !string.IsNullOrWhiteSpace(image) && !string.IsNullOrWhiteSpace(url);
}
