using Stage.Core;
using Stage.UI;

namespace Veyra.UI.Widgets;

/// <summary>Fades a canvas group once from its minimum to its maximum alpha by frame time; setting t to 0 repeats it.</summary>
public sealed class SimpleCanvasGroupFader : Behaviour
{
    public CanvasGroup? canvasGroup;
    /// <summary>Kept for scene data; not used.</summary>
    public bool invert;
    public float minAlpha;
    public float maxAlpha = 1;
    public float speed = 1;
    public float t;

    protected override void OnFrame()
    {
        if (t > 1 || canvasGroup is null) return;
        canvasGroup.Alpha = minAlpha + (maxAlpha - minAlpha) * t;
        t += Time.DeltaTime * speed;
    }
}
