using Stage.Core;
using Stage.Hosting;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class FPSMeterTests
{
    [Fact]
    public void Steady_seventy_two_frames_show_about_seventy_two_each_second()
    {
        using var world = TestWorld.Create();
        var label = SceneObject.Create<RectTransform>("fps").Add<Text>();
        label.Object.Add<FPSMeter>().output = label;
        var shown = new List<int>();

        for (int frame = 0; frame < 72 * 3 + 2; frame++)
        {
            world.Step(1f / 72);
            if (label.Value.Length == 0)
                continue;
            shown.Add(int.Parse(label.Value));
            label.Value = "";
        }

        // Three whole seconds, each showing the frames of its window (the first one counts the starting frame too).
        Assert.Equal(3, shown.Count);
        Assert.All(shown, n => Assert.InRange(n, 71, 74));
    }
}
