using System.Text;
using Veyra.Library;

namespace Veyra.Tests.Library;

public class MediaFileInfoTests
{
    static MediaFileInfo Read(string xml) => MediaFileInfo.Read(new MemoryStream(Encoding.UTF8.GetBytes(xml)));

    [Fact]
    public void The_sidecar_is_utf8_with_a_mark_in_one_line_in_field_order()
    {
        var info = new MediaFileInfo { id = 42, title = "", description = "Harbour", timeLenght = -1, size = 1UL << 40, crop = true, icon_cols = 10 };

        byte[] bytes = info.ToXml();
        string text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);

        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal(
            """<?xml version="1.0" encoding="utf-8"?><MediaFileInfo><id>42</id><qualityId>0</qualityId><title /><description>Harbour</description>"""
            + "<timeLenght>-1</timeLenght><lastTime>0</lastTime><lastAudioTrack>0</lastAudioTrack><state>0</state><part>0</part>"
            + "<size>1099511627776</size><icon_cols>10</icon_cols><icon_rows>0</icon_rows><crop>true</crop><frameWidth>0</frameWidth>"
            + "<frameHeight>0</frameHeight><timelineExtracted>false</timelineExtracted></MediaFileInfo>",
            text);
    }

    [Fact]
    public void A_written_record_reads_back_the_same()
    {
        var info = new MediaFileInfo
        {
            id = 7, qualityId = 2, sponsorUrl = "https://s.test/?a=1&b=<2>", thirdPartyUrl = "", title = "Ünïcode", stereo = "LR",
            state = 2, part = 3, size = 99, icon = [1, 2, 3], icon_rows = 4, displayType = "360", displayRatio = "16:9",
            frameWidth = 3840, frameHeight = 1080, timelineExtracted = true, lastTime = 75,
        };

        var back = MediaFileInfo.Read(new MemoryStream(info.ToXml()));

        Assert.Equal(Encoding.UTF8.GetString(info.ToXml()), Encoding.UTF8.GetString(back.ToXml()));
        Assert.Equal(new byte[] { 1, 2, 3 }, back.icon);
        Assert.Null(back.preview);
        Assert.Null(back.description);
    }

    [Fact]
    public void A_root_only_sidecar_reads_as_a_fresh_record()
    {
        var info = Read("<MediaFileInfo xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" />");

        Assert.Equal((0u, 0, 0, false, (string?)null, (byte[]?)null), (info.id, info.state, info.icon_rows, info.crop, info.title, info.icon));
    }

    [Fact]
    public void Elements_in_another_order_and_unknown_elements_read_the_same()
    {
        var info = Read("<MediaFileInfo><stereo>TB</stereo><future>1</future><title>T</title><id>5</id><crop>true</crop></MediaFileInfo>");

        Assert.Equal((5u, "T", "TB", true), (info.id, info.title, info.stereo, info.crop));
    }

    [Theory]
    [InlineData("another root", "<Other><id>1</id></Other>")]
    [InlineData("not well-formed", "<MediaFileInfo><id>1</MediaFileInfo>")]
    [InlineData("external entity", "<!DOCTYPE MediaFileInfo [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><MediaFileInfo><title>&x;</title></MediaFileInfo>")]
    public void A_document_that_is_not_a_sidecar_cannot_be_read(string _, string xml)
    {
        Assert.ThrowsAny<Exception>(() => Read(xml));
    }
}
