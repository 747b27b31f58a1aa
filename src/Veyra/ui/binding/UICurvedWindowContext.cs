using Stage.UI;

namespace Veyra.UI.Binding;


/// <summary>A data-bound window on a curved canvas that can refresh the curvature of its content.</summary>
public class UICurvedWindowContext : UIWindowContext
{
    /// <summary>The curved canvas at or above the window, or none.</summary>
    public Canvas? curvedCanvasSettings;

    protected override void OnCreate()
    {
        curvedCanvasSettings = NearestCurvedCanvas();
        base.OnCreate();
    }

    private Canvas? NearestCurvedCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.Object.Get<Canvas>() is { Shape: CanvasShape.Curved } c) return c;
        return null;
    }

    /// <summary>Applies the curve to the window's content again (after its elements were laid out anew).</summary>
    protected void UpdateCurvedCanvas()
    {
        // The canvas bends its whole picture onto its surface when it is drawn, so drawing it
        // again re-applies the curve to every child element.
        curvedCanvasSettings?.SetDirty();
    }
}
