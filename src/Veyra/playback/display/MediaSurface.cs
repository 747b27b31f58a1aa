using System.Collections;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Playback.Display;


/// <summary>
/// Keeps the screen renderer's material in step with the stereo packing, the stereo switch, the 180-degree half mode,
/// gamma and a stepwise stereo blend. Settings are applied after all updates of a frame in which they changed.
/// </summary>
public class MediaSurface : Behaviour
{
    /// <summary>The step by which one frame of the blend moves it.</summary>
    public const float BlendStep = 0.125f;

    /// <summary>Whether the engine renders in linear colour space; ours is gamma, so gamma correction stays off.</summary>
    public static bool LinearColorSpace => false;

    /// <summary>The screen renderer.</summary>
    public Renderer? targetRenderer;
    /// <summary>The packing the material shows.</summary>
    public StereoPacking stereoPacking;
    /// <summary>Stereo viewing on.</summary>
    public bool stereoEnabled;
    /// <summary>180-degree screen: the main texture's horizontal scale is doubled.</summary>
    public bool halfMode;
    /// <summary>The main texture at the last successful apply.</summary>
    public Texture? lastTexture;

    private int propTexture, propStereoPacking, propUseStereo, propApplyGamma, propBlendStereo;
    private bool isDirty = true;
    private float stereoBlendValue;
    private float stereoBlendTargetValue;
    private IEnumerator? stereoBlender;

    /// <summary>The current blend, 0 (each eye its own picture) to 1 (both the first eye's).</summary>
    public float StereoBlendValue => stereoBlendValue;
    /// <summary>Whether a blend is in progress.</summary>
    public bool IsBlending => stereoBlender != null;
    /// <summary>Whether settings wait to be applied.</summary>
    public bool IsDirty => isDirty;

    private Material? SharedMaterial => targetRenderer?.SharedMaterial;

    /// <summary>The main texture of the renderer's material; setting it marks the surface dirty.</summary>
    public Texture? CurrentTexture
    {
        get => SharedMaterial?.MainTexture;
        set
        {
            if (SharedMaterial is not { } m) return;
            m.MainTexture = value;
            MarkDirty();
        }
    }

    /// <summary>The packing shown.</summary>
    public StereoPacking StereoPacking { get => stereoPacking; set { stereoPacking = value; MarkDirty(); } }
    /// <summary>Stereo viewing on or off.</summary>
    public bool StereoEnabled { get => stereoEnabled; set { stereoEnabled = value; MarkDirty(); } }
    /// <summary>The 180-degree half mode.</summary>
    public bool HalfMode { get => halfMode; set { halfMode = value; MarkDirty(); } }

    /// <summary>The renderer's enabled flag.</summary>
    public bool Visible
    {
        get => targetRenderer?.Enabled ?? false;
        set { if (targetRenderer != null) targetRenderer.Enabled = value; }
    }

    /// <summary>Makes a material the renderer's shared material.</summary>
    public void UseMaterial(Material? material)
    {
        if (targetRenderer != null) targetRenderer.SharedMaterial = material;
        MarkDirty();
    }

    /// <summary>Heads the blend for 1 (true) or 0 (false); a running blend simply turns towards the new target.</summary>
    public void BlendStereo(bool blend)
    {
        stereoBlendTargetValue = blend ? 1 : 0;
        stereoBlender ??= Blend();
    }

    /// <summary>Asks for the settings to be applied after this frame's updates.</summary>
    public void MarkDirty() => isDirty = true;

    protected override void OnCreate()
    {
        propTexture = Shader.PropertyToId("_MainTex");
        propStereoPacking = Shader.PropertyToId("Stereo");
        propUseStereo = Shader.PropertyToId("UseStereo");
        propApplyGamma = Shader.PropertyToId("_ApplyGamma");
        propBlendStereo = Shader.PropertyToId("_BlendStereo");
    }

    protected override void OnEnabled() => MarkDirty();

    protected override void OnAfterUpdates()
    {
        if (isDirty) { if (Apply()) isDirty = false; }
        else if (!ReferenceEquals(CurrentTexture, lastTexture)) MarkDirty();
        if (stereoBlender != null && !stereoBlender.MoveNext()) stereoBlender = null;
    }

    private bool Apply()
    {
        if (SharedMaterial is not { } m) return false;
        if (m.HasProperty(propTexture))
            m.SetTextureScale(propTexture, new System.Numerics.Vector2(halfMode ? 2 : 1, m.GetTextureScale(propTexture).Y));
        if (m.HasProperty(propStereoPacking))
        {
            m.DisableKeyword("STEREO_CUSTOM_UV");
            m.DisableKeyword("STEREO_TOP_BOTTOM");
            m.DisableKeyword("STEREO_LEFT_RIGHT");
            m.DisableKeyword("MONOSCOPIC");
            switch (stereoPacking)
            {
                case StereoPacking.TopBottom: m.EnableKeyword("STEREO_TOP_BOTTOM"); break;
                case StereoPacking.LeftRight: m.EnableKeyword("STEREO_LEFT_RIGHT"); break;
                case StereoPacking.CustomUV: m.EnableKeyword("STEREO_CUSTOM_UV"); break;
            }
        }
        if (m.HasProperty(propUseStereo))
        {
            if (stereoEnabled) m.EnableKeyword("USE_STEREO"); else m.DisableKeyword("USE_STEREO");
            m.SetFloat(propUseStereo, stereoEnabled ? 1 : 0);
        }
        if (m.HasProperty(propApplyGamma))
        {
            if (LinearColorSpace) m.EnableKeyword("APPLY_GAMMA"); else m.DisableKeyword("APPLY_GAMMA");
        }
        if (m.HasProperty(propBlendStereo)) m.SetFloat(propBlendStereo, stereoBlendValue);
        lastTexture = m.MainTexture;
        return true;
    }

    // Stepped once per frame after the updates: the first step only waits, then 0.125 per frame towards the target.
    private IEnumerator Blend()
    {
        yield return null;
        while (true)
        {
            stereoBlendValue = Mathx.Clamp01(stereoBlendValue + (stereoBlendTargetValue > 0 ? BlendStep : -BlendStep));
            SharedMaterial?.SetFloat(propBlendStereo, stereoBlendValue);
            if (stereoBlendValue == stereoBlendTargetValue) yield break;
            yield return null;
        }
    }
}
