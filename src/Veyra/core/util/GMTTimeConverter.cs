using System.Globalization;

namespace Veyra.Core.Util;

/// <summary>Times to and from the HTTP date form ("Sun, 06 Nov 1994 08:49:37 GMT").</summary>
public static class GMTTimeConverter
{
    /// <summary>The time in the RFC 1123 form; the value is written as it is, not converted to UTC first.</summary>
    public static string DateTime2GMTString(DateTime dateTime) => dateTime.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The time read back from exactly the RFC 1123 form; any other text throws <see cref="FormatException"/>.</summary>
    public static DateTime GMTString2DateTime(string str) => DateTime.ParseExact(str, "R", CultureInfo.InvariantCulture);
}
