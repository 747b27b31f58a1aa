/*
 * Horizontal thumbstick meanings; ThumbstickUI has one object for each but None.
 */
namespace Veyra.UI.Tooltips;

public enum ThumbstickHorizontlTooltipId { None = 0, Arrows = 1, Scroll = 2, Seek = 3, TextCursor = 4 }
