/*
 * Eases an image, a text and the owner's scale towards a target as a routine, one step per frame,
 * with optional callbacks at start and end.
 */
using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;

namespace Veyra.Input.ActionIcon;

/// <summary>The front-loaded colour and scale step shared by the device button and the action icon.</summary>
internal static class IconFlash
{
    public static IEnumerator Animate(Behaviour owner, Image? image, Text? text, Color color, float scale, float speed, Action<bool>? animating, Action? done)
    {
        animating?.Invoke(true);
        var t = 0f;
        while (t < 1)
        {
            // Each step starts from the value already reached, so with t growing by 0.25 a scale
            // going from 0.8 to 1.2 passes 0.8, 0.9, 1.05 and 1.1625.
            if (image is not null) image.Color = Color.Lerp(image.Color, color, t);
            if (text is not null) text.Color = Color.Lerp(text.Color, color, t);
            var s = Mathx.Lerp(owner.Transform.LocalScale.X, scale, t);
            owner.Transform.LocalScale = new Vector3(s);
            // Needs a speed above zero, or t never reaches 1 and done never runs.
            t += Time.DeltaTime * speed;
            yield return Wait.EndOfFrame;
        }
        // The loop stops short of the target, so the exact values are set here.
        if (image is not null) image.Color = color;
        if (text is not null) text.Color = color;
        owner.Transform.LocalScale = new Vector3(scale);
        animating?.Invoke(false);
        done?.Invoke();
    }
}
