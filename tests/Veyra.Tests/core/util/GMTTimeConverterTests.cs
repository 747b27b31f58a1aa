/*
 * Checks that GMTTimeConverter writes and reads HTTP dates, which carry whole seconds only.
 */
using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class GMTTimeConverterTests
{
    [Theory]
    [InlineData("unspecified kind", DateTimeKind.Unspecified)]
    [InlineData("local kind", DateTimeKind.Local)]
    [InlineData("utc kind", DateTimeKind.Utc)]
    public void Round_trip_gives_the_time_back_to_the_second(string name, DateTimeKind kind)
    {
        _ = name;
        // The 731 milliseconds are there to be lost: the expected value cuts the ticks below a
        // second, so 17:04:59.731 must come back as 17:04:59, whatever the kind.
        var time = new DateTime(2026, 3, 9, 17, 4, 59, 731, kind);
        var back = GMTTimeConverter.GMTString2DateTime(GMTTimeConverter.DateTime2GMTString(time));
        Assert.Equal(time.AddTicks(-(time.Ticks % TimeSpan.TicksPerSecond)).Ticks, back.Ticks);
    }

    [Fact]
    public void Writes_the_HTTP_date_form() =>
        Assert.Equal("Sun, 06 Nov 1994 08:49:37 GMT", GMTTimeConverter.DateTime2GMTString(new DateTime(1994, 11, 6, 8, 49, 37)));

    /// <summary>
    /// An ISO 8601 time is valid elsewhere but must be refused here.
    /// </summary>
    [Fact]
    public void Other_forms_fail_to_parse() =>
        Assert.Throws<FormatException>(() => GMTTimeConverter.GMTString2DateTime("1994-11-06T08:49:37Z"));
}
