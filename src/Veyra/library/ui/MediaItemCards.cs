/*
 * Fills two views of a library entry with its icon, texts, duration and size. MediaItemUIWindow
 * follows a MediaLibraryItem: Show stores it and places the window, UpdateItem turns its state
 * into one Card call, and the click methods hand the stored item to the delegates. DownloadItemUI
 * gets its values as arguments and keeps no entry, so a caller must call Show again after a
 * change. Both start a redraw from a square aspect and let a stored entry's sprite replace it, and
 * both take the size text from CardSize.
 */
using System.Globalization;
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Veyra.Core.Util;
using Veyra.Playback.Controls;
using Veyra.Session;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;
using ColorId = Veyra.UI.Theme.ColorTheme.ColorId;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Library.UI;

/// <summary>The card texts of a size: one decimal, in Kb, Mb or Gb (not translated); bytes whole.</summary>
static class CardSize
{
    /// <summary>
    /// The unit comes from FileSizes.Shown before rounding, so 1536 gives "1.5 Kb" and 500 gives
    /// "500 B", while 1048575 is still kilobytes and reads "1024.0 Kb". Exactly 1024 megabytes
    /// stays "1024.0 Mb", because gigabytes start above that.
    /// </summary>
    public static string Of(ulong size)
    {
        var (value, unit) = FileSizes.Shown(size);
        return unit switch
        {
            SizeUnit.Gigabytes => string.Format(CultureInfo.InvariantCulture, "{0:F1} Gb", value),
            SizeUnit.Megabytes => string.Format(CultureInfo.InvariantCulture, "{0:F1} Mb", value),
            SizeUnit.Kilobytes => string.Format(CultureInfo.InvariantCulture, "{0:F1} Kb", value),
            _ => string.Format(CultureInfo.InvariantCulture, "{0} B", value),
        };
    }
}

/// <summary>A pop-up card of one entry: a large icon, an info line, up to two buttons, duration and size.</summary>
public class MediaItemUIWindow : UIWindow
{
    public Image? imageIcon;
    public RectTransform? parentIcon;
    public AspectRatioFitter? imageAspectRatioFitter;
    public SimpleUIRotator? imageRotator;
    public PlayerThemeColor? imageThemeColor, infoThemeColor;
    public Text? textInfo;
    public LimitedText? limitedTextInfo;
    public Text? firstButtonText, secondButtonText;
    public SceneObject? secondButton;
    public float zOffset;
    /// <summary>
    /// The box given to parentIcon. Paused, deleted and failed entries share the loading size, and
    /// a folder shares the import size.
    /// </summary>
    public Vector2 iconSizeOnStorage = new(130, 73), iconSizeLoading = new(48, 48), iconSizeImport = new(72, 72);
    public Sprite? spriteError, spriteLoading, spritePause, spriteDeleted, spriteImport, spriteDefautThumb, spriteFolder;
    public Text? timeText, sizeText;
    public SceneObject? timePanel, sizePanel;
    /// <summary>
    /// Both receive just the item, whatever the button's caption says, so a handler has to read the
    /// item's state to know which action was meant.
    /// </summary>
    public MediaLibraryItemAction? OnFirstClick, OnSecondClick;
    /// <summary>
    /// The entry on the card. UpdateItem compares against it by reference, and the button methods
    /// pass it on.
    /// </summary>
    public MediaLibraryItem? _item;

    public void Show(MediaLibraryItem item, Vector3 pos)
    {
        // The order matters: UpdateItem returns early unless the window is visible and _item is
        // already this item, so both must be set up before it is called.
        Show();
        _item = item;
        UpdateItem(item);
        Transform.Position = pos + new Vector3(0, 0, zOffset);
    }

