using System.Collections;
using Stage.Core;
using Stage.Rendering;
using Stage.Services;
using Stage.UI;
using Stage.UI.Typography;

namespace Veyra.Shell.StatusBar;

/// <summary>The battery level and charging state, read from the platform every few seconds of real time.</summary>
public sealed class BatteryMeter : Behaviour
{
    /// <summary>Seconds of real time between readings.</summary>
    public float updateDelay = 3;
    public Sprite? chargeSprite, defaultSprite;
    /// <summary>The image that shows the level.</summary>
    public Image? scaleImage;
    public Text? percentText;
    /// <summary>The status read last.</summary>
    public BatteryStatus batteryStatus;
    /// <summary>The level read last, as the platform reports it (0 to 1, -1 unknown).</summary>
    public float batteryLevel;

    protected override void OnEnabled()
    {
        StopAllRoutines();
        StartRoutine(UpdateRoutine());
    }

    IEnumerator UpdateRoutine()
    {
        while (Object.ActiveInHierarchy)
        {
            batteryStatus = App.BatteryStatus;
            batteryLevel = App.BatteryLevel;
            UpdateUI();
            yield return Wait.RealSeconds(updateDelay);
        }
    }

    /// <summary>Shows <see cref="batteryStatus"/> and <see cref="batteryLevel"/>.</summary>
    public void UpdateUI()
    {
        var known = batteryStatus != BatteryStatus.Unknown;
        if (scaleImage != null) scaleImage.Enabled = known;
        if (percentText != null) percentText.Enabled = known;
        if (!known) return;
        var level = Math.Clamp(batteryLevel, 0, 1);
        if (percentText != null) percentText.Value = string.Format("{0}%", Percent(level));
        var charging = batteryStatus == BatteryStatus.Charging;
        if (scaleImage == null) return;
        scaleImage.Sprite = charging ? chargeSprite : defaultSprite;
        scaleImage.Type = charging ? ImageType.Simple : ImageType.Filled;
        scaleImage.Fill = FillMethod.Horizontal;
        scaleImage.PreserveAspect = charging;
        scaleImage.FillAmount = charging || batteryStatus == BatteryStatus.Full ? 1 : level;
    }

    /// <summary>
    /// The level in whole percent, rounded up. The float's error is dropped first, so a whole capacity the
    /// kernel reports (15 as 0.15f, which times 100 is 15.000001) shows as itself and not one more.
    /// </summary>
    public static int Percent(float level) => (int)Math.Ceiling(Math.Round(Math.Clamp(level, 0, 1) * 100.0, 3));
}
