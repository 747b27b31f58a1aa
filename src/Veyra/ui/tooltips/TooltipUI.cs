/*
 * Keeps one hint's text, size and facing up to date. Changes only set isDirty, and OnFrame then
 * looks up the key and resizes once, however many changes came before it; the facing is redone
 * each frame. The localized text's content event also marks the hint dirty, so a new text leads to
 * a new size. Show passes visibility on to the line and does not hide the text.
 */
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.UI.L10n;

namespace Veyra.UI.Tooltips;

/// <summary>One hint: its key's text, sized to its texts, turned to face the camera.</summary>
public class TooltipUI : Behaviour
{
    public TooltipId tooltipId;
    public LocalazableUIText? tooltipText;
    public Text? textField, actionTextField;
    public int marginHorizontal = 8, marginVertical = 6;
    public TooltipLine? line;
    public bool autoOrient = true, autoSize = true;
    public Camera? targetCamera;
    public bool isVisible;
    public bool isDirty = true;

    public TooltipId TooltipId => tooltipId;

    protected override void OnCreate()
    {
        line ??= Get<TooltipLine>();
        if (tooltipText != null)
        {
            // A text field that was assigned wins over the localized text's own target.
            textField ??= tooltipText.targetText;
            tooltipText.OnContentUpdate += MarkDirty;
        }
    }

    void MarkDirty() => isDirty = true;

    protected override void OnEnabled()
    {
        isDirty = true;
        if (line != null)
        {
            line.Enabled = true;
            line.Show(isVisible);
        }
    }

    protected override void OnDisabled()
    {
        if (line != null) line.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (tooltipText != null) tooltipText.OnContentUpdate -= MarkDirty;
    }

    public void Show(bool visible)
    {
        isVisible = visible;
        line?.Show(visible);
    }

    public void SetText(string text)
    {
        if (textField != null) textField.Value = text;
        isDirty = true;
    }

    protected override void OnFrame()
    {
        if (isDirty)
        {
            var key = TooltipTextKeys.Get(tooltipId);
            // With no key the text stays untouched, which lets a text given to SetText stand when
            // the id is None.
            if (!string.IsNullOrEmpty(key)) tooltipText?.SetKey(key);
            if (autoSize && Transform is RectTransform rect)
            {
                // The two texts count as stacked: the wider one sets the width and the heights add
                // up. Sizes 50x10 and 30x12 with the default margins give 66x34.
                float w = MathF.Max(textField?.PreferredWidth ?? 0, actionTextField?.PreferredWidth ?? 0);
                float h = (textField?.PreferredHeight ?? 0) + (actionTextField?.PreferredHeight ?? 0);
                rect.SizeDelta = new Vector2(w + 2 * marginHorizontal, h + 2 * marginVertical);
            }
            isDirty = false;
        }
        var camera = targetCamera ?? Camera.Main;
        // Points away from the camera; the test above rules out equal positions, which would give
        // no direction.
        if (autoOrient && camera != null && Transform.Position != camera.Transform.Position)
            Transform.Forward = Transform.Position - camera.Transform.Position;
    }
}
