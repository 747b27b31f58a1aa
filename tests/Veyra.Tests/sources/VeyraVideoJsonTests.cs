/*
 * Pins how video records are read from JSON text and written back through VeyraAPIHelper. One
 * constant record goes through a round trip and also serves as the yardstick for copying; short
 * literals probe single rules such as defaults, nulls, quoted numbers and failures. Parsing comes
 * in two forms, one returning the record and one filling a ref variable and answering true or
 * false.
 */
using System.Text.Json.Nodes;
using Stage.Core;
using Stage.Hosting;
using Veyra.Sources;

namespace Veyra.Tests.Sources;

public class VeyraVideoJsonTests
{
    // A product record with every field set, in declaration order, as a page or the product's API sends it.
    const string ProductRecord = """
    {"id":42,"title":"Harbour at dawn","sources":[
      {"id":7,"title":"1080","url":"https://cdn.example.test/v/1080.mp4","audioUrl":"","fps":30,"size":"52428800",
       "bitrate":"4000000","container":"video/mp4","downloadUrl":"https://cdn.example.test/d/1080.mp4","error":false,
       "format":{"framePacking":"LR","angle":"360","hFov":180,"vFov":90,"yOffset":0.5,"tilt":-2.25,"lcx":0.1,"lcy":0.2,
         "lkx":0.3,"lky":0.4,"lkz":0.5,"lkw":0.6,"rcx":0.7,"rcy":0.8,"rkx":0.9,"rky":1.1,"rkz":1.2,"rkw":1.3,"fl":2.5,"isRotated":true},
       "width":1920,"height":1080,"codec":"video/avc","profile":"High","profileLevel":"4.1","playable":1,"maxFrameDimension":1920},
      {"id":8,"title":"Auto","url":"https://cdn.example.test/v/master.m3u8","audioUrl":null,"fps":0,"size":"","bitrate":"",
       "container":"application/x-mpegURL","downloadUrl":"","error":true,
       "format":{"framePacking":"","angle":"","hFov":0,"vFov":0,"yOffset":0,"tilt":0,"lcx":0,"lcy":0,"lkx":0,"lky":0,"lkz":0,
         "lkw":0,"rcx":0,"rcy":0,"rkx":0,"rky":0,"rkz":0,"rkw":0,"fl":0,"isRotated":false},
       "width":0,"height":0,"codec":"","profile":"","profileLevel":"","playable":3,"maxFrameDimension":0}],
     "format":{"framePacking":"TB","angle":"SPHERE","hFov":1,"vFov":2,"yOffset":3,"tilt":4,"lcx":5,"lcy":6,"lkx":7,"lky":8,
       "lkz":9,"lkw":10,"rcx":11,"rcy":12,"rkx":13,"rky":14,"rkz":15,"rkw":16,"fl":17,"isRotated":false},
     "nextVideoUrl":"https://example.test/next","prevVideoUrl":"","apiType":"VEYRA","durationSeconds":600,
     "imageThumb":"https://example.test/t.jpg","imageTimeline":{"url":"https://example.test/sheet.jpg","rows":4,"cols":10},
     "ads":{"url":"https://sponsor.example.test","title":"Sponsor"},"url":"https://example.test/watch/42",
     "homeUrl":"https://example.test/","startTime":12,"audioTrack":1,"error":null,"pageUrl":"https://example.test/page",
     "loadedFromBrowser":true,"controls":false,"poster":"https://example.test/p.jpg","keepAlive":true}
    """;

    [Fact]
    public void A_product_record_written_back_keeps_every_field()
    {
        var video = VeyraAPIHelper.ParseNalvoVideo(ProductRecord);

        string written = VeyraAPIHelper.ToJson(video);

        // DeepEquals ignores the order of keys, which the next test checks; the written text is
        // passed along as the message shown on failure.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(ProductRecord), JsonNode.Parse(written)), written);
    }

    [Fact]
    public void Fields_are_written_in_declaration_order()
    {
        var keys = JsonNode.Parse(VeyraAPIHelper.ToJson(new VeyraVideo()))!.AsObject().Select(p => p.Key);

        // A new record is enough here because unset fields are written too: the keys must match
        // the public fields in number and order.
        Assert.Equal(typeof(VeyraVideo).GetFields().Select(f => f.Name), keys);
    }

