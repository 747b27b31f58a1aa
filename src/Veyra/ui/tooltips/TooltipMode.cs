/*
 * The situation the hints describe; TooltipTextKeys holds its label key.
 */
namespace Veyra.UI.Tooltips;

public enum TooltipMode { None = 0, Common = 1, Browser = 2, Video = 3, Stream = 4, TextEdit = 5 }
