/*
 * Follows a page's meta tags through VeyraMetaContext.ParseMeta into its layoutRules and
 * colorTheme. The parser for version 116 is asked first; if it refuses, the one for the single
 * "dozadoz" tag of version 109 gets its turn. When both refuse, the context keeps no rules and an
 * empty theme name. One test calls the first parser directly, to see its state after a failure.
 */
using Stage.Hosting;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.WebApi;

namespace Veyra.Tests.Browser.WebApi;

public sealed class MetaParserTests : IDisposable
{
    private readonly World world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// left and top place the rectangle on the page and end up in page_rect, while layout_left and
    /// layout_top place it on the layout and end up in layout_coords.
    /// </summary>
    private const string MainViewport = "id=main, width=1280, height=720, left=0, top=0, layout_left=43, layout_top=24, geometry=flat, order=1";

    [Fact]
    public void Version_116_tags_give_one_rule_of_their_viewport_and_a_zero_page_and_layout()
    {
        var context = new VeyraMetaContext();
        context.ParseMeta([new("dozadoz-api", "version=116"), new("dozadoz-viewport", MainViewport)]);

        var rule = Assert.Single(context.layoutRules);
        // Missing page and layout tags give zeros, not the 1366x768 defaults. When rules are
        // added, a zero page in the second rule lets the first rule's page stand, which a default
        // page would not.
        Assert.Equal((new Page(0, 0), new Layout(0, 0, 0), ""), (rule.page, rule.layout, rule.uri));
        var viewport = Assert.Single(rule.viewports!);
        Assert.Equal(new Viewport("main", new Coordinates(43, 24, 0, 0, false), new Rect(1280, 720, 0, 0), "flat", 1), viewport);
    }

    [Fact]
    public void Version_116_reads_page_layout_and_theme_and_keeps_the_default_viewport_without_viewport_tags()
    {
        var context = new VeyraMetaContext();
        // "1.1.6" is read as 116, so the dotted spelling reaches the same parser.
        context.ParseMeta([new("dozadoz-api", "version=1.1.6"), new("dozadoz-page", "width=1920, height=1080"),
            new("dozadoz-layout", "width=3000, height=1500, fov_angle=120.5"), new("dozadoz-theme", "name=light, fontColor=#fff")]);

        var rule = Assert.Single(context.layoutRules);
        Assert.Equal((new Page(1920, 1080), new Layout(3000, 1500, 120.5f)), (rule.page, rule.layout));
        // Unlike the page and layout, a missing viewport tag is filled with the default viewport.
        Assert.Equal([Viewport.Default()], rule.viewports!);
        Assert.Equal(("light", "#fff"), (context.colorTheme.name, context.colorTheme.fontColor));
    }

    /// <summary>
    /// Two things make the first parser refuse: a version of 115 or none, and a viewport tag that
    /// repeats a key. The outcome then depends on whether a "dozadoz" tag is present, giving "109"
    /// or "none".
    /// </summary>
    public static TheoryData<string, HtmlMeta[], string> Refusals => new()
    {
        { "version 115 without a 109 tag", [new("dozadoz-api", "version=115"), new("dozadoz-viewport", MainViewport)], "none" },
        { "no api tag at all", [new("dozadoz-viewport", MainViewport)], "none" },
        { "a viewport tag with id twice falls to 109", [new("dozadoz-api", "version=116"), new("dozadoz-viewport", "id=a, id=b"), new("dozadoz", "width=1366, height=768, theme=dark")], "109" },
        { "version 115 with a 109 tag", [new("dozadoz-api", "version=115"), new("dozadoz", "width=1366, height=768, theme=dark")], "109" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_116_parser_refuses_what_it_cannot_read_and_109_is_asked_next(string name, HtmlMeta[] metas, string expected)
    {
        _ = name;
        var context = new VeyraMetaContext();
        context.ParseMeta(metas);

        // Nothing may be left over from the refused tags, so the theme name is checked along with
        // the rules.
        if (expected == "none")
        {
            Assert.Empty(context.layoutRules);
            Assert.Equal("", context.colorTheme.name);
            return;
        }
        var rule = Assert.Single(context.layoutRules);
        Assert.Equal("dark", context.colorTheme.name);
        Assert.Equal(new Rect(1366, 768, 0, 0), Assert.Single(rule.viewports!).page_rect);
    }

    [Fact]
    public void A_repeated_key_in_a_viewport_tag_is_a_warning_of_the_116_parser()
    {
        using var log = new LogCapture();
        var parser = new VeyraMeta115();

        // The repeated id is reported by a false result, not by an exception reaching the caller.
        // The rule still holds the default viewports afterwards, so a half-read tag leaves no
        // trace in them.
        Assert.False(parser.TryParse([new("dozadoz-api", "version=116"), new("dozadoz-viewport", "id=a, id=b")]));
        Assert.Equal(LayoutRule.Default().viewports, parser.layoutRule.viewports);
        Assert.Contains(log.Warnings, w => w.Contains("FormatException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_109_page_tag_without_viewport_tags_gives_one_viewport_over_the_whole_page_and_the_theme_name()
    {
        var context = new VeyraMetaContext();
        // Without viewport tags the 109 format derives one viewport from the page size, placed at
        // 0,0 on both page and layout.
        context.ParseMeta([new("dozadoz", "width=1366, height=768, theme=dark")]);

        var rule = Assert.Single(context.layoutRules);
        Assert.Equal((new Page(1366, 768), 1366, 768), (rule.page, rule.layout.width, rule.layout.height));
        var viewport = Assert.Single(rule.viewports!);
        Assert.Equal((new Rect(1366, 768, 0, 0), 0, 0), (viewport.page_rect, viewport.layout_coords.left, viewport.layout_coords.top));
        Assert.Equal("dark", context.colorTheme.name);
    }
}
