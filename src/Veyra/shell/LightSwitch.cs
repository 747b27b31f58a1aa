using System.Collections;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Playback.Display;

namespace Veyra.Shell;

/// <summary>Fades one light, and the switches that follow it, between its own intensity and a dimmed one.</summary>
public class LightSwitch : Behaviour, IScreenLight
{
    /// <summary>Fade speed: the fade parameter grows by this times the frame time, so a fade takes half a second.</summary>
    public const float FadeSpeed = 2;

    public Light? lightSource;
    /// <summary>The intensity while "off".</summary>
    public float minIntencity;
    /// <summary>The intensity while "on"; the light's own intensity at creation.</summary>
    public float defaultIntencity = 0.8f;
    /// <summary>Switches that follow this one.</summary>
    public LightSwitch[] subSwitches = [];

    Routine? fade;

    protected override void OnCreate()
    {
        if (lightSource != null) defaultIntencity = lightSource.Intensity;
    }

    /// <summary>Fades to the default intensity (on) or to the minimum one (the light stays enabled); ignored while inactive.</summary>
    public void TurnOn(bool isOn)
    {
        if (!IsActiveAndEnabled) return;
        StopRoutine(fade);
        fade = null;
        if (lightSource != null)
        {
            if (isOn) lightSource.Enabled = true;
            fade = StartRoutine(Fade(lightSource, isOn ? defaultIntencity : minIntencity));
        }
        foreach (var sub in subSwitches) sub?.TurnOn(isOn);
    }

    /// <summary>At once: intensity 0 and the light disabled, for this switch and its sub-switches.</summary>
    public void SwitchOff()
    {
        if (lightSource != null)
        {
            lightSource.Intensity = 0;
            lightSource.Enabled = false;
        }
        foreach (var sub in subSwitches) sub?.SwitchOff();
    }

    static IEnumerator Fade(Light light, float target)
    {
        float start = light.Intensity, t = 0;
        while (true)
        {
            t += FadeSpeed * Time.DeltaTime;
            if (t >= 1) break;
            light.Intensity = Mathx.Lerp(start, target, t);
            yield return null;
        }
        light.Intensity = target;
    }
}
