/*
 * Turns a library entry into the texts, icon and thumbnail of its tile, and also holds a fill bar
 * and the colouring of folder items. MediaLibraryListElementContext is the data side: its Init
 * picks texts by the entry's state and then raises OnUpdateData.
 * MediaLibraryListElementBehaviorContext is the view side: it hears that event, picks a sprite for
 * the state and hands it back to the row, which chooses between it and the entry's own thumbnail.
 * The folder colour themes work apart from the tiles and recolour on a theme, hover or selection
 * change.
 */
using System.Globalization;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Veyra.Core.Util;
using Veyra.Library.Folders;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Library.UI;

/// <summary>The unit a file size is shown in.</summary>
public enum SizeUnit { Bytes, Kilobytes, Megabytes, Gigabytes }

/// <summary>
/// File sizes as the library shows them: megabytes, gigabytes above 1024 of them, and, for files under a megabyte,
/// kilobytes (bytes under a kilobyte), so a small photo does not read "0 MB".
/// </summary>
public static class FileSizes
{
    /// <summary>The size in megabytes (bytes / 1048576).</summary>
    public static float Megabytes(ulong size) => size / 1048576f;

    /// <summary>The value in its unit, and the unit.</summary>
    public static (float Value, SizeUnit Unit) Shown(ulong size)
    {
        float mb = Megabytes(size);
        // Strictly above, so exactly 1024 MB stays in megabytes, while 1536 MB becomes 1.5 GB.
        if (mb > 1024) return (mb / 1024, SizeUnit.Gigabytes);
        if (mb >= 1) return (mb, SizeUnit.Megabytes);
        // Reached only below one megabyte: 20480 bytes give 20 kilobytes, and 500 bytes stay 500
        // bytes.
        return size >= 1024 ? (size / 1024f, SizeUnit.Kilobytes) : (size, SizeUnit.Bytes);
    }

    /// <summary>The localization key of the unit's word.</summary>
    public static string UnitKey(SizeUnit unit) => unit switch
    {
        SizeUnit.Gigabytes => "common.gb",
        SizeUnit.Megabytes => "common.mb",
        SizeUnit.Kilobytes => "common.kb",
        _ => "common.bytes",
    };
}

/// <summary>One library tile: the texts, buttons and icon of one entry, chosen by the entry's state.</summary>
public class MediaLibraryListElementContext : ListElementContext
{
    public StringProperty title = new(0);
    public SpriteProperty icon = new(1);
    public StringProperty description = new(2);
    public IntProperty state = new(3);
    public SpriteProperty thumb = new(4);
    public StringProperty firstButtonText = new(5);
    public StringProperty secondButtonText = new(6);
    public BoolProperty secondButtonVisible = new(7);
    public BoolProperty thumbVisible = new(8);

    /// <summary>The entry shown; the library owns it.</summary>
    public MediaLibraryItem? MediaLibraryItem { get; set; }

    /// <summary>The tile's second button was pressed.</summary>
    public event Action<ListElementContext>? OnSecondButtonClick;
    /// <summary>The tile's data changed.</summary>
    public event Action? OnUpdateData;

    /// <summary>
    /// Serves both the first fill and later refreshes: the window calls it again when the entry
    /// changes, and the view calls it after a language change.
    /// </summary>
    public void Init(MediaLibraryItem item)
    {
        title.value = item.title;
        state.value = (int)item.state;
        // Must be set before the switch, because the description builders read the entry from this
        // property and not from the parameter.
        MediaLibraryItem = item;
        switch (item.state)
        {
            case State.Loading:
                Set(BuildLoadingDescription(), "library.item.load.pause", "library.item.load.cancel", true);
                break;
            case State.Paused:
                Set(LC.TR("library.item.load.paused"), "common.continue", "library.item.load.cancel", true);
                break;
            // Entries whose thumbnail is still loading or has failed are offered for playing and
            // deleting just like finished ones.
            case State.OnStorage or State.ThumbLoad or State.ThumbError:
                Set(BuildOnStorageDescription(), "library.item.play", "library.item.delete", true);
                break;
            case State.OnStorageDefault:
                Set("", "library.item.import", null, false);
                break;
            case State.CanBeRestored or State.Deleted:
                Set(LC.TR("File was deleted"), "Restore", null, false);
                break;
            case State.Error:
                // The entry's own problem key wins; the general failure text is used only when it
                // has none.
                Set(LC.TR(MediaLibraryItem?.problem ?? "library.item.load.failed"), "library.item.retry", "common.cancel", true);
                break;
            case State.Folder:
                Set("", "library.open", null, false);
                break;
        }
        // Raised last, so that the view reads a row whose texts, state and entry already agree.
        OnUpdateData?.Invoke();
    }

