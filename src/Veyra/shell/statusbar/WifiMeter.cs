using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Stage.UI;

namespace Veyra.Shell.StatusBar;

/// <summary>The Wi-Fi signal level as one of its sprites, read twice a second; hidden without a wireless interface.</summary>
public sealed class WifiMeter : Behaviour
{
    public Image? iconImage;
    /// <summary>One sprite per level from 0 upwards.</summary>
    public Sprite[] levelSprites = [];
    public IWifiManager? wifi;
    /// <summary>Unscaled time at the last reading.</summary>
    public float lastUpdateTime;

    protected override void OnFirstFrame() =>
        wifi ??= World.Current?.FindService<IPlatformServices>()?.GetWifiManager() ?? new EmptyWifiManager();

    protected override void OnFrame()
    {
        var now = Time.UnscaledTime;
        if (now - lastUpdateTime < 0.5f || wifi is null) return;
        var level = wifi.GetSignalLevel();
        if (iconImage != null)
        {
            iconImage.Enabled = wifi.HasInterface;
            if (levelSprites.Length > 0) iconImage.Sprite = levelSprites[Math.Clamp(level, 0, levelSprites.Length - 1)];
        }
        lastUpdateTime = now;
    }

    protected override void OnDestroyed() => wifi?.Dispose();
}
