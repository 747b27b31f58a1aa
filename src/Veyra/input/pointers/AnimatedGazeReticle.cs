using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Veyra.UI.Theme;

namespace Veyra.Input.Pointers;

/// <summary>
/// The reticle's pulse on every click: the pulse colour and scale at once, then back to normal. It starts on the
/// frame the press begins, so the gaze pointer's press, which holds for two frames, pulses once too.
/// </summary>
public sealed class AnimatedGazeReticle : ThemeBaseElement
{
    public Image? targetImage;
    public float normalScale = 1, pulseScale = 1.5f;
    public Color normalColor = Color.White, pulseColor = Color.White;
    public float speed = 1;

    public override void ApplyTheme(ColorTheme theme)
    {
        pulseColor = theme.selectionColor;
        normalColor = theme.selectionColor with { A = 0.5f };
        SetNormal();
    }

    protected override void OnEnabled() => SetNormal();
    protected override void OnFirstFrame() => SetNormal();

    private bool wasPressed;

    /// <summary>How many pulses have started.</summary>
    public int pulses { get; private set; }

    protected override void OnAfterUpdates()
    {
        var pressed = AppClick.Pressed;
        var starts = pressed && !wasPressed;
        wasPressed = pressed;
        if (!starts || targetImage is null) return;
        pulses++;
        StopAllRoutines();
        Set(pulseColor, pulseScale);
        StartRoutine(Pulse(normalColor, normalScale));
    }

    private IEnumerator Pulse(Color color, float scale)
    {
        for (var t = 0f; t < 1; t += Time.DeltaTime * speed)
        {
            var image = targetImage!;
            Set(Color.Lerp(image.Color, color, t), Mathx.Lerp(image.Transform.LocalScale.X, scale, t));
            yield return Wait.EndOfFrame;
        }
        Set(color, scale);
    }

    private void SetNormal() => Set(normalColor, normalScale);

    private void Set(Color color, float scale)
    {
        if (targetImage is null) return;
        targetImage.Color = color;
        targetImage.Transform.LocalScale = new Vector3(scale);
    }
}
