using Stage.Core;
using Stage.UI.Widgets;

namespace Veyra.Shell;

/// <summary>The tab toggles of the carousel: they mirror the shown screen and select one when clicked.</summary>
public class ScreensCarouselUI : Behaviour
{
    public CarouselWrapper? carousel;
    /// <summary>One toggle per screen number; a slot may be empty.</summary>
    public Toggle?[] toggles = [];
    /// <summary>Set while the toggles are being set to mirror the carousel.</summary>
    public bool bBusy;

    /// <summary>The carousel's selection: exactly the toggle of that screen is on; the carousel is not called back.</summary>
    public void OnSelectionChanged(int id)
    {
        if (toggles.Length == 0) return;
        bBusy = true;
        id = Math.Clamp(id, 0, toggles.Length);
        for (int i = 0; i < toggles.Length; i++)
            if (toggles[i] != null) toggles[i]!.IsOn = i == id;
        bBusy = false;
    }

    /// <summary>A toggle clicked: selects its screen, animated (ignored while the toggles mirror the carousel).</summary>
    public void OnToggleClicked(int id)
    {
        if (bBusy) return;
        carousel?.SelectScreen(id, true);
    }

    protected override void OnDisabled() => bBusy = false;
}
