/*
 * Switches the cinema menus and the subtitle views as the display type or the subtitles'
 * visibility changes, and tells the menus where the screen's edges are. The first frame makes this
 * controller the menus' parentWindow, subscribes to both sources and applies the current display
 * type. A change of type sets isInCinemaMode and then runs the subtitle handler, which reads it.
 * The edge getters ask the mesh generator in cinema mode and otherwise compute points around the
 * display from fixed offsets.
 */
using System.Numerics;
using Stage.Core;
using Veyra.Playback.Display;
using Veyra.UI.Binding;

namespace Veyra.Playback.Controls;

/// <summary>
/// The flat and curved screen's side menus: a right menu and a bottom (subtitle) menu that stick to the screen's
/// edges in the cinema mode, and the VR subtitle view in every other display type.
/// </summary>
public class CinemaModeUIController : Behaviour, IVeyraWindow
{
    public DisplayController? displayController;
    public SubtitlesController? subtitlesController;
    public Veyra.Shell.AdaptiveMenu? menuRigth;
    public Veyra.Shell.AdaptiveMenu? menuBottom;
    public SceneObject? vrModeSubtitles;
    public CurvedMeshGenerator? meshGenerator;
    public bool isInCinemaMode;
    /// <summary>
    /// Set once the first frame has subscribed, so a controller destroyed before that has nothing
    /// to undo.
    /// </summary>
    bool hooked;

    bool OnCurvedMesh => isInCinemaMode && meshGenerator != null;

    protected override void OnFirstFrame()
    {
        // The menus follow this controller's edges, which are the screen's in the cinema mode.
        if (menuRigth != null) menuRigth.parentWindow = this;
        if (menuBottom != null) menuBottom.parentWindow = this;
        if (displayController != null) displayController.OnDisplayTypeChange += OnDisplayChangeHandler;
        if (subtitlesController != null)
        {
            subtitlesController.OnSubtitlesShow += OnSubtitlesChangeHandler;
            subtitlesController.OnSubtitlesHide += OnSubtitlesChangeHandler;
        }
        hooked = true;
        if (displayController != null) OnDisplayChangeHandler(displayController.currentDisplayType);
    }

    protected override void OnEnabled()
    {
        // The event reports only changes, so enabling reads the current type again.
        if (displayController != null) OnDisplayChangeHandler(displayController.currentDisplayType);
    }

    protected override void OnDestroyed()
    {
        if (!hooked) return;
        if (displayController.IsAlive()) displayController!.OnDisplayTypeChange -= OnDisplayChangeHandler;
        if (subtitlesController.IsAlive())
        {
            subtitlesController!.OnSubtitlesShow -= OnSubtitlesChangeHandler;
            subtitlesController.OnSubtitlesHide -= OnSubtitlesChangeHandler;
        }
    }

    public void OnDisplayChangeHandler(DisplayType type)
    {
        // Must be set before the subtitle handler runs, which picks one of the two subtitle views
        // by it.
        isInCinemaMode = type is DisplayType.Flat or DisplayType.Curved;
        menuRigth?.Object.SetActive(isInCinemaMode);
        OnSubtitlesChangeHandler();
    }

    public void OnSubtitlesChangeHandler()
    {
        // A missing subtitles controller counts as hidden subtitles, which turns both views off.
        bool visible = subtitlesController?.isSubtitlesVisible ?? false;
        menuBottom?.Object.SetActive(visible && isInCinemaMode);
        vrModeSubtitles?.SetActive(visible && !isInCinemaMode);
    }

    Vector3 Around(float x, float y)
    {
        var s = Transform.LossyScale;
        var p = displayController?.Transform.Position ?? Vector3.Zero;
        // Offsets grow with this object's scale but start at the display: with scale 2 and the
        // display at x = 1, Around(8, 0) gives x = 17.
        return new Vector3(p.X + s.X * x, p.Y + s.Y * y, p.Z);
    }

    public Vector3 GetMiddleLeft() => OnCurvedMesh ? meshGenerator!.GetMiddleLeft() : Around(-8, 0);
    public Vector3 GetMiddleRight() => OnCurvedMesh ? meshGenerator!.GetMiddleRight() : Around(8, 0);
    public Vector3 GetMiddleTop() => OnCurvedMesh ? meshGenerator!.GetMiddleTop() : Around(0, 5);

    /// <summary>
    /// Averages the mesh's lower corners: (-3, -2, 5) and (3, -2, 5) give (0, -2, 5).
    /// </summary>
    public Vector3 GetMiddleBottom() => OnCurvedMesh
        ? (meshGenerator!.GetLeftBottom() + meshGenerator.GetRightBottom()) / 2
        : Around(0, -5);
}
