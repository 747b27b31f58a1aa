using System.Numerics;
using Stage.Core;
using Stage.Input;
using Veyra.Input;

namespace Veyra.Tests.Input;

/// <summary>The Android-style gamepad: one swipe per push of its stick, by the push's angle, and its back button.</summary>
public sealed class AndroidGamepadTests
{
    private static (InputTestWorld World, AndroidGamepadInputController Pad) Pad()
    {
        var w = new InputTestWorld().WithFakeControllers();
        var pad = new SceneObject("android pad").Add<AndroidGamepadInputController>();
        return (w, pad);
    }

    /// <summary>Stick pushes as (x, up); the stick's raw y is down-positive.</summary>
    public static TheoryData<string, float, float, string> Pushes => new()
    {
        { "exactly 45°", 0.5f, 0.5f, "SwipeTop Gamepad" },
        { "exactly 315°", 0.5f, -0.5f, "SwipeBottom Gamepad" },
        { "0°", 0.8f, 0, "SwipeRight Gamepad" },
        { "180°", -0.8f, 0, "SwipeLeft Gamepad" },
        { "exactly 135°", -0.5f, 0.5f, "SwipeTop Gamepad" },
        { "exactly 225°", -0.5f, -0.5f, "SwipeLeft Gamepad" },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_push_held_for_many_frames_swipes_once_by_its_angle(string name, float x, float up, string expected)
    {
        var (w, pad) = Pad();
        using var owner = w;
        var first = w.Frame(s => s.SetAxis(GamepadAxis.LeftX, x).SetAxis(GamepadAxis.LeftY, -up));
        Assert.True(first.SequenceEqual([expected]), $"{name}: [{string.Join(", ", first)}]");
        Assert.NotEqual(Vector2.Zero, pad.SwipeDelta);
        for (var i = 0; i < 10; i++) Assert.Empty(w.Frame());
        Assert.Equal(Vector2.Zero, pad.SwipeDelta);
        w.Frame(s => s.SetAxis(GamepadAxis.LeftX, 0).SetAxis(GamepadAxis.LeftY, 0));
        Assert.Equal([expected], w.Frame(s => s.SetAxis(GamepadAxis.LeftX, x).SetAxis(GamepadAxis.LeftY, -up)));
    }

    [Fact]
    public void Its_buttons_select_and_go_back()
    {
        var (w, pad) = Pad();
        using var owner = w;
        Assert.Equal(["BackDown Gamepad"], w.Frame(s => s.SetButton(1, 1, true).SetButton(1, 0, true)));
        Assert.True(pad.pressedDown);
        Assert.Equal(["BackUp Gamepad"], w.Frame(s => s.SetButton(1, 1, false).SetButton(1, 0, false)));
        Assert.True(pad.released && !pad.GetDown() && !pad.GetUp() && !pad.GetLeft() && !pad.GetRight());
    }
}
