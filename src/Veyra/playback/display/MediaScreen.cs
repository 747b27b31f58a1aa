using Stage.Core;
using Veyra.UI.Widgets;

namespace Veyra.Playback.Display;

/// <summary>The part of a room light switch a screen needs.</summary>
public interface IScreenLight
{
    /// <summary>Fades the light to its default (true) or minimum (false) intensity.</summary>
    void TurnOn(bool isOn);
    /// <summary>Switches the light off at once.</summary>
    void SwitchOff();
}

/// <summary>Presents or hides a screen's content with a fade and the screen light.</summary>
public class MediaScreen : Behaviour
{
    /// <summary>Seconds of the content fade.</summary>
    public const float FadeDuration = 0.3f;

    /// <summary>Fades the content.</summary>
    public WindowMaterialFader? contentFader;
    /// <summary>The screen's light.</summary>
    public IScreenLight? screenLight;

    /// <summary>Activates or deactivates the screen's object.</summary>
    public void SetActive(bool active) => Object.SetActive(active);

    /// <summary>Fades the content in and turns the screen light on.</summary>
    public void PresentContent()
    {
        contentFader?.Present(FadeDuration);
        screenLight?.TurnOn(true);
    }

    /// <summary>Shades the content and switches the screen light off.</summary>
    public void HideContent()
    {
        contentFader?.Shade(FadeDuration);
        screenLight?.SwitchOff();
    }
}
