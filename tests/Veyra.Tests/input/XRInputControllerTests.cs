using Stage.Core;
using Stage.Input;
using Veyra.Input;
using Veyra.Platform;

namespace Veyra.Tests.Input;

/// <summary>The XR-input controller base the gamepad shares: its menu button's short and long press, and its creation check.</summary>
public sealed class XRInputControllerTests
{
    private sealed class LeftHand : OpenVRDeviceInputController
    {
        public override void Init()
        {
            trackedControllerRole = ControllerRole.LeftHand;
            InitInputDeviceType(InputManager.Device.ViveControllerLeft, InputManager.Device.ViveControllerRight);
        }

        public override void ProcessAxisInput() { }
    }

    private static (InputTestWorld World, LeftHand Controller) Hand(string device = "")
    {
        var w = new InputTestWorld(new DesktopPlatform(DeviceName: device)).WithFakeControllers();
        w.World.Input.Axes.Define("XRI_Left_PrimaryButton", new AxisSource.Keys(KeyCode.None, KeyCode.M));
        w.World.Input.Axes.Define("XRI_Left_TriggerButton", new AxisSource.Keys(KeyCode.None, KeyCode.T));
        var c = new SceneObject("hand").Add<LeftHand>();
        w.World.Step();
        return (w, c);
    }

    [Theory]
    [InlineData("a short press is back and menu on release", 0.5f, "BackDown ViveControllerLeft, MenuDown ViveControllerLeft", "", "BackUp ViveControllerLeft, MenuUp ViveControllerLeft")]
    [InlineData("just under a second is still short", 0.9f, "BackDown ViveControllerLeft, MenuDown ViveControllerLeft", "", "BackUp ViveControllerLeft, MenuUp ViveControllerLeft")]
    [InlineData("a hold over a second recenters once, its release raises nothing", 3f, "BackDown ViveControllerLeft, MenuDown ViveControllerLeft", "Recenter ViveControllerLeft", "")]
    public void The_menu_button_is_back_when_short_and_recenters_when_held(string name, float hold, string atPress, string meanwhile, string atRelease)
    {
        var (w, _) = Hand();
        using var owner = w;
        Assert.Equal(atPress, string.Join(", ", w.Frame(s => s.Press(KeyCode.M))));
        var during = new List<string>();
        for (var t = 0f; t < hold - 1e-3f; t += 0.05f)
        {
            w.Events.Clear();
            w.World.Step(0.05f);
            during.AddRange(w.Events);
        }
        Assert.True(meanwhile == string.Join(", ", during), $"{name}: held [{string.Join(", ", during)}]");
        Assert.Equal(atRelease, string.Join(", ", w.Frame(s => s.Release(KeyCode.M))));
    }

    [Fact]
    public void The_trigger_is_the_select_button_and_the_side_names_the_buttons()
    {
        var (w, c) = Hand();
        using var owner = w;
        Assert.Equal(["XRI_Left_TriggerButton"], c.fireButtonNames);
        Assert.Equal(InputManager.Device.ViveControllerLeft, c.device);
        w.Frame(s => s.Press(KeyCode.T));
        Assert.True(c.pressedDown && c.getAnyButton);
        w.Frame(s => s.Release(KeyCode.T));
        Assert.True(c.released && !c.pressedDown);
    }

    [Theory]
    [InlineData("Oculus", false)]
    [InlineData("oculus", true)]
    [InlineData("", true)]
    public void Under_the_exact_name_Oculus_the_controller_removes_itself(string device, bool kept)
    {
        var (w, c) = Hand(device);
        using var owner = w;
        Assert.Equal(kept, c.IsAlive());
        Assert.True(c.Object.IsAlive(), "only the component goes");
    }
}
