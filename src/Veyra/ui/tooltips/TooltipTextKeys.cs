/*
 * Maps hints and modes to localization keys through two fixed tables. Both lookups keep two cases
 * apart: None has a row with an empty key and logs nothing, while a value with no row is logged as
 * an error and gives null. A new enum member therefore needs a row here.
 */
using Stage.Core;

namespace Veyra.UI.Tooltips;

/// <summary>The localization keys of the hints and the modes.</summary>
public static class TooltipTextKeys
{
    public const string ModeKey = "hotkeys.tip.mode";

    static readonly Dictionary<TooltipId, string> ids = new()
    {
        [TooltipId.None] = "", [TooltipId.System] = "hotkeys.tip.systemmenu", [TooltipId.Select] = "hotkeys.tip.select",
        [TooltipId.Back] = "hotkeys.tip.back", [TooltipId.Recenter] = "hotkeys.tip.recenter", [TooltipId.VolumeUp] = "hotkeys.tip.volumeup",
        [TooltipId.VolumeDown] = "hotkeys.tip.volumedown", [TooltipId.SeekLeft] = "hotkeys.tip.seekleft", [TooltipId.SeekRight] = "hotkeys.tip.seekright",
        [TooltipId.ScrollUp] = "hotkeys.tip.scrollup", [TooltipId.ScrollDown] = "hotkeys.tip.scrolldown",
        [TooltipId.TextCursorLeft] = "hotkeys.tip.cursorleft", [TooltipId.TextCursorRight] = "hotkeys.tip.cursorright",
        [TooltipId.SystemVolume] = "hotkeys.tip.systemvolume",
    };

    static readonly Dictionary<TooltipMode, string> modes = new()
    {
        [TooltipMode.None] = "", [TooltipMode.Common] = "hotkeys.tip.mode.common", [TooltipMode.Browser] = "hotkeys.tip.mode.browser",
        [TooltipMode.Video] = "hotkeys.tip.mode.video", [TooltipMode.Stream] = "hotkeys.tip.mode.stream", [TooltipMode.TextEdit] = "hotkeys.tip.mode.textedit",
    };

    /// <summary>
    /// TooltipUI calls this on each refresh and treats null and empty alike, leaving the text as it
    /// is.
    /// </summary>
    public static string? Get(TooltipId id)
    {
        if (ids.TryGetValue(id, out var key)) return key;
        Log.Error("Missing tooltip text key for tooltip id: " + id);
        return null;
    }

    public static string? GetMode(TooltipMode mode)
    {
        // A value cast from a number outside the enum, such as 9, finds no row and takes the error
        // path.
        if (modes.TryGetValue(mode, out var key)) return key;
        Log.Error("Missing tooltip text key for tooltip mode: " + mode);
        return null;
    }
}
