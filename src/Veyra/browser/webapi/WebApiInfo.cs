using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veyra.Browser.WebApi;

/// <summary>The web API version a page declares ("116", "1.1.6").</summary>
public record struct VeyraWebAPIInfo(string? version)
{
    /// <summary>The current web API version.</summary>
    public static readonly int latestVersion = 116;

    /// <summary>The version as a number: the dots dropped, the rest read as a 32-bit integer; 0 when empty or unreadable.</summary>
    public static int ConvertVersionToInt(string? version)
    {
        if (string.IsNullOrEmpty(version))
            return 0;
        return int.TryParse(version.Replace(".", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) ? number : 0;
    }

    public readonly bool IsLatestOrNewer() => ConvertVersionToInt(version) >= latestVersion;

    public readonly bool HasVersionOrNewer(int targetVersion) => ConvertVersionToInt(version) >= targetVersion;
}

/// <summary>The web API's default values.</summary>
public static class VeyraWebAPIDefaults
{
    public const int fov = 68;
    public const int width = 1366;
    public const int height = 768;
    public const int order = 0;
    public const string geometry = "curved";
}

/// <summary>The web API's bounds, all inclusive.</summary>
public static class VeyraWebAPILimits
{
    public const int maxRectWidth = 1920;
    public const int maxRectHeight = 1080;
    public const int maxRectSize = 4096;
    public const int minRectSize = 1;
    public const int maxFov = 360;
    public const int minFov = 30;
    public const int minOrder = 0;
    public const int maxOrder = 255;
}

/// <summary>The range rule of the records' resets and their JSON text for log lines.</summary>
public static class Helper
{
    private static readonly JsonSerializerOptions options = new() { IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>The default when the value lies outside the inclusive bounds, else the value.</summary>
    public static int ResetIfNotInRange(int value, int minValue, int maxValue, int defaultValue)
        => value < minValue || value > maxValue ? defaultValue : value;

    /// <summary>The record's JSON text; "Invalid" when it cannot be written.</summary>
    public static string SafeConvertToJson<T>(T target)
    {
        try
        {
            return JsonSerializer.Serialize(target, options);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            return "Invalid";
        }
    }
}
