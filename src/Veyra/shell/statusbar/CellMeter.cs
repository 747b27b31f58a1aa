using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Stage.UI;

namespace Veyra.Shell.StatusBar;

/// <summary>The mobile signal level as one of its sprites, read every 2 seconds.</summary>
public sealed class CellMeter : Behaviour
{
    public Image? iconImage;
    /// <summary>One sprite per level from 0 upwards.</summary>
    public Sprite[] levelSprites = [];
    public ITelephonyManager? telephony;
    /// <summary>Unscaled time at the last reading.</summary>
    public float lastUpdateTime;

    protected override void OnFirstFrame() =>
        telephony ??= World.Current?.FindService<IPlatformServices>()?.GetTelephonyManager() ?? new EmptyTelephonyManager();

    protected override void OnFrame()
    {
        var now = Time.UnscaledTime;
        if (now - lastUpdateTime < 2 || telephony is null) return;
        var level = telephony.GetCellSignalStrength();
        if (iconImage != null && levelSprites.Length > 0) iconImage.Sprite = levelSprites[Math.Clamp(level, 0, levelSprites.Length - 1)];
        lastUpdateTime = now;
    }

    protected override void OnDestroyed() => telephony?.Dispose();
}
