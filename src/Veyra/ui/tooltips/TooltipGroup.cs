using Stage.Core;
using Stage.UI;

namespace Veyra.UI.Tooltips;

/// <summary>A set of hints that fades as one, by a fixed step per frame.</summary>
public class TooltipGroup : Behaviour
{
    public const float Step = 0.05f;
    public CanvasGroup? canvasGroup;
    public List<TooltipUI> tooltips = [];
    public bool isVisible;
    bool fading;

    public bool isFading => fading;

    protected override void OnCreate() => canvasGroup ??= Get<CanvasGroup>();

    public void Show(bool visible)
    {
        isVisible = visible;
        foreach (var tip in tooltips)
            if (tip != null && tip.Object.ActiveInHierarchy && tip.Enabled) tip.Show(visible);
        fading = true;
    }

    protected override void OnFrame() => FadeStep();

    /// <summary>One frame of the fade: a step towards the target that never passes it, so it ends from any alpha.</summary>
    public void FadeStep()
    {
        if (!fading || canvasGroup == null) return;
        float target = isVisible ? 1 : 0;
        float a = canvasGroup.Alpha;
        if (MathF.Abs(target - a) > 0.01f)
        {
            canvasGroup.Alpha = a < target ? MathF.Min(a + Step, target) : MathF.Max(a - Step, target);
            return;
        }
        canvasGroup.Alpha = target;
        fading = false;
    }
}