    /// <summary>
    /// The description arrives already translated, while the button texts arrive as keys and are
    /// translated here. A null second key leaves the old text in place, which stays unseen because
    /// the callers that pass null also hide the button.
    /// </summary>
    void Set(string text, string first, string? second, bool secondVisible)
    {
        description.value = text;
        firstButtonText.value = LC.TR(first);
        if (second != null) secondButtonText.value = LC.TR(second);
        secondButtonVisible.value = secondVisible;
    }

    /// <summary>Shows the entry's thumbnail when it is stored and has one, else the state icon.</summary>
    public void InitIcon(Sprite? sprite)
    {
        // Only the plain stored state may show the entry's picture; an entry in ThumbLoad or
        // ThumbError shows the state sprite even if it has a picture.
        if (MediaLibraryItem is { state: State.OnStorage, iconSprite: { } own })
        {
            thumb.value = own;
            thumbVisible.value = true;
            return;
        }
        icon.value = sprite;
        thumbVisible.value = false;
    }

    public void SecondButtonClick() => OnSecondButtonClick?.Invoke(this);

    /// <summary>
    /// Gives 0 when the row has no entry.
    /// </summary>
    public float GetFileSizeMb() => FileSizes.Megabytes(MediaLibraryItem?.size ?? 0);

    /// <summary>
    /// Needs an entry to be set. The unit is chosen by the full size and used for both numbers, so
    /// they can be compared: 2048 MB at progress 0.25 gives 0.5 and 2 in the gigabyte text.
    /// </summary>
    public string BuildLoadingDescription()
    {
        var item = MediaLibraryItem!;
        float mb = FileSizes.Megabytes(item.size);
        bool gb = mb > 1024;
        float value = gb ? mb / 1024 : mb;
        // A translated pattern with broken placeholders gives an empty description, so the rest of
        // the tile is still filled.
        try { return string.Format(CultureInfo.InvariantCulture, LC.TR(gb ? "ui.player.download.gb" : "ui.player.download.mb"), item.progress * value, value); }
        catch (FormatException) { return ""; }
    }

    /// <summary>
    /// Needs an entry to be set. The size is rounded to a whole number in its unit, so 2.7 GB reads
    /// as 3. The pattern is fixed here and only the unit word is translated.
    /// </summary>
    public string BuildOnStorageDescription()
    {
        var item = MediaLibraryItem!;
        var (value, unit) = FileSizes.Shown(item.size);
        return string.Format(CultureInfo.InvariantCulture, "{0}  \u2022  {1:F0} {2}",
            TextFormatHelper.FormatTime(item.duration, true), value, LC.TR(FileSizes.UnitKey(unit)));
    }
}

/// <summary>The view of a library tile: its icon by state, the image's aspect, the spinner and the hover order.</summary>
public class MediaLibraryListElementBehaviorContext : ListElementBehaviourContext
{
    public SimpleUIRotator? rotator;
    public AspectRatioFitter? imageAspectRatioFitter;
    public Sprite? errorSprite, folderSprite, loadingSprite, pauseSprite, fileSprite;
    /// <summary>
    /// The row whose OnUpdateData this view listens to. It is kept apart from data, which may
    /// already point to the next row when the handler has to be taken off the old one.
    /// </summary>
    MediaLibraryListElementContext? bound;

    /// <summary>
    /// Row texts are stored already translated, so the view has to hear of a language load. With no
    /// localization controller at this point, the view does not follow later changes.
    /// </summary>
    protected override void OnFirstFrame()
    {
        if (LocalizationController.instance is { } l10n) l10n.OnLocalizationLoad += Retranslate;
    }

    protected override void OnDestroyed()
    {
        // Both subscriptions are undone, as the row and the localization controller can outlive
        // this view and would go on calling it.
        if (LocalizationController.instance is { } l10n) l10n.OnLocalizationLoad -= Retranslate;
        if (bound != null) bound.OnUpdateData -= InitIcon;
        base.OnDestroyed();
    }

    void Retranslate()
    {
        // Running Init again looks all the texts up anew and, through OnUpdateData, refreshes the
        // icon as well.
        if (data is MediaLibraryListElementContext { MediaLibraryItem: { } item } row) row.Init(item);
    }

    protected override void OnInit()
    {
        // Lets go of the former row before taking the new one; otherwise changes to an entry no
        // longer shown here would still redraw this tile.
        if (bound != null) bound.OnUpdateData -= InitIcon;
        bound = data as MediaLibraryListElementContext;
        // Called directly because the row may have raised its event before this view was
        // listening.
        InitIcon();
        if (bound != null) bound.OnUpdateData += InitIcon;
    }

