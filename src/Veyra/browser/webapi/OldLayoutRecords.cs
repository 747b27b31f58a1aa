using System.Text.Json.Serialization;

namespace Veyra.Browser.WebApi;

/// <summary>A page layout of the oldest web API form (version 109).</summary>
public record struct VRPageLayout(int width, int height, int ppu, List<WebViewport>? viewports, string? geometry)
{
    public static VRPageLayout Create(int w, int h, int ppu) => new(w, h, ppu, null, "curved");

    public readonly bool IsValid() => width > 0 && height > 0 && ppu > 0;
}

/// <summary>A viewport of the version-109 form, placed by angles.</summary>
public record struct WebViewport(string? id, WebRect pageRect, VrView vrView, bool fadeIn, bool zoomIn, bool zoomOut)
{
    [JsonIgnore]
    public readonly bool IsValid => id is not null && pageRect.IsValid;
}

/// <summary>A rectangle of the page in pixels, version-109 form.</summary>
public record struct WebRect(float left, float top, float width, float height)
{
    [JsonIgnore]
    public readonly float xMax => left + width;

    [JsonIgnore]
    public readonly float yMax => top + height;

    [JsonIgnore]
    public readonly bool IsValid => left >= 0 && top >= 0 && width is >= 0 and < 8192 && height is >= 0 and < 8192;
}

/// <summary>Where a version-109 viewport sits: angles in degrees, stacking order and shape.</summary>
public record struct VrView(float yaw, float pitch, float zOrder, string? shape);
