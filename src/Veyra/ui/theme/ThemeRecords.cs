/*
 * Turns a JSON theme file into ColorTheme objects, kept in file order. Load parses the whole
 * document and hands each array element to TryRead, which either fills a theme or names the first
 * problem it meets. A missing name or a bad colour costs only that theme, while an unreadable file
 * gives an empty array.
 */
using System.Numerics;
using System.Text.Json;
using Stage.Core;
using Stage.Mathematics;

namespace Veyra.UI.Theme;

/// <summary>
/// Reads the colour themes from "themes.json": an array of themes in order, each with its name, its nine
/// colours as "#RRGGBB" or "#RRGGBBAA" and its room.
/// </summary>
public static class ThemeRecords
{
    static readonly JsonDocumentOptions reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The order is tied to TryRead, which assigns the parsed colours by index: colors[4] becomes
    /// selectionColor and colors[8] selectionFontColor. Moving a name here without moving its
    /// assignment there swaps colours with no error.
    /// </summary>
    static readonly string[] colorFields =
        ["windowBackColor", "itemBackColor", "fontColor", "iconColor", "selectionColor", "hoverColor", "disabledColor", "warningColor", "selectionFontColor"];

    /// <summary>The folder of the theme file shipped with the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "data", "themes");

    /// <summary>The themes of the folder's "themes.json"; a missing or broken file gives none, a broken theme is left out; each with a warning.</summary>
    public static ColorTheme[] Load(string folder)
    {
        var path = Path.Combine(folder, "themes.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), reading);
            var result = new List<ColorTheme>();
            int index = 0;
            foreach (var element in doc.RootElement.GetProperty("themes").EnumerateArray())
            {
                if (TryRead(element, out var theme, out var problem))
                    result.Add(theme);
                else
                    Log.Warning($"Theme {index} in {path} is left out: {problem}");
                // Counts left-out themes too, so a warning gives the position in the file. With
                // the second of three broken, it says "Theme 1" and the result holds two themes.
                index++;
            }
            return [.. result];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A missing "themes" property (KeyNotFoundException) and one that is not an array
            // (InvalidOperationException) end here too, not just I/O and syntax errors.
            Log.Warning($"Theme file {path} could not be read: {e.Message}");
            return [];
        }
    }

    static bool TryRead(JsonElement o, out ColorTheme theme, out string problem)
    {
        theme = new ColorTheme();
        problem = "";
        // The kind is tested first because TryGetProperty, used by Text, throws on anything but an
        // object.
        if (o.ValueKind != JsonValueKind.Object || Text(o, "themeName") is not { Length: > 0 } name)
        {
            problem = "no themeName";
            return false;
        }
        theme.themeName = name;
        var colors = new Color[colorFields.Length];
        for (int i = 0; i < colorFields.Length; i++)
            if (!Color.TryParseHtml(Text(o, colorFields[i]), out colors[i]))
            {
                problem = $"{colorFields[i]} is not a colour";
                return false;
            }
        (theme.windowBackColor, theme.itemBackColor, theme.fontColor, theme.iconColor, theme.selectionColor) = (colors[0], colors[1], colors[2], colors[3], colors[4]);
        (theme.hoverColor, theme.disabledColor, theme.warningColor, theme.selectionFontColor) = (colors[5], colors[6], colors[7], colors[8]);
        theme.roomTexture = Text(o, "roomTexture");
        theme.useStereoTexture = o.TryGetProperty("useStereoTexture", out var s) && s.ValueKind == JsonValueKind.True;
        theme.roomScene = Text(o, "roomScene");
        // Optional: anything but an array of exactly three numbers leaves the point as the new
        // ColorTheme had it, and the theme still loads.
        if (o.TryGetProperty("playerSpawnPoint", out var p) && p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 3
            && p.EnumerateArray().All(c => c.ValueKind == JsonValueKind.Number))
            theme.playerSpawnPoint = new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        return true;
    }

    static string Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
