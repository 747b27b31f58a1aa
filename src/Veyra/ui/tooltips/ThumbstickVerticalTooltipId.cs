/*
 * Vertical thumbstick meanings; ThumbstickUI has one object for each but None.
 */
namespace Veyra.UI.Tooltips;

public enum ThumbstickVerticalTooltipId { None = 0, Arrows = 1, Scroll = 2, Volume = 3 }
