/*
 * Checks how messages from a page's script become layout rules and viewports. A message may come
 * in the form of version 116, in the envelope of version 115 with a percent-encoded payload, or in
 * the oldest form without a version. The context asks a decoder for each form in turn until one
 * accepts, and a decoder that fails on the JSON logs a warning, so the tests check the warnings as
 * well as the results. The last tests cover the cleaning of the text before it is parsed.
 */
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Browser.WebApi;
using Rect = Veyra.Browser.WebApi.Rect;

namespace Veyra.Tests.Browser.WebApi;

public sealed class DecoderTests : IDisposable
{
    private readonly World world = TestWorld.Create();
    private readonly LogCapture log = new();
    /// <summary>
    /// Decodes without any page or engine, so the tests give it the message text directly.
    /// </summary>
    private readonly VeyraJSContext context = new();

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Has no outer braces, so the same fields can follow an api entry or be wrapped as a payload
    /// of their own.
    /// </summary>
    private const string RuleFields = "\"page\":{\"width\":1280,\"height\":720},\"layout\":{\"width\":2000,\"height\":1000,\"fov_angle\":90},"
        + "\"viewports\":[{\"id\":\"main\",\"layout_coords\":{\"left\":10,\"top\":20},\"page_rect\":{\"width\":640,\"height\":360,\"left\":0,\"top\":0},\"geometry\":\"flat\",\"order\":2}]";

    private static readonly LayoutRule expected = new(null, new Page(1280, 720), new Layout(2000, 1000, 90),
        [new Viewport("main", new Coordinates(10, 20, 0, 0, false), new Rect(640, 360, 0, 0), "flat", 2)]);

    private static string Percent(string text) => Uri.EscapeDataString(text);

    /// <summary>
    /// Rules are compared as text because the expected and the decoded rule hold separate viewport
    /// lists, which need not compare as equal objects.
    /// </summary>
    private static string Describe(LayoutRule rule) => rule.ToString();

    /// <summary>
    /// The last case is the whole message as a JSON string, with each quote escaped, so it must be
    /// unwrapped before the version can be read.
    /// </summary>
    public static TheoryData<string, string> SameRule => new()
    {
        { "version 116", "{\"api\":{\"version\":\"116\"}," + RuleFields + "}" },
        { "version 1.1.6", "{\"api\":{\"version\":\"1.1.6\"}," + RuleFields + "}" },
        { "version 115, percent-encoded", "{\"api\":{\"version\":\"115\"},\"payload\":\"" + Percent("{" + RuleFields + "}") + "\"}" },
        { "version 116 quoted with escaped quotes", "\"{\\\"api\\\":{\\\"version\\\":\\\"116\\\"}," + RuleFields.Replace("\"", "\\\"", StringComparison.Ordinal) + "}\"" },
    };

    [Theory]
    [MemberData(nameof(SameRule))]
    public void Each_form_of_the_message_gives_the_same_rule(string name, string message)
    {
        _ = name;
        Assert.True(context.TryProceedLayoutRule(message, out var rule));
        Assert.Equal(Describe(expected), Describe(rule));
    }

    [Fact]
    public void Version_115_with_an_empty_payload_falls_through_to_the_oldest_form()
    {
        // With nothing in the payload the 115 decoder gives up, and the oldest form takes the
        // message although none of its fields are there. The result is a converted empty layout,
        // all zeros, and still counts as success.
        Assert.True(context.TryProceedLayoutRule("""{"api":{"version":"115"},"payload":""}""", out var rule));
        Assert.Equal(Describe(SiteApiConverter.Old2NewLayout(default)), Describe(rule));
        Assert.Equal(new Layout(0, 0, 0), rule.layout);
    }

    [Fact]
    public void The_115_envelope_declaring_116_is_read_from_the_top_level_where_nothing_is()
    {
        // The declared version decides where the fields are sought. The payload is not opened, so
        // the rule is accepted with its page and viewports missing.
        Assert.True(context.TryProceedLayoutRule("{\"api\":{\"version\":\"116\"},\"payload\":\"" + Percent("{" + RuleFields + "}") + "\"}", out var rule));
        Assert.Equal(default(Page), rule.page);
        Assert.Null(rule.viewports);
    }

