using Stage.Core;

namespace Veyra.UI.Theme;

/// <summary>Base of every themed component: applies the current theme when created and again on every theme change.</summary>
public abstract class ThemeBaseElement : Behaviour
{
    private ColorThemeController? subscribedTo;

    /// <summary>Creation step: applies the current theme, then follows theme changes. Subclasses extending it call the base.</summary>
    protected override void OnCreate()
    {
        var controller = ColorThemeController.instance;
        if (!controller.IsAlive())
        {
            Log.Warning($"{GetType().Name} on '{Object.Name}': there is no colour theme controller, the element keeps its colours");
            return;
        }
        if (controller!.currentTheme is { } theme)
            ApplyTheme(theme);
        else
            Log.Warning($"{GetType().Name} on '{Object.Name}': no colour theme is loaded yet");
        controller.OnThemeLoad += OnThemeLoaded;
        subscribedTo = controller;
    }

    /// <summary>Colours the element with the theme; empty in the base.</summary>
    public virtual void ApplyTheme(ColorTheme theme) { }

    /// <summary>Destruction step: stops following theme changes. Subclasses extending it call the base.</summary>
    protected override void OnDestroyed() => DropThemeSubscription();

    /// <summary>Stops following theme changes (the base destruction step).</summary>
    protected void DropThemeSubscription()
    {
        if (subscribedTo.IsAlive())
            subscribedTo!.OnThemeLoad -= OnThemeLoaded;
        subscribedTo = null;
    }

    private void OnThemeLoaded(ColorTheme theme) => ApplyTheme(theme);
}
