using Stage.Core;
using Stage.UI;

namespace Veyra.Input;

/// <summary>The recenter platform's hint, standing on its anchor and facing the viewer.</summary>
public sealed class RecenterCanvas : Behaviour
{
    public LookAtPlayer? lookAtPlayer;
    public Canvas? canvas;
    public CanvasGroup? canvasGroup;

    public void Show()
    {
        if (canvas is not null) canvas.Enabled = true;
        lookAtPlayer?.UpdateTransform();
    }

    public void Hide()
    {
        if (canvas is not null) canvas.Enabled = false;
    }
}
