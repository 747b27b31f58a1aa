using Veyra.UI.Binding;

namespace Veyra.Input;


/// <summary>A control shown only while gaze selection is on: its flag (id 0) follows the gaze pointer's mode.</summary>
public class TestHideDragButton : BindingBehaviourTarget
{
    protected BoolProperty visible = new(0);
    protected GazePointer? pointer;

    protected override void OnFirstFrame()
    {
        pointer = GazePointer.instance;
        if (pointer is null) return;
        pointer.OnSwitchSelectionMode += SelectionModeSwitched;
        visible.value = pointer.useGazeSelection;
    }

    private void SelectionModeSwitched(bool useGaze) => visible.value = useGaze;

    protected override void OnDestroyed()
    {
        if (pointer is not null) pointer.OnSwitchSelectionMode -= SelectionModeSwitched;
    }
}
