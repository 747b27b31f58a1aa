/*
 * Holds the value records that describe a page viewport: its page rectangle, its place on the
 * layout canvas, and the two joined with an id, geometry and order. Resetting changes a record in
 * place, field by field, and a viewport passes the reset on to its two nested records. The text
 * form of all three goes through one shared JSON helper.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veyra.Browser.WebApi;

/// <summary>A rectangle of the rendered page, in page pixels.</summary>
public record struct Rect(int width, int height, int left, int top)
{
    public static Rect Default() => new(1366, 768, 0, 0);

    [JsonIgnore]
    public readonly bool IsValid => left >= 0 && top >= 0 && width is >= 1 and <= 1920 && height is >= 1 and <= 1080;

    /// <summary>
    /// Each field is judged alone: 2000 x 600 at left 50 becomes 1366 x 600, still at left 50.
    /// </summary>
    public void ResetInvalidValues()
    {
        if (width is < 1 or > 1920) width = 1366;
        if (height is < 1 or > 1080) height = 768;
        if (left is < 0 or > 1920) left = 0;
        if (top is < 0 or > 1080) top = 0;
    }

    public override readonly string ToString() => ViewportJson.Text(this);
}

/// <summary>Where a viewport sits on the layout canvas; equal by position alone.</summary>
public record struct Coordinates(int left, int top, float yaw, float pitch, bool IsOld)
{
    public static Coordinates Default() => new(0, 0, 0, 0, false);

    public void ResetInvalidValues()
    {
        if (left is < 0 or > 4096) left = 0;
        if (top is < 0 or > 4096) top = 0;
    }

    /// <summary>
    /// Yaw, pitch and IsOld do not count, so the hash must stay limited to the same two fields.
    /// </summary>
    public readonly bool Equals(Coordinates other) => left == other.left && top == other.top;

    public override readonly int GetHashCode() => HashCode.Combine(left, top);

    public override readonly string ToString() => ViewportJson.Text(this);
}

/// <summary>One rectangle of the page shown as one panel.</summary>
public record struct Viewport(string? id, Coordinates layout_coords, Rect page_rect, string? geometry, int order)
{
    public static Viewport Default() => new("", Coordinates.Default(), Rect.Default(), "curved", 0);

    /// <summary>
    /// An empty id passes, only null fails; layout position and geometry are not checked.
    /// </summary>
    [JsonIgnore]
    public readonly bool IsValid => id is not null && page_rect.IsValid;

    public void ResetInvalidValues()
    {
        id ??= "";
        if (geometry is not ("curved" or "flat")) geometry = "curved";
        // The property returns a copy of the struct, so the reset runs on a local that is written
        // back; otherwise the change would be lost.
        var coords = layout_coords;
        coords.ResetInvalidValues();
        layout_coords = coords;
        var rect = page_rect;
        rect.ResetInvalidValues();
        page_rect = rect;
    }

    public readonly bool Equals(Viewport other)
        => id == other.id && layout_coords.Equals(other.layout_coords) && geometry == other.geometry && page_rect.Equals(other.page_rect) && order == other.order;

    public override readonly int GetHashCode() => HashCode.Combine(id, layout_coords, geometry, page_rect, order);

    public override readonly string ToString() => ViewportJson.Text(this);
}

internal static class ViewportJson
{
    private static readonly JsonSerializerOptions options = new() { IncludeFields = true };

    public static string Text<T>(T value)
    {
        try
        {
            return JsonSerializer.Serialize(value, options);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException)
        {
            return "Invalid";
        }
    }
}
