namespace Veyra.Browser.WebApi;

/// <summary>Converts the version-109 layout form into layout rules, and between angles and canvas positions.</summary>
public static class SiteApiConverter
{
    /// <summary>The yaw of a rectangle's centre on a canvas of that width and field of view.</summary>
    public static float Left2Yaw(float layoutWidth, float layoutFov, float left, float width)
        => (left / layoutWidth - 0.5f) * layoutFov + width / layoutWidth * layoutFov * 0.5f;

    /// <summary>The left edge of a rectangle whose centre is at that yaw.</summary>
    public static int Yaw2Left(float layoutWidth, float layoutFov, float yaw, float width)
        => (int)(layoutWidth / layoutFov * yaw + (layoutWidth - width) * 0.5f);

    /// <summary>The top edge of a rectangle whose centre is at that pitch.</summary>
    public static int Pitch2Top(float pitch, float height, float verticalAngle, float pixelsPerDegree)
        => (int)((verticalAngle * pixelsPerDegree - height) * 0.5f - pitch * pixelsPerDegree);

    /// <summary>The rule of an old page layout: 20 pixels per degree, each old viewport placed from its angles.</summary>
    public static LayoutRule Old2NewLayout(VRPageLayout old)
    {
        float w = old.width, h = old.height;
        float fov = w * 0.05f;
        float ppd = w / fov;
        float vertical = ppd * (h / ppd);
        var rule = new LayoutRule("", new Page(old.width, old.height), new Layout(old.width, old.height, fov), []);
        if (old.viewports is { Count: > 0 } list)
        {
            foreach (var viewport in list)
            {
                var converted = OldViewport2New(viewport);
                var coords = converted.layout_coords;
                coords.left = (int)(ppd * viewport.vrView.yaw + (w - converted.page_rect.width) * 0.5f);
                coords.top = (int)((vertical - converted.page_rect.height) * 0.5f - ppd * viewport.vrView.pitch);
                converted.layout_coords = coords;
                rule.viewports!.Add(converted);
            }
        }
        else
        {
            var single = Viewport.Default();
            single.page_rect = new Rect(old.width, old.height, 0, 0);
            rule.viewports!.Add(single);
        }
        return rule;
    }

    /// <summary>The viewport of an old one: its angles kept (marked old), its rectangle and order cut to whole numbers.</summary>
    public static Viewport OldViewport2New(WebViewport old)
    {
        var viewport = Viewport.Default();
        viewport.id = old.id;
        viewport.layout_coords = new Coordinates(0, 0, old.vrView.yaw, old.vrView.pitch, true);
        viewport.page_rect = new Rect((int)old.pageRect.width, (int)old.pageRect.height, (int)old.pageRect.left, (int)old.pageRect.top);
        viewport.geometry = old.vrView.shape;
        viewport.order = (int)old.vrView.zOrder;
        return viewport;
    }
}
