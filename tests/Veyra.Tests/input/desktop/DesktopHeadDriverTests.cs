using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Veyra.Input;
using Veyra.Input.Desktop;
using Veyra.Platform.Desktop;
using Veyra.Tests.Input;

namespace Veyra.Tests.Input.Desktop;

/// <summary>The desktop's head tracking: a right-drag turns the head, pitch stops at ±89°, other buttons do nothing, a recenter starts it over.</summary>
public sealed class DesktopHeadDriverTests
{
    /// <summary>Drags in pixels (y up) with the given button held; 0.25° a pixel.</summary>
    public static TheoryData<string, KeyCode, float, float, float, float> Drags => new()
    {
        { "right 120 px: 30° to the right", KeyCode.Mouse1, 120, 0, 30, 0 },
        { "up 80 px: 20° up (negative pitch)", KeyCode.Mouse1, 0, 80, 0, -20 },
        { "down 1000 px stops at 89° down", KeyCode.Mouse1, 0, -1000, 0, 89 },
        { "up 1000 px stops at 89° up", KeyCode.Mouse1, 0, 1000, 0, -89 },
        { "left 800 px wraps to 160°", KeyCode.Mouse1, -800, 0, 160, 0 },
        { "the left button does not turn", KeyCode.Mouse0, 120, 80, 0, 0 },
        { "the middle button does not turn", KeyCode.Mouse2, 120, 80, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_with_the_right_button_turns_the_head(string name, KeyCode button, float dx, float dy, float yaw, float pitch)
    {
        using var w = new InputTestWorld().WithRig();
        var start = new Vector2(100, 100);
        w.Frame(s => s.MoveMouse(start).Press(button));
        for (var i = 1; i <= 8; i++) w.Frame(s => s.MoveMouse(start + new Vector2(dx, dy) * i / 8));
        w.Frame(s => s.Release(button).MoveMouse(start + new Vector2(dx, dy) * 2));      // moves after the release do nothing

        var driver = w.Head.Object.Get<DesktopHeadDriver>()!;
        Assert.True(Math.Abs(driver.Yaw - yaw) < 1e-3 && Math.Abs(driver.Pitch - pitch) < 1e-3, $"{name}: yaw {driver.Yaw}, pitch {driver.Pitch}");
        Assert.True(Rotation.Angle(Rotation.Euler(pitch, yaw, 0), w.Head.LocalRotation) < 0.01f, name);
    }

    [Fact]
    public void After_a_turn_of_90_degrees_and_20_degrees_down_recentering_gives_the_identity_and_the_drag_goes_on_from_there()
    {
        using var w = new InputTestWorld().WithRig();
        var start = new Vector2(100, 100);
        w.Frame(s => s.MoveMouse(start).Press(KeyCode.Mouse1));
        w.Frame(s => s.MoveMouse(start + new Vector2(360, -80)));
        w.Frame(s => s.Release(KeyCode.Mouse1));
        Assert.True(Rotation.Angle(Rotation.Euler(20, 90, 0), w.Head.Rotation) < 0.01f);

        w.Frame(s => s.Press(KeyCode.Z));
        w.Frame(s => s.Release(KeyCode.Z));
        Assert.True(Rotation.Angle(System.Numerics.Quaternion.Identity, w.Head.Rotation) < 0.01f);

        w.Frame(s => s.Press(KeyCode.Mouse1));
        w.Frame(s => s.MoveMouse(start + new Vector2(360 + 40, -80)));
        Assert.True(Rotation.Angle(System.Numerics.Quaternion.Identity, w.Head.Rotation) > 5, "turning goes on after a recenter");
    }

    [Fact]
    public void A_recenter_brings_the_rig_home_and_a_level_drag_after_it_turns_about_the_worlds_up_without_roll()
    {
        using var w = new InputTestWorld().WithRig();
        var start = new Vector2(100, 100);
        var root = SceneObject.FindWithTag(InputRig.PlayerTag)!.Transform;
        // Looking down and up again at another heading, then the recenter key.
        w.Frame(s => s.MoveMouse(start).Press(KeyCode.Mouse1));
        w.Frame(s => s.MoveMouse(start + new Vector2(300, -200)));
        w.Frame(s => s.MoveMouse(start + new Vector2(300, 40)));
        w.Frame(s => s.Release(KeyCode.Mouse1));
        w.Frame(s => s.Press(KeyCode.Z));
        w.Frame(s => s.Release(KeyCode.Z));
        Assert.True(Rotation.Angle(Quaternion.Identity, root.Rotation) < 0.01f, "what the rig carries (the main menu) is back at the world's forward");

        w.Frame(s => s.Press(KeyCode.Mouse1));
        w.Frame(s => s.MoveMouse(start + new Vector2(300 + 160, 40)));
        w.Frame(s => s.Release(KeyCode.Mouse1));
        Assert.True(Rotation.Angle(Rotation.Euler(0, 40, 0), w.Head.Rotation) < 0.01f, $"a level 40° turn, got {Rotation.ToEuler(w.Head.Rotation)}");
        Assert.True(MathF.Abs(w.Head.Right.Y) < 1e-4f, "no roll");
    }
}
