/*
 * Pins the value rules of the layout types: defaults, valid ranges, resetting, cropping, merging
 * by +, and viewport lists keyed by id. Validity checks report without changing anything, while
 * reset and crop methods change the value they are called on. For that reason several tests look
 * at the source rules afterwards, to prove that a shared viewport list was not written to. Version
 * numbers, colour themes and the JSON text are covered at the end.
 */
using Veyra.Browser.WebApi;
using Rect = Veyra.Browser.WebApi.Rect;

namespace Veyra.Tests.Browser.WebApi;

public class LayoutRuleTests
{
    /// <summary>
    /// Width and left are the parts that vary. Tests use the width to tell apart viewports that
    /// carry the same id.
    /// </summary>
    private static Viewport Named(string id, int width = 100, int left = 0) => new(id, new Coordinates(left, 0, 0, 0, false), new Rect(width, 100, 0, 0), "flat", 0);

    private static string Ids(LayoutRule rule) => string.Join(",", rule.viewports!.Select(v => v.id));

    [Fact]
    public void The_default_rule_has_one_default_viewport()
    {
        var rule = LayoutRule.Default();
        Assert.Equal("", rule.uri);
        Assert.Equal(new Page(1366, 768), rule.page);
        Assert.Equal(new Layout(1366, 768, 68f), rule.layout);
        var only = Assert.Single(rule.viewports!);
        Assert.Equal(new Viewport("", new Coordinates(0, 0, 0, 0, false), new Rect(1366, 768, 0, 0), "curved", 0), only);
    }

    /// <summary>
    /// Validity looks at the decimal and reset at its whole part. So 29.9 is cut to 29, falls below
    /// 30 and becomes the default 68, while 360.9 is invalid but is cut to 360, which is in range
    /// and stays.
    /// </summary>
    public static TheoryData<string, float, bool, float> FieldsOfView => new()
    {
        { "just below the least", 29.9f, false, 68f },
        { "a fraction above the least", 30.5f, true, 30f },
        { "a fraction above the greatest", 360.9f, false, 360f },
        { "a whole number in range", 90f, true, 90f },
    };

    [Theory]
    [MemberData(nameof(FieldsOfView))]
    public void A_field_of_view_is_valid_as_a_decimal_and_resets_as_a_whole_number(string name, float fov, bool valid, float reset)
    {
        _ = name;
        var layout = new Layout(1366, 768, fov);
        Assert.Equal(valid, layout.IsValid);
        layout.ResetInvalidValues();
        Assert.Equal(reset, layout.fov_angle);
    }

    [Fact]
    public void Sizes_at_and_past_their_bounds()
    {
        Assert.True(new Page(1920, 1080).IsValid);
        var wide = new Page(1921, 1080);
        Assert.False(wide.IsValid);
        // Reset replaces just the field that is out of range: the width 1921 becomes the default
        // 1366 and the height 1080 stays.
        wide.ResetInvalidValues();
        Assert.Equal(new Page(1366, 1080), wide);
        Assert.True(new Layout(4096, 4096, 68).IsValid);
        Assert.False(new Rect(4096, 4096, 0, 0).IsValid);
        // A left of 5000 does not make a rectangle invalid, yet reset still moves it to 0. A
        // caller cannot skip reset on the strength of IsValid and expect the same result.
        var far = new Rect(100, 100, 5000, 0);
        Assert.True(far.IsValid);
        far.ResetInvalidValues();
        Assert.Equal(0, far.left);
    }

    [Fact]
    public void A_viewport_without_id_becomes_valid_by_reset_and_a_capital_geometry_becomes_curved()
    {
        // The null id makes this viewport invalid. Geometry names are case-sensitive, so "Flat" is
        // not recognised and falls back to "curved"; the order 3 is left as it is.
        var viewport = new Viewport(null, Coordinates.Default(), Rect.Default(), "Flat", 3);
        Assert.False(viewport.IsValid);
        viewport.ResetInvalidValues();
        Assert.True(viewport.IsValid);
        Assert.Equal("", viewport.id);
        Assert.Equal("curved", viewport.geometry);
        Assert.Equal(3, viewport.order);
    }

    /// <summary>
    /// Equality leaves out yaw, pitch and the old flag. An Assert.Equal on two viewports therefore
    /// proves nothing about those values; they have to be read separately.
    /// </summary>
    [Fact]
    public void Viewports_differing_only_in_angles_are_equal()
        => Assert.Equal(Named("a"), Named("a") with { layout_coords = new Coordinates(0, 0, 10, 20, true) });

