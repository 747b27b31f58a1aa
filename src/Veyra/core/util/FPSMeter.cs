using System.Globalization;
using Stage.Core;
using Stage.UI.Typography;

namespace Veyra.Core.Util;

/// <summary>Shows in a text element how many frames ran in the last second or so of real time.</summary>
public sealed class FPSMeter : Behaviour
{
    /// <summary>The text element the count is written into.</summary>
    public Text? output;

    private uint frameCount;
    private float lastTime;

    protected override void OnFirstFrame() => lastTime = Time.RealTimeSinceStartup;

    protected override void OnAfterUpdates()
    {
        frameCount++;
        float now = Time.RealTimeSinceStartup;
        if (now - lastTime < 1f)
            return;
        lastTime = now;
        // The count of the window just ended, not scaled to a rate: the window may run a little over a second.
        if (output != null)
            output.Value = frameCount.ToString(CultureInfo.InvariantCulture);
        frameCount = 0;
    }
}
