using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Veyra.UI.Binding;

namespace Veyra.UI.Widgets;

/// <summary>
/// Moves a target between anchor poses, at once or with a decelerating animation; on enabling it shows a window
/// at the entry pose and, after 2 s, animates it to the first switching pose.
/// </summary>
public sealed class TransformSwitchHelper : Behaviour
{
    /// <summary>Shown at the entry pose, hidden when an animation arrives.</summary>
    public UIWindow? targetWindow;
    /// <summary>Overwritten on every animation step.</summary>
    public float speed = 1;
    public Transform? targetTransform;
    /// <summary>Entry 0 is the entry pose; entries 1 and up are cycled through.</summary>
    public List<Transform> transforms = [];
    public int currentTransformIndex;
    /// <summary>The pace of the animation (larger is faster).</summary>
    public float animationTime = 3;

    protected override void OnEnabled()
    {
        if (targetTransform is null || transforms.Count == 0)
        {
            Log.Warning($"TransformSwitchHelper on '{Object.Name}': no target or no anchors");
            return;
        }
        StartRoutine(Opening());
    }

    private IEnumerator Opening()
    {
        currentTransformIndex = 0;
        JumpTo(0);
        targetWindow?.Show();
        yield return Wait.RealSeconds(2);
        if (transforms.Count > 1)
            yield return Animate(1);
    }

    /// <summary>Goes to the next anchor; past the last one back to 1.</summary>
    public void SwitchToNextTransform(bool bAnimate)
    {
        if (transforms.Count < 2) return;
        currentTransformIndex++;
        if (currentTransformIndex >= transforms.Count) currentTransformIndex = 1;
        Go(bAnimate);
    }

    /// <summary>Goes to the previous anchor; from 1 to the last one.</summary>
    public void SwitchToPrevTransform(bool bAnimate)
    {
        if (transforms.Count < 2) return;
        currentTransformIndex--;
        if (currentTransformIndex <= 0) currentTransformIndex = transforms.Count - 1;
        Go(bAnimate);
    }

    private void Go(bool animate)
    {
        if (animate && Object.ActiveInHierarchy)
        {
            StopAllRoutines();
            StartRoutine(Animate(currentTransformIndex));
        }
        else
            JumpTo(currentTransformIndex);
    }

    private void JumpTo(int index)
    {
        if (targetTransform is null || index < 0 || index >= transforms.Count) return;
        var anchor = transforms[index];
        targetTransform.Position = anchor.Position;
        targetTransform.LocalScale = anchor.LocalScale;
        targetTransform.Rotation = anchor.Rotation;
    }

    private IEnumerator Animate(int index)
    {
        var target = targetTransform!;
        var anchor = transforms[index];
        var startPosition = target.Position;
        var startScale = target.LocalScale;
        var startAngles = target.EulerAngles;
        float p = 0, elapsed = 0;
        while (p < 1)
        {
            yield return Wait.EndOfFrame;
            target.Position = Vector3.Lerp(startPosition, anchor.Position, p);
            target.LocalScale = Vector3.Lerp(startScale, anchor.LocalScale, p);
            var end = anchor.EulerAngles;
            target.EulerAngles = new Vector3(LerpAngle(startAngles.X, end.X, p), LerpAngle(startAngles.Y, end.Y, p), LerpAngle(startAngles.Z, end.Z, p));
            elapsed += Time.DeltaTime;
            // Speed falls as 1 / elapsed: with a steady frame time the step on frame k is animationTime / (16 k).
            speed = elapsed > 0 ? 1 / (elapsed * 16 / animationTime) : 0;
            p += Time.DeltaTime * speed;
        }
        JumpTo(index);
        targetWindow?.Hide();
    }

    /// <summary>Interpolates an angle the short way round the circle.</summary>
    public static float LerpAngle(float from, float to, float t) => from + Mathx.DeltaAngle(from, to) * t;
}
