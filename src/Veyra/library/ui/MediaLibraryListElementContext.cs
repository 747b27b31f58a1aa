/*
 * Turns one MediaLibraryItem into the bindable properties of a tile. Init copies the entry's title
 * and state, picks the description and button texts by state and then raises OnUpdateData. A
 * listening view answers by calling InitIcon with its state sprite, which decides between
 * thumbnail and icon. Nothing here watches the entry, so Init must be called again when it
 * changes.
 */
using System.Globalization;
using Stage.Rendering;
using Veyra.Core.Util;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Library.UI;

/// <summary>One library tile: the texts, buttons and icon of one entry, chosen by the entry's state.</summary>
public class MediaLibraryListElementContext : ListElementContext
{
    /// <summary>
    /// The tile template binds its widgets by these ids, so each has to stay unique within the row.
    /// </summary>
    public const int TitleId = 0;
    public StringProperty title = new(TitleId);
    public const int IconId = 1;
    public SpriteProperty icon = new(IconId);
    public const int DescriptionId = 2;
    public StringProperty description = new(DescriptionId);
    public IntProperty state = new(3);
    public const int ThumbId = 4;
    public SpriteProperty thumb = new(ThumbId);
    public const int FirstButtonTextId = 5;
    public StringProperty firstButtonText = new(FirstButtonTextId);
    public const int SecondButtonTextId = 6;
    public StringProperty secondButtonText = new(SecondButtonTextId);
    public const int SecondButtonVisibleId = 7;
    public BoolProperty secondButtonVisible = new(SecondButtonVisibleId);
    public const int ThumbVisibleId = 8;
    public BoolProperty thumbVisible = new(ThumbVisibleId);

    /// <summary>The entry shown; the library owns it.</summary>
    public MediaLibraryItem? MediaLibraryItem { get; set; }

    /// <summary>The tile's second button was pressed.</summary>
    public event Action<ListElementContext>? OnSecondButtonClick;
    /// <summary>The tile's data changed.</summary>
    public event Action? OnUpdateData;

    public void Init(MediaLibraryItem item)
    {
        title.value = item.title;
        state.value = (int)item.state;
        // Must come before the switch, because the description builders read the entry from this
        // property and require it to be non-null.
        MediaLibraryItem = item;
        switch (item.state)
        {
            case State.Loading:
                Set(BuildLoadingDescription(), "library.item.load.pause", "library.item.load.cancel", true);
                break;
            case State.Paused:
                Set(LC.TR("library.item.load.paused"), "common.continue", "library.item.load.cancel", true);
                break;
            // An entry whose thumbnail is loading or failed is offered like a stored one; only its
            // icon differs.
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
                Set(LC.TR(MediaLibraryItem?.problem ?? "library.item.load.failed"), "library.item.retry", "common.cancel", true);
                break;
            case State.Folder:
                Set("", "library.open", null, false);
                break;
        }
        // Raised last, so listeners find the texts and the entry already up to date.
        OnUpdateData?.Invoke();
    }

    /// <summary>
    /// The description arrives as finished text, while the button captions are keys translated
    /// here. A null second key leaves the old caption in place, which does not show because those
    /// callers also hide the button.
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
        if (MediaLibraryItem is { state: State.OnStorage, iconSprite: { } own })
        {
            // The state icon keeps its old value here; thumbVisible hides it. In the other case
            // the old thumbnail is the one left hidden.
            thumb.value = own;
            thumbVisible.value = true;
            return;
        }
        icon.value = sprite;
        thumbVisible.value = false;
    }

    public void SecondButtonClick() => OnSecondButtonClick?.Invoke(this);

    public float GetFileSizeMb() => FileSizes.Megabytes(MediaLibraryItem?.size ?? 0);

    /// <summary>
    /// Done and total amounts share the unit chosen by the total: 3 GB at progress 0.5 passes 1.5
    /// and 3 to the gigabyte text, not 1536 megabytes.
    /// </summary>
    public string BuildLoadingDescription()
    {
        var item = MediaLibraryItem!;
        float mb = FileSizes.Megabytes(item.size);
        bool gb = mb > 1024;
        float value = gb ? mb / 1024 : mb;
        // The format string is a translation, so a malformed placeholder in it gives an empty
        // description rather than an exception.
        try { return string.Format(CultureInfo.InvariantCulture, LC.TR(gb ? "ui.player.download.gb" : "ui.player.download.mb"), item.progress * value, value); }
        catch (FormatException) { return ""; }
    }

    public string BuildOnStorageDescription()
    {
        var item = MediaLibraryItem!;
        var (value, unit) = FileSizes.Shown(item.size);
        // The number is rounded to a whole one, so 2.4 gigabytes reads as 2, and the unit word is
        // translated, unlike on the cards.
        return string.Format(CultureInfo.InvariantCulture, "{0}  \u2022  {1:F0} {2}",
            TextFormatHelper.FormatTime(item.duration, true), value, LC.TR(FileSizes.UnitKey(unit)));
    }
}
