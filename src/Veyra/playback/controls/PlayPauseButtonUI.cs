using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Veyra.UI.Theme;

namespace Veyra.Playback.Controls;

/// <summary>The play/pause button: its icon names what a click will do (play, pause, or stop for a live stream).</summary>
public sealed class PlayPauseButtonUI : Behaviour
{
    public enum State { Play = 0, Pause = 1, Stop = 2 }

    public Action? onPlayEvent, onPauseEvent;
    public Sprite? playSprite, pauseSprite, stopSprite;
    public Image? iconImage;
    public State state = State.Pause;

    public void SetPlay() => Set(playSprite, State.Play);
    public void SetPause() => Set(pauseSprite, State.Pause);
    public void SetStop() => Set(stopSprite, State.Stop);

    /// <summary>The button's click: play in state Play, otherwise pause (a live stream's stop pauses too).</summary>
    public void OnClickHandler()
    {
        if (state == State.Play) onPlayEvent?.Invoke();
        else onPauseEvent?.Invoke();
    }

    void Set(Sprite? sprite, State value)
    {
        if (iconImage != null) iconImage.Sprite = sprite;
        state = value;
    }
}
