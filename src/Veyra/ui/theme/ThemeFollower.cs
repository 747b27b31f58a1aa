using Stage.Core;

namespace Veyra.UI.Theme;

/// <summary>
/// Follows the colour theme for a component that is not a themed element: <see cref="Start"/> applies the current
/// theme and subscribes to changes, <see cref="Stop"/> ends that; without a controller or a theme it warns instead.
/// </summary>
internal sealed class ThemeFollower(Behaviour owner, Action<ColorTheme> apply)
{
    private ColorThemeController? subscribedTo;

    public void Start()
    {
        Stop();
        var controller = ColorThemeController.instance;
        if (!controller.IsAlive())
        {
            Log.Warning($"{owner.GetType().Name} on '{owner.Object.Name}': there is no colour theme controller, the element keeps its colours");
            return;
        }
        if (controller!.currentTheme is { } theme) apply(theme);
        else Log.Warning($"{owner.GetType().Name} on '{owner.Object.Name}': no colour theme is loaded yet");
        controller.OnThemeLoad += apply;
        subscribedTo = controller;
    }

    public void Stop()
    {
        if (subscribedTo.IsAlive())
            subscribedTo!.OnThemeLoad -= apply;
        subscribedTo = null;
    }
}
