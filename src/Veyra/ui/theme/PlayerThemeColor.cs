/*
 * Paints one graphic either from a theme colour or plain white, with the state field deciding
 * which. The first frame paints from the theme already loaded, then subscribes for later ones, and
 * destruction unsubscribes. The two setters switch modes at run time and repaint at once when they
 * can.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Veyra.Playback.Controls;
using Veyra.UI.Theme;

namespace Veyra.UI.Theme;

/// <summary>A graphic coloured from the colour theme (optionally scaled), or forced to white.</summary>
public sealed class PlayerThemeColor : Behaviour
{
    public enum State { Theme = 0, White = 1 }

    public ColorTheme.ColorId m_themeColorId;
    public bool m_useScaleColor;
    public Color m_scaleColor = Color.White;
    Graphic? m_component;
    public State state;
    ColorThemeController? subscribedTo;

    protected override void OnCreate() => m_component = Get<Graphic>();

    protected override void OnFirstFrame()
    {
        var controller = ColorThemeController.instance;
        if (!controller.IsAlive()) return;
        if (controller!.currentTheme is { } theme) ApplyTheme(theme);
        controller.OnThemeLoad += ApplyTheme;
        subscribedTo = controller;
    }

    protected override void OnDestroyed()
    {
        if (subscribedTo.IsAlive()) subscribedTo!.OnThemeLoad -= ApplyTheme;
    }

    public void ApplyTheme(ColorTheme theme)
    {
        // White ignores themes, so the subscription can stay in place while white is forced.
        if (state == State.White || m_component == null) return;
        var c = theme.GetColorById(m_themeColorId);
        // Scaling multiplies channel by channel, alpha included: 0.8 scaled by 0.5 gives 0.4.
        m_component.Color = m_useScaleColor ? new Color(c.R * m_scaleColor.R, c.G * m_scaleColor.G, c.B * m_scaleColor.B, c.A * m_scaleColor.A) : c;
    }

    public void SetThemeColorId(ColorTheme.ColorId themeColorId)
    {
        // The state is compared too, so passing the unchanged id still leaves white mode.
        if (state == State.Theme && m_themeColorId == themeColorId) return;
        state = State.Theme;
        m_themeColorId = themeColorId;
        if (m_component != null && ColorThemeController.instance?.currentTheme is { } theme) ApplyTheme(theme);
    }

    public void SetWhite()
    {
        if (state == State.White) return;
        state = State.White;
        if (m_component != null) m_component.Color = Color.White;
    }
}
