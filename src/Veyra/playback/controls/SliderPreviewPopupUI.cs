using System.Numerics;
using Stage.UI.Events;
using Veyra.Input;
using Veyra.Input.Pointers;

namespace Veyra.Playback.Controls;

/// <summary>The time line slider that shows the frame preview window while the pointer is over it and feeds it the hovered position.</summary>
public class SliderPreviewPopupUI : GazableSlider
{
    public VideoFramePreviewUIWindow? previewImage;

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        previewImage?.Show();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        previewImage?.Hide();
    }

    protected override void OnAfterUpdates()
    {
        base.OnAfterUpdates();
        if (!bInFocus || previewImage == null) return;
        if (previewImage.Object.RectTransform is { } rect) rect.AnchoredPosition = new Vector2(localPosition.X, 25);
        previewImage.SetValue(hoverValue);
    }

    /// <summary>For event bindings of a scene; the position is not used.</summary>
    public void ShowPreview(float x, float y) => previewImage?.Show();

    /// <summary>For event bindings of a scene.</summary>
    public void HidePreview() => previewImage?.Hide();
}
