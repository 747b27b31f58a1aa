using System.Numerics;
using Stage.Core;
using Stage.Mathematics;

namespace Veyra.Input;

/// <summary>Samples the head's angular velocity at every physics step; nothing reads it.</summary>
public sealed class HeadMoveInputController : Behaviour
{
    public Vector3 backwardAngularVelocity = new(0, -1, 0);
    public Vector3 forwardAngularVelocity = new(0, 1, 0);
    public Vector3 targetAngularVelocity;
    public int stepsCount = 3;
    public int currentStep;
    public Quaternion lastRot = Quaternion.Identity;
    /// <summary>The last sample, in degrees per second per axis.</summary>
    public Vector3 angularVelocity { get; private set; }

    public void ResetMove() => targetAngularVelocity = backwardAngularVelocity;

    protected override void OnFixedStep()
    {
        var current = Transform.Rotation;
        var e = Rotation.ToEuler(current * Quaternion.Inverse(lastRot));
        angularVelocity = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z)) / Time.FixedDeltaTime;
        lastRot = current;
    }

    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
