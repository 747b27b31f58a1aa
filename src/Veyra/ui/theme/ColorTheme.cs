using System.Numerics;
using Stage.Mathematics;

namespace Veyra.UI.Theme;

/// <summary>A named set of nine interface colours and the room that goes with them.</summary>
public sealed class ColorTheme
{
    /// <summary>The names of the nine colours; the numbering differs from the field order.</summary>
    public enum ColorId { WindowBack = 0, Font = 1, ItemBack = 2, Icon = 3, Selection = 4, Hover = 5, Disabled = 6, Warning = 7, SelectionFont = 8 }

    /// <summary>The theme's key, stored as the user's choice.</summary>
    public string themeName = "";
    public Color windowBackColor, itemBackColor, fontColor, iconColor, selectionColor, hoverColor, disabledColor, warningColor, selectionFontColor;

    /// <summary>File name of the room's panorama, relative to the theme data folder; empty for none.</summary>
    public string roomTexture = "";
    public bool useStereoTexture;
    /// <summary>The name of the room scene for this theme.</summary>
    public string roomScene = "";
    public Vector3 playerSpawnPoint;

    /// <summary>The colour named by the id; transparent black for any value outside the enumeration.</summary>
    public Color GetColorById(ColorId id) => id switch
    {
        ColorId.WindowBack => windowBackColor,
        ColorId.Font => fontColor,
        ColorId.ItemBack => itemBackColor,
        ColorId.Icon => iconColor,
        ColorId.Selection => selectionColor,
        ColorId.Hover => hoverColor,
        ColorId.Disabled => disabledColor,
        ColorId.Warning => warningColor,
        ColorId.SelectionFont => selectionFontColor,
        _ => new Color(0, 0, 0, 0),
    };

    public override string ToString() => themeName;
}
