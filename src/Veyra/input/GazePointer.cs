using Stage.Core;

namespace Veyra.Input;

/// <summary>
/// The scene's gaze and laser pointer. So far it holds what the UI framework reads of it: the
/// scene's instance and whether gaze (dwell) selection is on, with the event of its switching.
/// </summary>
public class GazePointer : Behaviour
{
    private static GazePointer? s_instance;
    private bool m_useGazeSelection;

    /// <summary>The scene's pointer, or none.</summary>
    public static GazePointer? instance => s_instance.IsAlive() ? s_instance : null;

    /// <summary>Raised with the new state whenever gaze selection is switched.</summary>
    public event Action<bool>? OnSwitchSelectionMode;

    /// <summary>Whether gaze (dwell) selection is on.</summary>
    public bool useGazeSelection => m_useGazeSelection;

    /// <summary>Switches gaze selection and announces the new state.</summary>
    public void SwitchSelectionMode(bool useGaze)
    {
        m_useGazeSelection = useGaze;
        OnSwitchSelectionMode?.Invoke(useGaze);
    }

    protected override void OnCreate()
    {
        if (instance is null) s_instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
