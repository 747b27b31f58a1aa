/*
 * Connects a tile's view to the row it currently shows. OnInit moves the subscription to the new
 * row; from then on the row's OnUpdateData leads to InitIcon, which picks the sprite, aspect and
 * spinner from the entry's state and hands the sprite back to the row's bound properties. A
 * language change takes the same path, through the row's Init.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Layout;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Library.UI;

/// <summary>The view of a library tile: its icon by state, the image's aspect, the spinner and the hover order.</summary>
public class MediaLibraryListElementBehaviorContext : ListElementBehaviourContext
{
    public SimpleUIRotator? rotator;
    public AspectRatioFitter? imageAspectRatioFitter;
    public Sprite? errorSprite, folderSprite, loadingSprite, pauseSprite, fileSprite;
    MediaLibraryListElementContext? bound;

    protected override void OnFirstFrame()
    {
        if (LocalizationController.instance is { } l10n) l10n.OnLocalizationLoad += Retranslate;
    }

    protected override void OnDestroyed()
    {
        if (LocalizationController.instance is { } l10n) l10n.OnLocalizationLoad -= Retranslate;
        if (bound != null) bound.OnUpdateData -= InitIcon;
        base.OnDestroyed();
    }

    void Retranslate()
    {
        // Init looks the row's texts up again and raises OnUpdateData, so the icon is refreshed as
        // well.
        if (data is MediaLibraryListElementContext { MediaLibraryItem: { } item } row) row.Init(item);
    }

    protected override void OnInit()
    {
        // A view can be given another row. Without this, the old row would go on triggering
        // InitIcon here, and a row given twice would trigger it twice.
        if (bound != null) bound.OnUpdateData -= InitIcon;
        bound = data as MediaLibraryListElementContext;
        InitIcon();
        if (bound != null) bound.OnUpdateData += InitIcon;
    }

    public void InitIcon()
    {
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
            // A newImportUsed entry supplies its own frame ratio and its image is stretched to it,
            // hence PreserveAspect off. Otherwise the sprite's ratio counts, or 1 without a usable
            // sprite.
            imageAspectRatioFitter.AspectRatio = item.newImportUsed ? item.GetFrameAspectRatio()
                : sprite is { } s && s.Rect.Height > 0 ? s.Rect.Width / s.Rect.Height : 1;
            if (imageAspectRatioFitter.Get<Image>() is { } image) image.PreserveAspect = !item.newImportUsed;
        }
        if (rotator != null) rotator.Rotate = item.state is State.Loading or State.ThumbLoad;
        row.InitIcon(sprite);
    }

    /// <summary>The tile's second button.</summary>
    public void SecondButtonClickHandler() => (data as MediaLibraryListElementContext)?.SecondButtonClick();

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        Transform.SetAsLastSibling();
    }
}
