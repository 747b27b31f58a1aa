using Stage.Core;
using Stage.Rendering;
using Stage.Services;
using Stage.UI;
using Stage.UI.Widgets;
using Veyra.Playback.Facade;
using Veyra.Ports.Audio;

namespace Veyra.Playback.Controls;

/// <summary>
/// The panel's volume widget: a slider, a mute toggle and a sound icon. Steps the volume for the shortcuts,
/// applies volume and mute to the theater's main and audio players, stores both, and follows the master volume,
/// which other parts of the app may change at any time.
/// </summary>
public sealed class VolumeController : Behaviour
{
    public const string volumeKey = "volume";
    public const string muteKey = "mute";

    public Slider? slider;
    public Image? soundIcon;
    /// <summary>On means sound on.</summary>
    public Toggle? muteToggle;
    public Sprite? soundOnSprite, soundOffSprite;
    /// <summary>Volume change per step.</summary>
    public float step = 0.1f;
    public MultiPlayer? player, slavePlayer;
    public float targetVolume = 0.5f;
    public bool mute;
    bool _bBusy;

    /// <summary>The theater's main player and its audio player.</summary>
    public void SetPlayers(MultiPlayer? player, MultiPlayer? slavePlayer)
    {
        this.player = player;
        this.slavePlayer = slavePlayer;
    }

    // The players share it; it stands in for the device's media volume.
    MasterVolume? SystemVolume => player?.volumeService;

    protected override void OnCreate()
    {
        slider?.OnValueChanged.AddListener(HandleVolumeAdjusted);
        muteToggle?.OnValueChanged.AddListener(OnSoundToggle);
    }

    protected override void OnDestroyed()
    {
        if (slider.IsAlive()) slider!.OnValueChanged.RemoveListener(HandleVolumeAdjusted);
        if (muteToggle.IsAlive()) muteToggle!.OnValueChanged.RemoveListener(OnSoundToggle);
    }

    /// <summary>One step up.</summary>
    public void IncVolume() => HandleVolumeAdjusted(Math.Clamp((player?.GetVolume() ?? targetVolume) + step, 0f, 1f));

    /// <summary>One step down.</summary>
    public void DecVolume() => HandleVolumeAdjusted(Math.Clamp((player?.GetVolume() ?? targetVolume) - step, 0f, 1f));

    /// <summary>A new volume 0..1, from a step or the slider; at most 0.01 counts as muted.</summary>
    public void HandleVolumeAdjusted(float value)
    {
        if (_bBusy) return;
        targetVolume = value;
        mute = value <= 0.01f;
        Prefs.SetFloat(volumeKey, targetVolume);
        Prefs.SetInt(muteKey, mute ? 1 : 0);
        ApplyToPlayers();
        RefreshWidgets();
    }

    /// <summary>The mute toggle changed; true means sound on.</summary>
    public void OnSoundToggle(bool bOn)
    {
        if (_bBusy) return;
        mute = !bOn;
        Prefs.SetInt(muteKey, mute ? 1 : 0);
        ApplyToPlayers();
        RefreshWidgets();
    }

    /// <summary>Applies the current values to the players and widgets without storing them.</summary>
    public void SetVolume()
    {
        ApplyToPlayers();
        RefreshWidgets();
    }

    void ApplyToPlayers()
    {
        foreach (var p in new[] { player, slavePlayer })
        {
            if (p == null) continue;
            p.SetVolume(targetVolume);
            p.MuteAudio(mute);
        }
    }

    void RefreshWidgets()
    {
        _bBusy = true;
        try
        {
            muteToggle?.SetIsOnWithoutNotify(!mute);
            if (soundIcon != null) soundIcon.Sprite = mute ? soundOffSprite : soundOnSprite;
            slider?.SetValueWithoutNotify(mute ? 0 : targetVolume);
        }
        finally { _bBusy = false; }
    }

    // Follows the master volume. Its level is kept apart from its mute, so a mute is not taken for a chosen volume
    // of 0: unmuting then brings the level back instead of leaving the sound off.
    protected override void OnAfterUpdates() => FollowSystemVolume();

    // The widget is not polled while the panel is hidden: it catches up when shown.
    protected override void OnEnabled() => FollowSystemVolume();

    void FollowSystemVolume()
    {
        if (SystemVolume is not { } system) return;
        float level = system.Level;
        bool muted = system.IsMuted || level < 1e-4f;
        if (level == targetVolume && muted == mute) return;
        targetVolume = level;
        mute = muted;
        RefreshWidgets();
    }
}
