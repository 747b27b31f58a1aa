/*
 * Checks the conversion of old layouts, which place viewports by angle, into rules that place them
 * by whole pixels. OldViewport2New converts a single viewport and leaves its layout position at
 * 0,0, since it knows no layout size. Old2NewLayout also works out left and top from the angles.
 */
using Veyra.Browser.WebApi;
using Rect = Veyra.Browser.WebApi.Rect;

namespace Veyra.Tests.Browser.WebApi;

public class SiteApiConverterTests
{
    /// <summary>
    /// The 2.7 becomes the new viewport's order, cut to 2. The three flags at the end have no
    /// counterpart in the new viewport.
    /// </summary>
    private static WebViewport Old(string id, float width, float height, float yaw, float pitch = 0, float left = 0, float top = 0)
        => new(id, new WebRect(left, top, width, height), new VrView(yaw, pitch, 2.7f, "flat"), true, true, false);

    [Fact]
    public void A_layout_without_viewports_gets_one_default_viewport_of_its_size()
    {
        var rule = SiteApiConverter.Old2NewLayout(new VRPageLayout(2000, 1000, 250, null, "flat"));
        Assert.Equal("", rule.uri);
        Assert.Equal(new Page(2000, 1000), rule.page);
        Assert.Equal(new Layout(2000, 1000, 100), rule.layout);
        var only = Assert.Single(rule.viewports!);
        Assert.Equal(Viewport.Default() with { page_rect = new Rect(2000, 1000, 0, 0) }, only);
    }

    /// <summary>
    /// The layout is 2000 wide over 100 degrees, so one degree is 20 pixels. Yaw 10 gives 1000 +
    /// 200 - 500 = 700, and pitch 5 gives 500 - 100 - 250 = 150. In the last case the width is cut
    /// to 999, and 1000 + 10 - 499.5 = 510.5 is cut to 510.
    /// </summary>
    public static TheoryData<string, WebViewport, int, int> Placed => new()
    {
        { "yaw 10 on a 2000 wide layout", Old("a", 1000, 500, 10), 700, 250 },
        { "pitch 5 lifts it by 100", Old("b", 1000, 500, 0, pitch: 5), 500, 150 },
        { "fractions are cut", Old("c", 999.9f, 500.5f, 0.5f), 510, 250 },
    };

    [Theory]
    [MemberData(nameof(Placed))]
    public void Old_viewports_are_placed_from_their_angles(string name, WebViewport old, int left, int top)
    {
        _ = name;
        var rule = SiteApiConverter.Old2NewLayout(new VRPageLayout(2000, 1000, 250, [old], "curved"));
        var viewport = Assert.Single(rule.viewports!);
        Assert.Equal((left, top), (viewport.layout_coords.left, viewport.layout_coords.top));
        Assert.Equal(SiteApiConverter.Yaw2Left(2000, 100, old.vrView.yaw, (int)old.pageRect.width), left);
    }

    [Fact]
    public void An_old_viewport_keeps_its_angles_and_drops_its_effects()
    {
        var viewport = SiteApiConverter.OldViewport2New(Old("v", 640.7f, 360.2f, 12.5f, -3, 10.9f, 20.1f));
        Assert.Equal(new Viewport("v", new Coordinates(0, 0, 12.5f, -3, true), new Rect(640, 360, 10, 20), "flat", 2), viewport);
        // Viewport equality ignores yaw and the old flag, so they are checked on their own.
        Assert.Equal(12.5f, viewport.layout_coords.yaw);
        Assert.True(viewport.layout_coords.IsOld);
    }

    /// <summary>
    /// The upper bound is exclusive and tested on the decimal, before any cutting.
    /// </summary>
    [Theory]
    [InlineData(8191.9f, true)]
    [InlineData(8192f, false)]
    [InlineData(-1f, false)]
    public void Rectangle_width_bounds(float width, bool valid) => Assert.Equal(valid, new WebRect(0, 0, width, 10).IsValid);

    [Fact]
    public void Yaw_and_left_are_inverse_for_a_centred_rectangle()
    {
        // The rectangle's centre is 300 + 200 = 500, left of the middle at 683, so the yaw is
        // negative, about -9.1 degrees. Converting back must land on 300 exactly.
        float yaw = SiteApiConverter.Left2Yaw(1366, 68, 300, 400);
        Assert.Equal(300, SiteApiConverter.Yaw2Left(1366, 68, yaw, 400));
        Assert.Equal(45, SiteApiConverter.Pitch2Top(1, 100, 40, 5));
    }
}
