using System.Text.Json.Serialization;

namespace Veyra.Browser.WebApi;

/// <summary>The size at which the page is rendered.</summary>
public record struct Page(int width, int height)
{
    public static Page Default() => new(VeyraWebAPIDefaults.width, VeyraWebAPIDefaults.height);

    [JsonIgnore]
    public readonly bool IsValid => width is >= VeyraWebAPILimits.minRectSize and <= VeyraWebAPILimits.maxRectWidth
        && height is >= VeyraWebAPILimits.minRectSize and <= VeyraWebAPILimits.maxRectHeight;

    public void ResetInvalidValues()
    {
        width = Helper.ResetIfNotInRange(width, VeyraWebAPILimits.minRectSize, VeyraWebAPILimits.maxRectWidth, VeyraWebAPIDefaults.width);
        height = Helper.ResetIfNotInRange(height, VeyraWebAPILimits.minRectSize, VeyraWebAPILimits.maxRectHeight, VeyraWebAPIDefaults.height);
    }

    public override readonly string ToString() => Helper.SafeConvertToJson(this);
}

/// <summary>The canvas the viewports are placed on, and the field of view its width covers.</summary>
public record struct Layout(int width, int height, float fov_angle)
{
    public static Layout Default() => new(VeyraWebAPIDefaults.width, VeyraWebAPIDefaults.height, VeyraWebAPIDefaults.fov);

    [JsonIgnore]
    public readonly bool IsValid => width is >= VeyraWebAPILimits.minRectSize and <= VeyraWebAPILimits.maxRectSize
        && height is >= VeyraWebAPILimits.minRectSize and <= VeyraWebAPILimits.maxRectSize
        && fov_angle >= VeyraWebAPILimits.minFov && fov_angle <= VeyraWebAPILimits.maxFov;

    /// <summary>The field of view cut to whole degrees (68 when that is out of range), then the canvas size.</summary>
    public void ResetInvalidValues()
    {
        float whole = MathF.Truncate(fov_angle);
        fov_angle = whole < VeyraWebAPILimits.minFov || whole > VeyraWebAPILimits.maxFov || float.IsNaN(whole) ? VeyraWebAPIDefaults.fov : whole;
        width = Helper.ResetIfNotInRange(width, VeyraWebAPILimits.minRectSize, VeyraWebAPILimits.maxRectSize, VeyraWebAPIDefaults.width);
        height = Helper.ResetIfNotInRange(height, VeyraWebAPILimits.minRectSize, VeyraWebAPILimits.maxRectSize, VeyraWebAPIDefaults.height);
    }

    public override readonly string ToString() => Helper.SafeConvertToJson(this);
}

/// <summary>
/// How a page is shown: its render size, the canvas and the viewports on it. The viewport list is never
/// changed in place: every operation gives the rule a new list, so other holders of a copy keep theirs.
/// </summary>
public record struct LayoutRule(string? uri, Page page, Layout layout, List<Viewport>? viewports)
{
    /// <summary>No uri, the default page and canvas, one default viewport.</summary>
    public static LayoutRule Default() => new("", Page.Default(), Layout.Default(), [Viewport.Default()]);

    /// <summary>A copy with a list of its own.</summary>
    public readonly LayoutRule Copy() => this with { viewports = viewports is null ? null : [.. viewports] };

    /// <summary>The canvas, the page and every viewport brought back into range; the uri stays.</summary>
    public void ResetInvalidValues()
    {
        var resetLayout = layout;
        resetLayout.ResetInvalidValues();
        layout = resetLayout;
        var resetPage = page;
        resetPage.ResetInvalidValues();
        page = resetPage;
        viewports = viewports?.Select(v =>
        {
            v.ResetInvalidValues();
            return v;
        }).ToList();
    }

    /// <summary>Every viewport of that id removed (exact comparison); the others keep their order.</summary>
    public void RemoveAllViewportsWithId(string? id)
        => viewports = viewports?.Where(v => v.id != id).ToList();

    /// <summary>The first viewport of the same id replaced in its place; nothing when there is none.</summary>
    public void ReplaceViewport(Viewport viewport)
    {
        if (viewports is null)
            return;
        int at = viewports.FindIndex(v => v.id == viewport.id);
        if (at < 0)
            return;
        var list = new List<Viewport>(viewports) { [at] = viewport };
        viewports = list;
    }

    /// <summary>Every viewport of the same id removed, then this one at the end.</summary>
    public void AddOrReplaceViewport(Viewport viewport)
    {
        RemoveAllViewportsWithId(viewport.id);
        viewports = [.. viewports ?? [], viewport];
    }

    /// <summary>The viewport with its page rectangle cut to the canvas.</summary>
    public readonly Viewport CropViewport(Viewport viewport)
    {
        var rect = viewport.page_rect;
        if (viewport.layout_coords.left + rect.width > layout.width)
            rect.width = layout.width - viewport.layout_coords.left;
        if (viewport.layout_coords.top + rect.height > layout.height)
            rect.height = layout.height - viewport.layout_coords.top;
        viewport.page_rect = rect;
        return viewport;
    }

    public void CropViewports()
    {
        var rule = this;
        viewports = viewports?.Select(rule.CropViewport).ToList();
    }

    public void RemoveAllInvalidViewports() => viewports = viewports?.Where(v => v.IsValid).ToList();

    /// <summary>The second rule's uri, valid page and valid canvas win; its viewports replace same-named ones and go to the end.</summary>
    public static LayoutRule operator +(LayoutRule rule1, LayoutRule rule2)
    {
        var sum = rule1.Copy();
        if (!string.IsNullOrEmpty(rule2.uri))
            sum.uri = rule2.uri;
        if (rule2.page.IsValid)
            sum.page = rule2.page;
        if (rule2.layout.IsValid)
            sum.layout = rule2.layout;
        foreach (var viewport in rule2.viewports ?? [])
            sum.AddOrReplaceViewport(viewport);
        return sum;
    }

    public override readonly string ToString() => Helper.SafeConvertToJson(this);
}