    [Fact]
    public void An_empty_object_reads_as_zeros_with_controls_on()
    {
        var video = VeyraAPIHelper.ParseNalvoVideo("{}");

        Assert.True(video.controls);
        // The format object exists although the text has none, so its texts can be read without a
        // null check, whereas the source list stays null and counts as 0.
        Assert.Null(video.format.angle);
        Assert.Null(video.format.framePacking);
        Assert.Null(video.sources);
        Assert.Equal(0, video.sourceCount);
        Assert.Equal(0u, video.id);
        Assert.Null(video.title);
    }

    /// <summary>
    /// The rule looks at the text, not at the key: a title holding the word "controls" already
    /// turns the default off, so the missing key reads as false.
    /// </summary>
    [Theory]
    [InlineData("no word at all", """{"title":"Clip"}""", true)]
    [InlineData("key false", """{"controls":false}""", false)]
    [InlineData("word only in the title", """{"title":"no controls here"}""", false)]
    [InlineData("key true", """{"controls":true}""", true)]
    public void Controls_default_on_only_when_the_text_never_says_controls(string _, string json, bool expected)
    {
        Assert.Equal(expected, VeyraAPIHelper.ParseNalvoVideo(json).controls);
    }

    [Fact]
    public void Numbers_written_as_texts_are_read()
    {
        var video = VeyraAPIHelper.ParseNalvoVideo("""{"id":"42","durationSeconds":"600"}""");

        Assert.Equal((42u, 600), (video.id, video.durationSeconds));
    }

    [Fact]
    public void Null_stays_distinct_from_empty_and_unknown_keys_are_ignored()
    {
        var video = VeyraAPIHelper.ParseNalvoVideo("""{"title":null,"poster":"","somethingNew":{"a":[1,2]},"ads":null}""");

        Assert.Null(video.title);
        Assert.Equal("", video.poster);
        Assert.False(video.HasPoster);
        // A null for ads is not stored: the nested object stays in place, unlike the title, which
        // does become null.
        Assert.NotNull(video.ads);
        var written = JsonNode.Parse(VeyraAPIHelper.ToJson(video))!;
        Assert.Null(written["title"]);
        Assert.Equal("", (string?)written["poster"]);
        // A null source list is written as an empty array, so this null does not survive a round
        // trip.
        Assert.Empty(written["sources"]!.AsArray());
    }

    /// <summary>
    /// The last row is valid JSON that holds no record, and -1 does not fit the unsigned id; both
    /// count as failures just like broken text.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "{")]
    [InlineData("wrong type", """{"id":"forty"}""")]
    [InlineData("negative id", """{"id":-1}""")]
    [InlineData("null", "null")]
    public void A_failed_parse_leaves_the_callers_record_as_it_was(string _, string json)
    {
        var original = new VeyraVideo { title = "kept" };
        var video = original;

        Assert.False(VeyraAPIHelper.TryParseNalvoVideo(json, ref video));
        Assert.Same(original, video);
        Assert.Equal("kept", video.title);
    }

    [Fact]
    public void A_failed_parse_is_logged_as_three_warnings()
    {
        using var world = TestWorld.Create(new() { LogFile = "" });
        using var log = new LogCapture();
        var video = new VeyraVideo();

        Assert.False(VeyraAPIHelper.TryParseNalvoVideo("{\"id\":", ref video));

        // The first line is fixed text and the third must name the helper class; a further line
        // logged from elsewhere would break the count.
        Assert.Equal(3, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal(LogType.Warning, l.Type));
        Assert.Equal("TryParseNalvoVideo failed", log.Lines[0].Message);
        Assert.Contains("VeyraAPIHelper", log.Lines[2].Message);
    }

    [Fact]
    public void A_copy_shares_nothing_with_its_original()
    {
        var video = VeyraAPIHelper.ParseNalvoVideo(ProductRecord);
        var copy = video.Copy();

        // The edits reach the levels a shallow copy would share: the list itself, a source in it,
        // that source's format and nested objects of the record.
        copy.sources![0].url = "changed";
        copy.sources[0].format.angle = "changed";
        copy.sources.Add(new VideoSource());
        copy.format.framePacking = "changed";
        copy.imageTimeline.rows = 99;
        copy.ads.title = "changed";

        // A fresh parse gives the expected text, as the record under test could have been changed
        // through the copy.
        Assert.Equal(VeyraAPIHelper.ToJson(VeyraAPIHelper.ParseNalvoVideo(ProductRecord)), VeyraAPIHelper.ToJson(video));
    }
}
