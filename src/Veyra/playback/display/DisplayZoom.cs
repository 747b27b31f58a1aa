using System.Numerics;
using Stage.Core;
using Stage.Rendering;

namespace Veyra.Playback.Display;

/// <summary>
/// Moves the screen nearer or farther along the view direction for a value from 0 (farthest) to 1 (nearest). In sphere
/// mode (the 180 and 360 screens) the offset follows the head's yaw every frame.
/// </summary>
public class DisplayZoom : Behaviour
{
    /// <summary>The smallest change of value that counts.</summary>
    public const float ZoomMinDelta = 0.001f;

    /// <summary>Raised with the new value when a set asks for it.</summary>
    public event Action<float>? OnValueChanged;
    /// <summary>Base world position of the screen.</summary>
    public Vector3 center;
    /// <summary>Current offset along the view direction.</summary>
    public float dist;
    /// <summary>The offset at value 0 is minus this.</summary>
    public float minDistance = -10;
    /// <summary>The offset at value 1 is minus this.</summary>
    public float maxDistance = 10;
    /// <summary>Whether the offset follows the head's yaw.</summary>
    public bool sphereMode = true;
    /// <summary>The controller of the same screen.</summary>
    public DisplayController? displayController;
    private float currentValue = -1;
    private bool subscribed;

    /// <summary>The last value set; below 0 when never set.</summary>
    public float currValue => currentValue;

    protected override void OnCreate() => displayController ??= Get<DisplayController>();

    protected override void OnFirstFrame()
    {
        center = Transform.Position;
        if (displayController != null && !subscribed) { displayController.OnDisplayTypeChange += DisplayTypeChanged; subscribed = true; }
    }

    protected override void OnDestroyed()
    {
        if (displayController != null && subscribed) displayController.OnDisplayTypeChange -= DisplayTypeChanged;
    }

    private void DisplayTypeChanged(DisplayType type)
    {
        center = Transform.Position;
        sphereMode = type is DisplayType.D180 or DisplayType.D360;
    }

    /// <summary>Sets the zoom (0 to 1); a change below <see cref="ZoomMinDelta"/> is ignored entirely.</summary>
    public void SetZoom(float value, bool sendCallback)
    {
        if (MathF.Abs(value - currentValue) < ZoomMinDelta) return;
        currentValue = value;
        dist = -(minDistance + (maxDistance - minDistance) * value);
        UpdatePosition();
        if (sendCallback) OnValueChanged?.Invoke(value);
    }

    /// <summary>The offset stays straight ahead along +z.</summary>
    public void SwitchToFlatMode() => sphereMode = false;
    /// <summary>The offset follows the head's yaw.</summary>
    public void SwitchToSphereMode() => sphereMode = true;

    protected override void OnAfterUpdates()
    {
        if (sphereMode) UpdatePosition();
    }

    private void UpdatePosition()
    {
        if (!sphereMode) { Transform.Position = center + new Vector3(0, 0, dist); return; }
        if (Camera.Main is not { } camera) return;
        var yaw = camera.Transform.EulerAngles.Y * MathF.PI / 180;
        Transform.Position = center + new Vector3(dist * MathF.Sin(yaw), 0, dist * MathF.Cos(yaw));
    }
}
