/*
 * Animates a button between a normal and a hover look as the pointer enters and leaves. Both
 * pointer handlers go through AnimateTo, which raises the matching event and hands the target
 * colour and scale to IconFlash.Animate. ApplyTheme replaces the two colours when theming is on,
 * and enabling the object puts it back in the normal look.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Veyra.Input.ActionIcon;
using Veyra.UI.Theme;

namespace Veyra.Input.Help;

/// <summary>A themed button that grows and changes colour under the pointer.</summary>
public sealed class DeviceButtonUI : ThemeElement, IPointerEnterHandler, IPointerExitHandler
{
    public ColorTheme.ColorId m_normalThemeColorId = ColorTheme.ColorId.WindowBack;
    public ColorTheme.ColorId m_hoverThemeColorId = ColorTheme.ColorId.Selection;
    public Image? targetImage;
    public float normalScale = 1, hoverScale = 1.1f;
    public Color normalColor = Color.White, hoverColor = Color.White;
    public float speed = 1;
    public bool bUseTheme = true;
    public bool bAnimating;
    public readonly UIEvent onEnterEvent = new(), onExitEvent = new();

    public override void ApplyTheme(ColorTheme theme)
    {
        if (bUseTheme)
        {
            normalColor = theme.GetColorById(m_normalThemeColorId);
            hoverColor = theme.GetColorById(m_hoverThemeColorId);
            // Applied at once, without animation; a routine already running keeps the colour it
            // was started with.
            if (targetImage is not null) targetImage.Color = normalColor;
        }
        base.ApplyTheme(theme);
    }

    protected override void OnEnabled()
    {
        // A stopped routine never reports its end, so the flag and a half-way scale could
        // otherwise remain from before.
        bAnimating = false;
        if (targetImage is not null) targetImage.Color = normalColor;
        Transform.LocalScale = new Vector3(normalScale);
    }

    public void OnPointerEnter(PointerEventData eventData) => AnimateTo(onEnterEvent, hoverColor, hoverScale);

    public void OnPointerExit(PointerEventData eventData) => AnimateTo(onExitEvent, normalColor, normalScale);

    private void AnimateTo(UIEvent e, Color color, float scale)
    {
        e.Invoke();
        StopAllRoutines();
        // The new run continues from whatever colour and scale the stopped one had reached. On an
        // inactive object the event is still raised but nothing is animated.
        if (Object.ActiveInHierarchy) StartRoutine(IconFlash.Animate(this, targetImage, null, color, scale, speed, v => bAnimating = v, null));
    }
}
