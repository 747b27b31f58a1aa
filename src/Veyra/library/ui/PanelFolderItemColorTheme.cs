using Stage.Mathematics;
using Veyra.UI.Theme;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Library.UI;

/// <summary>The same colouring on a panel: item background when idle, hover colour when hovered.</summary>
public class PanelFolderItemColorTheme : FolderItemColorTheme
{
    protected override (Color Hovered, Color Idle) Backgrounds(ColorTheme theme) => (theme.hoverColor, theme.itemBackColor);
}
