using System.Numerics;
using Stage.Core;
using Stage.Mathematics;

namespace Veyra.UI.Widgets;

/// <summary>A spinning loading indicator: 500° per second clockwise about its local z axis.</summary>
public sealed class SimpleUIRotator : Behaviour
{
    public bool bRotateOnEnable;
    private bool bRotate;

    /// <summary>Starts or stops spinning; stopping turns the z angle back to 0.</summary>
    public bool Rotate
    {
        set
        {
            if (bRotate == value) return;
            bRotate = value;
            if (!value)
            {
                var e = Transform.LocalEulerAngles;
                Transform.LocalEulerAngles = new Vector3(e.X, e.Y, 0);
            }
        }
    }

    /// <summary>Whether it spins.</summary>
    public bool IsRotating => bRotate;

    protected override void OnEnabled()
    {
        if (bRotateOnEnable) Rotate = true;
    }

    protected override void OnDisabled()
    {
        if (bRotateOnEnable) Rotate = false;
    }

    protected override void OnAfterUpdates()
    {
        if (bRotate) Transform.LocalRotation *= Rotation.Euler(0, 0, -500 * Time.DeltaTime);
    }
}