    public void InitIcon()
    {
        // A row of another kind, or one without an entry, leaves the view as it was.
        if (data is not MediaLibraryListElementContext { MediaLibraryItem: { } item } row) return;
        var sprite = item.state switch
        {
            State.Loading or State.ThumbLoad => loadingSprite,
            State.Paused => pauseSprite,
            State.OnStorage => item.iconSprite ?? fileSprite,
            State.OnStorageDefault => fileSprite,
            State.Folder => folderSprite,
            State.CanBeRestored or State.Deleted or State.Error or State.ThumbError => errorSprite,
            _ => null,
        };
        if (item.state == State.OnStorage && imageAspectRatioFitter != null)
        {
            // New imports take the ratio of the entry's frame; others take that of the sprite, so
            // 320 by 160 gives 2. A missing sprite or a zero height gives 1, which avoids dividing
            // by zero.
            imageAspectRatioFitter.AspectRatio = item.newImportUsed ? item.GetFrameAspectRatio()
                : sprite is { } s && s.Rect.Height > 0 ? s.Rect.Width / s.Rect.Height : 1;
            // With the frame ratio in use the image fills that frame; otherwise it keeps its own
            // proportions.
            if (imageAspectRatioFitter.Get<Image>() is { } image) image.PreserveAspect = !item.newImportUsed;
        }
        // Turns in the same two states that show the loading sprite, and is switched off in the
        // others, so a tile stops spinning once its entry is ready.
        if (rotator != null) rotator.Rotate = item.state is State.Loading or State.ThumbLoad;
        row.InitIcon(sprite);
    }

    /// <summary>The tile's second button.</summary>
    public void SecondButtonClickHandler() => (data as MediaLibraryListElementContext)?.SecondButtonClick();

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        // The last sibling is drawn over its neighbours, so the hovered tile is not covered by
        // them. The window has switched its grid layout off by the end of its layout pass, so the
        // tile keeps its place.
        Transform.SetAsLastSibling();
    }
}

/// <summary>A fill bar of the download rows and the downloads button.</summary>
public class ProgressBar : Behaviour
{
    public Image? fillImage;

    public void SetFill(float value)
    {
        // The fill is a fraction: values outside 0 to 1 are cut to the nearer end, so 1.2 shows a
        // full bar.
        if (fillImage != null) fillImage.FillAmount = Math.Clamp(value, 0, 1);
    }

    public void Show() => Object.SetActive(true);
    public void Hide() => Object.SetActive(false);
}

/// <summary>Colours a folder item by its selection and hover: window background when idle.</summary>
public class FolderItemColorTheme : ThemeBaseElement, IPointerEnterHandler, IPointerExitHandler
{
    public List<Image> backgrounds = [];
    public List<Image> icons = [];
    public List<Text> texts = [];
    public IFolderItem? folderItem;
    /// <summary>
    /// Null until the first ApplyTheme. It is kept so that hover and selection changes can recolour
    /// the item without the theme being passed in again.
    /// </summary>
    public ColorTheme? lastLoadedTheme;
    public bool hovered;

    protected override void OnCreate()
    {
        // An item assigned beforehand is kept; otherwise it is looked up on the same object. With
        // none found, the colours follow the hover alone and the item never counts as selected.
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

    /// <summary>
    /// The one point where a subclass changes the colours; those of the selected state are the same
    /// for both classes.
    /// </summary>
    protected virtual (Color Hovered, Color Idle) Backgrounds(ColorTheme theme) => (theme.itemBackColor, theme.windowBackColor);

    public void UpdateAppearance()
    {
        // A hover or selection change may come before any theme has been applied. It is not lost,
        // because ApplyTheme calls this method again and the state is read afresh.
        if (lastLoadedTheme is not { } theme) return;
        bool selected = folderItem?.State == FolderItemState.Selected;
        var (hoveredColor, idle) = Backgrounds(theme);
        // Selection wins over hover, so a selected item does not change colour under the pointer.
        var back = selected ? theme.selectionColor : hovered ? hoveredColor : idle;
        var font = selected ? theme.selectionFontColor : theme.fontColor;
        foreach (var image in backgrounds) image.Color = back;
        // Icons share the text colour, so both change together when the item is selected.
        foreach (var image in icons) image.Color = font;
        foreach (var text in texts) text.Color = font;
    }
}

/// <summary>The same colouring on a panel: item background when idle, hover colour when hovered.</summary>
public class PanelFolderItemColorTheme : FolderItemColorTheme
{
    /// <summary>
    /// The idle colour here is the one the base class uses for hover, so a panel item needs another
    /// colour to stand out under the pointer.
    /// </summary>
    protected override (Color Hovered, Color Idle) Backgrounds(ColorTheme theme) => (theme.hoverColor, theme.itemBackColor);
}
