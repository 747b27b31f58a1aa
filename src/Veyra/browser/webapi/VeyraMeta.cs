/*
 * Turns the meta tags of a page head into one layout rule and one colour theme.
 * VeyraMetaContext.ParseMeta clears its results, then offers the tags to each parser in array
 * order and takes both results from the first that accepts. The parsers live as long as the
 * context and keep their last results in fields, so each parse has to overwrite what the page
 * before left there. A FormatException inside a parser is logged and counts as a refusal, which
 * lets the next parser try.
 */
using Stage.Core;

namespace Veyra.Browser.WebApi;

/// <summary>A reader of one API version's meta tags: one layout rule and one colour theme from a page head.</summary>
public interface IVeyraMeta
{
    /// <summary>
    /// Call this before the two getters; their values belong to these tags only when it returned
    /// true.
    /// </summary>
    bool TryParse(IReadOnlyList<HtmlMeta> metadata);
    LayoutRule GetResultLayoutRule();
    SiteColorTheme GetResultColorTheme();
}

/// <summary>The tags of API version 116 and later: "dozadoz-api", "-theme", "-page", "-layout" and "-viewport".</summary>
public sealed class VeyraMeta115 : IVeyraMeta
{
    /// <summary>One "dozadoz-viewport" tag.</summary>
    public struct ViewportMeta
    {
        public string? id;
        public int width;
        public int height;
        public int left;
        public int top;
        public string? geometry;
        /// <summary>
        /// Position on the layout canvas, whereas left and top above locate the rectangle within
        /// the page.
        /// </summary>
        public int layout_left;
        public int layout_top;
        public int order;
    }

    public LayoutRule layoutRule = LayoutRule.Default();
    public SiteColorTheme colorTheme = SiteColorTheme.Default();

    public LayoutRule GetResultLayoutRule() => layoutRule;
    public SiteColorTheme GetResultColorTheme() => colorTheme;

    public bool TryParse(IReadOnlyList<HtmlMeta> metadata)
    {
        try
        {
            return Parse(metadata);
        }
        catch (FormatException e)
        {
            layoutRule = LayoutRule.Default();
            Log.Warning(e.ToString());
            return false;
        }
    }

    private bool Parse(IReadOnlyList<HtmlMeta> metadata)
    {
        // Starts from defaults because the same instance parses page after page.
        layoutRule = LayoutRule.Default();
        colorTheme = SiteColorTheme.Default();
        if (!MetaReader.TryGetFirstAs<VeyraWebAPIInfo>(metadata, "dozadoz-api", out var info) || !info.IsLatestOrNewer())
            return false;
        // The return values are ignored, so a head without these tags is still accepted. The out
        // values replace the defaults set above in either case.
        MetaReader.TryGetFirstAs(metadata, "dozadoz-theme", out colorTheme);
        MetaReader.TryGetFirstAs(metadata, "dozadoz-page", out Page page);
        MetaReader.TryGetFirstAs(metadata, "dozadoz-layout", out Layout layout);
        layoutRule.page = page;
        layoutRule.layout = layout;
        var viewports = MetaReader.GetAllAs<ViewportMeta>(metadata, "dozadoz-viewport");
        // Without viewport tags the default rule's single viewport stays.
        if (viewports.Count > 0)
            layoutRule.viewports = viewports.Select(ViewportMeta2Viewport).ToList();
        return true;
    }

    /// <summary>
    /// Placed by canvas pixels: the angles are 0 and the last coordinate flag is false, where the
    /// 109 conversion passes true with real angles.
    /// </summary>
    public static Viewport ViewportMeta2Viewport(ViewportMeta meta) => new(
        meta.id,
        new Coordinates(meta.layout_left, meta.layout_top, 0, 0, false),
        new Rect(meta.width, meta.height, meta.left, meta.top),
        meta.geometry,
        meta.order);
}

/// <summary>Reads a page's meta tags with the newest parser that accepts them.</summary>
public sealed class VeyraMetaContext
{
    /// <summary>
    /// Order decides: a head with tags of both versions is read by the first parser, and the 109
    /// parser runs only if that one refuses.
    /// </summary>
    public readonly IVeyraMeta[] veyraMetas = [new VeyraMeta115(), new VeyraMeta109()];
    public readonly List<LayoutRule> resultLayoutRules = [];

    public SiteColorTheme colorTheme { get; set; } = SiteColorTheme.Default();

    /// <summary>A copy of the rules of the last parse (none or one).</summary>
    public List<LayoutRule> layoutRules => [.. resultLayoutRules];

    public void ResetResults()
    {
        resultLayoutRules.Clear();
        colorTheme = SiteColorTheme.Default();
    }

    public void ParseMeta(IReadOnlyList<HtmlMeta>? metadata)
    {
        // Clearing first means a page that no parser accepts ends with no rule and the default
        // theme, not those of the page before.
        ResetResults();
        foreach (var parser in veyraMetas)
        {
            if (!parser.TryParse(metadata ?? []))
                continue;
            // The rule is a struct copy that shares its viewport list with the parser; the parser
            // builds a new list on its next parse, so this one is not altered by it.
            resultLayoutRules.Add(parser.GetResultLayoutRule());
            colorTheme = parser.GetResultColorTheme();
            return;
        }
    }
}

/// <summary>The tags of API version 109: "dozadoz" (page layout and theme name) and "vr-viewport".</summary>
public sealed class VeyraMeta109 : IVeyraMeta
{
    public LayoutRule layoutRule;
    public SiteColorTheme colorTheme;

    public LayoutRule GetResultLayoutRule() => layoutRule;
    public SiteColorTheme GetResultColorTheme() => colorTheme;

    /// <summary>
    /// A FormatException in either step refuses the whole head, even if the layout was already
    /// read.
    /// </summary>
    public bool TryParse(IReadOnlyList<HtmlMeta> metadata)
    {
        try
        {
            return Parse(metadata);
        }
        catch (FormatException e)
        {
            Log.Warning(e.ToString());
            return false;
        }
    }

    /// <summary>Both steps always run; either one accepting is enough.</summary>
    public bool Parse(IReadOnlyList<HtmlMeta> metadata)
    {
        // Held in locals because || on the calls would skip ParseTheme after a good layout and
        // leave an earlier page's theme in colorTheme.
        bool layout = ParseLayout(metadata);
        bool theme = ParseTheme(metadata);
        return layout || theme;
    }

    private bool ParseLayout(IReadOnlyList<HtmlMeta> metadata)
    {
        if (!MetaReader.TryGetFirstAs<VRPageLayout>(metadata, "dozadoz", out var pageLayout))
            return false;
        // Viewports come from their own tags and must be set before the conversion, which computes
        // their positions from the page size.
        pageLayout.viewports = MetaReader.GetAllAs<WebViewport>(metadata, "vr-viewport");
        layoutRule = SiteApiConverter.Old2NewLayout(pageLayout);
        return true;
    }

    private bool ParseTheme(IReadOnlyList<HtmlMeta> metadata)
    {
        // Reset before reading, so a refused tag leaves no old name; on success only the name is
        // filled and the colours stay null.
        colorTheme = SiteColorTheme.Default();
        if (!MetaReader.TryGetFirstAs<MetaConfig>(metadata, "dozadoz", out var config))
            return false;
        colorTheme.name = config.theme;
        return true;
    }
}
