/*
 * Plays a one-shot flash on a window: colour and scale run from their start to their end values,
 * then the object is deactivated. SetIcon and SetText choose the content, and Show starts the
 * flash through IconFlash.Animate. Show may be called again while a flash is still running.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.UI.Binding;

namespace Veyra.Input.ActionIcon;

/// <summary>The short icon flash that confirms a controller shortcut of the player.</summary>
public sealed class ControllerActionAnimatedIcon : UIWindow
{
    public enum ActionIcons { Play = 0, Pause = 1, SeekRight = 2, SeekLeft = 3, VolumeUp = 4, VolumeDown = 5 }

    public Image? targetImage;
    public string spritePlay = "play", spritePause = "pause", spriteSeekRight = "seek-right", spriteSeekLeft = "seek-left",
        spriteVolumeUp = "volume-up", spriteVolumeDown = "volume-down";
    public float speed = 1;
    public float startScale = 0.8f, endScale = 1.2f;
    public Color startColor = Color.White, endColor = new(1, 1, 1, 0);
    public Text? infoText;

    /// <summary>The sprite the icon shows.</summary>
    public string sprite { get; private set; } = "";

    public void SetIcon(ActionIcons icon)
    {
        var s = icon switch
        {
            ActionIcons.Play => spritePlay, ActionIcons.Pause => spritePause, ActionIcons.SeekRight => spriteSeekRight,
            ActionIcons.SeekLeft => spriteSeekLeft, ActionIcons.VolumeUp => spriteVolumeUp, ActionIcons.VolumeDown => spriteVolumeDown, _ => null,
        };
        // A value outside the enum maps to null and leaves the previous sprite name in place.
        if (s is not null) sprite = s;
    }

    public void SetText(string? text)
    {
        if (infoText is null) return;
        // Null or empty text hides the label and keeps its old value.
        infoText.Object.SetActive(!string.IsNullOrEmpty(text));
        if (!string.IsNullOrEmpty(text)) infoText.Value = text;
    }

    public override void Show()
    {
        base.Show();
        // Without this, an earlier flash would go on writing colour and scale, and its end would
        // deactivate the object in the middle of the new one.
        StopAllRoutines();
        // Animate starts from the current values, and a finished flash leaves them at endColor and
        // endScale.
        if (targetImage is not null) targetImage.Color = startColor;
        if (infoText is not null) infoText.Color = startColor;
        Transform.LocalScale = new Vector3(startScale);
        StartRoutine(IconFlash.Animate(this, targetImage, infoText, endColor, endScale, speed, null, () => Object.SetActive(false)));
    }
}
