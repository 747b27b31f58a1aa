using System.Collections;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Core.Util;

namespace Veyra.UI.Widgets;

/// <summary>
/// Shades a screen towards its material colour by animating "_Blend" between 0 (content shown) and 0.8 (shaded),
/// and shows a loading rotator while the screen stays shaded.
/// </summary>
public sealed class WindowMaterialFader : Behaviour
{
    /// <summary>The material's float that the screen shader blends by.</summary>
    public const string BlendProperty = "_Blend";
    /// <summary>The blend of the shaded state.</summary>
    public const float ShadedBlend = 0.8f;

    /// <summary>Whether enabling turns the shade black and presents the content.</summary>
    public bool fadeOnEnable = true;
    /// <summary>The loading indicator shown while shaded; optional.</summary>
    public SceneObject? rotator;
    private MeshRenderer? _mesh;

    /// <summary>Whether shading shows the rotator.</summary>
    public bool DisplayLoader { get; set; } = true;

    protected override void OnCreate() => _mesh = Get<MeshRenderer>();

    protected override void OnEnabled()
    {
        if (!fadeOnEnable)
            return;
        if (ScreenMaterial is { } material)
            material.Color = Color.Black;
        Present(0.3f);
    }

    /// <summary>Hides the rotator, then blends the content in over <paramref name="duration"/> seconds.</summary>
    public void Present(float duration)
    {
        if (!ValidDuration(duration, nameof(Present)))
            return;
        rotator?.SetActive(false);
        if (!Object.ActiveInHierarchy)
        {
            PresentImmediate();
            return;
        }
        StopAllRoutines();
        StartRoutine(Blend(0, duration, null));
    }

    /// <summary>Stops any blend and shows the content at once.</summary>
    public void PresentImmediate()
    {
        StopAllRoutines();
        ScreenMaterial?.SetFloat(BlendProperty, 0);
    }

    /// <summary>Blends to the shaded state over <paramref name="duration"/> seconds, then shows the rotator when loading is displayed.</summary>
    public void Shade(float duration)
    {
        if (!ValidDuration(duration, nameof(Shade)))
            return;
        if (!Object.ActiveInHierarchy)
        {
            ShadeImmediate();
            return;
        }
        StopAllRoutines();
        StartRoutine(Blend(ShadedBlend, duration, () =>
        {
            if (DisplayLoader) rotator?.SetActive(true);
        }));
    }

    /// <summary>Stops any blend and shades at once; the rotator is not shown.</summary>
    public void ShadeImmediate()
    {
        StopAllRoutines();
        ScreenMaterial?.SetFloat(BlendProperty, ShadedBlend);
    }

    private Material? ScreenMaterial => _mesh.IsAlive() ? _mesh!.Material : null;

    private bool ValidDuration(float duration, string operation)
    {
        if (duration >= 0 && !float.IsNaN(duration))
            return true;
        Log.Warning($"WindowMaterialFader on '{Object.Name}': {operation} with the duration {duration} is ignored");
        return false;
    }

    private IEnumerator Blend(float target, float duration, Action? completed)
    {
        var material = ScreenMaterial;
        if (material is null)
            yield break;
        float start = material.GetFloat(BlendProperty);
        float t = 0;
        while (t < 1)
        {
            // A zero duration reaches the target on the first step.
            t = duration > 0 ? t + Time.DeltaTime / duration : 1;
            material.SetFloat(BlendProperty, start + (target - start) * MathF.Min(t, 1));
            yield return Wait.EndOfFrame;
        }
        material.SetFloat(BlendProperty, target);
        yield return Wait.EndOfFrame;
        completed.TryInvoke();
    }
}
