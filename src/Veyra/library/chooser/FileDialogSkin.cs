using Stage.Rendering;

namespace Veyra.Library.Chooser;

/// <summary>The icons the chooser's panels share.</summary>
public sealed class FileDialogSkin
{
    public Sprite? driveIcon, folderIcon, fileIcon, desktopIcon, documentsIcon, downloadsIcon;
}
