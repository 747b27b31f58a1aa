using System.Numerics;
using Stage.Core;

namespace Veyra.Playback.Display;

/// <summary>Tilts the screen about the world's horizontal axis for a value from 0 (-45 degrees) to 1 (45 degrees).</summary>
public class DisplayTilt : Behaviour
{
    /// <summary>Raised with the new value when a set asks for it.</summary>
    public event Action<float>? OnValueChanged;
    private float currentValue = -1;
    /// <summary>Tilt in degrees at value 0.</summary>
    public float minAngle = -45;
    /// <summary>Tilt in degrees at value 1.</summary>
    public float maxAngle = 45;
    /// <summary>The controller of the same screen.</summary>
    public DisplayController? displayController;
    /// <summary>World rotation of the screen before tilting.</summary>
    public Quaternion baseRotation = Quaternion.Identity;
    private readonly float _delta = 0.001f;
    private bool subscribed;

    /// <summary>The last value set; below 0 when never set.</summary>
    public float currValue => currentValue;

    protected override void OnCreate() => displayController ??= Get<DisplayController>();

    protected override void OnFirstFrame()
    {
        baseRotation = Transform.Rotation;
        if (displayController != null && !subscribed) { displayController.OnDisplayTypeChange += DisplayTypeChanged; subscribed = true; }
    }

    protected override void OnDestroyed()
    {
        if (displayController != null && subscribed) displayController.OnDisplayTypeChange -= DisplayTypeChanged;
    }

    private void DisplayTypeChanged(DisplayType type) => baseRotation = Transform.Rotation;

    /// <summary>Sets the tilt (0 to 1, 0.5 = the base rotation); a change below 0.001 is ignored entirely.</summary>
    public void SetTilt(float value, bool sendCallback)
    {
        if (MathF.Abs(value - currentValue) < _delta) return;
        currentValue = value;
        var degrees = minAngle + (maxAngle - minAngle) * value;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180) * baseRotation;
        if (sendCallback) OnValueChanged?.Invoke(value);
    }
}
