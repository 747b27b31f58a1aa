/*
 * Each scripted input goes through an InputTestWorld frame by frame, and the tests then read what
 * TestScript left in its label or whether the Border object is active. Panel builds the world and
 * the label, and Drive turns a case name into one frame of press and one of release. The strings
 * in Cases and in Drive's switch must therefore stay identical. The handler test also calls the
 * hub directly and inspects its delegates by reflection.
 */
using System.Reflection;
using Stage.Core;
using Stage.Input;
using Stage.UI.Typography;
using Veyra.Input;
using Veyra.UI.Widgets;

namespace Veyra.Tests.Input;

/// <summary>The input test panel's text for scripted keyboard, mouse and gamepad input, and the B-toggled border.</summary>
public sealed class TestPanelTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do through a
    /// separate using variable because a tuple cannot be disposed.
    /// </summary>
    private static (InputTestWorld World, TestScript Panel, Text Label) Panel()
    {
        var w = new InputTestWorld().WithRig();
        var o = SceneObject.CreateUI("panel");
        var label = o.Add<Text>();
        var panel = o.Add<TestScript>();
        panel.test = label;
        w.World.Step();
        return (w, panel, label);
    }

    /// <summary>
    /// The first string both names the case and selects the input in Drive. A name without an arm
    /// of its own falls to the last arm there and presses Mouse3 instead of failing.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "gamepad A", "OnAClick Gamepad" },
        { "gamepad B (B then back: back wins)", "OnBackClick Gamepad" },
        { "gamepad X", "OnXClick Gamepad" },
        { "gamepad Y", "OnYClick Gamepad" },
        { "gamepad menu", "OnMenuClick Gamepad" },
        { "gamepad stick left and back", "OnSwipeLeft Gamepad" },
        { "gamepad right stick down and back", "OnSecondarySwipeBottom Gamepad" },
        { "gamepad D-pad right", "OnRight Gamepad" },
        { "keyboard Escape", "OnBackClick Keyboard" },
        { "keyboard Up", "OnTop Keyboard" },
        { "mouse button 3", "OnBackClick Mouse" },
    };

    private static void Drive(InputTestWorld w, string input)
    {
        (Action<ScriptedInput> Down, Action<ScriptedInput> Up) steps = input switch
        {
            "gamepad A" => (s => s.SetButton(1, 0, true), s => s.SetButton(1, 0, false)),
            "gamepad B (B then back: back wins)" => (s => s.SetButton(1, 1, true), s => s.SetButton(1, 1, false)),
            "gamepad X" => (s => s.SetButton(1, 2, true), s => s.SetButton(1, 2, false)),
            "gamepad Y" => (s => s.SetButton(1, 3, true), s => s.SetButton(1, 3, false)),
            "gamepad menu" => (s => s.SetButton(1, 7, true), s => s.SetButton(1, 7, false)),
            "gamepad stick left and back" => (s => s.SetAxis(GamepadAxis.LeftX, -1), s => s.SetAxis(GamepadAxis.LeftX, 0)),
            "gamepad right stick down and back" => (s => s.SetAxis(GamepadAxis.RightY, 1), s => s.SetAxis(GamepadAxis.RightY, 0)),
            "gamepad D-pad right" => (s => s.SetAxis(GamepadAxis.DpadX, 1), s => s.SetAxis(GamepadAxis.DpadX, 0)),
            "keyboard Escape" => (s => s.Press(KeyCode.Escape), s => s.Release(KeyCode.Escape)),
            "keyboard Up" => (s => s.Press(KeyCode.UpArrow), s => s.Release(KeyCode.UpArrow)),
            _ => (s => s.Press(KeyCode.Mouse3), s => s.Release(KeyCode.Mouse3)),
        };
        // Press and release need separate frames to be seen as two changes; the label keeps
        // whatever the later event wrote.
        w.Frame(steps.Down);
        w.Frame(steps.Up);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_panel_shows_the_last_event_and_its_device(string input, string shown)
    {
        var (w, _, label) = Panel();
        using var owner = w;
        Drive(w, input);
        Assert.Equal(shown, label.Value);
    }

    [Fact]
    public void Disabling_and_enabling_neither_doubles_nor_loses_handlers_and_other_events_leave_the_text()
    {
        var (w, panel, label) = Panel();
        using var owner = w;
        panel.Enabled = false;
        Drive(w, "keyboard Escape");
        Assert.Equal("", label.Value);
        panel.Enabled = true;
        panel.Enabled = false;
        panel.Enabled = true;
        Drive(w, "keyboard Escape");
        Assert.Equal("OnBackClick Keyboard", label.Value);
        // A field-like event keeps its delegate in a private field of the same name. A null field
        // means no subscribers and counts as zero.
        var perEvent = typeof(InputManager).GetEvents().Select(e =>
            ((typeof(InputManager).GetField(e.Name, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(w.Hub) as Delegate)?.GetInvocationList() ?? [])
            .Count(d => d.Target == panel)).ToList();
        // The sum finds lost handlers and the range below finds doubled ones: two on one event and
        // none on another would still add up to 19.
        Assert.Equal(19, perEvent.Sum());
        Assert.All(perEvent, n => Assert.InRange(n, 0, 1));

        w.Hub.ADown(InputManager.Device.Gamepad);
        w.Hub.PlayUp(InputManager.Device.Gamepad);
        Assert.Equal("OnPlayClick", label.Value);
        // Sent again now that the text is set, to show that this event neither clears nor
        // overwrites it.
        w.Hub.ADown(InputManager.Device.Keyboard);
        Assert.Equal("OnPlayClick", label.Value);
    }

    [Fact]
    public void Each_B_press_switches_the_border_on_or_off()
    {
        using var w = new InputTestWorld().WithRig();
        var border = new SceneObject("border");
        border.Add<Border>();
        w.World.Step();
        w.Frame(s => s.SetButton(1, 1, true));
        Assert.False(border.ActiveSelf);
        // The release must leave the border alone, and it makes the next SetButton a new press.
        w.Frame(s => s.SetButton(1, 1, false));
        Assert.False(border.ActiveSelf);
        w.Frame(s => s.SetButton(1, 1, true));
        Assert.True(border.ActiveSelf);
    }
}
