/*
 * Keeps one graphic's colour in step with both the pointer and the current theme. The pointer
 * handlers and the theme callback all end in Show, which stores the state and paints the graphic
 * from colorBlock. The ThemeFollower made at creation hands ApplyTheme the current theme once
 * started and again on each theme change, so a new theme repaints whatever state the pointer has
 * already produced.
 */
using Stage.Core;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Widgets;

namespace Veyra.UI.Theme;

/// <summary>Colours its own graphic by pointer state with theme colours: item background, then hover for highlight and press.</summary>
public sealed class ThemeColorButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The pointer states shown.</summary>
    public enum State { normal = 0, highlighted = 1, pressed = 2 }

    public State state;
    public ColorBlock colorBlock;
    private Graphic? m_component;
    private Button? m_button;
    private ThemeFollower? follower;

    protected override void OnCreate()
    {
        m_button = Get<Button>();
        m_component = Get<Graphic>();
        // Drops colours set before creation; ApplyTheme fills in the three that Show reads.
        colorBlock = default;
        follower = new ThemeFollower(this, ApplyTheme);
    }

    protected override void OnFirstFrame() => follower?.Start();

    protected override void OnDestroyed() => follower?.Stop();

    private void ApplyTheme(ColorTheme theme)
    {
        colorBlock.NormalColor = theme.itemBackColor;
        colorBlock.HighlightedColor = theme.hoverColor;
        colorBlock.PressedColor = theme.hoverColor;
        Show(state);
    }

    public void OnPointerEnter(PointerEventData eventData) => Show(State.highlighted);
    public void OnPointerExit(PointerEventData eventData) => Show(State.normal);
    public void OnPointerDown(PointerEventData eventData) => Show(State.pressed);

    public void OnPointerUp(PointerEventData eventData)
    {
        // A release after the pointer has left finds the state normal and changes nothing, so the
        // graphic does not turn highlighted with no pointer over it.
        if (state == State.pressed) Show(State.highlighted);
    }

    private void Show(State s)
    {
        state = s;
        if (m_component is null) return;
        m_component.Color = s switch
        {
            State.highlighted => colorBlock.HighlightedColor,
            State.pressed => colorBlock.PressedColor,
            _ => colorBlock.NormalColor,
        };
    }
}
