/*
 * Flashes a shortcut's icon by driving the alpha of a canvas group. Show sets the icon and
 * caption, then restarts the Flash routine, which holds full alpha for HoldTime and fades over
 * FadeTime.
 */
using System.Collections;
using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.UI;

namespace Veyra.Playback.Controls;

/// <summary>The short feedback of a shortcut: its icon and an optional text (a volume), shown and then faded out.</summary>
public sealed class ControllerActionAnimatedIcon : Behaviour
{
    public enum IconType { Play = 0, Pause = 1, SeekLeft = 2, SeekRight = 3, VolumeUp = 4, VolumeDown = 5 }

    public Image? IconImage;
    public Text? Caption;
    public CanvasGroup? Group;
    public PlayerIcons? Icons;
    /// <summary>Seconds fully shown before the fade.</summary>
    public float HoldTime = 0.6f;
    /// <summary>Seconds of the fade.</summary>
    public float FadeTime = 0.3f;

    /// <summary>The icon last shown.</summary>
    public IconType LastIcon { get; private set; }

    protected override void OnCreate()
    {
        if (Group != null) Group.Alpha = 0;
    }

    public void Show(IconType icon, string caption)
    {
        LastIcon = icon;
        if (IconImage != null && Icons != null) IconImage.Sprite = Sprite(icon);
        if (Caption != null) Caption.Value = caption;
        // An inactive object still records the icon and caption but skips the flash.
        if (!Object.ActiveInHierarchy) return;
        // Ends a flash in progress, so that two routines do not write the same alpha.
        StopAllRoutines();
        StartRoutine(Flash());
    }

    Sprite Sprite(IconType icon) => icon switch
    {
        IconType.Play => Icons!.Play,
        IconType.Pause => Icons!.Pause,
        IconType.SeekLeft => Icons!.SeekLeft,
        IconType.SeekRight => Icons!.SeekRight,
        IconType.VolumeUp => Icons!.VolumeUp,
        _ => Icons!.VolumeDown,
    };

    IEnumerator Flash()
    {
        if (Group == null) yield break;
        Group.Alpha = 1;
        for (float t = 0; t < HoldTime; t += Time.DeltaTime) yield return null;
        for (float t = 0; t < FadeTime; t += Time.DeltaTime)
        {
            // Falls linearly: 0.1 s into a 0.3 s fade leaves about 0.67.
            Group.Alpha = 1 - t / FadeTime;
            yield return null;
        }
        // The loop ends before writing zero, so the last step is done here; with a FadeTime of 0
        // it is the only one.
        Group.Alpha = 0;
    }
}
