/*
 * Names what a hint stands for; TooltipTextKeys maps each value to its key.
 */
namespace Veyra.UI.Tooltips;

public enum TooltipId
{
    None = 0, System = 1, Select = 2, Back = 3, Recenter = 4, VolumeUp = 5, VolumeDown = 6, SeekLeft = 7, SeekRight = 8,
    ScrollUp = 9, ScrollDown = 10, TextCursorLeft = 11, TextCursorRight = 12, SystemVolume = 13,
}
