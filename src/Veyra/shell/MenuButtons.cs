using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Widgets;
using Veyra.UI.Theme;

namespace Veyra.Shell;

/// <summary>A main-menu tab button: eases its image to the selected or the normal colour and scale with its toggle.</summary>
public class MainMenuButtonUI : ThemeElement, IPointerEnterHandler, IPointerExitHandler
{
    public Toggle? toggle;
    public Image? targetImage;
    public float normalScale = 1, selectedScale = 1.1f;
    public Color normalColor, selectedColor, hoverColor;
    public float speed = 1;
    public bool bAnimating;
    public UIEvent onEnterEvent = new();
    public UIEvent onExitEvent = new();

    Routine? animating;

    bool Selected => toggle?.IsOn ?? false;

    protected override void OnEnabled()
    {
        ApplyAtOnce();
        bAnimating = false;
    }

    public override void ApplyTheme(ColorTheme theme)
    {
        normalColor = theme.windowBackColor;
        // The hover colour is the window background as well: a tab does not light up on hover.
        hoverColor = theme.windowBackColor;
        selectedColor = theme.selectionColor;
        ApplyAtOnce();
        base.ApplyTheme(theme);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        onEnterEvent.Invoke();
        if (!bAnimating && !Selected) SetColor(hoverColor);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        onExitEvent.Invoke();
        if (!bAnimating && !Selected) SetColor(normalColor);
    }

    /// <summary>The toggle's change: eases towards the selected or the normal look; a selected tab cannot be clicked off.</summary>
    public void OnToggleValueChanged(bool isOn)
    {
        if (!Object.ActiveInHierarchy) return;
        StopRoutine(animating);
        animating = StartRoutine(Animate(isOn));
        if (toggle != null) toggle.Enabled = !isOn;
    }

    public void SetColor(Color color)
    {
        if (targetImage != null) targetImage.Color = color;
    }

    void SetScale(float scale)
    {
        if (targetImage != null) targetImage.RectTransform.LocalScale = new Vector3(scale);
    }

    void ApplyAtOnce()
    {
        SetColor(Selected ? selectedColor : normalColor);
        SetScale(Selected ? selectedScale : normalScale);
    }

    // Towards the look of the state, its colour read anew each step: a theme that changes meanwhile (a site's theme
    // going as the lobby comes back) is where it ends, not the colour of the theme it began in.
    IEnumerator Animate(bool selected)
    {
        bAnimating = true;
        float scale = selected ? selectedScale : normalScale;
        float t = 0;
        while (t < 1)
        {
            if (targetImage != null)
            {
                SetColor(Color.Lerp(targetImage.Color, selected ? selectedColor : normalColor, t));
                SetScale(Mathx.Lerp(targetImage.RectTransform.LocalScale.X, scale, t));
            }
            t += Time.DeltaTime * speed;
            yield return Wait.EndOfFrame;
        }
        SetColor(selected ? selectedColor : normalColor);
        SetScale(scale);
        bAnimating = false;
    }
}

/// <summary>The pill button: brighter under the pointer; shows its button or its drag handle.</summary>
public class BluePillButton : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public SceneObject? buttonObject;
    public SceneObject? dragObject;
    public float hoverAlpha = 1;
    public float normalAlpha = 0.8f;

    CanvasGroup? group;

    CanvasGroup Group => group ??= Get<CanvasGroup>() ?? Object.Add<CanvasGroup>();

    protected override void OnEnabled() => Show();

    public void OnPointerEnter(PointerEventData eventData) => Group.Alpha = hoverAlpha;

    public void OnPointerExit(PointerEventData eventData) => Group.Alpha = normalAlpha;

    /// <summary>The button shown, the drag handle hidden.</summary>
    public void Show()
    {
        buttonObject?.SetActive(true);
        dragObject?.SetActive(false);
    }

    /// <summary>The drag handle shown, the button hidden.</summary>
    public void Hide()
    {
        buttonObject?.SetActive(false);
        dragObject?.SetActive(true);
    }
}