    [Fact]
    public void The_sum_takes_the_second_rules_usable_values_and_moves_its_viewports_to_the_end()
    {
        // The second rule's empty uri and zero page are not usable, so the first rule's values
        // stay, while its layout is usable and wins. Viewport b leaves its old place and comes
        // back from the second rule, giving a,c,b,d with b at width 50.
        var rule1 = new LayoutRule("first/*", new Page(800, 600), new Layout(2000, 1000, 90), [Named("a"), Named("b"), Named("c")]);
        var rule2 = new LayoutRule("", new Page(0, 0), new Layout(1000, 500, 60), [Named("b", 50), Named("d")]);

        var sum = rule1 + rule2;

        Assert.Equal("first/*", sum.uri);
        Assert.Equal(new Page(800, 600), sum.page);
        Assert.Equal(new Layout(1000, 500, 60), sum.layout);
        Assert.Equal("a,c,b,d", Ids(sum));
        Assert.Equal(50, sum.viewports![2].page_rect.width);
        // Both operands keep their lists, so the sum has to build a list of its own.
        Assert.Equal("a,b,c", Ids(rule1));
        Assert.Equal("b,d", Ids(rule2));
    }

    [Fact]
    public void Reset_and_crop_on_a_copy_leave_the_other_holders_list_alone()
    {
        // The viewport starts at 1000 on a canvas 1366 wide, so cropping leaves 1366 - 1000 = 366
        // of its 500.
        var shared = new LayoutRule("", Page.Default(), new Layout(1366, 768, 68), [Named("a", width: 500, left: 1000) with { geometry = "odd" }]);
        var copy = shared.Copy();
        copy.ResetInvalidValues();
        copy.CropViewports();
        // Assignment copies the fields but shares the list. The width of 500 checked below holds
        // because CropViewports gives alias a new list instead of editing the shared one.
        var alias = shared;
        alias.CropViewports();

        Assert.Equal("curved", copy.viewports![0].geometry);
        Assert.Equal(366, copy.viewports[0].page_rect.width);
        Assert.Equal("odd", shared.viewports![0].geometry);
        Assert.Equal(500, shared.viewports[0].page_rect.width);
    }

    /// <summary>
    /// With left 1400 the cropped width is 1366 - 1400 = -34. Cropping keeps such a viewport in the
    /// list; removing the invalid ones is a separate step that must come after it.
    /// </summary>
    [Theory]
    [InlineData(1000, 366, 1)]
    [InlineData(1400, -34, 0)]
    public void Crop_to_the_canvas_and_drop_what_is_left_invalid(int left, int width, int kept)
    {
        var rule = new LayoutRule("", Page.Default(), new Layout(1366, 768, 68), [Named("a", width: 500, left: left)]);
        rule.CropViewports();
        Assert.Equal(width, rule.viewports![0].page_rect.width);
        rule.RemoveAllInvalidViewports();
        Assert.Equal(kept, rule.viewports.Count);
    }

    [Fact]
    public void Viewport_list_operations_by_id()
    {
        var rule = new LayoutRule("", Page.Default(), Layout.Default(), [Named("a"), Named("b"), Named("a")]);
        // Replacing changes the first match and leaves the second "a" at 100. An unknown id adds
        // nothing.
        rule.ReplaceViewport(Named("a", 7));
        Assert.Equal(7, rule.viewports![0].page_rect.width);
        Assert.Equal(100, rule.viewports[2].page_rect.width);
        rule.ReplaceViewport(Named("z"));
        Assert.Equal("a,b,a", Ids(rule));
        // Here both viewports named "a" go and one new one is appended, so the order changes from
        // a,b,a to b,a.
        rule.AddOrReplaceViewport(Named("a"));
        Assert.Equal("b,a", Ids(rule));
        rule.RemoveAllViewportsWithId("A");
        Assert.Equal("b,a", Ids(rule));
    }

    /// <summary>
    /// Dots are dropped before the number is read, so 1.16 and 1.1.6 both become 116. Text that is
    /// no number gives 0, which compares as older than any real version.
    /// </summary>
    [Theory]
    [InlineData("116", 116)]
    [InlineData("1.16", 116)]
    [InlineData("1.1.6", 116)]
    [InlineData("1.15", 115)]
    [InlineData(" 117 ", 117)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Version_texts_as_numbers(string? version, int number) => Assert.Equal(number, VeyraWebAPIInfo.ConvertVersionToInt(version));

    [Fact]
    public void Version_117_is_latest_and_at_least_115()
    {
        var info = new VeyraWebAPIInfo("117");
        Assert.True(info.IsLatestOrNewer());
        Assert.True(info.HasVersionOrNewer(115));
        Assert.False(new VeyraWebAPIInfo("1.15").IsLatestOrNewer());
    }

    [Fact]
    public void A_theme_sum_takes_the_second_themes_filled_fields()
    {
        var theme1 = SiteColorTheme.Default() with { name = "dark", fontColor = "#fff" };
        // The default name does not count as filled, so "dark" survives the sum; hoverColor is set
        // in neither theme and stays null.
        var theme2 = SiteColorTheme.Default() with { fontColor = "#000" };
        var sum = theme1 + theme2;
        Assert.Equal("dark", sum.name);
        Assert.Equal("#000", sum.fontColor);
        Assert.Null(sum.hoverColor);
    }

    [Fact]
    public void The_json_text_names_the_fields()
        => Assert.Equal("""{"width":1366,"height":768,"fov_angle":68}""", Layout.Default().ToString());
}
