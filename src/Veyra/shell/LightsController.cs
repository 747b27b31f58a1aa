using Stage.Core;
using Stage.Rendering;
using Stage.Services;

namespace Veyra.Shell;

/// <summary>The room lights: on, or dimmed for watching; the choice is the preference "lights".</summary>
public class LightsController : Behaviour, Veyra.Input.ILightsController
{
    /// <summary>The preference holding the stored choice (1 on).</summary>
    public const string LightsKey = "lights";

    /// <summary>The room's lights.</summary>
    public Light[] lights = [];
    /// <summary>Intensity of each light while on; taken from the lights at creation when not set.</summary>
    public float[] onIntensity = [];
    /// <summary>Share of the on intensity left while off.</summary>
    public float dimFactor = 0.15f;

    /// <summary>Raised with the new state by <see cref="UseLightsMode"/>.</summary>
    public event Action<bool>? OnSwitchLightsMode;

    /// <summary>Whether the lights are on now.</summary>
    public bool IsOn { get; private set; } = true;

    protected override void OnCreate()
    {
        if (onIntensity.Length != lights.Length) onIntensity = lights.Select(l => l.Intensity).ToArray();
    }

    /// <summary>Applies the stored choice (default off) without storing it.</summary>
    public void LoadSettings() => Apply(Prefs.GetInt(LightsKey, 0) == 1);

    /// <summary>Switches the lights, raises <see cref="OnSwitchLightsMode"/>, and stores the choice when <paramref name="bSave"/>.</summary>
    public void UseLightsMode(bool value, bool bSave)
    {
        Apply(value);
        OnSwitchLightsMode?.Invoke(value);
        if (bSave) Prefs.SetInt(LightsKey, value ? 1 : 0);
    }

    void Apply(bool on)
    {
        IsOn = on;
        for (int i = 0; i < lights.Length; i++) lights[i].Intensity = onIntensity[i] * (on ? 1 : dimFactor);
    }
}
