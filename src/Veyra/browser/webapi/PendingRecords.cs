/*
 * Holds the page size, canvas, viewports and colours a site can ask for, with the arithmetic on
 * them. A LayoutRule joins a Page, a Layout and a viewport list; its methods repair, crop or
 * filter that rule in place, while Copy and + return a new one. Data of the 109 form enters
 * through Old2NewLayout, which turns angles into pixel positions. These are mutable structs: a
 * changed copy must be assigned back, yet a plainly assigned LayoutRule still shares its viewport
 * list with the source.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Veyra.Browser.WebApi;

// Stand-ins until the browser model's records arrive; replaced by them at the merge.

public record struct Page(int width, int height)
{
    public static Page Default() => new(1366, 768);
    [JsonIgnore] public readonly bool IsValid => width is >= 1 and <= 1920 && height is >= 1 and <= 1080;
    /// <summary>
    /// Each side is repaired alone, so 3000 x 500 becomes 1366 x 500.
    /// </summary>
    public void ResetInvalidValues()
    {
        if (width is < 1 or > 1920) width = 1366;
        if (height is < 1 or > 1080) height = 768;
    }
    public override readonly string ToString() => ViewportJson.Text(this);
}

public record struct Layout(int width, int height, float fov_angle)
{
    public static Layout Default() => new(1366, 768, 68);
    [JsonIgnore] public readonly bool IsValid => width is >= 1 and <= 4096 && height is >= 1 and <= 4096 && fov_angle is >= 30 and <= 360;
    public void ResetInvalidValues()
    {
        // The angle loses its fraction before the range check: 68.9 gives 68 and 360.5 gives 360,
        // but 29.9 becomes 29 and falls back to 68.
        float whole = MathF.Truncate(fov_angle);
        fov_angle = whole is < 30 or > 360 ? 68 : whole;
        if (width is < 1 or > 4096) width = 1366;
        if (height is < 1 or > 4096) height = 768;
    }
    public override readonly string ToString() => ViewportJson.Text(this);
}

public struct LayoutRule
{
    public string? uri;
    public Page page;
    public Layout layout;
    public List<Viewport>? viewports;

    public static LayoutRule Default() => new() { uri = "", page = Page.Default(), layout = Layout.Default(), viewports = [Viewport.Default()] };

    /// <summary>
    /// The new list lets the copy gain or lose viewports without touching this rule; a null list
    /// becomes an empty one.
    /// </summary>
    public readonly LayoutRule Copy() => this with { viewports = viewports is null ? [] : [.. viewports] };

    public void ResetInvalidValues()
    {
        layout.ResetInvalidValues();
        page.ResetInvalidValues();
        // The lambda gets each viewport as a struct copy, so it must return the repaired value for
        // the new list to hold it.
        viewports = (viewports ?? []).Select(v => { v.ResetInvalidValues(); return v; }).ToList();
    }

    /// <summary>
    /// Lays rule2 over rule1 and leaves both unchanged. An empty address or an invalid page or
    /// layout in rule2 counts as not set, so rule1's value stays. Viewports merge by id, with those
    /// of rule2 ending up last.
    /// </summary>
    public static LayoutRule operator +(LayoutRule rule1, LayoutRule rule2)
    {
        var sum = rule1.Copy();
        if (!string.IsNullOrEmpty(rule2.uri)) sum.uri = rule2.uri;
        if (rule2.page.IsValid) sum.page = rule2.page;
        if (rule2.layout.IsValid) sum.layout = rule2.layout;
        foreach (var v in rule2.viewports ?? []) sum.AddOrReplaceViewport(v);
        return sum;
    }

    public void RemoveAllViewportsWithId(string? id) => (viewports ??= []).RemoveAll(v => v.id == id);

    /// <summary>
    /// Overwrites the first viewport with this id at its own position; without a match nothing is
    /// added.
    /// </summary>
    public void ReplaceViewport(Viewport viewport)
    {
        viewports ??= [];
        int i = viewports.FindIndex(v => v.id == viewport.id);
        if (i >= 0) viewports[i] = viewport;
    }

    /// <summary>
    /// Drops every viewport with this id and appends the new one, so a replaced viewport moves to
    /// the end, unlike in ReplaceViewport. The removal also creates a missing list, which the
    /// append relies on.
    /// </summary>
    public void AddOrReplaceViewport(Viewport viewport)
    {
        RemoveAllViewportsWithId(viewport.id);
        viewports!.Add(viewport);
    }

    /// <summary>
    /// Cuts the size, not the position, where the viewport passes the canvas's right or bottom
    /// edge: on a 1366 wide canvas, left 1000 and width 500 leave 366.
    /// </summary>
    public readonly Viewport CropViewport(Viewport viewport)
    {
        var rect = viewport.page_rect;
        if (viewport.layout_coords.left + rect.width > layout.width) rect.width = layout.width - viewport.layout_coords.left;
        if (viewport.layout_coords.top + rect.height > layout.height) rect.height = layout.height - viewport.layout_coords.top;
        viewport.page_rect = rect;
        return viewport;
    }

    public void CropViewports()
    {
        // The method group is bound to this copy of the struct; CropViewport reads only layout
        // from it, so replacing the list is no conflict.
        var self = this;
        viewports = (viewports ?? []).Select(self.CropViewport).ToList();
    }

    public void RemoveAllInvalidViewports() => viewports = (viewports ?? []).Where(v => v.IsValid).ToList();

    public override readonly string ToString() => ViewportJson.Text(this);
}

public struct SiteColorTheme
{
    public string? name, windowBackColor, itemBackColor, fontColor, iconColor, selectionColor, hoverColor, disabledColor, roomTextureUrl;

    public static SiteColorTheme Default() => new() { name = "" };

    /// <summary>
    /// Null and empty both mean not set, so a merge can override a value but cannot clear it.
    /// </summary>
    public static string? SecondIfFilled(string? first, string? second) => string.IsNullOrEmpty(second) ? first : second;

    public static SiteColorTheme operator +(SiteColorTheme a, SiteColorTheme b) => new()
    {
        name = SecondIfFilled(a.name, b.name),
        windowBackColor = SecondIfFilled(a.windowBackColor, b.windowBackColor),
        itemBackColor = SecondIfFilled(a.itemBackColor, b.itemBackColor),
        fontColor = SecondIfFilled(a.fontColor, b.fontColor),
        iconColor = SecondIfFilled(a.iconColor, b.iconColor),
        selectionColor = SecondIfFilled(a.selectionColor, b.selectionColor),
        hoverColor = SecondIfFilled(a.hoverColor, b.hoverColor),
        disabledColor = SecondIfFilled(a.disabledColor, b.disabledColor),
        roomTextureUrl = SecondIfFilled(a.roomTextureUrl, b.roomTextureUrl),
    };
}

public struct VeyraWebAPIInfo
{
    public string? version;
    public static readonly int latestVersion = 116;

    /// <summary>
    /// Dots are dropped before parsing, so "1.1.6" gives 116. Empty, non-numeric or overflowing
    /// text gives 0, which IsLatestOrNewer treats as too old.
    /// </summary>
    public static int ConvertVersionToInt(string? version)
        => !string.IsNullOrEmpty(version) && int.TryParse(version.Replace(".", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public readonly bool IsLatestOrNewer() => ConvertVersionToInt(version) >= latestVersion;
}

public static class WebUtils
{
    public static string? GetDomainUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url;
        int i = url.IndexOf("://", StringComparison.Ordinal);
        // The search starts behind "://" so that its slashes do not end the domain; Math.Min keeps
        // the start within the text, as IndexOfAny throws beyond it. With no later '/' or '?' the
        // whole text is returned.
        int j = url.IndexOfAny(['/', '?'], Math.Min(i + 3, url.Length));
        return j > i + 3 ? url[..j] : url;
    }

    /// <summary>
    /// The remainder keeps its leading '/' or '?', and is empty when nothing follows the domain.
    /// VeyraManifest matches rule patterns against it.
    /// </summary>
    public static string? GetRelativeUrl(string? url) => string.IsNullOrEmpty(url) ? url : url[GetDomainUrl(url)!.Length..];
}

public struct WebRect { public float left, top, width, height; }
public struct VrView { public float yaw, pitch, zOrder; public string? shape; }
public struct WebViewport { public string? id; public WebRect pageRect; public VrView vrView; public bool fadeIn, zoomIn, zoomOut; }
public struct VRPageLayout { public int width, height, ppu; public List<WebViewport>? viewports; public string? geometry; }

public static class SiteApiConverter
{
    /// <summary>
    /// Casts cut fractions towards zero. The canvas position stays 0, 0 here; Old2NewLayout fills
    /// it in, since it needs the page size.
    /// </summary>
    public static Viewport OldViewport2New(WebViewport v) => new(v.id, new Coordinates(0, 0, v.vrView.yaw, v.vrView.pitch, true),
        new Rect((int)v.pageRect.width, (int)v.pageRect.height, (int)v.pageRect.left, (int)v.pageRect.top), v.vrView.shape, (int)v.vrView.zOrder);

    public static LayoutRule Old2NewLayout(VRPageLayout old)
    {
        var rule = new LayoutRule { uri = "", page = new Page(old.width, old.height), layout = new Layout(old.width, old.height, old.width * 0.05f), viewports = [] };
        // Width over a twentieth of itself gives 20 pixels per degree, and h comes back to the old
        // height.
        float p = old.width / (old.width * 0.05f);
        float h = p * (old.height / p);
        foreach (var v in old.viewports ?? [])
        {
            var n = OldViewport2New(v);
            // Angles point at the viewport's centre, and pitch is subtracted because top grows
            // downwards. On a 1360 x 768 page, a 400 x 368 viewport at yaw 10 and pitch 5 gets
            // left 200 + 480 = 680 and top 200 - 100 = 100.
            n.layout_coords = n.layout_coords with { left = (int)(p * v.vrView.yaw + (old.width - n.page_rect.width) * 0.5f), top = (int)((h - n.page_rect.height) * 0.5f - p * v.vrView.pitch) };
            rule.viewports.Add(n);
        }
        // A layout without viewports still shows the page: one default viewport covers all of it.
        if (rule.viewports.Count == 0)
            rule.viewports.Add(Viewport.Default() with { page_rect = new Rect(old.width, old.height, 0, 0) });
        return rule;
    }
}

public static class SiteApiConverterAngles
{
    /// <summary>
    /// Inverse of Yaw2Left, apart from its cut to whole pixels: canvas 1360, angle 68, left 680 and
    /// width 400 give yaw 10. Canvas width and angle must not be zero.
    /// </summary>
    public static float Left2Yaw(float layoutWidth, float fov, float left, float width) => (left / layoutWidth - 0.5f) * fov + width / layoutWidth * fov * 0.5f;
    public static int Yaw2Left(float layoutWidth, float fov, float yaw, float width) => (int)(layoutWidth / fov * yaw + (layoutWidth - width) * 0.5f);
    public static int Pitch2Top(float pitch, float height, float verticalAngle, float pixelsPerDegree) => (int)((verticalAngle * pixelsPerDegree - height) * 0.5f - pitch * pixelsPerDegree);
}