    public void UpdateItem(MediaLibraryItem item)
    {
        // Updates for other entries, or while the window is closed, are ignored, so a caller may
        // pass in any changed item. The test is by reference: an equal copy of the shown entry
        // does not count.
        if (!IsVisible() || !ReferenceEquals(item, _item)) return;
        infoThemeColor?.SetThemeColorId(item.state == State.Error ? ColorId.Warning : ColorId.Font);
        // Back to square first, since the previous entry may have left a wide picture's ratio
        // behind. Only the stored state sets another one below.
        if (imageAspectRatioFitter != null) imageAspectRatioFitter.AspectRatio = 1;
        if (imageRotator != null) imageRotator.Rotate = item.state == State.Loading;
        timePanel?.SetActive(item.state == State.OnStorage);
        sizePanel?.SetActive(item.state == State.OnStorage);
        switch (item.state)
        {
            case State.Loading:
                // The cast cuts the fraction off: a progress of 0.567 shows 56%, and 0.999 shows
                // 99%, so 100% appears only once progress reaches 1.
                Card(((int)(item.progress * 100)).ToString(CultureInfo.InvariantCulture) + "%", LC.TR("library.item.load.pause"), LC.TR("library.item.load.cancel"), spriteLoading, iconSizeLoading, ColorId.Hover);
                break;
            case State.Paused:
                Card(LC.TR("library.item.load.paused"), LC.TR("common.continue"), LC.TR("library.item.load.cancel"), spritePause, iconSizeLoading, ColorId.Hover);
                break;
            case State.OnStorage:
                var sprite = item.iconSprite ?? spriteDefautThumb;
                // The null colour keeps the thumbnail in its own colours, where the state icons
                // take a theme colour.
                Card(item.title ?? "", LC.TR("library.item.play"), LC.TR("library.item.delete"), sprite, iconSizeOnStorage, null);
                // A 1920 x 1080 sprite gives about 1.78. A missing sprite or one of zero height
                // keeps the ratio of 1 and avoids a division by zero.
                if (imageAspectRatioFitter != null && sprite is { } s && s.Rect.Height > 0) imageAspectRatioFitter.AspectRatio = s.Rect.Width / s.Rect.Height;
                if (timeText != null) timeText.Value = TextFormatHelper.FormatTime(item.duration, true);
                if (sizeText != null) sizeText.Value = CardSize.Of(item.size);
                break;
            case State.OnStorageDefault:
                Card(item.title ?? "", LC.TR("library.item.import"), null, spriteImport, iconSizeImport, ColorId.Hover);
                break;
            case State.CanBeRestored or State.Deleted:
                Card("File was deleted", "Restore", null, spriteDeleted, iconSizeLoading, ColorId.Hover);
                break;
            case State.Error:
                // The problem is used as a localization key, with the general failure text when
                // the item names none.
                Card(LC.TR(item.problem ?? "library.item.load.failed"), LC.TR("library.item.retry"), LC.TR("common.cancel"), spriteError, iconSizeLoading, ColorId.Warning);
                break;
            case State.Folder:
                Card(item.title ?? "", LC.TR("library.open"), null, spriteFolder, iconSizeImport, ColorId.Icon);
                break;
        }
    }

    // A null colour is white; a null second text hides the second button.
    void Card(string info, string first, string? second, Sprite? icon, Vector2 box, ColorId? colour)
    {
        // The cropping text has precedence; the plain one is written only when no cropping text is
        // assigned.
        if (limitedTextInfo != null) limitedTextInfo.text = info;
        else if (textInfo != null) textInfo.Value = info;
        if (firstButtonText != null) firstButtonText.Value = first;
        if (secondButton != null)
        {
            bool shown = second != null;
            // SetActive is called only on a real change, so repeated progress updates do not
            // switch the button again and again.
            if (shown != secondButton.ActiveSelf) secondButton.SetActive(shown);
            if (shown && secondButtonText != null) secondButtonText.Value = second!;
        }
        if (imageIcon != null) imageIcon.Sprite = icon;
        if (parentIcon != null) parentIcon.SizeDelta = box;
        if (colour is { } id) imageThemeColor?.SetThemeColorId(id);
        else imageThemeColor?.SetWhite();
    }

    public void FirstClick()
    {
        if (_item != null) OnFirstClick?.Invoke(_item);
    }

    public void SecondClick()
    {
        if (_item != null) OnSecondClick?.Invoke(_item);
    }

    public void WatchFullMedia()
    {
        // Does nothing when no item was shown, its sponsorUrl is null or empty, or there is no
        // session controller.
        if (!string.IsNullOrEmpty(_item?.sponsorUrl)) SessionController.instance?.WatchFullVideo(_item.sponsorUrl);
    }
}

