using Stage.Core;
using Stage.UI;
using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Library.UI;

/// <summary>A fill bar of the download rows and the downloads button.</summary>
public class ProgressBar : Behaviour
{
    public Image? fillImage;

    public void SetFill(float value)
    {
        if (fillImage != null) fillImage.FillAmount = Math.Clamp(value, 0, 1);
    }

    public void Show() => Object.SetActive(true);
    public void Hide() => Object.SetActive(false);
}
