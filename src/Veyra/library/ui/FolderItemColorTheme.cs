/*
 * Keeps the backgrounds, icons and texts of one folder item in step with its selection, the
 * pointer and the theme. A new theme, a pointer event and the item's own change event all end in
 * UpdateAppearance, which works the colours out afresh from lastLoadedTheme, hovered and the
 * item's State.
 */
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;
using Veyra.Library.Folders;
using Veyra.UI.Theme;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Library.UI;

/// <summary>Colours a folder item by its selection and hover: window background when idle.</summary>
public class FolderItemColorTheme : ThemeBaseElement, IPointerEnterHandler, IPointerExitHandler
{
    public List<Image> backgrounds = [];
    public List<Image> icons = [];
    public List<Text> texts = [];
    public IFolderItem? folderItem;
    public ColorTheme? lastLoadedTheme;
    public bool hovered;

    protected override void OnCreate()
    {
        // An item assigned beforehand wins over the one on this object; with neither, only theme
        // and hover set the colours.
        folderItem ??= Object.Get<IFolderItem>();
        if (folderItem != null) folderItem.OnChange += UpdateAppearance;
        base.OnCreate();
    }

    public override void ApplyTheme(ColorTheme theme)
    {
        lastLoadedTheme = theme;
        UpdateAppearance();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        UpdateAppearance();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        UpdateAppearance();
    }

    protected virtual (Color Hovered, Color Idle) Backgrounds(ColorTheme theme) => (theme.itemBackColor, theme.windowBackColor);

    public void UpdateAppearance()
    {
        // Pointer and item events may come before a theme. The hovered flag is kept, so the first
        // ApplyTheme call paints with it.
        if (lastLoadedTheme is not { } theme) return;
        bool selected = folderItem?.State == FolderItemState.Selected;
        var (hoveredColor, idle) = Backgrounds(theme);
        // Selection beats hover: a selected item under the pointer keeps selectionColor. Hover
        // changes the background only, never the font colour.
        var back = selected ? theme.selectionColor : hovered ? hoveredColor : idle;
        var font = selected ? theme.selectionFontColor : theme.fontColor;
        foreach (var image in backgrounds) image.Color = back;
        foreach (var image in icons) image.Color = font;
        foreach (var text in texts) text.Color = font;
    }
}
