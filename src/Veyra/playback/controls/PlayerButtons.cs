/*
 * Small behaviours that give the player panel's controls their reactions: a play/pause button,
 * delayed pointer callbacks, hover scale, hover colour and theme colour. The button only reports
 * clicks; its owner starts or pauses playback and then calls SetPlay, SetPause or SetStop, so icon
 * and state follow the player. The hover behaviours act on their own object from pointer events
 * and share no state. The theme colour subscribes to the theme controller on its first frame and
 * lets go when destroyed.
 */
using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Veyra.Core.Util;
using Veyra.UI.Theme;

namespace Veyra.Playback.Controls;

/// <summary>The play/pause button: its icon names what a click will do (play, pause, or stop for a live stream).</summary>
public sealed class PlayPauseButtonUI : Behaviour
{
    public enum State { Play = 0, Pause = 1, Stop = 2 }

    public Action? onPlayEvent, onPauseEvent;
    public Sprite? playSprite, pauseSprite, stopSprite;
    public Image? iconImage;
    public State state = State.Pause;

    public void SetPlay() => Set(playSprite, State.Play);
    public void SetPause() => Set(pauseSprite, State.Pause);
    public void SetStop() => Set(stopSprite, State.Stop);

    /// <summary>The button's click: play in state Play, otherwise pause (a live stream's stop pauses too).</summary>
    public void OnClickHandler()
    {
        if (state == State.Play) onPlayEvent?.Invoke();
        else onPauseEvent?.Invoke();
    }

    /// <summary>
    /// Stores the state even without an icon image, because OnClickHandler chooses its callback
    /// from the state and not from the picture.
    /// </summary>
    void Set(Sprite? sprite, State value)
    {
        if (iconImage != null) iconImage.Sprite = sprite;
        state = value;
    }
}

/// <summary>Pointer enter and exit, each raised after its own delay; only the later of the two takes effect.</summary>
public sealed class PlayerUIHider : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Action? onEnterEvent, onExitEvent, onEnableEvent, onDisableEvent;
    public float waitEnterTime, waitExitTime;

    protected override void OnEnabled() => onEnableEvent.TryInvoke();

    protected override void OnDisabled()
    {
        // Drops a wait still running before the disable callback, so no enter or exit callback
        // follows it.
        StopAllRoutines();
        onDisableEvent.TryInvoke();
    }

    public void OnPointerEnter(PointerEventData eventData) => After(waitEnterTime, onEnterEvent);
    public void OnPointerExit(PointerEventData eventData) => After(waitExitTime, onExitEvent);

    /// <summary>
    /// Replaces whatever wait is pending: with an enter delay of 0.5 s, leaving after 0.2 s cancels
    /// the enter and starts the exit delay. The callback is taken when the pointer event arrives,
    /// so one assigned during the wait is not used. An inactive behaviour ignores the pointer.
    /// </summary>
    void After(float seconds, Action? action)
    {
        if (!IsActiveAndEnabled) return;
        StopAllRoutines();
        StartRoutine(Delayed(seconds, action));
    }

    static IEnumerator Delayed(float seconds, Action? action)
    {
        yield return Wait.Seconds(seconds);
        action.TryInvoke();
    }
}

/// <summary>Grows its object by 5 % while the pointer is over it.</summary>
public sealed class PlayerUIScale : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// The scale is set, not multiplied, so repeated enters do not add up; leaving sets it to 1
    /// whatever it was before.
    /// </summary>
    public void OnPointerEnter() => Transform.LocalScale = new Vector3(1.05f);
    public void OnPointerExit() => Transform.LocalScale = Vector3.One;
    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => OnPointerEnter();
    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => OnPointerExit();
}

/// <summary>Colours the graphic on its object while the pointer is over it.</summary>
public sealed class PlayerUIColor : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Color pointerEnterColor, normalColor;
    Graphic? m_component;

    protected override void OnCreate() => m_component = Get<Graphic>();
    /// <summary>
    /// Starts from the normal colour on every enable, so a control disabled under the pointer does
    /// not come back highlighted.
    /// </summary>
    protected override void OnEnabled() => Paint(normalColor);
    public void OnPointerEnter(PointerEventData eventData) => Paint(pointerEnterColor);
    public void OnPointerExit(PointerEventData eventData) => Paint(normalColor);

    void Paint(Color c)
    {
        if (m_component != null) m_component.Color = c;
    }
}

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
        // A theme that is already loaded is applied here, since the event brings only later ones.
        // Without a live controller the graphic keeps its colour.
        var controller = ColorThemeController.instance;
        if (!controller.IsAlive()) return;
        if (controller!.currentTheme is { } theme) ApplyTheme(theme);
        controller.OnThemeLoad += ApplyTheme;
        // Remembers the controller subscribed to, so that OnDestroyed detaches from that same one;
        // it stays null if no subscription was made.
        subscribedTo = controller;
    }

    protected override void OnDestroyed()
    {
        if (subscribedTo.IsAlive()) subscribedTo!.OnThemeLoad -= ApplyTheme;
    }

    public void ApplyTheme(ColorTheme theme)
    {
        if (state == State.White || m_component == null) return;
        var c = theme.GetColorById(m_themeColorId);
        // The scale works channel by channel, alpha included: a theme red of 0.8 with a scale of
        // 0.5 gives 0.4.
        m_component.Color = m_useScaleColor ? new Color(c.R * m_scaleColor.R, c.G * m_scaleColor.G, c.B * m_scaleColor.B, c.A * m_scaleColor.A) : c;
    }

    public void SetThemeColorId(ColorTheme.ColorId themeColorId)
    {
        // The same id is skipped only in state Theme; after SetWhite it must still repaint.
        if (state == State.Theme && m_themeColorId == themeColorId) return;
        // Must precede ApplyTheme, which does nothing in state White.
        state = State.Theme;
        m_themeColorId = themeColorId;
        if (m_component != null && ColorThemeController.instance?.currentTheme is { } theme) ApplyTheme(theme);
    }

    public void SetWhite()
    {
        if (state == State.White) return;
        // From here on ApplyTheme returns early, so a newly loaded theme leaves the graphic white
        // until SetThemeColorId is called.
        state = State.White;
        if (m_component != null) m_component.Color = Color.White;
    }
}
