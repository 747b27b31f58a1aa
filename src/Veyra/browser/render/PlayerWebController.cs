/*
 * Links a page's playback requests to the media player by subscribing to the web API's events on
 * the first frame and unsubscribing on destruction. Play and pause reach the player, a volume
 * request only logs an error, and a player UI request has no effect.
 */
using Stage.Core;
using Veyra.Browser.WebApi;
using Veyra.Playback.Controls;

namespace Veyra.Browser.Render;

/// <summary>Carries a page's play and pause requests from the site web API to the media player.</summary>
public sealed class PlayerWebController : Behaviour
{
    public WebApiController? webApi;
    public MediaPlayerController? playerController;
    /// <summary>
    /// Set only after all four handlers are attached, so OnDestroyed detaches nothing when the
    /// first frame returned early.
    /// </summary>
    private bool subscribed;

    protected override void OnFirstFrame()
    {
        // A player assigned beforehand wins over the scene search.
        playerController ??= Scenes.FindFirst<MediaPlayerController>();
        if (playerController is null)
        {
            Log.Warning("PlayerController not found, component disabled");
            Enabled = false;
            return;
        }
        if (webApi is null)
            return;
        webApi.PlayRequested += OnPlayRequested;
        webApi.PauseRequested += OnPauseRequested;
        webApi.SetVolumeRequested += OnSetVolumeRequested;
        webApi.NoPlayerUIRequested += OnNoPlayerUIRequested;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!subscribed || webApi is null)
            return;
        webApi.PlayRequested -= OnPlayRequested;
        webApi.PauseRequested -= OnPauseRequested;
        webApi.SetVolumeRequested -= OnSetVolumeRequested;
        webApi.NoPlayerUIRequested -= OnNoPlayerUIRequested;
    }

    /// <summary>
    /// A call made before a player is found is dropped, not queued.
    /// </summary>
    public void OnPlayRequested() => playerController?.Play(false);

    public void OnPauseRequested() => playerController?.Pause(false);

    public void OnSetVolumeRequested(float volume) => Log.Error("Not implemented yet!");

    public void OnNoPlayerUIRequested() { }
}