/// <summary>A compact entry view driven by a state of its own.</summary>
public class DownloadItemUI : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Separate from MediaLibraryItem.State, so a caller holding a library entry has to translate
    /// its state into one of these.
    /// </summary>
    public enum ItemState { OnStorage = 0, Loading = 1, Paused = 2, Error = 3, Deleted = 4, Hidden = 5, NeedImport = 6, Folder = 7 }

    public Sprite? spriteError, spriteLoading, spritePause, spriteDeleted, spriteImport, spriteDefautThumb, spriteFolder;
    public LimitedText? titleText;
    public PlayerThemeColor? titleThemeColor, imageThemeColor;
    public Image? imageIcon;
    public RectTransform? parentIcon;
    public AspectRatioFitter? imageAspectRatioFitter;
    public SimpleUIRotator? imageRotator;
    public Text? timeText, sizeText;
    public SceneObject? timePanel, sizePanel;
    public Vector2 iconSizeOnStorage = new(94, 54), iconSizeLoading = new(48, 48), iconSizeImport = new(72, 72);
    public ItemState currentState;
    /// <summary>
    /// The middle of this element in world space, as of the last pointer enter or exit. It is zero
    /// until the first of them.
    /// </summary>
    public Vector3 center;

    public void Show(ItemState state, Sprite? spriteThumb, float progress, int time, string title, ulong itemSize)
    {
        // Hiding leaves before anything else is written, so currentState and the texts stay those
        // of the last visible state.
        if (state == ItemState.Hidden)
        {
            Object.SetActive(false);
            return;
        }
        Object.SetActive(true);
        currentState = state;
        if (titleText != null) titleText.text = title;
        titleThemeColor?.SetThemeColorId(state == ItemState.Error ? ColorId.Warning : ColorId.Font);
        if (imageAspectRatioFitter != null) imageAspectRatioFitter.AspectRatio = 1;
        if (imageRotator != null) imageRotator.Rotate = state == ItemState.Loading;
        // The stored state is finished here and returns, because it alone shows the time and size
        // panels, a picture in its own colours and a ratio other than 1. The switch below
        // therefore has no case for it.
        if (state == ItemState.OnStorage)
        {
            timePanel?.SetActive(true);
            sizePanel?.SetActive(true);
            var sprite = spriteThumb ?? spriteDefautThumb;
            Icon(sprite, iconSizeOnStorage, null);
            if (imageAspectRatioFitter != null && sprite is { } s && s.Rect.Height > 0) imageAspectRatioFitter.AspectRatio = s.Rect.Width / s.Rect.Height;
            if (timeText != null) timeText.Value = TextFormatHelper.FormatTime(time, true);
            if (sizeText != null) sizeText.Value = CardSize.Of(itemSize);
            return;
        }
        timePanel?.SetActive(false);
        sizePanel?.SetActive(false);
        switch (state)
        {
            case ItemState.Loading: Icon(spriteLoading, iconSizeLoading, ColorId.Hover); break;
            case ItemState.Paused: Icon(spritePause, iconSizeLoading, ColorId.Hover); break;
            case ItemState.Error: Icon(spriteError, iconSizeLoading, ColorId.Warning); break;
            case ItemState.Deleted: Icon(spriteDeleted, iconSizeLoading, ColorId.Hover); break;
            case ItemState.NeedImport: Icon(spriteImport, iconSizeImport, ColorId.Hover); break;
            case ItemState.Folder: Icon(spriteFolder, iconSizeImport, ColorId.Icon); break;
        }
    }

    void Icon(Sprite? sprite, Vector2 box, ColorId? colour)
    {
        if (imageIcon != null) imageIcon.Sprite = sprite;
        if (parentIcon != null) parentIcon.SizeDelta = box;
        if (colour is { } id) imageThemeColor?.SetThemeColorId(id);
        else imageThemeColor?.SetWhite();
    }

    /// <summary>
    /// Worked out again on both events, since the element may have moved since the last one.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => center = Centre();
    public void OnPointerExit(PointerEventData eventData) => center = Centre();

    Vector3 Centre()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Object.RectTransform.GetWorldCorners(corners);
        // Corners 0 and 2 have to be diagonally opposite for their mean to be the middle: (0, 0)
        // and (10, 4) give (5, 2).
        return (corners[0] + corners[2]) / 2;
    }
}
