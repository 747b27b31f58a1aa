/*
 * Follows the controller's enabled state by switching its own object on and off.
 */
using Stage.Core;

namespace Veyra.Playback.Controls.Subtitles;

/// <summary>Shows its object only while subtitles can be used.</summary>
public class SubtitlesButtonUI : Behaviour
{
    public SubtitlesController? subtitlesController;

    /// <summary>
    /// Subscribed here and released only on destruction, because the handler deactivates this very
    /// object and must still hear the event that brings it back.
    /// </summary>
    protected override void OnCreate()
    {
        if (subtitlesController == null) return;
        subtitlesController.OnSubtitlesEnable += OnSubtitlesEnableHandler;
        OnSubtitlesEnableHandler(subtitlesController.isSubtitlesEnable);
    }

    protected override void OnDestroyed()
    {
        if (subtitlesController.IsAlive()) subtitlesController!.OnSubtitlesEnable -= OnSubtitlesEnableHandler;
    }

    public void OnSubtitlesEnableHandler(bool bEnable) => Object.SetActive(bEnable);
}