    [Fact]
    public void An_old_message_converts_with_its_viewports_marked_old()
    {
        // The message carries no field of view; the converter gives 100 degrees, which is 2000 /
        // 100 = 20 pixels a degree. Yaw 10 puts the centre at 1000 + 200 = 1200, and half the
        // width of 1000 taken off leaves 700.
        const string old = """{"width":2000,"height":1000,"viewports":[{"id":"v","pageRect":{"left":0,"top":0,"width":1000,"height":500},"vrView":{"yaw":10,"pitch":0,"zOrder":1,"shape":"flat"}}]}""";
        Assert.True(context.TryProceedLayoutRule(old, out var rule));
        var viewport = Assert.Single(rule.viewports!);
        Assert.True(viewport.layout_coords.IsOld);
        Assert.Equal(700, viewport.layout_coords.left);
        Assert.Equal(new Layout(2000, 1000, 100), rule.layout);
    }

    [Fact]
    public void A_viewport_message_of_version_116()
    {
        const string message = """{"api":{"version":"116"},"id":"side","layout_coords":{"left":5,"top":6},"page_rect":{"width":300,"height":200,"left":1,"top":2},"geometry":"flat","order":4}""";
        Assert.True(context.TryProceedViewport(message, out var viewport));
        Assert.Equal(new Viewport("side", new Coordinates(5, 6, 0, 0, false), new Rect(300, 200, 1, 2), "flat", 4), viewport);
    }

    [Fact]
    public void Text_that_is_not_json_is_refused_by_all_three_with_three_warnings()
    {
        // Each of the three decoders tries the text and logs its own warning, and the rule is left
        // at its default value.
        Assert.False(context.TryProceedLayoutRule("not json", out var rule));
        Assert.Equal(default(LayoutRule), rule);
        Assert.Equal(3, log.Warnings.Count(w => w.StartsWith("Failed to decode native data: not json", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_value_of_the_wrong_json_type_fails_that_decoder_and_the_next_one_is_asked()
    {
        // The 116 read fails on the text width; the 115 envelope needs a payload; the oldest form takes any object.
        string message = "{\"api\":{\"version\":\"116\"},\"page\":{\"width\":\"1280\",\"height\":720},\"width\":300,\"height\":200}";
        Assert.True(context.TryProceedLayoutRule(message, out var rule));
        Assert.Equal(new Page(300, 200), rule.page);
        // Only the 116 read logs a warning; a missing payload makes the 115 decoder pass without
        // one. The page size of 300 x 200 comes from the top-level fields of the oldest form.
        Assert.Single(log.Warnings, w => w.StartsWith("Failed to decode native data: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_long_payload_is_cut_in_its_warning()
    {
        // The type of the discarded result selects what is decoded. The limit on the warning's
        // length keeps a large message from filling the log.
        Assert.False(VeyraAPIHelper.DecodePayload(new string('x', 5000), out Viewport _));
        var warning = Assert.Single(log.Warnings);
        Assert.True(warning.Length <= "Failed to decode native data: ".Length + VeyraAPIHelper.LogLength + 3, warning.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Only a complete JSON string literal is unwrapped, spaces around it allowed, and only one
    /// level of escaping is removed, so quotes inside a title stay escaped. Text with a quote at
    /// just one end is no such literal and passes unchanged.
    /// </summary>
    public static TheoryData<string, string, string> Payloads => new()
    {
        { "an object passes as it is", """{"a":1}""", """{"a":1}""" },
        { "a quote inside a value stays escaped", """{"title":"say \"hi\""}""", """{"title":"say \"hi\""}""" },
        { "a JSON string of an object is that object", """ "{\"a\":1}" """, """{"a":1}""" },
        { "a JSON string with a quoted title", """ "{\"title\":\"say \\\"hi\\\"\"}" """, """{"title":"say \"hi\""}""" },
        { "plain text", "0.5", "0.5" },
        { "a text that only ends in a quote", "id\"", "id\"" },
        { "a broken string literal passes as it is", "\"{\\\"a\\\":1}", "\"{\\\"a\\\":1}" },
        { "empty", "", "" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Payload_cleaning(string name, string payload, string cleaned)
    {
        _ = name;
        Assert.Equal(cleaned, VeyraAPIHelper.CleanPayload(payload));
    }
}
